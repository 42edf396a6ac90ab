using System.Text;

namespace Kalvoren.Engine;

/// <summary>
/// A file that is only ever appended to. On Unix it is opened with O_APPEND, so that lines of two
/// processes writing the same file land one after the other instead of over each other (a
/// <see cref="FileStream"/> writes at the offset it keeps itself). A failed write is reported to the
/// caller, never thrown.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly int descriptor = -1;
    private readonly FileStream? stream;

    private LogFile(string path, int descriptor, FileStream? stream)
    {
        Path = path;
        this.descriptor = descriptor;
        this.stream = stream;
    }

    public string Path { get; }

    /// <summary>Opens <paramref name="path"/> for appending, creating it (mode 0644). Throws <see cref="IOException"/> on failure.</summary>
    public static LogFile Open(string path)
    {
        if (OperatingSystem.IsWindows())
            return new LogFile(path, -1, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));
        var fd = Posix.open(path, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_APPEND | Posix.O_CLOEXEC, 0b110_100_100);
        if (fd < 0) throw new IOException($"{path}: {Posix.LastError()}");
        return new LogFile(path, fd, null);
    }

    /// <summary>Appends the text in one write; the reason when it could not be written.</summary>
    public string? TryAppend(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            if (stream != null)
            {
                stream.Write(bytes);
                stream.Flush();
                return null;
            }
            return Posix.WriteAll(descriptor, bytes);
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    public void Dispose()
    {
        if (stream != null)
        {
            try { stream.Dispose(); } catch (IOException) { /* the data that did not reach the disk is lost either way */ }
        }
        else if (descriptor >= 0)
        {
            _ = Posix.close(descriptor);
        }
    }
}
