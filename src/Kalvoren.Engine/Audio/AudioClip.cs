namespace Kalvoren.Engine;

/// <summary>
/// A sound: its name, where it came from, its length and format, and for generated clips the
/// samples themselves. Clips from files are loaded by <see cref="Load"/> through the loader the
/// host registers; the built-in loader reads the header of WAV files below the assets folder, so
/// headless runs know every clip's length.
/// </summary>
public sealed class AudioClip
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    private static Func<string, AudioClip?>? loader;

    static AudioClip() => StaticState.Register(Reset);

    public AudioClip(string name, float lengthSeconds, int channels, int frequency, string? assetPath = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "The length must be a finite number of seconds, 0 or more.");
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Length = lengthSeconds;
        Channels = channels;
        Frequency = frequency;
        AssetPath = assetPath;
    }

    public string Name { get; }
    /// <summary>The path it was loaded from (relative to the assets folder); null for generated clips.</summary>
    public string? AssetPath { get; }
    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int SampleFrames => (int)MathF.Round(Length * Frequency);
    /// <summary>Interleaved samples in [-1, 1] of a generated clip; null for clips from files.</summary>
    public float[]? Samples { get; private init; }
    /// <summary>Free for the audio backend: its own handle of the loaded sound.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>A clip from interleaved samples (synthesised sounds); the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        return new AudioClip(name, samples.Length / channels / (float)frequency, channels, frequency) { Samples = samples };
    }

    /// <summary>
    /// The clip at <paramref name="path"/> (relative to the assets folder, with or without the
    /// extension), or null when it is absent or unreadable (the latter with a warning). Loaded
    /// clips are cached: loading a path again gives the same clip.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Func<string, AudioClip?> load;
        lock (gate)
        {
            if (cache.TryGetValue(path, out var cached)) return cached;
            load = loader ?? WavClipLoader.Load;
        }
        AudioClip? clip;
        try
        {
            clip = load(path);
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not load the audio clip \"{path}\": {ex.Message}");
            return null;
        }
        if (clip == null) return null;
        lock (gate) cache[path] = clip;
        return clip;
    }

    /// <summary>Replaces the built-in loader (the host, which also decodes the sound for its device).
    /// The loader returns null for an absent clip.</summary>
    public static void RegisterLoader(Func<string, AudioClip?>? clipLoader)
    {
        lock (gate)
        {
            loader = clipLoader;
            cache.Clear();
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    private static void Reset()
    {
        lock (gate)
        {
            loader = null;
            cache.Clear();
        }
    }
}
