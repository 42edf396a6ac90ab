using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The pointer raycaster of a world-space canvas: the graphics under the end of the pointer's
/// segment, as its event camera sees them, nearest the viewer first, where the segment meets
/// their plane in front of any blocking physics object. Direct segments are seen by a camera on
/// the active pointer's own node (added, disabled, when the pointer has none), looked up again
/// when another pointer becomes active.
/// </summary>
public class MultiVRPointerGraphicRaycaster : MultiVRBasePointerRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    public const int NO_EVENT_MASK_SET = -1;

    // Authored.
    /// <summary>Skip graphics whose front does not face the event camera.</summary>
    public bool ignoreReversedGraphics = true;
    public BlockingObjects blockingObjects = BlockingObjects.ThreeD;
    public LayerMask blockingMask = NO_EVENT_MASK_SET;

    private Canvas? targetCanvas;
    private readonly List<Graphic> raycastResults = new();
    private readonly List<int> raycastResultDepths = new();
    private Camera? cachedPointerEventCamera;

    /// <summary>The canvas on this node, looked up once.</summary>
    public Canvas? canvas => targetCanvas.Exists() ? targetCanvas : targetCanvas = Node.GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var pointer = MultiVRPointerInputModule.Pointer;
            if (pointer.IsNone()) return null;
            var mode = pointer!.raycastMode == MultiVRBasePointer.RaycastMode.Hybrid ? CurrentRaycastModeForHybrid : pointer.raycastMode;
            return GetCameraForRaycastMode(pointer, mode);
        }
    }

    /// <summary>The camera that sees a segment of the mode: the pointer's camera, or for direct segments one on the pointer itself.</summary>
    public Camera? GetCameraForRaycastMode(MultiVRBasePointer pointer, MultiVRBasePointer.RaycastMode mode)
    {
        if (mode != MultiVRBasePointer.RaycastMode.Direct) return pointer.PointerCamera;
        var pointerTransform = pointer.PointerTransform;
        if (pointerTransform.IsNone()) return null;
        // The cache serves only the pointer it was made for: after a hand-over (the controller
        // drops out and the reticle takes over, or back) the other pointer's camera would judge
        // this pointer's segment from the wrong place and miss what it points at.
        if (cachedPointerEventCamera.Exists() && cachedPointerEventCamera!.Node == pointerTransform!.Node) return cachedPointerEventCamera;

        var camera = pointerTransform!.Node.GetComponent<Camera>();
        if (camera is not null)
        {
            cachedPointerEventCamera = camera;
            return camera;
        }
        // The camera added now serves from the next request on.
        cachedPointerEventCamera = AddDummyCameraToPointer(pointer);
        return null;
    }

    /// <summary>A camera on the pointer's node that never renders: it only projects direct segments.</summary>
    public static Camera? AddDummyCameraToPointer(MultiVRBasePointer pointer)
    {
        var pointerTransform = pointer.PointerTransform;
        if (pointerTransform.IsNone()) return null;
        var camera = pointerTransform!.Node.AddComponent<Camera>();
        camera.Enabled = false;
        camera.NearClip = 0.01f;
        return camera;
    }

    protected override bool PerformRaycast(MultiVRBasePointer.PointerRay pointerRay, float radius, PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var targetCanvas = canvas;
        if (targetCanvas is null) return false;
        var eventCamera = EventCamera;
        if (eventCamera is null) return false;
        if (targetCanvas.RenderMode != RenderMode.WorldSpace)
        {
            Log.Error("MultiVRPointerGraphicRaycaster requires that the canvas renderMode is set to WorldSpace.");
            return false;
        }
        // A zero-length segment (an unavailable pointer, or a path that ends at its bend) reaches nothing.
        if (pointerRay.distance <= 0f || pointerRay.ray.Direction == Vector3.Zero) return false;

        var ray = pointerRay.ray;
        raycastResults.Clear();
        raycastResultDepths.Clear();
        var endScreen = eventCamera.WorldToScreenPoint(ray.GetPoint(pointerRay.distance));
        RaycastGraphics(targetCanvas, eventCamera, new Vector2(endScreen.X, endScreen.Y), raycastResults, raycastResultDepths);
        if (raycastResults.Count == 0) return false;

        // Blockers matter only once a graphic lies under the pointer.
        var blockingDistance = float.MaxValue;
        if (blockingObjects is BlockingObjects.ThreeD or BlockingObjects.All &&
            Physics.Raycast(ray, out var hit, pointerRay.distance, blockingMask))
            blockingDistance = hit.Distance;
        if (blockingObjects is BlockingObjects.TwoD or BlockingObjects.All)
        {
            var hit2D = Physics2D.Raycast(new Vector2(ray.Origin.X, ray.Origin.Y), new Vector2(ray.Direction.X, ray.Direction.Y), pointerRay.distance, blockingMask);
            if (hit2D.IsHit) blockingDistance = pointerRay.distance * hit2D.Fraction;
        }

        var pointerTransform = MultiVRPointerInputModule.Pointer?.PointerTransform;
        var cameraForward = eventCamera.Transform.Forward;
        var found = false;
        for (var i = 0; i < raycastResults.Count; i++)
        {
            var graphic = raycastResults[i];
            var node = graphic.Node;
            var nodeForward = node.Transform.Forward;
            if (ignoreReversedGraphics && Vector3.Dot(cameraForward, nodeForward) <= 0f) continue;

            var denominator = Vector3.Dot(nodeForward, ray.Direction);
            if (MathF.Abs(denominator) < 1e-12f) continue;
            // Along this segment; what lies before its start or beyond its end or a blocker is not hit.
            var along = Vector3.Dot(nodeForward, node.Transform.Position - ray.Origin) / denominator;
            if (along < 0f || along >= blockingDistance || along > pointerRay.distance) continue;
            var hitPosition = ray.GetPoint(along);

            // A point within reach of the first segment belongs to that segment's cast.
            if (pointerTransform is not null && Vector3.Distance(pointerTransform.Position, hitPosition) < pointerRay.distanceFromStart) continue;

            var screen = eventCamera.WorldToScreenPoint(hitPosition);
            resultAppendList.Add(new RaycastResult
            {
                Node = node,
                Module = this,
                Distance = along + pointerRay.distanceFromStart,
                WorldPosition = hitPosition,
                WorldNormal = Vector3.Zero,
                ScreenPosition = new Vector2(screen.X, screen.Y),
                Index = resultAppendList.Count,
                Depth = raycastResultDepths[i],
                SortingLayer = targetCanvas.SortingLayerId,
                SortingOrder = targetCanvas.SortingOrder,
            });
            found = true;
        }
        return found;
    }

    /// <summary>The canvas's drawn raycast-target graphics hit at a screen point, highest depth first.</summary>
    private static void RaycastGraphics(Canvas canvas, Camera eventCamera, Vector2 pointerPosition, List<Graphic> results, List<int> depths)
    {
        // The canvas lists its graphics in draw order, so a graphic's depth is its index there.
        var graphics = canvas.Graphics;
        // The ray each graphic's own test casts: first the cheap rectangle test with it, then the
        // whole test (masks, per-pixel) for the few graphics under the pointer.
        var ray = eventCamera.ScreenPointToRay(pointerPosition);
        for (var depth = graphics.Count - 1; depth >= 0; depth--)
        {
            var graphic = graphics[depth];
            if (!graphic.RaycastTarget) continue;
            var rect = graphic.RectTransform;
            if (!UiGeometry.RayToLocalPoint(rect, ray, out var local, out _) || !rect.Rect.Contains(local)) continue;
            if (!graphic.Raycast(pointerPosition, eventCamera)) continue;
            results.Add(graphic);
            depths.Add(depth);
        }
    }
}
