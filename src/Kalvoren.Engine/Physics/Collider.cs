using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>What a physics cast hit.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    /// <summary>Distance from the ray origin along the ray (for a sphere cast, how far the sphere travelled).</summary>
    public float Distance;
    /// <summary>The touched point on the collider's surface (the ray origin for a sphere cast that starts overlapping).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at <see cref="Point"/> (minus the ray direction for a sphere cast that starts overlapping).</summary>
    public Vector3 Normal;

    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"RaycastHit({Collider?.Node.Name ?? "none"}, {Distance})";
}

/// <summary>
/// A shape that physics casts can hit. Only enabled colliders on active nodes take part; the layer
/// is the node's. Geometry follows the node's transform (position, rotation and scale) and is
/// re-derived only when the transform or the shape changed.
/// <para>Starting inside: a ray that starts inside a collider does not hit it; a sphere cast that
/// starts overlapping a collider hits it at distance 0, with the ray origin as point and minus the
/// ray direction as normal.</para>
/// </summary>
public abstract class Collider : Component, IRegistryMember
{
    internal sealed class Set
    {
        public readonly Registry<Collider> Active = new();
    }

    private Transform? cachedTransform;
    private int cachedTransformVersion = -1;
    private int shapeVersion;
    private int cachedShapeVersion = -1;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    // Only the engine's shapes derive from this class.
    private protected Collider() { }

    /// <summary>A trigger is hit only while <see cref="Physics.QueriesHitTriggers"/> is true.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => Node.Layer;

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureGeometry();
            return WorldAabb;
        }
    }

    protected internal sealed override void OnEnable() => WorldLocal<Set>.For(Node.World).Active.Add(this);

    protected internal sealed override void OnDisable() => WorldLocal<Set>.For(Node.World).Active.Remove(this);

    /// <summary>Casts a ray against this collider alone (whatever its layer and state).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Physics.ValidCast(ray, maxDistance)) return false;
        EnsureGeometry();
        if (!CastRay(ray.Origin, ray.Direction, maxDistance, out hit)) return false;
        hit.Collider = this;
        return true;
    }

    internal Bounds WorldAabb;

    internal void ShapeChanged() => shapeVersion++;

    internal void EnsureGeometry()
    {
        var t = Transform;
        if (ReferenceEquals(t, cachedTransform) && t.Version == cachedTransformVersion && shapeVersion == cachedShapeVersion) return;
        cachedTransform = t;
        cachedTransformVersion = t.Version;
        cachedShapeVersion = shapeVersion;
        Rebuild(t.LocalToWorldMatrix);
    }

    private protected abstract void Rebuild(Matrix4x4 localToWorld);

    /// <summary>Ray against the shape; the hit's collider is left for the caller.</summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit);

    /// <summary>Swept sphere against the shape; the hit's collider is left for the caller.</summary>
    internal abstract bool CastSphere(Vector3 origin, Vector3 dir, float radius, float maxDistance, out RaycastHit hit);

    private protected static RaycastHit Overlapping(Vector3 origin, Vector3 dir) =>
        new() { Distance = 0f, Point = origin, Normal = -dir };

    /// <summary>Entry distance of a ray into a sphere; false when it misses or starts inside.</summary>
    private protected static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        var b = Vector3.Dot(m, dir);
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0f) return false;          // inside
        if (b > 0f) return false;          // outside and moving away
        var disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the node's local space, turned
