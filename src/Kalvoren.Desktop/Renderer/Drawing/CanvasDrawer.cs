using System.Numerics;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using DrawMode = Raylib_cs.DrawMode;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Draws world-space canvases: each graphic in the canvas's draw order, later over earlier —
/// images (simple, sliced, filled) through the triangles the toolkit builds for them, labels
/// through the lines it lays out, in the faces it measured them with. Nested canvases follow
/// their root by sorting layer and order. Both kinds of geometry are cached per graphic while
/// its look and rectangle stay the same; graphics under a <see cref="RectMask"/> are clipped to it.
/// Images take their pictures from the texture atlas, and graphics of one texture are drawn one
/// after another where they overlap nothing drawn in between (<see cref="BatchOrder"/>), so a
/// panel of buttons and labels costs a few draw calls, not one per graphic. Graphics wholly off
/// the screen are left out.
/// </summary>
internal sealed class CanvasDrawer(TextureCache textures, FontLibrary fonts)
{
    private sealed class MeshEntry
    {
        public readonly UiMesh Mesh = new();
        public int Version = int.MinValue;
        public Rect Rect;
        public int UsedFrame;
        public Vector3 Min, Max;
    }

    private sealed class LabelEntry
    {
        public readonly GlyphRun Run = new();
        public int Version = int.MinValue;
        public Rect Rect;
        public int UsedFrame;
    }

    /// <summary>A graphic ready to draw: what it is drawn from and the mask it is clipped to.</summary>
    private struct Prepared
    {
        public Graphic Graphic;
        public RectMask? Mask;
        public MeshEntry? Mesh;
        public LabelEntry? Label;
        public TextureRegion Region;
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
    private readonly BatchOrder order = new();
    private Prepared[] prepared = new Prepared[64];
    private int preparedCount;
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

    public void Draw(Canvas root, in EyeView view)
    {
        preparedCount = 0;
        order.Clear();
        Collect(root, view);
        nested.Clear();
        var all = Canvas.AllCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!ReferenceEquals(c, root) && c.IsActiveAndEnabled && ReferenceEquals(c.RootCanvas, root)) nested.Add(c);
        }
        if (nested.Count > 1) nested.Sort(NestedOrder);
        // Preparing a nested canvas may not add canvases, but copy the count: the list is reused.
        for (int i = 0, n = nested.Count; i < n; i++) Collect(nested[i], view);

