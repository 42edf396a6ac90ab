using System.Numerics;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Draws world-space canvases: each graphic in the canvas's draw order, later over earlier —
/// images (simple, sliced, filled) through the triangles the toolkit builds for them, labels
/// through the lines it lays out, in the faces it measured them with. Nested canvases follow
/// their root by sorting layer and order. Both kinds of geometry are cached per graphic while
/// its look and rectangle stay the same; graphics under a <see cref="RectMask"/> are clipped to it.
/// </summary>
internal sealed class CanvasDrawer(TextureCache textures, FontLibrary fonts)
{
    private sealed class MeshEntry
    {
        public readonly UiMesh Mesh = new();
        public int Version = int.MinValue;
        public Rect Rect;
        public int UsedFrame;
    }

    private sealed class LabelEntry
    {
        public readonly GlyphRun Run = new();
        public int Version = int.MinValue;
        public Rect Rect;
        public int UsedFrame;
    }

    private static readonly Comparison<Canvas> NestedOrder = static (x, y) =>
    {
        var c = x.SortingLayerId.CompareTo(y.SortingLayerId);
        return c != 0 ? c : x.SortingOrder.CompareTo(y.SortingOrder);
    };

    private readonly Dictionary<Graphic, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Label, LabelEntry> labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> staleGraphics = new();
    private readonly List<Canvas> nested = new();
    private readonly MaskClipper clipper = new();
    private int frame;

    public void BeginFrame()
    {
        if (++frame % 600 != 0) return;
        foreach (var (g, e) in meshes) if (!g.IsAlive || frame - e.UsedFrame > 600) staleGraphics.Add(g);
        foreach (var g in staleGraphics) meshes.Remove(g);
        staleGraphics.Clear();
        foreach (var (l, e) in labels) if (!l.IsAlive || frame - e.UsedFrame > 600) staleGraphics.Add(l);
        foreach (var g in staleGraphics) labels.Remove((Label)g);
        staleGraphics.Clear();
    }

    public void Draw(Canvas root)
    {
        DrawGraphics(root);
        nested.Clear();
        var all = Canvas.AllCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!ReferenceEquals(c, root) && c.IsActiveAndEnabled && ReferenceEquals(c.RootCanvas, root)) nested.Add(c);
        }
        if (nested.Count > 1) nested.Sort(NestedOrder);
        // Drawing a nested canvas may not add canvases, but copy the count: the list is reused.
        for (int i = 0, n = nested.Count; i < n; i++) DrawGraphics(nested[i]);
    }

    private void DrawGraphics(Canvas canvas)
    {
        var graphics = canvas.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            clipper.Set(RectMask.For(g));
            if (g is Label label) DrawLabel(label);
            else DrawMesh(g);
        }
    }

    private void DrawMesh(Graphic g)
    {
        if (!meshes.TryGetValue(g, out var e))
        {
            e = new MeshEntry();
            meshes[g] = e;
        }
        e.UsedFrame = frame;
        var rect = g.RectTransform.Rect;
        if (e.Version != g.VisualVersion || e.Rect != rect)
        {
            g.PopulateMesh(e.Mesh);
            e.Version = g.VisualVersion;
            e.Rect = rect;
        }
        var vertices = e.Mesh.Vertices;
        var indices = e.Mesh.Indices;
        if (indices.Count == 0) return;
        var texture = g is Image image ? textures.Get(image.ActiveSprite?.Texture) : textures.White;
        var m = g.RectTransform.LocalToWorldMatrix;
        Immediate.BeginTriangles(texture.Id);
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var v0 = vertices[indices[i]];
            var v1 = vertices[indices[i + 1]];
            var v2 = vertices[indices[i + 2]];
            if (clipper.Active)
            {
                clipper.Triangle(
                    Vector3.Transform(v0.Position, m), GlUv(v0.Uv), ToVector(v0.Color),
                    Vector3.Transform(v1.Position, m), GlUv(v1.Uv), ToVector(v1.Color),
                    Vector3.Transform(v2.Position, m), GlUv(v2.Uv), ToVector(v2.Color));
                continue;
            }
            Emit(v0, m);
            Emit(v1, m);
            Emit(v2, m);
        }
        Immediate.End();
    }

    private void DrawLabel(Label label)
    {
        if (!labels.TryGetValue(label, out var e))
        {
            e = new LabelEntry();
            labels[label] = e;
        }
        e.UsedFrame = frame;
        var lines = label.GetLines();
        var rect = label.RectTransform.Rect;
        var face = fonts.Get(label.FontStyle.HasFlag(FontStyle.Bold));
        if (e.Version != label.VisualVersion || e.Rect != rect || !ReferenceEquals(e.Run.Face, face))
        {
            e.Version = label.VisualVersion;
            e.Rect = rect;
            e.Run.Clear(face);
            var shear = label.FontStyle.HasFlag(FontStyle.Italic) ? TextLayout.ItalicShear : 0f;
            for (var i = 0; i < lines.Count; i++)
                TextLayout.AppendLine(e.Run, face, lines[i].Text, label.FontSize, lines[i].TopLeft, shear);
        }
        var run = e.Run;
        if (run.Count == 0) return;
        var m = label.RectTransform.LocalToWorldMatrix;
        var color = label.DrawColor;
        if (clipper.Active)
        {
            var c = ToVector(color);
            Immediate.BeginTriangles(face.TextureId);
            for (var i = 0; i < run.Count; i++)
            {
                ref readonly var g = ref run.Glyphs[i];
                Vector3 tl = W(g.TopLeft, m), bl = W(g.BottomLeft, m), br = W(g.BottomRight, m), tr = W(g.TopRight, m);
                clipper.Triangle(tl, new(g.U0, g.V0), c, bl, new(g.U0, g.V1), c, br, new(g.U1, g.V1), c);
                clipper.Triangle(br, new(g.U1, g.V1), c, tr, new(g.U1, g.V0), c, tl, new(g.U0, g.V0), c);
            }
            Immediate.End();
            return;
        }
        Immediate.BeginQuads(face.TextureId);
        Immediate.Color(RaylibConvert.ToRaylib(color));
        for (var i = 0; i < run.Count; i++)
        {
            ref readonly var g = ref run.Glyphs[i];
            Immediate.Quad(W(g.TopLeft, m), W(g.BottomLeft, m), W(g.BottomRight, m), W(g.TopRight, m), g.U0, g.V0, g.U1, g.V1);
        }
        Immediate.End();
    }

    private static Vector3 W(Vector2 local, in Matrix4x4 m) => Vector3.Transform(new Vector3(local, 0), m);

    private static void Emit(in UiVertex v, in Matrix4x4 m)
    {
        Immediate.Color(RaylibConvert.ToRaylib(v.Color));
        var uv = GlUv(v.Uv);
        Immediate.Vertex(Vector3.Transform(v.Position, m), uv.X, uv.Y);
    }

    // Sprite coordinates start at the bottom left, OpenGL images at the top.
    private static Vector2 GlUv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    private static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
