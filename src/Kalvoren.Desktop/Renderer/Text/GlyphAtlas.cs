using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>
/// Packs a face's rendered glyphs into one grey-and-alpha image for sampling with mipmaps. Each
/// glyph gets a cell of its own, aligned to and sized in whole blocks of <see cref="CellAlignment"/>
/// pixels — the texel size of the coarsest mipmap level the renderer keeps — so that no texel of
/// any kept level mixes two glyphs. Inside its cell the glyph's quad (its pixels and
/// <see cref="FontLibrary.GlyphPadding"/> around them) keeps <see cref="Margin"/> pixels from the
/// cell's edge: half a texel of that coarsest level, as far as bilinear filtering reaches past a
/// quad's edge. Text that is small or seen at a slant samples the coarse levels, and then shows
/// only its own glyph, never the edge of a neighbour cut off by the quad.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>The texel size of the coarsest level the texture atlas keeps, in pixels.</summary>
    public const int CellAlignment = 1 << (TextureAtlas.MipLevels - 1);
    /// <summary>Free pixels between a glyph's quad and the edge of its cell.</summary>
    public const int Margin = CellAlignment / 2;
    /// <summary>Width of the packed image (the texture atlas's width, so a face's atlas fits it whole).</summary>
    public const int Width = TextureAtlas.Width;

    private static int Align(int n) => (n + CellAlignment - 1) / CellAlignment * CellAlignment;

    /// <summary>The cell's size around a glyph of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static (int Width, int Height) CellSize(int width, int height, int padding) =>
        (Align(width + 2 * (padding + Margin)), Align(height + 2 * (padding + Margin)));

    /// <summary>
    /// The glyphs' pixels (grey images as raylib renders them) in one grey-and-alpha image (white,
    /// the glyph in the alpha), and each glyph's rectangle in it, in glyph order (allocated with
    /// raylib's allocator, as the font's own rectangles are). Cells go on shelves, tallest first.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var c = glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height);
            return c != 0 ? c : a.CompareTo(b);
        });

        var cells = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (cw, ch) = CellSize(glyphs[i].Image.Width, glyphs[i].Image.Height, padding);
            if (x + cw > Width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            cells[i] = (x, y);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        var height = Math.Max(CellAlignment, y + shelf);

        var data = (byte*)Raylib.MemAlloc((uint)(Width * height * 2));
        // White everywhere; the alpha (zero from the allocator) carries the glyphs.
        for (long p = 0; p < (long)Width * height; p++) data[2 * p] = 255;
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            int gx = cells[i].X + Margin + padding, gy = cells[i].Y + Margin + padding;
            recs[i] = new Rectangle(gx, gy, image.Width, image.Height);
            var from = (byte*)image.Data;
            if (from == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            for (var row = 0; row < image.Height; row++)
            for (var col = 0; col < image.Width; col++)
                data[2 * ((long)(gy + row) * Width + gx + col) + 1] = from[row * image.Width + col];
        }
        return new Image { Data = data, Width = Width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
