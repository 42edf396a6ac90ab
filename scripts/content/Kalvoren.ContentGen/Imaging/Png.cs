/*
 * Encodes an RGBA byte buffer as a complete PNG in memory. Encode writes the signature and header,
 * then runs Filter and Compress once per filter mode and keeps the shortest stream. WriteChunk
 * frames each part with its length and checksum. The only shared state is the CRC table, which is
 * filled at type initialisation and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kalvoren.ContentGen.Imaging;

/// <summary>Writes 8-bit RGBA PNG files: one IHDR, one IDAT, one IEND, no ancillary chunks,
/// so the bytes depend on the pixels alone.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Expects rows from top to bottom without padding, four bytes per pixel, with straight alpha
    /// as PNG defines it.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero, which PNG reads as deflate, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        // Try the per-row choice and each filter for the whole picture; keep the smallest.
        byte[]? best = null;
        for (var mode = -1; mode <= 4; mode++)
        {
            var packed = Compress(Filter(width, height, rgba, mode));
            // On equal length the earlier mode stays, so the choice is repeatable.
            if (best == null || packed.Length < best.Length) best = packed;
        }
        WriteChunk(output, "IDAT", best!);
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    // Mode 0 to 4 filters every row alike; mode -1 gives each row the filter with the
    // smallest sum of absolute residuals, the usual heuristic.
    private static byte[] Filter(int width, int height, byte[] rgba, int mode)
    {
        var stride = width * 4;
        // Each row is preceded by one byte naming its filter. A 2 x 2 picture has a stride of 8
        // and takes 18 bytes, with rows starting at 0 and 9.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            var above = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                // With a fixed mode a single type gets through, and its score always beats the
                // initial maximum.
                if (mode >= 0 && type != mode) continue;
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    // The neighbours are the same channel one pixel to the left, above, and above
                    // left, taken from the unfiltered picture because a decoder predicts from
                    // restored bytes. Outside the picture they count as 0.
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = above.IsEmpty ? 0 : above[i];
                    int c = i >= 4 && !above.IsEmpty ? above[i - 4] : 0;
                    var predicted = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 5 predicted as 250 gives 11, and the
                    // decoder's 250 + 11 wraps back to 5.
                    var value = (byte)(row[i] - predicted);
                    candidate[i] = value;
                    // Scores the byte as a signed residual, so 255 costs 1 and 128 costs 128.
                    score += value < 128 ? value : 256 - value;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            filtered[y * (stride + 1)] = bestType;
            best.CopyTo(filtered, y * (stride + 1) + 1);
        }
        return filtered;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 12 the estimate is 18, so b wins.
    /// Ties must go to a, then b, as the decoder repeats the same choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner block closes the compressor, which writes its last data and checksum, before
        // the buffer is read.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(data);
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. It carries over both calls, so the
        // final inversion comes only after the second.
        var crc = UpdateCrc(0xFFFFFFFFu, typeBytes);
        crc = UpdateCrc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is a byte value after eight single-bit steps, which lets UpdateCrc take a whole
    /// byte per lookup.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