        foreach (var index in order.Solve())
        {
            ref readonly var p = ref prepared[index];
            clipper.Set(p.Mask);
            if (p.Label != null) DrawLabel((Label)p.Graphic, p.Label, p.Region);
            else DrawMesh(p.Graphic, p.Mesh!, p.Region);
        }
        // Nothing is held on to past the frame.
        Array.Clear(prepared, 0, preparedCount);
    }

    private void Collect(Canvas canvas, in EyeView view)
    {
        var graphics = canvas.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            var mask = RectMask.For(g);
            var rect = new ScreenRectBuilder(view);
            long key;
            var p = new Prepared { Graphic = g, Mask = mask };
            if (g is Label label)
            {
                var e = UpdateLabel(label);
                if (!e.Run.Bounds(out var min, out var max)) continue;
                rect.AddRect(min, max, label.RectTransform.LocalToWorldMatrix);
                p.Region = textures.GetFace(e.Run.Face!);
                key = BatchOrder.Key(p.Region.Id, DrawMode.Triangles);
                p.Label = e;
            }
            else
            {
                var e = UpdateMesh(g);
                if (e.Mesh.Indices.Count == 0) continue;
                rect.AddBox(e.Min, e.Max, g.RectTransform.LocalToWorldMatrix);
                p.Region = g is Image image ? textures.GetPacked(image.ActiveSprite?.Texture) : textures.WhiteRegion;
                key = BatchOrder.Key(p.Region.Id, DrawMode.Triangles);
                p.Mesh = e;
            }
            var onScreen = rect.Build();
            // Wholly off the screen (a panel behind or beside the eye): nothing of it is sent.
            if (!onScreen.Overlaps(ScreenRect.Screen)) continue;
            if (preparedCount == prepared.Length) Array.Resize(ref prepared, preparedCount * 2);
            prepared[preparedCount++] = p;
            order.Add(key, onScreen);
        }
    }

    private MeshEntry UpdateMesh(Graphic g)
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
            e.Min = new Vector3(float.PositiveInfinity);
            e.Max = new Vector3(float.NegativeInfinity);
            foreach (var v in e.Mesh.Vertices)
            {
                e.Min = Vector3.Min(e.Min, v.Position);
                e.Max = Vector3.Max(e.Max, v.Position);
            }
        }
        return e;
    }

    private LabelEntry UpdateLabel(Label label)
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
        return e;
    }

    private void DrawMesh(Graphic g, MeshEntry e, in TextureRegion region)
    {
        var vertices = e.Mesh.Vertices;
        var indices = e.Mesh.Indices;
        var m = g.RectTransform.LocalToWorldMatrix;
        Immediate.BeginTriangles(region.Id);
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var v0 = vertices[indices[i]];
            var v1 = vertices[indices[i + 1]];
            var v2 = vertices[indices[i + 2]];
            if (clipper.Active)
            {
                clipper.Triangle(
                    Vector3.Transform(v0.Position, m), GlUv(v0.Uv, region), ToVector(v0.Color),
                    Vector3.Transform(v1.Position, m), GlUv(v1.Uv, region), ToVector(v1.Color),
                    Vector3.Transform(v2.Position, m), GlUv(v2.Uv, region), ToVector(v2.Color));
                continue;
            }
            Emit(v0, m, region);
            Emit(v1, m, region);
            Emit(v2, m, region);
        }
        Immediate.End();
    }

    // Glyphs go out as triangles, like the images, so that both join one draw; a glyph's two
    // triangles are the ones rlgl would cut its quad into.
    private void DrawLabel(Label label, LabelEntry e, in TextureRegion region)
    {
        var run = e.Run;
        var m = label.RectTransform.LocalToWorldMatrix;
        var color = label.DrawColor;
        Immediate.BeginTriangles(region.Id);
        if (clipper.Active)
        {
            var c = ToVector(color);
            for (var i = 0; i < run.Count; i++)
            {
                ref readonly var g = ref run.Glyphs[i];
                Vector3 tl = W(g.TopLeft, m), bl = W(g.BottomLeft, m), br = W(g.BottomRight, m), tr = W(g.TopRight, m);
                Vector2 uvTl = new(region.U(g.U0), region.V(g.V0)), uvBl = new(region.U(g.U0), region.V(g.V1));
                Vector2 uvBr = new(region.U(g.U1), region.V(g.V1)), uvTr = new(region.U(g.U1), region.V(g.V0));
                clipper.Triangle(tl, uvTl, c, bl, uvBl, c, br, uvBr, c);
                clipper.Triangle(br, uvBr, c, tr, uvTr, c, tl, uvTl, c);
            }
        }
        else
        {
            Immediate.Color(RaylibConvert.ToRaylib(color));
            for (var i = 0; i < run.Count; i++)
            {
                ref readonly var g = ref run.Glyphs[i];
                Vector3 tl = W(g.TopLeft, m), bl = W(g.BottomLeft, m), br = W(g.BottomRight, m), tr = W(g.TopRight, m);
                float u0 = region.U(g.U0), v0 = region.V(g.V0), u1 = region.U(g.U1), v1 = region.V(g.V1);
                Immediate.Vertex(tl, u0, v0);
                Immediate.Vertex(bl, u0, v1);
                Immediate.Vertex(br, u1, v1);
                Immediate.Vertex(tl, u0, v0);
                Immediate.Vertex(br, u1, v1);
                Immediate.Vertex(tr, u1, v0);
            }
        }
        Immediate.End();
    }

    private static Vector3 W(Vector2 local, in Matrix4x4 m) => Vector3.Transform(new Vector3(local, 0), m);

    private static void Emit(in UiVertex v, in Matrix4x4 m, in TextureRegion region)
    {
        Immediate.Color(RaylibConvert.ToRaylib(v.Color));
        var uv = GlUv(v.Uv, region);
        Immediate.Vertex(Vector3.Transform(v.Position, m), uv.X, uv.Y);
    }

    // Sprite coordinates start at the bottom left, OpenGL images at the top; then into the picture's region.
    private static Vector2 GlUv(Vector2 uv, in TextureRegion region) => new(region.U(uv.X), region.V(1f - uv.Y));

    private static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
