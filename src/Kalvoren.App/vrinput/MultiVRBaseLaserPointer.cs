using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// A hand controller's laser as a pointer: it reaches <see cref="LaserPointerDistance"/>, bends
/// (in the hybrid mode it starts in) at <see cref="OverrideCameraRayIntersectionDistance"/>, and
/// tells its visual how far the laser goes: to the hit while it is on something, else to
/// <see cref="DefaultReticleDistance"/>.
/// </summary>
public abstract class MultiVRBaseLaserPointer : MultiVRBasePointer
{
    // Settings; a derived pointer or the scene may change them.
    /// <summary>Maximum pointer distance, metres.</summary>
    public float LaserPointerDistance = 20f;
    /// <summary>Where the laser ends while nothing is hit, metres.</summary>
    public float DefaultReticleDistance = 20f;
    /// <summary>Where a hybrid path bends, metres.</summary>
    public float OverrideCameraRayIntersectionDistance;

    protected MultiVRBaseLaserPointer() => raycastMode = RaycastMode.Hybrid;

    /// <summary>True from an enter or hover notification until the next exit.</summary>
    public bool IsHittingTarget { get; protected set; }

    public override float MaxPointerDistance => LaserPointerDistance;

    public override float CameraRayIntersectionDistance => OverrideCameraRayIntersectionDistance;

    public override void OnPointerEnter(RaycastResult raycastResult, bool isInteractive)
    {
        UpdateLaserWithDistance(raycastResult.Distance);
        IsHittingTarget = true;
    }

    public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive)
    {
        UpdateLaserWithDistance(raycastResult.Distance);
        IsHittingTarget = true;
    }

    public override void OnPointerExit(SceneNode? previousObject) => IsHittingTarget = false;

    public override void OnPointerClickDown() { }

    public override void OnPointerClickUp() { }

    /// <summary>Makes the laser reach <paramref name="raycastDistance"/> along the pointer's path.</summary>
    public abstract void UpdateLaserWithDistance(float raycastDistance);

    protected override void Update()
    {
        if (!IsHittingTarget) UpdateLaserWithDistance(DefaultReticleDistance);
    }
}
