using System.Numerics;
using System.Text;

namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>A glyph placed in a text's own plane (y up): its four corners and atlas coordinates.</summary>
internal struct PlacedGlyph
{
    public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
    public float U0, V0, U1, V1;
}

/// <summary>
/// A text laid out once: every visible glyph with its place. Labels and 3D texts keep theirs
/// while their text, size and box stay the same, so a frame draws from it without measuring,
/// allocating or handing strings to native code.
/// </summary>
internal sealed class GlyphRun
{
    public PlacedGlyph[] Glyphs = [];
    public int Count;
    public FontFace? Face;

    public void Clear(FontFace face)
    {
        Face = face;
        Count = 0;
    }

    /// <summary>The box around the glyphs (in the text's plane); false when there are none.</summary>
    public bool Bounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < Count; i++)
        {
            ref readonly var g = ref Glyphs[i];
            min = Vector2.Min(Vector2.Min(min, g.TopLeft), Vector2.Min(g.BottomLeft, Vector2.Min(g.BottomRight, g.TopRight)));
            max = Vector2.Max(Vector2.Max(max, g.TopLeft), Vector2.Max(g.BottomLeft, Vector2.Max(g.BottomRight, g.TopRight)));
        }
        return Count > 0;
    }

    public ref PlacedGlyph Add()
    {
        if (Count == Glyphs.Length) Array.Resize(ref Glyphs, Math.Max(16, Glyphs.Length * 2));
        return ref Glyphs[Count++];
    }
}

/// <summary>Measures and places single lines of text in a face, at an em size.</summary>
internal static class TextLayout
{
    /// <summary>Slant of the italic style (the faces have no italic of their own).</summary>
    public const float ItalicShear = 0.2f;

    /// <summary>Width of a line (no breaks in it) in the units of <paramref name="emSize"/>.</summary>
    public static float LineWidth(FontFace face, ReadOnlySpan<char> line, float emSize)
    {
        var scale = face.ScaleFor(emSize);
        var width = 0f;
        for (var i = 0; i < line.Length;)
        {
            var c = Next(line, ref i);
            width += Advance(face, c);
        }
        return width * scale;
    }

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    public static float LineHeight(FontFace face, float emSize) => emSize * face.LineHeightEm;

    /// <summary>Adds the glyphs of one line whose box has its top left corner at <paramref name="topLeft"/> (y up).</summary>
    public static void AppendLine(GlyphRun run, FontFace face, ReadOnlySpan<char> line, float emSize, Vector2 topLeft, float shear = 0f)
    {
        var scale = face.ScaleFor(emSize);
        var baseline = topLeft.Y - LineHeight(face, emSize) * 0.8f;
        var x = topLeft.X;
        for (var i = 0; i < line.Length;)
        {
            var c = Next(line, ref i);
            if (TextCodepoints.IsBlank(c))
            {
                x += face.BlankAdvance(c) * scale;
                continue;
            }
            ref readonly var g = ref face.GetGlyph(c);
            if (g.Visible)
            {
                float left = x + g.X0 * scale, right = left + g.Width * scale;
                float top = topLeft.Y - g.Y0 * scale, bottom = top - g.Height * scale;
                // Italic: slant around the baseline.
                float st = (top - baseline) * shear, sb = (bottom - baseline) * shear;
                ref var p = ref run.Add();
                p.TopLeft = new Vector2(left + st, top);
                p.TopRight = new Vector2(right + st, top);
                p.BottomLeft = new Vector2(left + sb, bottom);
                p.BottomRight = new Vector2(right + sb, bottom);
                p.U0 = g.U0; p.V0 = g.V0; p.U1 = g.U1; p.V1 = g.V1;
            }
            x += g.Advance * scale;
        }
    }

    private static float Advance(FontFace face, int c) =>
        TextCodepoints.IsBlank(c) ? face.BlankAdvance(c) : face.AdvanceOf(c);

    private static int Next(ReadOnlySpan<char> s, ref int i)
    {
        if (Rune.DecodeFromUtf16(s[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
        {
            i++;
            return 0xFFFD;
        }
        i += used;
        return rune.Value;
    }
}
