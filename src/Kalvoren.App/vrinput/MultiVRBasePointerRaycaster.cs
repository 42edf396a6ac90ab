using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// A raycaster that casts along the active pointer's path instead of a screen point: one segment,
/// or for a hybrid pointer the first segment and, only when that found nothing for this
/// raycaster, the second. The pointer's enter or exit radius (as the module asks) widens the cast.
/// </summary>
public abstract class MultiVRBasePointerRaycaster : BaseRaycaster
{
    private MultiVRBasePointer.PointerRay lastRay;

    /// <summary>The hybrid segment being cast: <c>Direct</c> the first, <c>Camera</c> the second.</summary>
    public MultiVRBasePointer.RaycastMode CurrentRaycastModeForHybrid { get; private set; }

    /// <summary>The last segment cast.</summary>
    public MultiVRBasePointer.PointerRay GetLastRay() => lastRay;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var pointer = MultiVRPointerInputModule.Pointer;
        if (pointer.IsNone() || !pointer!.IsAvailable) return;
        if (pointer.raycastMode == MultiVRBasePointer.RaycastMode.Hybrid) RaycastHybrid(pointer, eventData, resultAppendList);
        else RaycastDefault(pointer, eventData, resultAppendList);
    }

    /// <summary>Casts one segment; true when the cast found something.</summary>
    protected abstract bool PerformRaycast(MultiVRBasePointer.PointerRay pointerRay, float radius, PointerEventData eventData, List<RaycastResult> resultAppendList);

    private void RaycastHybrid(MultiVRBasePointer pointer, PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var radius = pointer.CurrentPointerRadius;

        CurrentRaycastModeForHybrid = MultiVRBasePointer.RaycastMode.Direct;
        lastRay = MultiVRBasePointer.CalculateHybridRay(pointer, MultiVRBasePointer.RaycastMode.Direct);
        if (PerformRaycast(lastRay, radius, eventData, resultAppendList)) return;

        CurrentRaycastModeForHybrid = MultiVRBasePointer.RaycastMode.Camera;
        lastRay = MultiVRBasePointer.CalculateHybridRay(pointer, MultiVRBasePointer.RaycastMode.Camera);
        PerformRaycast(lastRay, radius, eventData, resultAppendList);
    }

    private void RaycastDefault(MultiVRBasePointer pointer, PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        lastRay = MultiVRBasePointer.CalculateRay(pointer, pointer.raycastMode);
        PerformRaycast(lastRay, pointer.CurrentPointerRadius, eventData, resultAppendList);
    }
}
