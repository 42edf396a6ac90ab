using Kalvoren.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kalvoren.Desktop.Assets;

/// <summary>
/// Reads images of the assets folder. The file is read here (so a missing or unreadable one is
/// reported with its path) and only a file that starts like a PNG, JPEG or BMP reaches raylib's
/// decoder. This works without a window, so headless runs know their images' sizes and alpha.
/// </summary>
internal static class ImageFiles
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];

    /// <summary>The full path an asset name stands for (null when there is no such file).</summary>
    public static string? Find(string assetPath) => Resources.FindFile(assetPath, Extensions);

    /// <summary>Decodes the image to RGBA8; false (reported once) when it is missing or unreadable.</summary>
    public static bool TryLoad(string assetPath, out Image image)
    {
        image = default;
        var full = Find(assetPath);
        if (full == null)
        {
            AssetProblems.Report(assetPath, $"Texture not loaded: {Path.Combine(Application.AssetsPath, assetPath)}: the file is missing; magenta stands in");
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetProblems.Report(assetPath, $"Texture not loaded: {full}: {e.Message}; magenta stands in");
            return false;
        }
        var type = Sniff(bytes);
        if (type == null)
        {
            AssetProblems.Report(assetPath, $"Texture not loaded: {full}: not a PNG, JPEG or BMP image; magenta stands in");
            return false;
        }
        image = Raylib.LoadImageFromMemory(type, bytes);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                AssetProblems.Report(assetPath, $"Texture not loaded: {full}: the image data is damaged; magenta stands in");
                return false;
            }
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return true;
    }

    private static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return ".bmp";
        return null;
    }

    /// <summary>The alpha channel of an RGBA8 image, one byte per pixel, rows from the top.</summary>
    public static unsafe byte[] AlphaOf(Image image)
    {
        var count = image.Width * image.Height;
        var alpha = new byte[count];
        var rgba = (byte*)image.Data;
        for (var i = 0; i < count; i++) alpha[i] = rgba[i * 4 + 3];
        return alpha;
    }

    /// <summary>The mean colour and alpha of the pixels that are at least half opaque (white when there are none).</summary>
    public static unsafe Kalvoren.Engine.Color BodyColorOf(Image image)
    {
        var count = image.Width * image.Height;
        var rgba = (byte*)image.Data;
        double r = 0, g = 0, b = 0, a = 0;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var alpha = rgba[i * 4 + 3];
            if (alpha < 128) continue;
            r += rgba[i * 4];
            g += rgba[i * 4 + 1];
            b += rgba[i * 4 + 2];
            a += alpha;
            n++;
        }
        if (n == 0) return Kalvoren.Engine.Color.White;
        return new Kalvoren.Engine.Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255), (float)(a / n / 255));
    }
}
