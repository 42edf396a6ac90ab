using System.Runtime.InteropServices;

namespace Kalvoren.Engine;

/// <summary>
/// An advisory lock on a folder or on a lock file, held until disposed. On Unix it is flock(2), not
/// the lock .NET takes on the files it opens, so readers of the log are not shut out; on Windows a
/// lock file opened for no sharing stands in for the folder's.
/// </summary>
public sealed class AdvisoryLock : IDisposable
{
    private int descriptor;
    private FileStream? windowsLock;

    private AdvisoryLock(int descriptor) => this.descriptor = descriptor;

    /// <summary>The lock on the folder <paramref name="folder"/>; null when another process holds it.</summary>
    public static AdvisoryLock? TryFolder(string folder) =>
        OperatingSystem.IsWindows() ? TryWindows(Path.Combine(folder, ".kalvoren.lock")) : TryAcquire(folder, Posix.O_RDONLY | Posix.O_DIRECTORY);

    /// <summary>The lock on the file <paramref name="file"/>, created empty if need be; null when another process holds it.</summary>
    public static AdvisoryLock? TryFile(string file) =>
        OperatingSystem.IsWindows() ? TryWindows(file) : TryAcquire(file, Posix.O_RDONLY | Posix.O_CREAT);

    private static AdvisoryLock? TryWindows(string file)
    {
        try
        {
            return new AdvisoryLock(-1) { windowsLock = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) };
        }
        catch (IOException) when (File.Exists(file))
        {
            return null;
        }
    }

    private static AdvisoryLock? TryAcquire(string path, int flags)
    {
        var fd = Posix.open(path, flags | Posix.O_CLOEXEC, 0b110_100_100);
        if (fd < 0) throw new IOException($"{path}: {Posix.LastError()}");
        if (Posix.TryLock(fd)) return new AdvisoryLock(fd);
        _ = Posix.close(fd);
        return null;
    }

    public void Dispose()
    {
        if (descriptor >= 0) _ = Posix.close(descriptor);
        descriptor = -1;
        windowsLock?.Dispose();
        windowsLock = null;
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

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 1;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    /// <summary>The file type and mode bits of <paramref name="path"/> itself (Linux); 0 when it does not
    /// exist, -1 when the call is unavailable or failed otherwise.</summary>
    public static int ModeOf(string path)
    {
        // struct statx has one layout on every architecture: stx_mode is the 16 bits at offset 28.
        var buffer = new byte[256];
        try
        {
            if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) == 0) return BitConverter.ToUInt16(buffer, 28);
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
        var error = Marshal.GetLastPInvokeError();
        return error is ENOENT or ENOTDIR ? 0 : -1;
    }

    public static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
}

/// <summary>What a path names, without following a symbolic link or opening anything (a FIFO would block).</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

public static class FileKinds
{
    /// <summary>What <paramref name="path"/> names itself (a link is a link).</summary>
    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return Managed(path);
        var mode = Posix.ModeOf(path);
        if (mode < 0) return Managed(path);
        return (mode & 0xF000) switch
        {
            0 => FileKind.Missing,
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }

    // Where the system call is not at hand: what .NET tells (devices and FIFOs look like files there).
    private static FileKind Managed(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }
}
