using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Mipmap levels made on the CPU with the 2×2 box filter drivers use, for just the levels asked
/// for. A software GL builds every level of a large texture, slowly: the atlas and the fonts would
/// spend a quarter of a second of start-up there.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>
    /// An RGBA8 image of <paramref name="width"/>×<paramref name="height"/> pixels (copied from
    /// <paramref name="pixels"/>) with up to <paramref name="levels"/> levels one after another, each
    /// half the size of the one before (rounded down, at least 1), as raylib uploads them. Unload it
    /// with <see cref="Raylib.UnloadImage"/>.
    /// </summary>
    public static Image Build(uint* pixels, int width, int height, int levels)
    {
        var image = Allocate(width, height, levels);
        Buffer.MemoryCopy(pixels, image.Data, (long)width * height * sizeof(uint), (long)width * height * sizeof(uint));
        Complete(image);
        return image;
    }

    /// <summary>Room for the chain, its first level (at <c>Data</c>) to be written by the caller before <see cref="Complete"/>.</summary>
    public static Image Allocate(int width, int height, int levels)
    {
        levels = Math.Clamp(levels, 1, LevelCount(width, height));
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h;
        var data = Raylib.MemAlloc((uint)(total * sizeof(uint)));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Makes every level after the first from the one before.</summary>
    public static void Complete(Image image)
    {
        var source = (uint*)image.Data;
        int sw = image.Width, sh = image.Height;
        for (var i = 1; i < image.Mipmaps; i++)
        {
            var target = source + sw * sh;
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            Halve(source, sw, sh, target, tw, th);
            source = target;
            sw = tw;
            sh = th;
        }
    }

    /// <summary>How many levels a full chain of this size has (down to 1×1).</summary>
    public static int LevelCount(int width, int height)
    {
        var n = 1;
        for (var size = Math.Max(width, height); size > 1; size /= 2) n++;
        return n;
    }

    // Each target pixel is the rounded mean of its 2×2 source block (a 1-pixel-wide source repeats its row or column).
    private static void Halve(uint* source, int sw, int sh, uint* target, int tw, int th)
    {
        for (var y = 0; y < th; y++)
        {
            var row0 = source + Math.Min(2 * y, sh - 1) * sw;
            var row1 = source + Math.Min(2 * y + 1, sh - 1) * sw;
            var to = target + y * tw;
            for (var x = 0; x < tw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                uint a = row0[x0], b = row0[x1], c = row1[x0], d = row1[x1];
                to[x] = Mean(a, b, c, d, 0) | Mean(a, b, c, d, 8) | Mean(a, b, c, d, 16) | Mean(a, b, c, d, 24);
            }
        }
    }

    private static uint Mean(uint a, uint b, uint c, uint d, int shift) =>
        ((((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF) + 2) >> 2) << shift;
}
