namespace Kalvoren.Engine;

/// <summary>
/// Plays a clip through the world's audio backend: the main clip with <see cref="Play"/> (looping
/// or once) and any number of overlapping one-shots with <see cref="PlayOneShot"/>.
/// <see cref="IsPlaying"/> is about the main clip only. Disabling or destroying the source stops
/// everything it plays; enabling it starts the clip again when <see cref="PlayOnAwake"/> is set.
/// </summary>
public class AudioSource : Component
{
    private readonly List<(int Voice, float Scale)> oneShots = new();
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private int voice;
    private int generation;
    private bool paused;
    private float startTime;

    /// <summary>The main clip. Setting another one stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (MainVoice() is var v and not 0) Call(static (b, a) => b.SetLoop(a.v, a.value), (v, value));
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, 0 to 3 (1 is normal).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (MainVoice() is var v and not 0) Call(static (b, a) => b.SetPitch(a.v, a.pitch), (v, pitch));
            foreach (var (shot, _) in oneShots) Call(static (b, a) => b.SetPitch(a.shot, a.pitch), (shot, pitch));
        }
    }

    /// <summary>Silences the source; its clips go on playing.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Start the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The main clip is playing: started, and not finished, stopped or paused.</summary>
    public bool IsPlaying => !paused && MainVoice() != 0;

    /// <summary>Paused with <see cref="Pause"/> and not resumed since.</summary>
    public bool IsPaused => paused && MainVoice() != 0;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            PruneOneShots();
            return oneShots.Count;
        }
    }

    /// <summary>Position in the main clip, seconds. Set while stopped, it is where the next
    /// <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => MainVoice() is var v and not 0 ? Read(static (b, v) => b.GetTime(v), v, 0f) : startTime;
        set
        {
            var t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (MainVoice() is var v and not 0) Call(static (b, a) => b.Seek(a.v, a.t), (v, t));
            else startTime = t;
        }
    }

    /// <summary>Starts the main clip from the beginning (or from a <see cref="Time"/> set while
    /// stopped), restarting it if it plays.</summary>
    public void Play()
    {
        if (clip == null || !CanPlay(nameof(Play))) return;
        StopMain();
        var settings = new AudioVoiceSettings(EffectiveVolume(1f), pitch, loop, startTime);
        voice = Read(static (b, a) => b.Play(a.clip, a.settings), (clip, settings), 0);
        startTime = 0f;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at the
    /// source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"PlayOneShot without a clip on {Node.Path}");
            return;
        }
        if (!CanPlay(nameof(PlayOneShot))) return;
        PruneOneShots();
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var settings = new AudioVoiceSettings(EffectiveVolume(scale), pitch, false, 0f);
        var handle = Read(static (b, a) => b.Play(a.oneShot, a.settings), (oneShot, settings), 0);
        if (handle != 0) oneShots.Add((handle, scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        Sync();
        foreach (var (shot, _) in oneShots) Call(static (b, v) => b.Stop(v), shot);
        oneShots.Clear();
        startTime = 0f;
    }

    public void Pause()
    {
        if (paused || MainVoice() is not (var v and not 0)) return;
        paused = true;
        Call(static (b, v) => b.SetPaused(v, true), v);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (MainVoice() is var v and not 0) Call(static (b, v) => b.SetPaused(v, false), v);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    private AudioSystem Audio => AudioSystem.For(Node.World);

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{operation} on an inactive or disabled audio source: {Node.Path}");
        return false;
    }

    private float EffectiveVolume(float scale) => mute ? 0f : volume * scale;

    private void ApplyVolume()
    {
        if (MainVoice() is var v and not 0) Call(static (b, a) => b.SetVolume(a.v, a.volume), (v, volume: EffectiveVolume(1f)));
        foreach (var (shot, scale) in oneShots) Call(static (b, a) => b.SetVolume(a.shot, a.volume), (shot, volume: EffectiveVolume(scale)));
    }

    /// <summary>Forgets every voice when the world's backend was replaced since they started.</summary>
    private void Sync()
    {
        var current = Audio.Generation;
        if (generation == current) return;
        generation = current;
        voice = 0;
        paused = false;
        oneShots.Clear();
    }

    /// <summary>The main voice while the backend still plays it; forgets it once it ended.</summary>
    private int MainVoice()
    {
        Sync();
        if (voice != 0 && !Read(static (b, v) => b.IsActive(v), voice, false))
        {
            voice = 0;
            paused = false;
        }
        return voice;
    }

    private void StopMain()
    {
        if (MainVoice() is var v and not 0) Call(static (b, v) => b.Stop(v), v);
        voice = 0;
        paused = false;
    }

    private void PruneOneShots()
    {
        Sync();
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (!Read(static (b, v) => b.IsActive(v), oneShots[i].Voice, false)) oneShots.RemoveAt(i);
    }

    // The backend is the host's code: a failure is logged once and reads as "not playing".
    private void Call<TArg>(Action<IAudioBackend, TArg> action, TArg arg)
    {
        var audio = Audio;
        try { action(audio.Backend, arg); }
        catch (Exception ex) { audio.ReportFailure(ex); }
    }

    private TResult Read<TArg, TResult>(Func<IAudioBackend, TArg, TResult> read, TArg arg, TResult fallback)
    {
        var audio = Audio;
        try { return read(audio.Backend, arg); }
        catch (Exception ex)
        {
            audio.ReportFailure(ex);
            return fallback;
        }
    }
}
