using Kalvoren.Desktop.Renderer;
using Raylib_cs;

namespace Kalvoren.Desktop.Tests;

/// <summary>The mipmap levels the renderer makes itself: their sizes, where each lies, and the box filter.</summary>
public sealed unsafe class MipChainTests
{
    private static uint Rgba(int r, int g, int b, int a) => (uint)(r | g << 8 | b << 16 | a << 24);

    private static uint[] Levels(uint[] pixels, int width, int height, int levels, out Raylib_cs.Image image)
    {
        fixed (uint* p = pixels) image = MipChain.Build(p, width, height, levels);
        long total = 0;
        for (int i = 0, w = width, h = height; i < image.Mipmaps; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h;
        var copy = new uint[total];
        new ReadOnlySpan<uint>(image.Data, (int)total).CopyTo(copy);
        Raylib.UnloadImage(image);
        return copy;
    }

    [Theory]
    [InlineData(2048, 3408, 5, 5)]
    [InlineData(16, 16, 99, 5)]   // no more levels than down to 1×1
    [InlineData(8, 1, 99, 4)]
    [InlineData(5, 3, 99, 3)]
    [InlineData(1, 1, 3, 1)]
    [InlineData(64, 64, 0, 1)]    // at least the picture itself
    public void The_chain_has_the_levels_asked_for_while_the_size_lasts(int width, int height, int asked, int expected)
    {
        var pixels = new uint[width * height];
        Levels(pixels, width, height, asked, out var image);
        Assert.Equal(expected, image.Mipmaps);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_two_by_two_blocks_and_follows_the_one_before()
    {
        // 4×2: two blocks; the left one mixes four colours, the right one is transparent white and opaque red.
        uint[] pixels =
        [
            Rgba(0, 0, 0, 255), Rgba(255, 0, 0, 255), Rgba(255, 255, 255, 0), Rgba(255, 0, 0, 255),
            Rgba(0, 255, 0, 255), Rgba(1, 0, 255, 0), Rgba(255, 255, 255, 0), Rgba(255, 0, 0, 255),
        ];
        var all = Levels(pixels, 4, 2, 3, out _);
        Assert.Equal(8 + 2 + 1, all.Length);
        Assert.Equal(pixels, all[..8]);
        Assert.Equal(Rgba(64, 64, 64, 191), all[8]);     // (0+255+0+1+2)/4 = 64 (rounded), alpha (3·255+0+2)/4 = 191
        Assert.Equal(Rgba(255, 128, 128, 128), all[9]);
        Assert.Equal(Rgba(160, 96, 96, 160), all[10]);   // the 2×1 level halved again: one row repeated
    }
}
