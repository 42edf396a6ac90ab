using System.Numerics;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// The six planes of what one view sees, taken from its view-projection matrix (System.Numerics
/// row-vector form, OpenGL clip depth −1 … 1). A box is outside only when all its corners lie
/// beyond one plane: a box across an edge or a corner counts as seen, so nothing seen is dropped
/// (a few boxes just outside a corner are kept, which costs a draw, not the picture).
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 m)
    {
        // clip = (x, y, z, 1) · M; a point is inside where −w ≤ x, y, z ≤ w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    /// <summary>Whether any part of the world-space box may be seen.</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Reaches(left, min, max) && Reaches(right, min, max) && Reaches(bottom, min, max)
        && Reaches(top, min, max) && Reaches(near, min, max) && Reaches(far, min, max);

    /// <summary>Whether a local box placed by <paramref name="toWorld"/> may be seen (tested by the box around it in world space).</summary>
    public bool Intersects(in Engine.Bounds local, in Matrix4x4 toWorld)
    {
        WorldBox(local.Center, local.Extents, toWorld, out var min, out var max);
        return Intersects(min, max);
    }

    /// <summary>The world-space box around a placed local box.</summary>
    public static void WorldBox(Vector3 centre, Vector3 extents, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(centre, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        min = c - e;
        max = c + e;
    }

    // The box's corner furthest along the plane's normal is on the inner side.
    private static bool Reaches(in Vector4 plane, Vector3 min, Vector3 max)
    {
        var x = plane.X >= 0 ? max.X : min.X;
        var y = plane.Y >= 0 ? max.Y : min.Y;
        var z = plane.Z >= 0 ? max.Z : min.Z;
        return plane.X * x + plane.Y * y + plane.Z * z + plane.W >= 0;
    }
}