/// and scaled with the node.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    // World box: centre, unit axes and half sizes along them.
    private Vector3 c, u0, u1, u2, h;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>Full size in local units (negative values count as positive).</summary>
    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); ShapeChanged(); }
    }

    private protected override void Rebuild(Matrix4x4 m)
    {
        c = Vector3.Transform(center, m);
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        h = new Vector3(r0.Length() * size.X, r1.Length() * size.Y, r2.Length() * size.Z) * 0.5f;
        // Rows of a sheared matrix are not perpendicular; the box keeps its first axis and is
        // squared up from there.
        Basis(r0, r1, r2, out u0, out u1, out u2);
        var ext = Vector3.Abs(u0) * h.X + Vector3.Abs(u1) * h.Y + Vector3.Abs(u2) * h.Z;
        WorldAabb = new Bounds { Center = c, Extents = ext };
    }

    private static void Basis(Vector3 r0, Vector3 r1, Vector3 r2, out Vector3 a, out Vector3 b, out Vector3 cAxis)
    {
        const float eps = 1e-12f;
        var l0 = r0.LengthSquared();
        var l1 = r1.LengthSquared();
        var l2 = r2.LengthSquared();
        a = l0 > eps ? r0 / MathF.Sqrt(l0) : Vector3.Zero;
        var bb = r1 - Vector3.Dot(r1, a) * a;
        b = l1 > eps && bb.LengthSquared() > eps ? Vector3.Normalize(bb) : Vector3.Zero;
        if (a == Vector3.Zero && b == Vector3.Zero)
        {
            // At most the third axis has a size: any frame around it will do.
            cAxis = l2 > eps ? r2 / MathF.Sqrt(l2) : Vector3.UnitZ;
            a = Perpendicular(cAxis);
            b = Vector3.Cross(cAxis, a);
            return;
        }
        if (a == Vector3.Zero)
        {
            var cc = r2 - Vector3.Dot(r2, b) * b;
            cAxis = l2 > eps && cc.LengthSquared() > eps ? Vector3.Normalize(cc) : Perpendicular(b);
            a = Vector3.Cross(b, cAxis);
            return;
        }
        if (b == Vector3.Zero)
        {
            var cc = r2 - Vector3.Dot(r2, a) * a;
            cAxis = l2 > eps && cc.LengthSquared() > eps ? Vector3.Normalize(cc) : Perpendicular(a);
            b = Vector3.Cross(cAxis, a);
            return;
        }
        cAxis = Vector3.Cross(a, b);
        if (Vector3.Dot(cAxis, r2) < 0f) cAxis = -cAxis;
    }

    private static Vector3 Perpendicular(Vector3 v) =>
        Vector3.Normalize(MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY));

    internal override bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var d = origin - c;
        var o = new Vector3(Vector3.Dot(d, u0), Vector3.Dot(d, u1), Vector3.Dot(d, u2));
        var v = new Vector3(Vector3.Dot(dir, u0), Vector3.Dot(dir, u1), Vector3.Dot(dir, u2));
        if (!Slab(o, v, h, out var tNear, out _, out var axis, out var sign)) return false;
        if (tNear < 0f || tNear > maxDistance) return false; // starts inside, or too far
        hit.Distance = tNear;
        hit.Point = origin + dir * tNear;
        hit.Normal = Axis(axis) * sign;
        return true;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 dir, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var d = origin - c;
        var o = new Vector3(Vector3.Dot(d, u0), Vector3.Dot(d, u1), Vector3.Dot(d, u2));
        var v = new Vector3(Vector3.Dot(dir, u0), Vector3.Dot(dir, u1), Vector3.Dot(dir, u2));

        var q = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(o, q) < radius * radius || o == q)
        {
            hit = Overlapping(origin, dir);
            return true;
        }

        // Cheap rejection by the box grown by the radius, which holds the rounded box.
        var grown = h + new Vector3(radius);
        if (!Slab(o, v, grown, out var tNear, out _, out _, out _)) return false;
        if (tNear > maxDistance) return false;

        // The sphere's centre meets the rounded box (the box swept by the sphere): three slabs
        // grown on one axis each, twelve edge cylinders and eight corner spheres.
        var best = float.PositiveInfinity;
        for (var k = 0; k < 3; k++)
        {
            var hk = h;
            SetAxis(ref hk, k, Get(h, k) + radius);
            if (Slab(o, v, hk, out var t, out _, out _, out _) && t >= 0f && t < best) best = t;
        }
        if (radius > 0f)
        {
            for (var k = 0; k < 3; k++)
            {
                int i = (k + 1) % 3, j = (k + 2) % 3;
                float hi = Get(h, i), hj = Get(h, j), hk = Get(h, k);
                float oi = Get(o, i), oj = Get(o, j), ok = Get(o, k);
                float vi = Get(v, i), vj = Get(v, j), vk = Get(v, k);
                var a = vi * vi + vj * vj;
                if (a < 1e-12f) continue; // parallel to these edges: the corners and slabs cover it
                for (var s = 0; s < 4; s++)
                {
                    var ei = (s & 1) == 0 ? -hi : hi;
                    var ej = (s & 2) == 0 ? -hj : hj;
                    float mi = oi - ei, mj = oj - ej;
                    var b = mi * vi + mj * vj;
                    var cc = mi * mi + mj * mj - radius * radius;
                    var disc = b * b - a * cc;
                    if (disc < 0f) continue;
                    var t = (-b - MathF.Sqrt(disc)) / a;
                    if (t < 0f || t >= best) continue;
                    var along = ok + vk * t;
                    if (along < -hk || along > hk) continue;
                    best = t;
                }
            }
            for (var s = 0; s < 8; s++)
            {
                var corner = new Vector3((s & 1) == 0 ? -h.X : h.X, (s & 2) == 0 ? -h.Y : h.Y, (s & 4) == 0 ? -h.Z : h.Z);
                if (RaySphere(o, v, corner, radius, out var t) && t < best) best = t;
            }
        }
        if (best > maxDistance) return false;

        var centre = o + v * best;
        var contact = Vector3.Clamp(centre, -h, h);
        var n = centre - contact;
        var len = n.Length();
        n = len > 1e-9f ? n / len : -v;
        hit.Distance = best;
        hit.Point = c + u0 * contact.X + u1 * contact.Y + u2 * contact.Z;
        hit.Normal = Vector3.Normalize(u0 * n.X + u1 * n.Y + u2 * n.Z);
        return true;
    }

    // Ray against an origin-centred box in box space: entry and exit distances, the entry axis and
    // the side (−1 or +1) of the entry face.
    private static bool Slab(Vector3 o, Vector3 v, Vector3 half, out float tNear, out float tFar, out int axis, out float sign)
    {
        tNear = float.NegativeInfinity;
        tFar = float.PositiveInfinity;
        axis = 0;
        sign = 1f;
        for (var k = 0; k < 3; k++)
        {
            var ok = Get(o, k);
            var vk = Get(v, k);
            var hk = Get(half, k);
            if (MathF.Abs(vk) < 1e-12f)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            var inv = 1f / vk;
            var t1 = (-hk - ok) * inv;
            var t2 = (hk - ok) * inv;
            var s = -1f; // entering through the −h face when moving up the axis
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = k; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0f) return false;
        }
        return true;
    }

    private Vector3 Axis(int k) => k == 0 ? u0 : k == 1 ? u1 : u2;

    private static float Get(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    private static void SetAxis(ref Vector3 v, int k, float value)
    {
        if (k == 0) v.X = value;
        else if (k == 1) v.Y = value;
        else v.Z = value;
    }
}

