/*
 * Checks how AudioClip finds, reads and caches clips, and how it makes one from samples. Wav
 * builds small files in memory, WriteAsset puts them into a temporary assets folder, and
 * AudioClip.Load reads them by a path without extension. One test registers a loader of its own,
 * which then takes the place of the file reader.
 */
using System.Text;
using Kalvoren.Engine.Testing;
using Kalvoren.Engine.Tests.Services;

namespace Kalvoren.Engine.Tests.Audio;

[Collection("static")]
public sealed class AudioClipTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder assets = new();

    /// <summary>
    /// The field initialisers run before this body, so the host exists by the time the assets path
    /// is set.
    /// </summary>
    public AudioClipTests() => Application.SetAssetsPath(assets.Path);

    public void Dispose()
    {
        host.Dispose();
        assets.Dispose();
    }

    /// <summary>A RIFF WAVE file; <paramref name="extraChunk"/> puts an odd-sized chunk before the
    /// data (chunks are padded to even sizes).</summary>
    private static byte[] Wav(int channels, int rate, int bits, int frames, bool extraChunk = false, ushort encoding = 1)
    {
        // The samples stay zero, as the tests look at the header and the data length. Frames ×
        // channels × bits / 8 gives the size: 2205 stereo frames of 8 bits are 4410 bytes.
        var data = new byte[frames * channels * bits / 8];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // a size field readers must not depend on
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The stated length is 3 but 4 bytes follow. A reader that skips just the stated
            // length lands one byte early and misses the format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        // The size of the six fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        w.Write(16);
        w.Write(encoding);
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        // The bytes are copied before the writer is disposed, so they have to be flushed first.
        w.Flush();
        return ms.ToArray();
    }

    private void WriteAsset(string relative, byte[] bytes)
    {
        var path = assets.Combine(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData(1, 8000, 16, 4000, false, 0.5f)]
    [InlineData(2, 44100, 16, 44100, true, 1f)]
    [InlineData(1, 48000, 32, 12000, false, 0.25f)]
    [InlineData(2, 22050, 8, 2205, true, 0.1f)]
    public void The_built_in_loader_reads_format_and_length_from_wav_headers(int channels, int rate, int bits, int frames, bool extraChunk, float length)
    {
        // The 32-bit row is written with encoding 3 and the others with 1. The expected length is
        // frames divided by rate, such as 4000 / 8000 = 0.5 s.
        WriteAsset("audio/click.wav", Wav(channels, rate, bits, frames, extraChunk, encoding: (ushort)(bits == 32 ? 3 : 1)));
        var clip = AudioClip.Load("audio/click");
        Assert.NotNull(clip);
        Assert.Equal(("click", "audio/click", channels, rate), (clip.Name, clip.AssetPath, clip.Channels, clip.Frequency));
        Assert.Equal(length, clip.Length, 4);
        // A second load must return the same object, not read the file again.
        Assert.Same(clip, AudioClip.Load("audio/click"));
    }

    [Fact]
    public void An_absent_clip_is_null_quietly_and_a_broken_one_warns()
    {
        Assert.Null(AudioClip.Load("audio/none"));
        Assert.Empty(host.Warnings);

        // Has a valid RIFF start, but its data chunk comes with no format chunk before it.
        WriteAsset("audio/broken.wav", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEdata\0\0\0\0"));
        WriteAsset("audio/text.wav", Encoding.ASCII.GetBytes("not audio at all"));
        WriteAsset("audio/mp3.wav", Wav(1, 8000, 16, 10, encoding: 85));
        Assert.Null(AudioClip.Load("audio/broken"));
        Assert.Null(AudioClip.Load("audio/text"));
        Assert.Null(AudioClip.Load("audio/mp3"));
        Assert.Equal(3, host.Warnings.Count());
        Assert.Contains(host.Warnings, w => w.Contains("\"audio/broken\"") && w.Contains("data chunk before the format chunk"));
        Assert.Contains(host.Warnings, w => w.Contains("not a RIFF WAVE file"));
        Assert.Contains(host.Warnings, w => w.Contains("unsupported WAV encoding 85"));
    }

    [Fact]
    public void The_hosts_loader_replaces_the_built_in_one()
    {
        var asked = new List<string>();
        AudioClip.RegisterLoader(path =>
        {
            asked.Add(path);
            return path == "music/main" ? new AudioClip("main", 90f, 2, 44100, path) { NativeHandle = 7 } : null;
        });
        var clip = AudioClip.Load("music/main");
        Assert.Equal(90f, clip!.Length);
        Assert.Equal(7, clip.NativeHandle);
        AudioClip.Load("music/main");
        Assert.Null(AudioClip.Load("music/other"));
        // The path loaded twice appears once, so the cache also stands in front of a registered
        // loader.
        Assert.Equal(new[] { "music/main", "music/other" }, asked);
    }

    [Fact]
    public void A_generated_clips_length_comes_from_its_samples()
    {
        // 16000 samples in 2 channels are 8000 frames, which last 1 s at 8000 Hz. Three samples
        // cannot be split over two channels, so the last call throws.
        var clip = AudioClip.Create("beep", new float[8000 * 2], channels: 2, frequency: 8000);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(8000, clip.SampleFrames);
        Assert.Null(clip.AssetPath);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 8000));
    }
}
