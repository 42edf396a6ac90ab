using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>
/// The app's two faces, DejaVu Sans and DejaVu Sans Bold, loaded once with every character the
/// four languages need. A face that is missing or unreadable is reported once and stands in as
/// raylib's built-in font, so text stays visible.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>Atlas glyph size: large enough for big panel titles; smaller text samples the mipmaps.</summary>
    public const int AtlasSize = 64;
    /// <summary>
    /// Empty pixels between a glyph and the edge of its quad: as far as filtering spreads the glyph
    /// out at the mipmap levels of text at a quarter of the atlas size (the screens' body text, more
    /// so at a slant), so that the quad does not cut its soft edge off straight.
    /// </summary>
    public const int GlyphPadding = 8;

    public FontLibrary()
    {
        Regular = Load(RegularFile);
        Bold = Load(BoldFile) is { IsBuiltIn: false } bold ? bold : Regular;
    }

    private FontLibrary(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>
    /// The faces' metrics without a window (no atlas texture), so that headless runs lay labels
    /// out as windowed ones do; null when the regular face cannot be read (reported once).
    /// </summary>
    public static FontLibrary? ForMeasuring()
    {
        var regular = LoadMetrics(RegularFile);
        if (regular == null) return null;
        return new FontLibrary(regular, LoadMetrics(BoldFile) ?? regular);
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public FontFace Get(bool bold) => bold ? Bold : Regular;

    private static FontFace Load(string relative)
    {
        if (!TryRead(relative, out var path, out var bytes, out var header, out var problem))
            return BuiltIn($"Font not loaded: {path}: {problem}");
        var codepoints = TextCodepoints.All;
        if (!TryRasterise(bytes, codepoints, out var font, out var atlas))
            return BuiltIn($"Font not loaded: {path}: raylib could not read it");
        var face = new FontFace(Path.GetFileNameWithoutExtension(path), font, header.LineHeightEm, owned: true, atlas);

        var missing = face.MissingOf(codepoints);
        if (font.GlyphCount != codepoints.Length || missing.Count > 0)
            Log.Warning($"Font {path} lacks {missing.Count} of {codepoints.Length} characters: "
                + string.Join(" ", missing.Take(24).Select(c => $"U+{c:X4}")) + (missing.Count > 24 ? " ..." : ""));
        return face;
    }

    private static FontFace? LoadMetrics(string relative)
    {
        if (!TryRead(relative, out var path, out var bytes, out var header, out var problem))
        {
            Log.Error($"Font not loaded: {path}: {problem}");
            return null;
        }
        if (!TryRasterise(bytes, TextCodepoints.All, out var font, out var atlas))
        {
            Log.Error($"Font not loaded: {path}: raylib could not read it");
            return null;
        }
        // Only the glyph rectangles are needed to measure; the pixels are not.
        Raylib.UnloadImage(atlas);
        return new FontFace(Path.GetFileNameWithoutExtension(path), font, header.LineHeightEm, owned: true);
    }

    /// <summary>The font file below the assets folder and its header; false with the reason when it cannot be read or is no font.</summary>
    private static bool TryRead(string relative, out string path, out byte[] bytes, out TrueTypeHeader header, out string problem)
    {
        path = Path.Combine(Application.AssetsPath, relative);
        header = default;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message;
            return false;
        }
        if (TrueTypeHeader.TryRead(bytes, out header, out var notFont))
        {
            problem = "";
            return true;
        }
        problem = notFont ?? "not a font file";
        return false;
    }

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> rendered at the atlas size and packed into one
    /// grey-and-alpha image, each in a cell of its own (<see cref="GlyphAtlas"/>); the font's glyph
    /// table refers to it, its texture is not made yet (only its size is set). False when raylib
    /// cannot read the font.
    /// </summary>
    internal static unsafe bool TryRasterise(byte[] bytes, int[] codepoints, out Font font, out Raylib_cs.Image atlas)
    {
        font = default;
        atlas = default;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        atlas = GlyphAtlas.Pack(glyphs, codepoints.Length, GlyphPadding, out var recs);
        font = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        font.Texture.Width = atlas.Width;
        font.Texture.Height = atlas.Height;
        return true;
    }

    private static FontFace BuiltIn(string error)
    {
        Log.Error(error + "; the built-in font stands in");
        return new FontFace("built-in", Raylib.GetFontDefault(), 1f, owned: false);
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (Bold != Regular) Bold.Dispose();
    }
}
