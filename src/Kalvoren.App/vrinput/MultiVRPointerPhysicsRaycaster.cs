using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The pointer raycaster of 3D colliders (typically on the camera): a ray cast, or a sphere cast
/// of the pointer's radius, along each segment into a reused hit buffer. Hits are reported at the
/// point of the ray level with the surface hit, so that a reticle stays centred on the ray.
/// </summary>
public class MultiVRPointerPhysicsRaycaster : MultiVRBasePointerRaycaster
{
    /// <summary>Orders hits nearest first.</summary>
    public sealed class HitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    public const int NO_EVENT_MASK_SET = -1;
    public const int MAX_RAYCAST_HITS_MAX = 512;

    // Authored.
    private LayerMask raycasterEventMask = NO_EVENT_MASK_SET;
    private int maxRaycastHits = 64;

    private RaycastHit[]? hits;
    private readonly HitComparer hitComparer = new();
    // Sorting a span with a kept delegate allocates nothing (sorting with the comparer makes a delegate per call).
    private readonly Comparison<RaycastHit> byDistance;

    public MultiVRPointerPhysicsRaycaster() => byDistance = hitComparer.Compare;

    /// <summary>Layers this raycaster may hit.</summary>
    public LayerMask eventMask
    {
        get => raycasterEventMask;
        set => raycasterEventMask = value;
    }

    /// <summary>Size of the hit buffer, at most <see cref="MAX_RAYCAST_HITS_MAX"/>; a running buffer is replaced at once.</summary>
    public int MaxRaycastHits
    {
        get => maxRaycastHits;
        set
        {
            maxRaycastHits = Math.Min(value, MAX_RAYCAST_HITS_MAX);
            if (hits is not null && hits.Length != maxRaycastHits) hits = new RaycastHit[Math.Max(0, maxRaycastHits)];
        }
    }

    public override Camera? EventCamera => MultiVRPointerInputModule.Pointer.OrNone()?.PointerCamera;

    /// <summary>The layers cast against: the event camera's culling mask and <see cref="eventMask"/>; all without camera.</summary>
    public int finalEventMask => EventCamera is { } camera ? camera.CullingMask & raycasterEventMask : NO_EVENT_MASK_SET;

    protected override void Awake()
    {
        base.Awake();
        hits = new RaycastHit[Math.Max(0, maxRaycastHits)];
    }

    protected override bool PerformRaycast(MultiVRBasePointer.PointerRay pointerRay, float radius, PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var eventCamera = EventCamera;
        if (eventCamera is null) return false;
        // A zero-length segment (an unavailable pointer, or a path that ends at its bend) reaches nothing.
        if (pointerRay.distance <= 0f || pointerRay.ray.Direction == Vector3.Zero) return false;

        var buffer = hits ??= new RaycastHit[Math.Max(0, maxRaycastHits)];
        var ray = pointerRay.ray;
        var mask = finalEventMask;
        var count = radius > 0f
            ? Physics.SphereCastNonAlloc(ray, radius, buffer, pointerRay.distance, mask)
            : Physics.RaycastNonAlloc(ray, buffer, pointerRay.distance, mask);
        if (count == 0) return false;

        if (count == maxRaycastHits)
        {
            var newSize = Math.Min(count * 2, MAX_RAYCAST_HITS_MAX);
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Physics Raycast/Spherecast returned {0} hits, which is the current maximum and means that some hits may have been lost. Setting maxRaycastHits to {1}. Please set maxRaycastHits to a sufficiently high value for your scene.",
                count, newSize));
            // This cast's hits stay in the buffer they were written to; the next cast gets the larger one.
            MaxRaycastHits = newSize;
        }

        buffer.AsSpan(0, count).Sort(byDistance);

        var pointerTransform = MultiVRPointerInputModule.Pointer?.PointerTransform;
        for (var i = 0; i < count; i++)
        {
            var hit = buffer[i];
            var projected = ray.Origin + VectorMath.Project(hit.Point - ray.Origin, ray.Direction);
            if (pointerTransform is not null && Vector3.Distance(pointerTransform.Position, projected) < pointerRay.distanceFromStart) continue;
            var collider = hit.Collider;
            if (collider.IsNone()) continue;
            var screen = eventCamera.WorldToScreenPoint(projected);
            resultAppendList.Add(new RaycastResult
            {
                Node = collider!.Node,
                Module = this,
                Distance = hit.Distance + pointerRay.distanceFromStart,
                WorldPosition = projected,
                WorldNormal = hit.Normal,
                ScreenPosition = new Vector2(screen.X, screen.Y),
                Index = resultAppendList.Count,
                Depth = 0,
                SortingLayer = 0,
                SortingOrder = 0,
            });
        }
        return true;
    }
}
