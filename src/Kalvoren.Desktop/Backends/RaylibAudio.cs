using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// The engine's voices on raylib's sound device. A clip is decoded once; each voice plays an
/// alias of its sound, so one clip can sound several times at once. raylib's sounds cannot seek
/// or loop by themselves: a voice that starts part-way through plays a cut copy of the wave,
/// and a looping voice is started again when it ends. Positions are counted here from the frame
/// times and the pitch.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool IsAlias;
        public double Position;
        public float Pitch = 1f;
        public bool Loop;
        public bool Paused;
        public bool JustStarted;
    }

    /// <summary>How long past its counted end a voice may still report playing (device buffering).</summary>
    public const float EndGraceSeconds = 0.5f;

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private readonly List<ClipSound> decoded = new();
    private float masterVolume = 1f;
    private int nextHandle = 1;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    public int Play(AudioClip clip, AudioVoiceSettings settings)
    {
        var source = SoundOf(clip);
        if (source == null) return 0;
        var voice = new Voice { Clip = clip, Pitch = settings.Pitch, Loop = settings.Loop, JustStarted = true };
        if (!Start(voice, source, settings.StartTime)) return 0;
        Raylib.SetSoundVolume(voice.Sound, settings.Volume);
        Raylib.SetSoundPitch(voice.Sound, MathF.Max(0.01f, settings.Pitch));
        var handle = nextHandle++;
        voices[handle] = voice;
        return handle;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, pitch));
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public void Seek(int voice, float seconds)
    {
        if (!voices.TryGetValue(voice, out var v) || SoundOf(v.Clip) is not { } source) return;
        var paused = v.Paused;
        Release(v);
        if (!Start(v, source, seconds))
        {
            voices.Remove(voice);
            return;
        }
        Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, v.Pitch));
        if (paused) Raylib.PauseSound(v.Sound);
    }

    public bool IsActive(int voice) => voices.ContainsKey(voice);

    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? (float)Math.Min(v.Position, v.Clip.Length) : 0f;

    public void Update(float deltaTime)
    {
        foreach (var (handle, v) in voices)
        {
            if (v.Paused) continue;
            if (v.JustStarted)
            {
                // The device may not have begun yet: a voice counts as playing in its first frame.
                v.JustStarted = false;
                continue;
            }
            v.Position += deltaTime * v.Pitch;
            // The device says when a sound ended; a device that stalls cannot keep a voice alive for ever.
            if (Raylib.IsSoundPlaying(v.Sound) && v.Position < v.Clip.Length + EndGraceSeconds) continue;
            if (v.Loop && SoundOf(v.Clip) is { } source)
            {
                Release(v);
                if (Start(v, source, 0f)) continue;
            }
            ended.Add(handle);
        }
        foreach (var handle in ended)
            if (voices.Remove(handle, out var v)) Release(v);
        ended.Clear();
    }

    private static bool Start(Voice v, ClipSound source, float startTime)
    {
        var wave = source.Wave;
        var startFrame = (int)(Math.Max(0f, startTime) * wave.SampleRate);
        if (startFrame <= 0)
        {
            v.Sound = Raylib.LoadSoundAlias(source.Sound!.Value);
            v.IsAlias = true;
            v.Position = 0;
        }
        else
        {
            if (startFrame >= wave.SampleCount) return false;
            var cut = Raylib.WaveCopy(wave);
            Raylib.WaveCrop(ref cut, startFrame, (int)wave.SampleCount);
            v.Sound = Raylib.LoadSoundFromWave(cut);
            Raylib.UnloadWave(cut);
            v.IsAlias = false;
            v.Position = startFrame / (double)wave.SampleRate;
        }
        v.JustStarted = true;
        Raylib.PlaySound(v.Sound);
        return true;
    }

    private static void Release(Voice v)
    {
        Raylib.StopSound(v.Sound);
        if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound);
        else Raylib.UnloadSound(v.Sound);
    }

    /// <summary>The decoded sound of a clip (generated clips are turned into a wave on first play).</summary>
    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.NativeHandle is not ClipSound sound)
        {
            if (clip.Samples is not { } samples) return null;
            sound = new ClipSound(ClipWaves.FromSamples(samples, clip.Channels, clip.Frequency));
            clip.NativeHandle = sound;
        }
        if (sound.Sound == null)
        {
            sound.Sound = Raylib.LoadSoundFromWave(sound.Wave);
            decoded.Add(sound);
        }
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in decoded)
        {
            if (s.Sound is { } snd) Raylib.UnloadSound(snd);
            s.Sound = null;
        }
        decoded.Clear();
        Raylib.CloseAudioDevice();
    }
}