/// <summary>A sphere: <see cref="Center"/> in local space; <see cref="Radius"/> scaled by the
/// largest scale of the node's axes.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private Vector3 c;
    private float r;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); ShapeChanged(); }
    }

    /// <summary>World centre and radius.</summary>
    public Vector3 WorldCenter { get { EnsureGeometry(); return c; } }
    public float WorldRadius { get { EnsureGeometry(); return r; } }

    private protected override void Rebuild(Matrix4x4 m)
    {
        c = Vector3.Transform(center, m);
        var s0 = new Vector3(m.M11, m.M12, m.M13).Length();
        var s1 = new Vector3(m.M21, m.M22, m.M23).Length();
        var s2 = new Vector3(m.M31, m.M32, m.M33).Length();
        r = radius * MathF.Max(s0, MathF.Max(s1, s2));
        WorldAabb = new Bounds(c, new Vector3(r * 2f));
    }

    internal override bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RaySphere(origin, dir, c, r, out var t) || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = origin + dir * t;
        var n = hit.Point - c;
        hit.Normal = n.LengthSquared() > 1e-18f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 dir, float radiusOfCast, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var grown = r + radiusOfCast;
        if (Vector3.DistanceSquared(origin, c) < grown * grown)
        {
            hit = Overlapping(origin, dir);
            return true;
        }
        if (!RaySphere(origin, dir, c, grown, out var t) || t > maxDistance) return false;
        var centre = origin + dir * t;
        var n = centre - c;
        n = n.LengthSquared() > 1e-18f ? Vector3.Normalize(n) : -dir;
        hit.Distance = t;
        hit.Normal = n;
        hit.Point = c + n * r;
        return true;
    }
}
