/*
 * Decodes a PNG into managed memory and lets tests measure colours in it. Screenshot.Load copies
 * the pixels out of raylib's native image, and the indexer reads them back as Rgb without alpha.
 * Count and Centroid clamp a PixelBox to the image, walk its pixels and apply the caller's colour
 * test. PixelBox keeps its right and bottom edges exclusive throughout, so widths are plain
 * differences and an empty box yields no pixels.
 */
using Raylib_cs;

namespace Kalvoren.Desktop.Tests.Support;

public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Ranges from 0 for black to 765 for white.
    /// </summary>
    public int Brightness => R + G + B;
    public override string ToString() => $"({R},{G},{B})";
}

/// <summary>A PNG written by the app, as RGB pixels with the origin at the top left.</summary>
public sealed class Screenshot
{
    private readonly byte[] rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var bytes = File.ReadAllBytes(path);
        // Checks the letters in the file signature first, so that a wrong file type fails with a
        // clearer message than a failed decode.
        Assert.True(bytes.Length > 8 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', "the screenshot is not a PNG file");
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            Assert.True(image.Data != null, "the screenshot does not decode");
            // Forces four bytes per pixel whatever the PNG held; the buffer size below and the
            // indexer's arithmetic depend on it.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var data = new byte[image.Width * image.Height * 4];
            // The copy must happen before the finally block frees the native pixels.
            new ReadOnlySpan<byte>(image.Data, data.Length).CopyTo(data);
            return new Screenshot(image.Width, image.Height, data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Rgb this[int x, int y]
    {
        get
        {
            // Coordinates outside the image read the nearest edge pixel instead of throwing: x =
            // -5 reads column 0.
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
            // Rows are stored one after another. In an image 100 wide, (2, 1) is pixel 102 and
            // starts at byte 408.
            var i = (y * Width + x) * 4;
            return new Rgb(rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Pixels of a rectangle (clamped to the image) that match.</summary>
    public int Count(PixelBox box, Func<Rgb, bool> match)
    {
        var n = 0;
        foreach (var (x, y) in box.Clamp(Width, Height).Pixels()) if (match(this[x, y])) n++;
        return n;
    }

    /// <summary>Mean position of the matching pixels of a rectangle; null when none match.</summary>
    public (double X, double Y)? Centroid(PixelBox box, Func<Rgb, bool> match)
    {
        // Averages pixel indices, so matches at columns 4 and 5 give 4.5.
        double sx = 0, sy = 0;
        var n = 0;
        foreach (var (x, y) in box.Clamp(Width, Height).Pixels())
        {
            if (!match(this[x, y])) continue;
            sx += x;
            sy += y;
            n++;
        }
        return n == 0 ? null : (sx / n, sy / n);
    }
}

/// <summary>A pixel rectangle, top left origin, max exclusive.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    /// <summary>
    /// The extra 1 makes up for the exclusive edge: x = 10.7 with radius 2 spans 8 to 13, five
    /// columns centred on 10.
    /// </summary>
    public static PixelBox Around(double x, double y, int radius) => new((int)x - radius, (int)y - radius, (int)x + radius + 1, (int)y + radius + 1);

    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;

    /// <summary>
    /// Edges may equal the width or height because the maximum is exclusive. A box wholly outside
    /// collapses to zero size, so -20 to -5 becomes 0 to 0.
    /// </summary>
    public PixelBox Clamp(int width, int height) =>
        new(Math.Clamp(X0, 0, width), Math.Clamp(Y0, 0, height), Math.Clamp(X1, 0, width), Math.Clamp(Y1, 0, height));

    /// <summary>A part of the box given as fractions of its width and height.</summary>
    public PixelBox Part(double fx0, double fy0, double fx1, double fy1) =>
        new(X0 + (int)(Width * fx0), Y0 + (int)(Height * fy0), X0 + (int)(Width * fx1), Y0 + (int)(Height * fy1));

    /// <summary>
    /// Yields row by row, on demand, without checking any image bounds.
    /// </summary>
    public IEnumerable<(int X, int Y)> Pixels()
    {
        for (var y = Y0; y < Y1; y++)
            for (var x = X0; x < X1; x++) yield return (x, y);
    }
}
