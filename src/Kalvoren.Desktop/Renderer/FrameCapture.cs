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

    private static bool Save(string path, ReadOnlySpan<byte> png, int width, int height)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            // Written beside the target and moved over it, so a reader never sees half a file.
            var temp = full + ".part";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(png);
            File.Move(temp, full, overwrite: true);
            Log.Note($"Screenshot written: {full} ({width}x{height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not written to {path}: {e.Message}");
            return false;
        }
    }
}
