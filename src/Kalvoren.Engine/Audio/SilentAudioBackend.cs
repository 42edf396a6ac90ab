namespace Kalvoren.Engine;

/// <summary>
/// Plays nothing, but runs every voice's clock from the frame time, so that "is playing" ends
/// when the clip would have ended and loops run forever: the app behaves as with a sound device.
/// It stands in when there is no device (the host says why, and one warning is logged when it
/// is installed) and in headless worlds (quietly).
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public int Handle;
        public double Length;
        public double Position;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public float Volume;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<Voice> active = new();
    private readonly Stack<Voice> spare = new();
    private int nextHandle = 1;

    /// <param name="reason">Why there is no sound (for the warning); null for a quiet headless backend.</param>
    public SilentAudioBackend(string? reason = null) => Reason = reason;

    /// <summary>Why sound is off; logged once when installed. Null: nothing is logged.</summary>
    public string? Reason { get; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices currently running (tests).</summary>
    public int ActiveVoiceCount => active.Count;

    /// <summary>The volume a voice was last given, or -1 for an unknown voice (tests).</summary>
    public float VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : -1f;

    public int Play(AudioClip clip, AudioVoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Handle = nextHandle++;
        if (nextHandle == int.MaxValue) nextHandle = 1;
        v.Length = clip.Length;
        v.Position = Math.Clamp(settings.StartTime, 0, clip.Length);
        v.Pitch = settings.Pitch;
        v.Loop = settings.Loop;
        v.Paused = false;
        v.Volume = settings.Volume;
        voices[v.Handle] = v;
        active.Add(v);
        return v.Handle;
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) Remove(v, active.IndexOf(v));
    }

    public void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public void Seek(int voice, float seconds)
    {
        if (voices.TryGetValue(voice, out var v)) v.Position = Math.Clamp(seconds, 0, v.Length);
    }

    public bool IsActive(int voice) => voices.ContainsKey(voice);

    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? (float)v.Position : 0f;

    public void Update(float deltaTime)
    {
        if (deltaTime <= 0) return;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            if (v.Paused) continue;
            v.Position += deltaTime * v.Pitch;
            // Frame times and lengths are floats: within a microsecond counts as the end.
            if (v.Position < v.Length - 1e-6) continue;
            if (v.Loop)
            {
                // A looping clip of no length never ends either.
                v.Position = v.Length > 1e-6 ? Math.Max(0, v.Position - v.Length) % v.Length : 0;
                continue;
            }
            Remove(v, i);
        }
    }

    private void Remove(Voice v, int index)
    {
        voices.Remove(v.Handle);
        if (index >= 0)
        {
            // Order among voices does not matter: swap with the last one.
            active[index] = active[^1];
            active.RemoveAt(active.Count - 1);
        }
        v.Handle = 0;
        spare.Push(v);
    }
}
