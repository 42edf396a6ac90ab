using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// The decoded sound of a clip, kept in <see cref="Engine.AudioClip.NativeHandle"/>: the wave
/// (to start voices part-way through) and, once first played, the sound made from it.
/// </summary>
internal sealed class ClipSound(Wave wave) : IDisposable
{
    public Wave Wave { get; } = wave;
    public Sound? Sound { get; set; }

    public void Dispose()
    {
        if (Sound is { } s) Raylib.UnloadSound(s);
        Sound = null;
        Raylib.UnloadWave(Wave);
    }
}
