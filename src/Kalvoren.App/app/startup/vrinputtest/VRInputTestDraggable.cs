using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.VRInputTest;

/// <summary>
/// An element of the input test canvas that follows the pointer while it is dragged, kept inside
/// its parent's rectangle. It moves by the hit point on the canvas, so it does not jump when the
/// drag begins off its centre.
/// </summary>
public sealed class VRInputTestDraggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 grabOffset;

    public bool IsDragging { get; private set; }

    /// <summary>Drags begun, for the scene's tests and its caption.</summary>
    public int DragCount { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!TryHitInParent(eventData, out var hit)) return;
        grabOffset = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - hit;
        IsDragging = true;
        DragCount++;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || !TryHitInParent(eventData, out var hit)) return;
        var target = hit + grabOffset;
        if (Transform.Parent is RectTransform parent && Transform is RectTransform own)
        {
            var area = parent.Rect;
            var half = own.Rect.Size * 0.5f;
            target = Vector2.Clamp(target, area.Min + half, Vector2.Max(area.Min + half, area.Max - half));
        }
        Transform.LocalPosition = new Vector3(target, Transform.LocalPosition.Z);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    private bool TryHitInParent(PointerEventData eventData, out Vector2 hit)
    {
        hit = default;
        var result = eventData.PointerCurrentRaycast;
        var parent = Transform.Parent;
        if (result.Node.IsNone() || parent is null) return false;
        var local = parent.InverseTransformPoint(result.WorldPosition);
        hit = new Vector2(local.X, local.Y);
        return true;
    }
}
