using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>One vertex of a graphic's mesh, in the graphic's own (rect) space.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>A reusable buffer of triangles that a graphic fills for the renderer.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();
    /// <summary>Triangles, three vertex indices each, clockwise as seen by the viewer in front of the canvas (the engine's front faces).</summary>
    public List<int> Indices { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UiVertex(new Vector3(position, 0f), uv, color));
        return Vertices.Count - 1;
    }

    /// <summary>Adds a triangle, turned to wind clockwise as seen by the viewer whatever the order given.</summary>
    public void AddTriangleFacing(int a, int b, int c)
    {
        var pa = Vertices[a].Position;
        var pb = Vertices[b].Position;
        var pc = Vertices[c].Position;
        var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0f) AddTriangle(a, c, b); else AddTriangle(a, b, c);
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A rectangle with texture coordinates spanning <paramref name="uv"/> (min corner and max corner).</summary>
    public void AddQuad(Rect rect, Rect uv, Color color)
    {
        var i = AddVertex(rect.Min, uv.Min, color);
        AddVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMax), color);
        AddVertex(rect.Max, uv.Max, color);
        AddVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMin), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

/// <summary>
/// Something a canvas draws in its rectangle: images, labels. A graphic faces a camera that looks
/// along its node's +Z axis (its front shows towards −Z). It belongs to the nearest enabled canvas
/// above it; <see cref="Depth"/> is its index in that canvas's draw order.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    private Color color = Color.White;
    private Color tint = Color.White;
    private readonly TintTarget tintTarget;
    private Tween<Color>? tintFade;
    internal Canvas? owner;
    internal int depth = -1;

    protected Graphic() => tintTarget = new TintTarget(this);

    /// <summary>The graphic's colour (tweens fade it).</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetDirty();
        }
    }

    /// <summary>Whether raycasters may hit the graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour of state transitions (a button's tint); it multiplies <see cref="Color"/> when drawn.</summary>
    public Color TintColor
    {
        get => tint;
        set
        {
            if (tint == value) return;
            tint = value;
            SetDirty();
        }
    }

    /// <summary>What the renderer draws with: <see cref="Color"/> times <see cref="TintColor"/>.</summary>
    public Color DrawColor => color * tint;

    /// <summary>Counts changes that alter the graphic's look (renderers cache by it).</summary>
    public int VisualVersion { get; private set; }

    public RectTransform RectTransform => Node.Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic belongs to now (the nearest enabled canvas at or above its node).</summary>
    public Canvas? Canvas => Canvas.FindFor(Node);

    /// <summary>Index in the canvas's draw order; −1 while the graphic is not drawn (disabled, inactive, no canvas).</summary>
    public int Depth
    {
        get
        {
            if (!IsActiveAndEnabled) return -1;
            var c = Canvas;
            if (c is null) return -1;
            c.EnsureBuilt();
            return ReferenceEquals(owner, c) ? depth : -1;
        }
    }

    /// <summary>Fades <see cref="TintColor"/> to <paramref name="target"/> (at once for a duration of 0).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        Tweens.Kill(tintTarget);
        if (duration <= 0f || World.Current is null) TintColor = target;
        else Tweens.Color(tintTarget, target, duration, ref tintFade).SetOwner(this);
    }

    /// <summary>
    /// Whether the graphic is hit at a screen point seen by <paramref name="eventCamera"/>: the camera
    /// ray through the point meets the rectangle's plane in front of the camera inside the rectangle
    /// (half-open, see <see cref="Rect.Contains"/>), inside every <see cref="RectMask"/> above it, and
    /// <see cref="IsRaycastLocationValid"/> accepts the point. Without a camera nothing is hit.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (eventCamera is null || !IsActiveAndEnabled) return false;
        return Raycast(eventCamera.ScreenPointToRay(screenPoint));
    }

    /// <summary>The hit test of <see cref="Raycast(Vector2, Camera?)"/> for a ray already made (raycasters make it once per cast).</summary>
    public virtual bool Raycast(in Ray ray)
    {
        if (!IsActiveAndEnabled) return false;
        var rt = RectTransform;
        if (!UiGeometry.RayToLocalPoint(rt, ray, out var local, out _)) return false;
        var rect = rt.Rect;
        if (!rect.Contains(local)) return false;
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            var components = n.components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is RectMask mask && mask.IsActiveAndEnabled && !mask.ContainsRay(ray)) return false;
        }
        return IsRaycastLocationValid(local, rect);
    }

    /// <summary>Per-pixel acceptance of a hit at a point of the rectangle (own space); every point by default.</summary>
    protected virtual bool IsRaycastLocationValid(Vector2 localPoint, Rect rect) => true;

    /// <summary>Fills <paramref name="mesh"/> with the graphic's triangles in its own space (by default its rectangle).</summary>
    public virtual void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        mesh.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1), DrawColor);
    }

    /// <summary>Marks the look changed (see <see cref="VisualVersion"/>).</summary>
    protected void SetDirty() => VisualVersion++;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => Canvas.HierarchyChanged();

    protected internal override void OnDisable() => Canvas.HierarchyChanged();

    private sealed class TintTarget(Graphic graphic) : IColorTarget
    {
        public Color Color { get => graphic.TintColor; set => graphic.TintColor = value; }
    }
}
