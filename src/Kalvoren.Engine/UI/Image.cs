using System.Numerics;

namespace Kalvoren.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite drawn in the node's rectangle: whole (<see cref="ImageType.Simple"/>), nine-sliced by
/// the sprite's border (<see cref="ImageType.Sliced"/>), or partly filled
/// (<see cref="ImageType.Filled"/>). Without a sprite it is a plain coloured rectangle.
/// </summary>
public class Image : Graphic
{
    /// <summary>Fill origins: horizontal fills start left (0) or right (1); vertical ones bottom (0) or top (1);
    /// radial ones bottom (0), right (1), top (2) or left (3).</summary>
    public const int OriginLeft = 0, OriginRight = 1, OriginBottom = 0, OriginTop = 1;
    public const int Origin360Bottom = 0, Origin360Right = 1, Origin360Top = 2, Origin360Left = 3;

    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private float fillAmount = 1f;
    private FillMethod fillMethod = FillMethod.Horizontal;
    private int fillOrigin;
    private bool fillClockwise = true;
    private bool preserveAspect;

    public Sprite? Sprite { get => sprite; set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetDirty(); } } }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (state transitions swap sprites through it).</summary>
    public Sprite? OverrideSprite { get => overrideSprite; set { if (!ReferenceEquals(overrideSprite, value)) { overrideSprite = value; SetDirty(); } } }

    /// <summary>The sprite drawn: <see cref="OverrideSprite"/> when set, else <see cref="Sprite"/>.</summary>
    public Sprite? ActiveSprite => overrideSprite ?? sprite;

    public ImageType Type { get => type; set { if (type != value) { type = value; SetDirty(); } } }

    /// <summary>Share of a filled image that is drawn, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var v = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
            if (v != fillAmount) { fillAmount = v; SetDirty(); }
        }
    }

    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; SetDirty(); } } }

    /// <summary>Where the fill starts (see the Origin constants).</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; SetDirty(); } } }

    /// <summary>Direction of a radial fill as the viewer sees it.</summary>
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetDirty(); } } }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images), centred.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetDirty(); } } }

    /// <summary>
    /// Alpha below which a pixel does not count as a hit (0: every point of the rectangle counts; above
    /// 1: nothing is hit). Needs the sprite's pixels on the CPU side; without them the image counts as opaque.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>The sprite's pixel size (canvas units are pixels); 0 without a sprite.</summary>
    public float PreferredWidth => ActiveSprite?.PixelSize.X ?? 0f;
    public float PreferredHeight => ActiveSprite?.PixelSize.Y ?? 0f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, s.PixelSize.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, s.PixelSize.Y);
    }

    /// <summary>The part of the rectangle the sprite covers: the whole rectangle, or with
    /// <see cref="PreserveAspect"/> the centred largest part with the sprite's proportions.</summary>
    public Rect GetDrawRect() => DrawRect(RectTransform.Rect);

    private Rect DrawRect(Rect rect)
    {
        var s = ActiveSprite;
        if (!preserveAspect || type == ImageType.Sliced || s is null) return rect;
        var size = s.PixelSize;
        if (size.X <= 0f || size.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f) return rect;
        var spriteRatio = size.X / size.Y;
        var rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }

    protected override bool IsRaycastLocationValid(Vector2 localPoint, Rect rect)
    {
        var threshold = AlphaHitTestMinimumThreshold;
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        var s = ActiveSprite;
        if (s is null || !s.HasPixels) return true;
        var draw = DrawRect(rect);
        if (!draw.Contains(localPoint) || draw.Width <= 0f || draw.Height <= 0f) return false;
        float u, v;
        if (type == ImageType.Sliced)
        {
            var b = SlicedBorders(s, draw);
            u = SlicedCoordinate(localPoint.X - draw.X, draw.Width, b.X, b.Z, s.Border.X, s.Border.Z, s.PixelSize.X);
            v = SlicedCoordinate(localPoint.Y - draw.Y, draw.Height, b.Y, b.W, s.Border.Y, s.Border.W, s.PixelSize.Y);
        }
        else
        {
            u = (localPoint.X - draw.X) / draw.Width;
            v = (localPoint.Y - draw.Y) / draw.Height;
        }
        return s.GetAlpha(u, v) >= threshold;
    }

    // Borders in canvas units, shrunk in proportion when the rectangle is smaller than both together.
    private static Vector4 SlicedBorders(Sprite s, Rect rect)
    {
        var b = s.Border;
        var sx = b.X + b.Z > rect.Width && b.X + b.Z > 0f ? rect.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > rect.Height && b.Y + b.W > 0f ? rect.Height / (b.Y + b.W) : 1f;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    // Maps a distance across the drawn rectangle to a fraction of the sprite: the borders 1:1, the middle stretched.
    private static float SlicedCoordinate(float x, float size, float lo, float hi, float loPx, float hiPx, float spritePx)
    {
        if (spritePx <= 0f) return size > 0f ? x / size : 0f;
        float px;
        if (x < lo) px = lo > 0f ? x / lo * loPx : 0f;
        else if (x > size - hi) px = spritePx - (hi > 0f ? (size - x) / hi * hiPx : 0f);
        else
        {
            var middle = size - lo - hi;
            px = loPx + (middle > 0f ? (x - lo) / middle : 0f) * (spritePx - loPx - hiPx);
        }
        return px / spritePx;
    }

    /// <summary>Triangles of the image in its own space, with the sprite's texture coordinates.</summary>
    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var rect = RectTransform.Rect;
        var color = DrawColor;
        var s = ActiveSprite;
        switch (type)
        {
            case ImageType.Sliced when s is not null && s.Border != Vector4.Zero:
                AddSliced(mesh, s, rect, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, s, DrawRect(rect), color);
                break;
            default:
                mesh.AddQuad(DrawRect(rect), UvRect(s, 0f, 0f, 1f, 1f), color);
                break;
        }
    }

    private static Rect UvRect(Sprite? s, float u0, float v0, float u1, float v1)
    {
        if (s is null) return Rect.MinMax(u0, v0, u1, v1);
        var a = s.TextureUv(u0, v0);
        var b = s.TextureUv(u1, v1);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    private static void AddSliced(UiMesh mesh, Sprite s, Rect rect, Color color)
    {
        var b = SlicedBorders(s, rect);
        var px = s.PixelSize;
        Span<float> xs = [rect.XMin, rect.XMin + b.X, rect.XMax - b.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y, rect.YMax - b.W, rect.YMax];
        Span<float> us = [0f, px.X > 0 ? s.Border.X / px.X : 0f, px.X > 0 ? 1f - s.Border.Z / px.X : 1f, 1f];
        Span<float> vs = [0f, px.Y > 0 ? s.Border.Y / px.Y : 0f, px.Y > 0 ? 1f - s.Border.W / px.Y : 1f, 1f];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                mesh.AddQuad(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), UvRect(s, us[i], vs[j], us[i + 1], vs[j + 1]), color);
            }
    }

    private void AddFilled(UiMesh mesh, Sprite? s, Rect rect, Color color)
    {
        var amount = fillAmount;
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var from = fillOrigin == OriginRight ? 1f - amount : 0f;
                var to = fillOrigin == OriginRight ? 1f : amount;
                mesh.AddQuad(Rect.MinMax(rect.X + rect.Width * from, rect.YMin, rect.X + rect.Width * to, rect.YMax), UvRect(s, from, 0f, to, 1f), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var from = fillOrigin == OriginTop ? 1f - amount : 0f;
                var to = fillOrigin == OriginTop ? 1f : amount;
                mesh.AddQuad(Rect.MinMax(rect.XMin, rect.Y + rect.Height * from, rect.XMax, rect.Y + rect.Height * to), UvRect(s, 0f, from, 1f, to), color);
                break;
            }
            default:
                AddRadial(mesh, s, rect, color, amount);
                break;
        }
    }

    // A fan from the centre. Angles are measured in the rectangle's normalised square, so a quarter
    // of the fill covers a quarter of the rectangle whatever its proportions.
    private void AddRadial(UiMesh mesh, Sprite? s, Rect rect, Color color, float amount)
    {
        var start = (fillOrigin & 3) switch { Origin360Right => 0f, Origin360Top => 90f, Origin360Left => 180f, _ => 270f };
        var sweep = amount * 360f * (fillClockwise ? -1f : 1f);
        var centre = AddRadialVertex(mesh, s, rect, color, Vector2.Zero);
        var previous = AddRadialVertex(mesh, s, rect, color, SquareBoundary(start));
        // Corners lie at 45 + 90k degrees; visit those strictly inside the sweep.
        var dir = MathF.Sign(sweep);
        var end = start + sweep;
        var corner = dir < 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        if (corner == start) corner += dir * 90f;
        while (dir < 0 ? corner > end : corner < end)
        {
            var v = AddRadialVertex(mesh, s, rect, color, SquareBoundary(corner));
            mesh.AddTriangleFacing(centre, previous, v);
            previous = v;
            corner += dir * 90f;
        }
        var last = AddRadialVertex(mesh, s, rect, color, SquareBoundary(end));
        mesh.AddTriangleFacing(centre, previous, last);
    }

    private static Vector2 SquareBoundary(float degrees)
    {
        var r = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    private static int AddRadialVertex(UiMesh mesh, Sprite? s, Rect rect, Color color, Vector2 square)
    {
        var n = (square + Vector2.One) * 0.5f;
        var uv = s is null ? n : s.TextureUv(n.X, n.Y);
        return mesh.AddVertex(rect.PointAt(n), uv, color);
    }
}
