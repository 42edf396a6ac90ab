namespace Kalvoren.Engine;

/// <summary>How a voice starts: effective volume (source volume, mute and one-shot scale already
/// applied), pitch, looping and the start position in seconds.</summary>
public readonly record struct AudioVoiceSettings(float Volume, float Pitch, bool Loop, float StartTime);

/// <summary>
/// The host's sound device. Audio sources start voices on it and address them by handle; the
/// engine calls <see cref="Update"/> once per frame in phase 1 with the unscaled frame time.
/// Handles are positive; 0 means "none". Every call with an unknown or finished handle is
/// ignored (and <see cref="IsActive"/> answers false for it).
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/>; returns the voice handle, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, AudioVoiceSettings settings);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Seek(int voice, float seconds);
    /// <summary>True until the voice ends (a looping one never does) or is stopped; a paused voice is active.</summary>
    bool IsActive(int voice);
    /// <summary>Playback position of the voice in seconds within its clip.</summary>
    float GetTime(int voice);
    /// <summary>Scale applied to every voice (the listener's volume), 0 to 1.</summary>
    float MasterVolume { get; set; }
    void Update(float deltaTime);
}
