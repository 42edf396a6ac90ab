using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Ray and sphere casts against the colliders of the current world (enabled colliders on active
/// nodes, brute force). The non-allocating casts write into the caller's buffer and return the
/// number of hits, in no particular order; when there are more hits than the buffer holds, the
/// buffer keeps the nearest ones. Casts allocate nothing.
/// <para>A ray starting inside a collider does not hit it; a sphere cast starting overlapping a
/// collider hits it at distance 0 (point = ray origin, normal = minus the ray direction).</para>
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast": the mask used when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycastLayer;

    static Physics() => StaticState.Register(() => QueriesHitTriggers = true);

    /// <summary>Whether casts hit trigger colliders (true by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of colliders that casts consider in the current world.</summary>
    public static int ActiveColliderCount => WorldLocal<Collider.Set>.Current?.Active.Count ?? 0;

    /// <summary>The nearest hit along the ray, within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var found = false;
        if (!ValidCast(ray, maxDistance)) return false;
        var set = WorldLocal<Collider.Set>.Current;
        if (set == null) return false;
        var list = set.Active;
        for (var i = 0; i < list.Count; i++)
        {
            var col = list[i];
            if (!Considered(col, layerMask)) continue;
            col.EnsureGeometry();
            if (!col.CastRay(ray.Origin, ray.Direction, maxDistance, out var hit)) continue;
            if (found && hit.Distance >= hitInfo.Distance) continue;
            hit.Collider = col;
            hitInfo = hit;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit of a sphere moved along the ray.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var found = false;
        if (!ValidCast(ray, maxDistance)) return false;
        var set = WorldLocal<Collider.Set>.Current;
        if (set == null) return false;
        var r = Radius(radius);
        var list = set.Active;
        for (var i = 0; i < list.Count; i++)
        {
            var col = list[i];
            if (!Considered(col, layerMask)) continue;
            col.EnsureGeometry();
            if (!col.CastSphere(ray.Origin, ray.Direction, r, maxDistance, out var hit)) continue;
            if (found && hit.Distance >= hitInfo.Distance) continue;
            hit.Collider = col;
            hitInfo = hit;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along the ray into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !ValidCast(ray, maxDistance)) return 0;
        var set = WorldLocal<Collider.Set>.Current;
        if (set == null) return 0;
        var collector = new Collector(results);
        var list = set.Active;
        for (var i = 0; i < list.Count; i++)
        {
            var col = list[i];
            if (!Considered(col, layerMask)) continue;
            col.EnsureGeometry();
            if (!col.CastRay(ray.Origin, ray.Direction, maxDistance, out var hit)) continue;
            hit.Collider = col;
            collector.Add(hit);
        }
        return collector.Count;
    }

    /// <summary>
    /// Every collider touched by a sphere of <paramref name="radius"/> moved along the ray, into
    /// <paramref name="results"/>; returns how many were written. A radius of 0 sweeps a point
    /// (a ray cast, except that a start inside a collider counts as a hit at distance 0).
    /// </summary>
    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !ValidCast(ray, maxDistance)) return 0;
        var set = WorldLocal<Collider.Set>.Current;
        if (set == null) return 0;
        var r = Radius(radius);
        var collector = new Collector(results);
        var list = set.Active;
        for (var i = 0; i < list.Count; i++)
        {
            var col = list[i];
            if (!Considered(col, layerMask)) continue;
            col.EnsureGeometry();
            if (!col.CastSphere(ray.Origin, ray.Direction, r, maxDistance, out var hit)) continue;
            hit.Collider = col;
            collector.Add(hit);
        }
        return collector.Count;
    }

    internal static bool ValidCast(Ray ray, float maxDistance) =>
        maxDistance >= 0f // also false for NaN
        && float.IsFinite(ray.Origin.X) && float.IsFinite(ray.Origin.Y) && float.IsFinite(ray.Origin.Z)
        && float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Direction.Y) && float.IsFinite(ray.Direction.Z);

    private static float Radius(float radius) => float.IsFinite(radius) ? MathF.Abs(radius) : 0f;

    private static bool Considered(Collider col, int layerMask)
    {
        if (!col.IsAlive) return false;
        var layer = col.Node.Layer;
        if ((uint)layer >= 32u || (layerMask & (1 << layer)) == 0) return false;
        return !col.IsTrigger || QueriesHitTriggers;
    }

    // Fills a caller's buffer; once it is full, a nearer hit takes the place of the farthest.
    private ref struct Collector(RaycastHit[] buffer)
    {
        private readonly RaycastHit[] buffer = buffer;
        private int farthest = -1;

        public int Count { get; private set; }

        public void Add(in RaycastHit hit)
        {
            if (Count < buffer.Length)
            {
                buffer[Count++] = hit;
                return;
            }
            if (farthest < 0) farthest = Farthest();
            if (hit.Distance >= buffer[farthest].Distance) return;
            buffer[farthest] = hit;
            farthest = Farthest();
        }

        private readonly int Farthest()
        {
            var f = 0;
            for (var i = 1; i < Count; i++)
                if (buffer[i].Distance > buffer[f].Distance) f = i;
            return f;
        }
    }
}

/// <summary>What a 2D cast hit. No 2D collider type exists, so every cast reports no hit.</summary>
public struct RaycastHit2D
{
    /// <summary>The 2D collider hit; always none.</summary>
    public Component? Collider;
    /// <summary>Fraction of the cast distance at which the hit lies.</summary>
    public float Fraction;
    public float Distance;
    public Vector2 Point;
    public Vector2 Normal;

    public readonly bool IsHit => Collider != null;
}

/// <summary>
/// 2D physics, kept only so that the raycasters' 2D and "all" blocking modes have something to
/// ask: every cast answers no hit. No 2D collider type exists on purpose: the experience is all
/// in 3D (world-space canvases, the map's country and flag colliders), nothing in it lies in a 2D
/// plane that could stand in front of a canvas, and the scenes block canvases only with 3D
/// colliders (the canvas raycasters keep their 3D default, the screen raycaster blocks nothing;
/// a scene test holds them to that). A 2D blocking mode therefore blocks nothing.
/// </summary>
public static class Physics2D
{
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) => default;
}
