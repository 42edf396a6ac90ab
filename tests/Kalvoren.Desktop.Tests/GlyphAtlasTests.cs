using Kalvoren.Desktop.Tests.Support;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Renderer.Text;
using Raylib_cs;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The shipped faces' glyph atlases as the texture atlas samples them: small text and text seen
/// at a slant read the coarse mipmap levels, and there a glyph's quad must take in nothing of
/// another glyph (else an edge of the neighbour shows, cut off straight by the quad) and, at the
/// levels the screens' text is read at, hold all of its own glyph's soft edge (else the quad cuts
/// it off straight, and a slanted quad makes the glyph look oblique).
/// </summary>
public sealed unsafe class GlyphAtlasTests
{
    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.BoldFile)]
    public void No_glyph_samples_another_glyph_at_any_kept_mipmap_level(string file)
    {
        var codepoints = TextCodepoints.All;
        Assert.True(FontLibrary.TryRasterise(File.ReadAllBytes(ShippedFonts.PathOf(file)), codepoints, out var font, out var atlas));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            var stray = StrayInk(atlas, font.Recs, font.GlyphCount, font.GlyphPadding, TextureAtlas.MipLevels);
            Assert.True(stray.Count == 0, $"{file}: {stray.Count} glyph quads take in other glyphs, e.g. "
                + string.Join("; ", stray.Take(8).Select(s => $"U+{codepoints[s.Glyph]:X4} at level {s.Level} takes in U+{codepoints[s.Other]:X4}")));

            // Up to the level of text at a quarter of the atlas size, the quad holds all of the glyph's filtered edge.
            var cut = new List<int>();
            for (var g = 0; g < font.GlyphCount; g++)
                if (!QuadHoldsItsFilteredInk(font.Recs[g], font.GlyphPadding, level: 2)) cut.Add(codepoints[g]);
            Assert.True(cut.Count == 0, $"{file}: the quads of {string.Join(" ", cut.Take(12).Select(c => $"U+{c:X4}"))} cut off their glyph's soft edge");
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(40, 52)]
    [InlineData(7, 64)]
    public void Cells_are_whole_blocks_of_the_coarsest_texel_with_room_for_the_filter(int width, int height)
    {
        var (cw, ch) = GlyphAtlas.CellSize(width, height, FontLibrary.GlyphPadding);
        Assert.Equal(16, GlyphAtlas.CellAlignment);   // five kept levels: down to a sixteenth
        Assert.Equal(0, cw % GlyphAtlas.CellAlignment);
        Assert.Equal(0, ch % GlyphAtlas.CellAlignment);
        Assert.True(cw >= width + 2 * (FontLibrary.GlyphPadding + GlyphAtlas.CellAlignment / 2));
        Assert.True(ch >= height + 2 * (FontLibrary.GlyphPadding + GlyphAtlas.CellAlignment / 2));
    }

    /// <summary>
    /// Each glyph whose quad (its rectangle grown by the padding, as the faces draw it) reads, at
    /// some level, a texel made from another glyph's ink. At level k a texel is a 2^k block of
    /// pixels; bilinear filtering at a point weighs the texels whose centres lie within one texel
    /// of it.
    /// </summary>
    private static List<(int Glyph, int Level, int Other)> StrayInk(Raylib_cs.Image atlas, Rectangle* recs, int count, int padding, int levels)
    {
        int w = atlas.Width, h = atlas.Height;
        var alpha = (byte*)atlas.Data;
        var owner = new int[w * h];
        Array.Fill(owner, -1);
        var stray = new List<(int, int, int)>();
        for (var g = 0; g < count; g++)
        {
            var r = recs[g];
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                if (alpha[2 * (y * w + x) + 1] == 0) continue;
                if (owner[y * w + x] >= 0) stray.Add((g, 0, owner[y * w + x]));
                owner[y * w + x] = g;
            }
        }
        for (var g = 0; g < count; g++)
        {
            var r = recs[g];
            float x0 = r.X - padding, y0 = r.Y - padding, x1 = r.X + r.Width + padding, y1 = r.Y + r.Height + padding;
            for (var level = 0; level < levels; level++)
            {
                var t = 1 << level;
                var (bx0, bx1) = Blocks(x0, x1, t, w);
                var (by0, by1) = Blocks(y0, y1, t, h);
                var other = -1;
                for (var y = by0; y < by1 && other < 0; y++)
                for (var x = bx0; x < bx1; x++)
                {
                    var o = owner[y * w + x];
                    if (o < 0 || o == g) continue;
                    other = o;
                    break;
                }
                if (other < 0) continue;
                stray.Add((g, level, other));
                break;
            }
        }
        return stray;
    }

    /// <summary>Whether every point that a texel of the glyph's ink at <paramref name="level"/> gives weight to lies inside the glyph's quad.</summary>
    private static bool QuadHoldsItsFilteredInk(Rectangle rec, int padding, int level)
    {
        var t = 1 << level;
        bool Holds(float ink0, float ink1, float quad0, float quad1)
        {
            // Centres of the first and last texel holding ink; filtering reaches one texel past each.
            float first = MathF.Floor(ink0 / t) * t + t / 2f, last = MathF.Floor((ink1 - 1) / t) * t + t / 2f;
            return first - t >= quad0 && last + t <= quad1;
        }
        return rec.Width == 0 || rec.Height == 0
            || (Holds(rec.X, rec.X + rec.Width, rec.X - padding, rec.X + rec.Width + padding)
                && Holds(rec.Y, rec.Y + rec.Height, rec.Y - padding, rec.Y + rec.Height + padding));
    }

    // The pixels (start inclusive, end exclusive) under the texels of size t whose centres lie within one texel of [from, to].
    private static (int, int) Blocks(float from, float to, int t, int size)
    {
        int first = int.MaxValue, last = int.MinValue;
        for (var j = (int)MathF.Floor(from / t) - 2; j <= (int)MathF.Ceiling(to / t) + 2; j++)
        {
            var centre = (j + 0.5f) * t;
            if (centre <= from - t || centre >= to + t) continue;
            first = Math.Min(first, j);
            last = Math.Max(last, j);
        }
        return (Math.Clamp(first * t, 0, size), Math.Clamp((last + 1) * t, 0, size));
    }
}
