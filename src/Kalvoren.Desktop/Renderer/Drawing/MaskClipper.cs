using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Cuts UI triangles to a <see cref="RectMask"/>'s rectangle, measured in the mask's own plane,
/// so a scroll view shows only what lies inside its viewport whatever way the panel is turned.
/// Triangles wholly inside pass unchanged; wholly outside are dropped; the rest are clipped
/// (positions, texture coordinates and colours interpolated) and drawn as fans.
/// </summary>
internal sealed class MaskClipper
{
    private struct ClipVertex
    {
        public Vector3 World;
        public Vector2 Local;
        public Vector2 Uv;
        public Vector4 Color;
    }

    private Matrix4x4 worldToMask;
    private Rect rect;
    private readonly ClipVertex[] a = new ClipVertex[12];
    private readonly ClipVertex[] b = new ClipVertex[12];

    public bool Active { get; private set; }

    /// <summary>Where the clipped triangles go.</summary>
    public UiRuns? Sink { get; set; }

    public void Set(RectMask? mask)
    {
        Active = mask != null && Matrix4x4.Invert(mask.RectTransform.LocalToWorldMatrix, out worldToMask);
        if (Active) rect = mask!.RectTransform.Rect;
    }

    /// <summary>Emits one triangle to the <see cref="Sink"/>.</summary>
    public void Triangle(Vector3 p0, Vector2 uv0, Vector4 c0, Vector3 p1, Vector2 uv1, Vector4 c1, Vector3 p2, Vector2 uv2, Vector4 c2)
    {
        var count = 3;
        a[0] = Make(p0, uv0, c0);
        a[1] = Make(p1, uv1, c1);
        a[2] = Make(p2, uv2, c2);
        if (!AllInside(a, count))
        {
            count = Clip(a, count, b, 0, rect.XMin, +1);
            count = Clip(b, count, a, 0, rect.XMax, -1);
            count = Clip(a, count, b, 1, rect.YMin, +1);
            count = Clip(b, count, a, 1, rect.YMax, -1);
        }
        for (var i = 1; i + 1 < count; i++)
        {
            Emit(a[0]);
            Emit(a[i]);
            Emit(a[i + 1]);
        }
    }

    private ClipVertex Make(Vector3 world, Vector2 uv, Vector4 color)
    {
        var local = Vector3.Transform(world, worldToMask);
        return new ClipVertex { World = world, Local = new Vector2(local.X, local.Y), Uv = uv, Color = color };
    }

    private bool AllInside(ClipVertex[] v, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var p = v[i].Local;
            if (p.X < rect.XMin || p.X > rect.XMax || p.Y < rect.YMin || p.Y > rect.YMax) return false;
        }
        return true;
    }

    // One Sutherland–Hodgman step against the line axis = bound, keeping the side sign points to.
    private static int Clip(ClipVertex[] input, int n, ClipVertex[] output, int axis, float bound, int sign)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % n];
            var dp = sign * ((axis == 0 ? p.Local.X : p.Local.Y) - bound);
            var dq = sign * ((axis == 0 ? q.Local.X : q.Local.Y) - bound);
            if (dp >= 0) output[count++] = p;
            if ((dp >= 0) != (dq >= 0))
            {
                var t = dp / (dp - dq);
                output[count++] = new ClipVertex
                {
                    World = Vector3.Lerp(p.World, q.World, t),
                    Local = Vector2.Lerp(p.Local, q.Local, t),
                    Uv = Vector2.Lerp(p.Uv, q.Uv, t),
                    Color = Vector4.Lerp(p.Color, q.Color, t),
                };
            }
        }
        return count;
    }

    private void Emit(in ClipVertex v) =>
        Sink!.Vertex(v.World, v.Uv.X, v.Uv.Y, new Raylib_cs.Color(ToByte(v.Color.X), ToByte(v.Color.Y), ToByte(v.Color.Z), ToByte(v.Color.W)));

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
