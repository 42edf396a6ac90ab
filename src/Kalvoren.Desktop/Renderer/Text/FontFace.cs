using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>Where one glyph sits in the atlas and how it is placed on a line, in atlas pixels.</summary>
internal readonly record struct Glyph(float Advance, float X0, float Y0, float Width, float Height, float U0, float V0, float U1, float V1, bool Visible);

/// <summary>
/// One loaded font: its glyph atlas and a managed copy of the glyph table, so that laying out
/// text never calls into native code. Sizes given to it are em sizes (as the UI toolkit's font
/// sizes are); raylib itself sizes glyphs by the ascender-to-descender height.
/// <para>A loaded face keeps its atlas as pixels (grey and alpha) and makes a texture of them
/// only when something draws from the face's own texture: the renderer's shared texture atlas
/// copies the pixels, so normally none is ever made.</para>
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, int> indexByCodepoint = new();
    private readonly Glyph[] glyphs;
    private readonly int fallbackIndex;
    private readonly bool owned;
    private readonly HashSet<int> reportedMissing = new();
    private Font font;
    private Image pixels;

    /// <param name="name">The face's name in the log.</param>
    /// <param name="font">The loaded font with its glyph atlas.</param>
    /// <param name="lineHeightEm">The distance between lines, in ems.</param>
    /// <param name="owned">Whether the face unloads the font when it is disposed.</param>
    /// <param name="pixels">The atlas as an image (owned by the face from now on), when the font's texture is still to be made.</param>
    public FontFace(string name, Font font, float lineHeightEm, bool owned, Image pixels = default)
    {
        Name = name;
        this.font = font;
        this.pixels = pixels;
        this.owned = owned;
        LineHeightEm = lineHeightEm;
        BaseSize = Math.Max(1, font.BaseSize);
        float tw = Math.Max(1, font.Texture.Width), th = Math.Max(1, font.Texture.Height);
        float pad = font.GlyphPadding;
        glyphs = new Glyph[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var visible = rec.Width > 0 && rec.Height > 0 && !TextCodepoints.IsBlank(info.Value);
            // Same placement as raylib's own glyph drawing: the padded atlas cell at the glyph's offset.
            float x = rec.X - pad, y = rec.Y - pad, w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs[i] = new Glyph(advance, info.OffsetX - pad, info.OffsetY - pad, w, h, x / tw, y / th, (x + w) / tw, (y + h) / th, visible);
            indexByCodepoint.TryAdd(info.Value, i);
        }
        fallbackIndex = indexByCodepoint.TryGetValue('?', out var q) ? q : 0;
        SpaceAdvance = indexByCodepoint.TryGetValue(' ', out var s) ? glyphs[s].Advance : BaseSize * 0.3f;
    }

    public string Name { get; }

    /// <summary>The raylib font, its texture made on first use (with mipmaps: text shrinks a lot with distance).</summary>
    public Font Font
    {
        get
        {
            if (font.Texture.Id == 0 && pixels.Data != null)
            {
                var rgba = PixelsAsRgba();
                var chain = MipChain.Build((uint*)rgba.Data, rgba.Width, rgba.Height, MipChain.LevelCount(rgba.Width, rgba.Height));
                Raylib.UnloadImage(rgba);
                var texture = Raylib.LoadTextureFromImage(chain);
                Raylib.UnloadImage(chain);
                if (texture.Id != 0)
                {
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                    font.Texture = texture;
                }
                else
                {
                    Engine.Log.Error($"The font {Name} has no texture: the GPU refused it; its text does not show");
                    Raylib.UnloadImage(pixels);
                    pixels = default;
                }
            }
            return font;
        }
    }

    /// <summary>Whether the face still has its atlas as pixels (a loaded face, not the built-in one).</summary>
    public bool HasPixels => pixels.Data != null;

    /// <summary>
    /// The atlas pixels as a new RGBA8 image (unload it with <see cref="Raylib.UnloadImage"/>), or
    /// an empty image when the face has none. Grey and alpha are spread here rather than by raylib's
    /// general conversion, which goes through floating-point colours and is many times slower.
    /// </summary>
    public Image PixelsAsRgba()
    {
        if (pixels.Data == null) return default;
        if (pixels.Format != PixelFormat.UncompressedGrayAlpha)
        {
            var copy = Raylib.ImageCopy(pixels);
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            return copy;
        }
        var count = pixels.Width * pixels.Height;
        var from = (byte*)pixels.Data;
        var to = (uint*)Raylib.MemAlloc((uint)(count * sizeof(uint)));
        for (var i = 0; i < count; i++)
        {
            uint grey = from[2 * i], alpha = from[2 * i + 1];
            to[i] = grey | grey << 8 | grey << 16 | alpha << 24;
        }
        return new Image { Data = to, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
    /// <summary>raylib's size of the atlas glyphs (ascender to descender, pixels).</summary>
    public float BaseSize { get; }
    /// <summary>Ascender-to-descender height per em.</summary>
    public float LineHeightEm { get; }
    public float SpaceAdvance { get; }
    public bool IsBuiltIn => !owned;

    /// <summary>Atlas pixels per em-sized unit: multiply atlas measures by this for a given em size.</summary>
    public float ScaleFor(float emSize) => emSize * LineHeightEm / BaseSize;

    public bool Contains(int codepoint) => indexByCodepoint.ContainsKey(codepoint);

    /// <summary>The glyph of a codepoint; characters the font lacks show its '?' (each reported once).</summary>
    public ref readonly Glyph GetGlyph(int codepoint)
    {
        if (indexByCodepoint.TryGetValue(codepoint, out var i)) return ref glyphs[i];
        if (reportedMissing.Add(codepoint))
            Engine.Log.Warning($"The font {Name} has no glyph for U+{codepoint:X4}; shown as '?'");
        return ref glyphs[fallbackIndex];
    }

    /// <summary>Advance of a visible character in atlas pixels.</summary>
    public float AdvanceOf(int codepoint) => GetGlyph(codepoint).Advance;

    /// <summary>Width of a blank character in atlas pixels (raylib gives blanks other than the space no width).</summary>
    public float BlankAdvance(int codepoint) =>
        TextCodepoints.BlankWidthEm(codepoint) is { } em ? em * BaseSize / LineHeightEm : SpaceAdvance;

    /// <summary>Codepoints of <paramref name="wanted"/> that came out without a glyph (blank ones excepted).</summary>
    public List<int> MissingOf(IEnumerable<int> wanted)
    {
        var missing = new List<int>();
        foreach (var c in wanted)
        {
            if (!indexByCodepoint.TryGetValue(c, out var i)) missing.Add(c);
            else if (!TextCodepoints.IsBlank(c) && !glyphs[i].Visible) missing.Add(c);
        }
        return missing;
    }

    public void Dispose()
    {
        if (!owned) return;
        if (pixels.Data != null)
        {
            Raylib.UnloadImage(pixels);
            pixels = default;
        }
        if (font.Texture.Id != 0)
        {
            Raylib.UnloadFont(font);
            return;
        }
        // No texture was made (or the face only measures): glyph data and rectangles.
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}
