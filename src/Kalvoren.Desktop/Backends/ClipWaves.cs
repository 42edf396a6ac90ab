using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// Audio clips from the assets folder, decoded by raylib (WAV, OGG, MP3, FLAC) without needing
/// the sound device, and waves made from generated samples.
/// </summary>
internal static class ClipWaves
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3", ".flac"];

    /// <summary>Whether decoded waves are kept for a sound device (false: only the clip's length is needed).</summary>
    public static bool KeepWaves { get; set; }

    /// <summary>
    /// The engine's clip loader: null for an absent clip, null with a warning for one that cannot be
    /// decoded; otherwise the clip with its length and format (and its wave while a device plays).
    /// </summary>
    public static AudioClip? Load(string name)
    {
        var full = Resources.FindFile(name, Extensions);
        if (full == null) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the audio clip {full}: {e.Message}");
            return null;
        }
        var extension = Path.GetExtension(full).ToLowerInvariant();
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        unsafe
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0)
            {
                Log.Warning($"Could not decode the audio clip {full}");
                return null;
            }
        }
        var relative = Path.GetRelativePath(Application.AssetsPath, full).Replace('\\', '/');
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(full), wave.SampleCount / (float)wave.SampleRate, (int)wave.Channels, (int)wave.SampleRate, relative);
        if (KeepWaves) clip.NativeHandle = new ClipSound(wave);
        else Raylib.UnloadWave(wave);
        return clip;
    }

    /// <summary>A 32-bit float wave of interleaved samples (raylib frees it with the wave).</summary>
    public static unsafe Wave FromSamples(float[] samples, int channels, int frequency)
    {
        var data = (float*)Raylib.MemAlloc((uint)(Math.Max(1, samples.Length) * sizeof(float)));
        for (var i = 0; i < samples.Length; i++) data[i] = Math.Clamp(samples[i], -1f, 1f);
        return new Wave
        {
            SampleCount = (uint)(samples.Length / Math.Max(1, channels)),
            SampleRate = (uint)frequency,
            SampleSize = 32,
            Channels = (uint)channels,
            Data = data,
        };
    }
}
