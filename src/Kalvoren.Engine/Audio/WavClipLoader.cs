/*
 * Finds a WAV file, walks its RIFF chunks and turns the header into an `AudioClip` description;
 * the samples themselves are not read. `Load` opens the file and hands the stream to `ReadInfo`,
 * which must meet the format chunk before the data chunk and stops at the data chunk. A missing
 * file gives null, while a malformed one throws out of `Load`.
 */
using System.Buffers.Binary;

namespace Kalvoren.Engine;

/// <summary>Reads what a clip needs to know (format and length) from the header of a RIFF WAV file.</summary>
internal static class WavClipLoader
{
    public static AudioClip? Load(string path)
    {
        var file = Resources.FindFile(path, ".wav");
        if (file == null) return null;
        using var stream = File.OpenRead(file);
        var info = ReadInfo(stream);
        return new AudioClip(Path.GetFileNameWithoutExtension(file), info.Length, info.Channels, info.Frequency, path);
    }

    internal readonly record struct WavInfo(int Channels, int Frequency, int BitsPerSample, long DataBytes)
    {
        /// <summary>
        /// Bytes per frame, then frames per second: 176400 bytes of 2-channel 16-bit sound at 44100
        /// Hz are 4 bytes a frame, 44100 frames, 1 second. `ReadInfo` lets only positive divisors
        /// through.
        /// </summary>
        public float Length => (float)(DataBytes / (double)(Channels * BitsPerSample / 8) / Frequency);
    }

    /// <summary>Format and data size; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    internal static WavInfo ReadInfo(Stream stream)
    {
        Span<byte> header = stackalloc byte[12];
        if (!ReadFully(stream, header) || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        int channels = 0, frequency = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        // Each pass reads an 8-byte chunk header, id then size. The buffers are allocated before
        // the loop because stackalloc memory is released only when the method returns.
        while (ReadFully(stream, chunk))
        {
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadFully(stream, format)) throw new InvalidDataException("format chunk too short");
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                // 1 integer PCM, 3 float, 0xFFFE extensible (which carries one of those).
                if (tag is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"unsupported WAV encoding {tag}");
                if (channels < 1 || frequency < 1 || bits is not (8 or 16 or 24 or 32 or 64))
                    throw new InvalidDataException($"unusable format: {channels} channels, {frequency} Hz, {bits} bits");
                // 16 bytes are already consumed, and chunks are padded to an even length: size 18
                // skips 2 more, size 17 skips 1 plus 1 pad byte.
                Skip(stream, size - 16 + (size & 1));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("data chunk before the format chunk");
                // A streamed file may leave the size open (0 or 0xFFFFFFFF): use what is there.
                if (size == 0 || size == uint.MaxValue) size = stream.CanSeek ? stream.Length - stream.Position : 0;
                // A declared size beyond the end of a cut-off file would overstate the clip's
                // length.
                if (stream.CanSeek) size = Math.Min(size, stream.Length - stream.Position);
                return new WavInfo(channels, frequency, bits, size);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
        // An accepted format chunk has at least one channel, so zero here means none was seen.
        throw new InvalidDataException(channels == 0 ? "no format chunk" : "no data chunk");
    }

    /// <summary>
    /// `Stream.Read` may return fewer bytes than asked, hence the loop; false means the stream
    /// ended first, perhaps with the buffer partly filled.
    /// </summary>
    private static bool ReadFully(Stream stream, Span<byte> buffer)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = stream.Read(buffer[done..]);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }

    /// <summary>
    /// Running past the end is not reported here: the next header read in `ReadInfo` fails and ends
    /// its loop.
    /// </summary>
    private static void Skip(Stream stream, long bytes)
    {
        if (bytes <= 0) return;
        if (stream.CanSeek)
        {
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[512];
        while (bytes > 0)
        {
            var n = stream.Read(scratch[..(int)Math.Min(bytes, scratch.Length)]);
            if (n == 0) return;
            bytes -= n;
        }
    }
}
