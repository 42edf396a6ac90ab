using System.Runtime.InteropServices;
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
            Posix.close(descriptor);
        }
    }
}

/// <summary>
/// An advisory lock on a folder or on a lock file, held until disposed (Unix; elsewhere it always
/// succeeds). It is not the lock .NET takes on the files it opens, so readers of the log are not shut out.
/// </summary>
public sealed class AdvisoryLock : IDisposable
{
    private int descriptor;

    private AdvisoryLock(int descriptor) => this.descriptor = descriptor;

    /// <summary>The lock on the folder <paramref name="folder"/>; null when another process holds it.</summary>
    public static AdvisoryLock? TryFolder(string folder) => TryAcquire(folder, Posix.O_RDONLY | Posix.O_DIRECTORY);

    /// <summary>The lock on the file <paramref name="file"/>, created empty if need be; null when another process holds it.</summary>
    public static AdvisoryLock? TryFile(string file) => TryAcquire(file, Posix.O_RDONLY | Posix.O_CREAT);

    private static AdvisoryLock? TryAcquire(string path, int flags)
    {
        if (OperatingSystem.IsWindows()) return new AdvisoryLock(-1);
        var fd = Posix.open(path, flags | Posix.O_CLOEXEC, 0b110_100_100);
        if (fd < 0) throw new IOException($"{path}: {Posix.LastError()}");
        if (Posix.TryLock(fd)) return new AdvisoryLock(fd);
        Posix.close(fd);
        return null;
    }

    public void Dispose()
    {
        if (descriptor >= 0) Posix.close(descriptor);
        descriptor = -1;
    }
}

/// <summary>The few C library calls the append-only log and the advisory locks need.</summary>
internal static class Posix
{
    public const int O_RDONLY = 0;
    public const int O_WRONLY = 1;
    public static readonly int O_CREAT = OperatingSystem.IsMacOS() ? 0x200 : 0x40;
    public static readonly int O_APPEND = OperatingSystem.IsMacOS() ? 0x8 : 0x400;
    public static readonly int O_DIRECTORY = OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;
    public static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int EINTR = 4;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    public static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    public static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    public static bool TryLock(int fd)
    {
        while (true)
        {
            if (flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
            if (Marshal.GetLastPInvokeError() != EINTR) return false;
        }
    }

    /// <summary>Writes every byte; the reason when the system refused (a full disk, a lost device).</summary>
    public static string? WriteAll(int fd, byte[] bytes)
    {
        while (bytes.Length > 0)
        {
            var n = write(fd, bytes, bytes.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == EINTR) continue;
                return LastError();
            }
            if (n == 0) return "nothing was written";
            // A short write (a signal, a nearly full disk) goes on with what is left.
            bytes = bytes[(int)n..];
        }
        return null;
    }

    public static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
}
