using System.Numerics;

namespace Kalvoren.ContentGen.Imaging;

/// <summary>Signed distance of a point to a shape's edge: negative inside, positive outside,
/// in the units of the drawing (not pixels).</summary>
public delegate float Sdf(Vector2 p);

/// <summary>Signed-distance shapes and their combinations. Angles are in degrees with image
/// axes (y down): 0° points right, 90° down, so angles grow clockwise on screen.</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => Circle(new Vector2(cx, cy), r);

    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse; the distance is an estimate that is exact on the axes and good
    /// enough near the edge for anti-aliasing.</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry)
    {
        var c = new Vector2(cx, cy);
        var r = new Vector2(rx, ry);
        return p =>
        {
            var q = p - c;
            var k1 = (q / r).Length();
            var k2 = (q / (r * r)).Length();
            return k2 < 1e-6f ? -MathF.Min(rx, ry) : k1 * (k1 - 1f) / k2;
        };
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>.</summary>
    public static Sdf RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var half = new Vector2((x1 - x0) / 2, (y1 - y0) / 2);
        var r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        };
    }

    public static Sdf Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0f);

    /// <summary>A stroke from a to b with round ends.</summary>
    public static Sdf Line(Vector2 a, Vector2 b, float width) => p => SegmentDistance(p, a, b) - width / 2;

    public static Sdf Line(float ax, float ay, float bx, float by, float width) =>
        Line(new Vector2(ax, ay), new Vector2(bx, by), width);

    /// <summary>A stroke through the points with round joins and ends.</summary>
    public static Sdf Polyline(float width, bool closed, params Vector2[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a polyline needs two points", nameof(points));
        return p =>
        {
            var d = float.MaxValue;
            var n = closed ? points.Length : points.Length - 1;
            for (var i = 0; i < n; i++)
                d = MathF.Min(d, SegmentDistance(p, points[i], points[(i + 1) % points.Length]));
            return d - width / 2;
        };
    }

    /// <summary>A filled polygon (even-odd), exact distance.</summary>
    public static Sdf Polygon(params Vector2[] v)
    {
        if (v.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(v));
        return p =>
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };
    }

    public static Sdf Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    /// <summary>A ring of radius r (to the middle of the stroke) and the given stroke width.</summary>
    public static Sdf Ring(float cx, float cy, float r, float width)
    {
        var c = new Vector2(cx, cy);
        return p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;
    }

    /// <summary>Part of a ring from <paramref name="fromDeg"/> clockwise to <paramref name="toDeg"/>, with round ends.</summary>
    public static Sdf Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg)
    {
        var c = new Vector2(cx, cy);
        var span = Mod(toDeg - fromDeg, 360f);
        if (span == 0f) span = 360f;
        var a = c + r * Dir(fromDeg);
        var b = c + r * Dir(fromDeg + span);
        return p =>
        {
            var q = p - c;
            var angle = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
            if (Mod(angle - fromDeg, 360f) <= span) return MathF.Abs(q.Length() - r) - width / 2;
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - width / 2;
        };
    }

    /// <summary>A pie slice from <paramref name="fromDeg"/> clockwise to <paramref name="toDeg"/>.</summary>
    public static Sdf Pie(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        var c = new Vector2(cx, cy);
        var span = Mod(toDeg - fromDeg, 360f);
        // The wedge is the part of the plane between the two edge rays; half-planes suffice
        // for spans up to 180°.
        var n1 = Dir(fromDeg - 90f);
        var n2 = Dir(fromDeg + span + 90f);
        var edgeA = c + r * Dir(fromDeg);
        var edgeB = c + r * Dir(fromDeg + span);
        var wedge = span <= 180f
            ? (Sdf)(p => MathF.Max(Vector2.Dot(p - c, n1), Vector2.Dot(p - c, n2)))
            : p => MathF.Min(Vector2.Dot(p - c, n1), Vector2.Dot(p - c, n2));
        var disc = Circle(c, r);
        return p =>
        {
            var inside = MathF.Max(disc(p), wedge(p));
            if (inside <= 0) return inside;
            // Outside: nearest of the arc or the two radii.
            var q = p - c;
            var angle = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
            var toArc = Mod(angle - fromDeg, 360f) <= span ? MathF.Abs(q.Length() - r) : float.MaxValue;
            var toEdges = MathF.Min(SegmentDistance(p, c, edgeA), SegmentDistance(p, c, edgeB));
            return MathF.Min(toArc, toEdges);
        };
    }

    /// <summary>A five-pointed star, point up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx, cy) + r * Dir(rotationDeg + i * 180f / points);
        }
        return Polygon(v);
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(params Sdf[] shapes) => p =>
    {
        var d = float.MinValue;
        foreach (var s in shapes) d = MathF.Max(d, s(p));
        return d;
    };

    public static Sdf Subtract(this Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    /// <summary>Grows (positive) or shrinks the shape; growing also rounds its corners.</summary>
    public static Sdf Grow(this Sdf a, float amount) => p => a(p) - amount;

    /// <summary>The outline of a shape as a stroke of the given width centred on its edge.</summary>
    public static Sdf Outline(this Sdf a, float width) => p => MathF.Abs(a(p)) - width / 2;

    /// <summary>Union with a soft blend of radius k, for organic forms such as hair.</summary>
    public static Sdf SmoothUnion(float k, params Sdf[] shapes) => p =>
    {
        var d = shapes[0](p);
        for (var i = 1; i < shapes.Length; i++)
        {
            var e = shapes[i](p);
            var h = Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
            d = e + (d - e) * h - k * h * (1 - h);
        }
        return d;
    };

    public static Sdf Translate(this Sdf a, float dx, float dy) => p => a(p - new Vector2(dx, dy));

    public static Sdf Rotate(this Sdf a, float cx, float cy, float deg)
    {
        var pivot = new Vector2(cx, cy);
        var rad = -deg * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        return p =>
        {
            var q = p - pivot;
            return a(pivot + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos));
        };
    }

    public static Vector2 Dir(float deg)
    {
        var (sin, cos) = MathF.SinCos(deg * MathF.PI / 180f);
        return new Vector2(cos, sin);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var len = Vector2.Dot(ba, ba);
        var h = len > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }

    private static float Mod(float x, float m)
    {
        var r = x % m;
        return r < 0 ? r + m : r;
    }
}
