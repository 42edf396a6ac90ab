/*
 * Turns each text into a glyph run in the node's local plane, then sends that run out as textured
 * quads. Prepare gives the batch key and screen rectangle, and Draw emits the quads; both go
 * through Layout, which rebuilds the cached run only when the text or a setting differs.
 * BeginFrame advances the frame counter that Layout stamps on entries, and its periodic sweep uses
 * those stamps to drop old ones.
 */
using System.Numerics;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Draws 3D texts (<see cref="TextMesh"/>): lines broken at "\n", aligned among themselves, the
/// block placed so that its anchor point is the node's origin. The layout is kept while the
/// text and its settings stay the same.
/// </summary>
internal sealed class TextMeshDrawer(FontLibrary fonts, TextureCache textures, RenderHooks hooks)
{
    private sealed class Cached
    {
        public readonly GlyphRun Run = new();
        public string Text = "";
        public float LineHeight, LineSpacing;
        public TextAnchor Anchor;
        public TextAlignment Alignment;
        public int UsedFrame;
    }

    private readonly Dictionary<TextMesh, Cached> cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> stale = new();
    /// <summary>
    /// Scratch for Layout, refilled at each rebuild; Start and Length index into the text being
    /// laid out.
    /// </summary>
    private readonly List<(int Start, int Length, float Width)> lines = new();
    private int frame;

    public void BeginFrame()
    {
        // Sweeps on every 600th call, so an unused entry goes 601 to 1200 frames after its last
        // use: one last used in frame 599 goes at 1200, one used in frame 600 stays until 1800.
        if (++frame % 600 != 0) return;
        foreach (var (t, c) in cache) if (!t.IsAlive || frame - c.UsedFrame > 600) stale.Add(t);
        foreach (var t in stale) cache.Remove(t);
        stale.Clear();
    }

    /// <summary>What the text batches with and where it lands on the screen.</summary>
    public long Prepare(TextMesh t, in EyeView view, out ScreenRect rect)
    {
        var run = Layout(t);
        var builder = new ScreenRectBuilder(view);
        if (run.Bounds(out var min, out var max)) builder.AddRect(min, max, t.Transform.LocalToWorldMatrix);
        rect = builder.Build();
        // Draw must begin its batch with this same texture and quad mode, or the key would group
        // the text wrongly.
        return BatchOrder.Key(textures.GetFace(run.Face!).Id, Raylib_cs.DrawMode.Quads);
    }

    public void Draw(TextMesh t, Camera camera)
    {
        hooks.Before(t, camera);
        // Layout, matrix and colour are read after the hook, so what it changes on the text shows
        // in this draw.
        var run = Layout(t);
        var m = t.Transform.LocalToWorldMatrix;
        var region = textures.GetFace(run.Face!);
        Immediate.BeginQuads(region.Id);
        Immediate.Color(RaylibConvert.ToRaylib(t.Color));
        for (var i = 0; i < run.Count; i++)
        {
            ref readonly var g = ref run.Glyphs[i];
            Immediate.Quad(
                Vector3.Transform(new Vector3(g.TopLeft, 0), m),
                Vector3.Transform(new Vector3(g.BottomLeft, 0), m),
                Vector3.Transform(new Vector3(g.BottomRight, 0), m),
                Vector3.Transform(new Vector3(g.TopRight, 0), m),
                region.U(g.U0), region.V(g.V0), region.U(g.U1), region.V(g.V1));
        }
        Immediate.End();
        hooks.After(t, camera);
    }

    private GlyphRun Layout(TextMesh t)
    {
        if (!cache.TryGetValue(t, out var c))
        {
            // A null text can't equal a real one, so a new entry always gets laid out and its run
            // receives a face.
            c = new Cached { Text = null! };
            cache[t] = c;
        }
        c.UsedFrame = frame;
        var text = t.Text;
        // Colour is not compared because Draw reads it afresh; changing it needs no new layout.
        if (ReferenceEquals(c.Text, text) || c.Text == text)
            if (c.LineHeight == t.LineHeight && c.LineSpacing == t.LineSpacing && c.Anchor == t.Anchor && c.Alignment == t.Alignment)
                return c.Run;
        c.Text = text;
        c.LineHeight = t.LineHeight;
        c.LineSpacing = t.LineSpacing;
        c.Anchor = t.Anchor;
        c.Alignment = t.Alignment;

        var face = fonts.Regular;
        // The line height given is the font's ascender-to-descender height.
        var em = t.LineHeight / face.LineHeightEm;
        var step = TextLayout.LineHeight(face, em) * t.LineSpacing;
        lines.Clear();
        var width = 0f;
        // Runs one step past the end to close the last line: "a\nb" gives (0, 1) and (2, 1), and
        // an empty text gives one empty line.
        for (int start = 0, i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var length = i - start;
            if (length > 0 && text[start + length - 1] == '\r') length--;
            var w = TextLayout.LineWidth(face, text.AsSpan(start, length), em);
            lines.Add((start, length, w));
            width = MathF.Max(width, w);
            start = i + 1;
        }
        var height = lines.Count * step;
        var left = -width * t.Anchor.Horizontal();
        var top = height * t.Anchor.FromTop();
        var share = t.Alignment switch { TextAlignment.Center => 0.5f, TextAlignment.Right => 1f, _ => 0f };
        c.Run.Clear(face);
        for (var l = 0; l < lines.Count; l++)
        {
            var (s, len, w) = lines[l];
            TextLayout.AppendLine(c.Run, face, text.AsSpan(s, len), em, new Vector2(left + (width - w) * share, top - l * step));
        }
        return c.Run;
    }
}
