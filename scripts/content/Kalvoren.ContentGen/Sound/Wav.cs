/*
 * Turns floating-point mono samples into WAV bytes in two steps: Quantise rounds them to 16-bit
 * values, then Encode puts the header before them. The synthesis code computes its samples at the
 * same SampleRate that the header declares, so pitch and length hold on playback.
 */
using System.Buffers.Binary;

namespace Kalvoren.ContentGen.Sound;

/// <summary>Writes mono 16-bit PCM WAV files with the plain 44-byte header.</summary>
public static class Wav
{
    public const int SampleRate = 22050;

    public static short[] Quantise(double[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamping before the cast makes overshoot flatten instead of wrap: 1.2 scales to 39320
        // and is stored as 32767.
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
        return pcm;
    }

    public static byte[] Encode(short[] pcm)
    {
        var data = pcm.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: three samples give 6 data bytes, 42 here and a
        // 50-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        // Length of the format fields, bytes 20 to 35.
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);               // integer PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);               // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], SampleRate * 2);  // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);               // bytes per frame
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data);
        for (var i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return bytes;
    }
}
