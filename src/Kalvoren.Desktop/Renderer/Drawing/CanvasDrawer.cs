using System.Numerics;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using DrawMode = Raylib_cs.DrawMode;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Draws world-space canvases: each graphic in the canvas's draw order, later over earlier —
/// images (simple, sliced, filled) through the triangles the toolkit builds for them, labels
/// through the lines it lays out, in the faces it measured them with. Nested canvases follow
/// their root by sorting layer and order. Graphics under a <see cref="RectMask"/> are clipped to it.
/// Images take their pictures from the texture atlas, and graphics of one texture are drawn one
/// after another where they overlap nothing drawn in between (<see cref="BatchOrder"/>), so a
/// panel of buttons and labels costs a few draw calls, not one per graphic.
/// A canvas's vertices are placed in world space once and kept on the GPU, one buffer per run
/// of a texture (<see cref="CanvasBuffer"/>); they are built again only when something of the
/// canvas changes — a graphic's look, rectangle or placement, its mask, the graphics shown —
/// so a still panel costs its few draws and no vertex work. A canvas wholly out of view is not drawn.
/// </summary>
internal sealed class CanvasDrawer(TextureCache textures, FontLibrary fonts, ShaderLibrary shaders, GlState gl)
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

    /// <summary>What a graphic was built from: when any of it differs, the canvas is built again.</summary>
    private struct Built
    {
        public Graphic Graphic;
        public int Version;
        public Rect Rect;
        public Matrix4x4 Placement;
        public Engine.Color Color;
        public TextureRegion Region;
        public RectMask? Mask;
        public Rect MaskRect;
        public Matrix4x4 MaskPlacement;
    }

    /// <summary>A root canvas's geometry on the GPU, and what it was built from.</summary>
    private sealed class CanvasBuffer
    {
        public readonly List<Built> From = new();
        public readonly UiRuns Runs = new();
        public int UsedFrame;
    }

    private static readonly Comparison<Canvas> NestedOrder = static (x, y) =>
    {
        var c = x.SortingLayerId.CompareTo(y.SortingLayerId);
        return c != 0 ? c : x.SortingOrder.CompareTo(y.SortingOrder);
    };

    private readonly Dictionary<Graphic, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Label, LabelEntry> labels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, CanvasBuffer> buffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> staleGraphics = new();
    private readonly List<Canvas> staleCanvases = new();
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
        foreach (var (c, b) in buffers) if (!c.IsAlive || frame - b.UsedFrame > 600) staleCanvases.Add(c);
        foreach (var c in staleCanvases)
        {
            buffers[c].Runs.Unload();
            buffers.Remove(c);
        }
        staleCanvases.Clear();
    }

    /// <summary>Below this alpha a canvas's pixel lets what lies behind it show.</summary>
    public const float OpaqueAlpha = 0.5f;

    /// <summary>
    /// Draws a root canvas. <paramref name="hidesWhatFollows"/>: things drawn after it may lie
    /// behind it (they come later for their sorting order, not their distance), so where the canvas
    /// is opaque it also writes its depth, after its colours.
    /// </summary>
    public void Draw(Canvas root, in EyeView view, bool hidesWhatFollows)
    {
        preparedCount = 0;
        Collect(root);
        nested.Clear();
        var all = Canvas.AllCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!ReferenceEquals(c, root) && c.IsActiveAndEnabled && ReferenceEquals(c.RootCanvas, root)) nested.Add(c);
        }
        if (nested.Count > 1) nested.Sort(NestedOrder);
        // Preparing a nested canvas may not add canvases, but copy the count: the list is reused.
        for (int i = 0, n = nested.Count; i < n; i++) Collect(nested[i]);

        if (!buffers.TryGetValue(root, out var buffer))
        {
            buffer = new CanvasBuffer();
            buffers[root] = buffer;
        }
        buffer.UsedFrame = frame;
        if (!Unchanged(buffer)) Build(buffer, view);
        // Nothing is held on to past the frame.
        Array.Clear(prepared, 0, preparedCount);

        if (buffer.Runs.Count == 0 || !new Frustum(view.ViewProjection).Intersects(buffer.Runs.Min, buffer.Runs.Max)) return;
        // The immediate batch holds shapes drawn before this canvas.
        Immediate.Flush();
        gl.SetCull(CullMode.Off);
        buffer.Runs.Draw(shaders.Unlit);
        if (!hidesWhatFollows || !buffer.Runs.HasDepth) return;
        var (test, write) = (gl.DepthTest, gl.DepthWrite);
        gl.SetDepth(test: true, write: true);
        buffer.Runs.DrawDepth(shaders.Unlit, OpaqueAlpha);
        gl.SetDepth(test, write);
    }

    private void Collect(Canvas canvas)
    {
        var graphics = canvas.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            var p = new Prepared { Graphic = g, Mask = RectMask.For(g) };
            if (g is Label label)
            {
                var e = UpdateLabel(label);
                if (!e.Run.Bounds(out _, out _)) continue;
                p.Region = textures.GetFace(e.Run.Face!);
                p.Label = e;
            }
            else
            {
                var e = UpdateMesh(g);
                if (e.Mesh.Indices.Count == 0) continue;
                p.Region = g is Image image ? textures.GetPacked(image.ActiveSprite?.Texture) : textures.WhiteRegion;
                p.Mesh = e;
            }
            if (preparedCount == prepared.Length) Array.Resize(ref prepared, preparedCount * 2);
            prepared[preparedCount++] = p;
        }
    }

    private bool Unchanged(CanvasBuffer buffer)
    {
        if (buffer.From.Count != preparedCount) return false;
        for (var i = 0; i < preparedCount; i++)
        {
            ref readonly var p = ref prepared[i];
            var b = buffer.From[i];
            if (!ReferenceEquals(b.Graphic, p.Graphic) || b.Version != p.Graphic.VisualVersion || b.Rect != p.Graphic.RectTransform.Rect
                || !ReferenceEquals(b.Mask, p.Mask) || b.Region != p.Region || !b.Placement.Equals(p.Graphic.RectTransform.LocalToWorldMatrix)) return false;
            if (p.Label != null && b.Color != ((Label)p.Graphic).DrawColor) return false;
            if (p.Mask != null && (b.MaskRect != p.Mask.RectTransform.Rect || !b.MaskPlacement.Equals(p.Mask.RectTransform.LocalToWorldMatrix))) return false;
        }
        return true;
    }

    private void Build(CanvasBuffer buffer, in EyeView view)
    {
        // The order is found from where the graphics lie on the screen now; for the flat graphics of
        // a panel, which of them overlap does not change as the head moves.
        order.Clear();
        buffer.From.Clear();
        for (var i = 0; i < preparedCount; i++)
        {
            ref readonly var p = ref prepared[i];
            var rt = p.Graphic.RectTransform;
            var rect = new ScreenRectBuilder(view);
            if (p.Label != null)
            {
                p.Label.Run.Bounds(out var min, out var max);
                rect.AddRect(min, max, rt.LocalToWorldMatrix);
            }
            else rect.AddBox(p.Mesh!.Min, p.Mesh.Max, rt.LocalToWorldMatrix);
            order.Add(BatchOrder.Key(p.Region.Id, DrawMode.Triangles), rect.Build());
            buffer.From.Add(new Built
            {
                Graphic = p.Graphic, Version = p.Graphic.VisualVersion, Rect = rt.Rect, Placement = rt.LocalToWorldMatrix,
                Color = p.Label != null ? ((Label)p.Graphic).DrawColor : default, Region = p.Region, Mask = p.Mask,
                MaskRect = p.Mask?.RectTransform.Rect ?? default, MaskPlacement = p.Mask?.RectTransform.LocalToWorldMatrix ?? default,
            });
        }
        var runs = buffer.Runs;
        runs.Begin();
        clipper.Sink = runs;
        foreach (var index in order.Solve())
        {
            ref readonly var p = ref prepared[index];
            clipper.Set(p.Mask);
            runs.Texture(p.Region.Texture, backing: p.Label == null);
            if (p.Label != null) AddLabel((Label)p.Graphic, p.Label, p.Region, runs);
            else AddMesh(p.Graphic, p.Mesh!, p.Region, runs);
        }
        runs.End();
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
                TextLayout.AppendLine(e.Run, face, lines[i].Text, label.DrawnFontSize, lines[i].TopLeft, shear);
        }
        return e;
    }

    private void AddMesh(Graphic g, MeshEntry e, in TextureRegion region, UiRuns runs)
    {
        var vertices = e.Mesh.Vertices;
        var indices = e.Mesh.Indices;
        var m = g.RectTransform.LocalToWorldMatrix;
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
            Emit(v0, m, region, runs);
            Emit(v1, m, region, runs);
            Emit(v2, m, region, runs);
        }
    }

    // A glyph's two triangles are the ones rlgl would cut its quad into.
    private void AddLabel(Label label, LabelEntry e, in TextureRegion region, UiRuns runs)
    {
        var run = e.Run;
        var m = label.RectTransform.LocalToWorldMatrix;
        var color = label.DrawColor;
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
            return;
        }
        var rc = RaylibConvert.ToRaylib(color);
        for (var i = 0; i < run.Count; i++)
        {
            ref readonly var g = ref run.Glyphs[i];
            Vector3 tl = W(g.TopLeft, m), bl = W(g.BottomLeft, m), br = W(g.BottomRight, m), tr = W(g.TopRight, m);
            float u0 = region.U(g.U0), v0 = region.V(g.V0), u1 = region.U(g.U1), v1 = region.V(g.V1);
            runs.Vertex(tl, u0, v0, rc);
            runs.Vertex(bl, u0, v1, rc);
            runs.Vertex(br, u1, v1, rc);
            runs.Vertex(tl, u0, v0, rc);
            runs.Vertex(br, u1, v1, rc);
            runs.Vertex(tr, u1, v0, rc);
        }
    }

    private static Vector3 W(Vector2 local, in Matrix4x4 m) => Vector3.Transform(new Vector3(local, 0), m);

    private static void Emit(in UiVertex v, in Matrix4x4 m, in TextureRegion region, UiRuns runs)
    {
        var uv = GlUv(v.Uv, region);
        runs.Vertex(Vector3.Transform(v.Position, m), uv.X, uv.Y, RaylibConvert.ToRaylib(v.Color));
    }

    // Sprite coordinates start at the bottom left, OpenGL images at the top; then into the picture's region.
    private static Vector2 GlUv(Vector2 uv, in TextureRegion region) => new(region.U(uv.X), region.V(1f - uv.Y));

    private static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
