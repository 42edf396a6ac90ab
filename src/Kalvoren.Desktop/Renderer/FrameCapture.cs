using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Writes the frame just drawn as PNG files. raylib's own screenshot call names the file itself
/// and writes it to the working folder, so the image is read back from the back buffer (before
/// the buffers swap), encoded in memory and written to exactly the path asked for.
/// </summary>
internal static class FrameCapture
{
    /// <summary>Call after everything is drawn and before the frame ends. Answers the paths that could not be written.</summary>
    public static unsafe IReadOnlyList<string> Write(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return [];
        var failed = new List<string>();
        Immediate.Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                foreach (var path in paths) Log.Error($"Screenshot not written: encoding {path} as PNG failed");
                return paths;
            }
            try
            {
                var bytes = new ReadOnlySpan<byte>(png, size);
                foreach (var path in paths)
                    if (!Save(path, bytes, image.Width, image.Height)) failed.Add(path);
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return failed;
    }

    /// <summary>
    /// Writes <paramref name="png"/> to <paramref name="path"/>, which must be absent or a regular
    /// file: a device, a FIFO, a link or a folder there is not replaced. Written to a temporary file
    /// beside the target and moved over it, so that a reader never sees half a file; the temporary
    /// file does not outlive a failure.
    /// </summary>
    internal static bool Save(string path, ReadOnlySpan<byte> png, int width, int height)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Refusal(full) is { } refused)
            {
                Log.Error($"Screenshot not written to {path}: {refused}");
                return false;
            }
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(png);
            // Looked at again just before: what stands there may have changed while the file was written.
            if (Refusal(full) is { } late)
            {
                Log.Error($"Screenshot not written to {path}: {late}");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            Log.Note($"Screenshot written: {full} ({width}x{height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* named in the error already */ }
            }
        }
    }

    private static string? Refusal(string full) => FileKinds.Of(full) switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Directory => "a folder stands there",
        FileKind.SymbolicLink => "a symbolic link stands there; it is not followed",
        _ => "a device or FIFO stands there, not a regular file",
    };
}
