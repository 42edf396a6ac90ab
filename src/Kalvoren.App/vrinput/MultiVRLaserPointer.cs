using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The controller laser with its <see cref="MultiVRLaserVisual"/>, which must sit on the same
/// node: the visual follows the pointer's (bent) path, and its dot sets how wide the pointer
/// casts. Unless overridden, the hybrid path bends where the drawn laser ends
/// (<see cref="MultiVRLaserVisual.maxLaserDistance"/>).
/// </summary>
public class MultiVRLaserPointer : MultiVRBaseLaserPointer
{
    /// <summary>From the dot's visual size to the pointer radius.</summary>
    public const float RETICLE_VISUAL_RATIO = 0.1f;

    private MultiVRLaserVisual.GetPointForDistanceDelegate? pointForDistance;

    public MultiVRLaserVisual? LaserVisual { get; private set; }

    protected override void Awake()
    {
        LaserVisual = GetComponent<MultiVRLaserVisual>();
        if (LaserVisual is null)
            Log.Error("MultiVRLaserPointer on '" + Node.Path + "' needs a MultiVRLaserVisual on the same node.");
    }

    protected override void Start()
    {
        base.Start();
        var visual = LaserVisual.OrNone();
        if (visual is null) return;
        pointForDistance ??= GetPointAlongPointer;
        visual.GetPointForDistanceFunction = pointForDistance;
        visual.SetDistance(DefaultReticleDistance, immediate: true);
    }

    public override float CameraRayIntersectionDistance
    {
        get
        {
            if (OverrideCameraRayIntersectionDistance != 0f) return OverrideCameraRayIntersectionDistance;
            return LaserVisual.OrNone()?.maxLaserDistance ?? 0f;
        }
    }

    public override void GetPointerRadius(out float enterRadius, out float exitRadius)
    {
        var reticle = LaserVisual.OrNone()?.reticle.OrNone();
        if (reticle is null)
        {
            enterRadius = 0f;
            exitRadius = 0f;
            return;
        }
        enterRadius = reticle.sizeMeters * 0.5f * RETICLE_VISUAL_RATIO;
        exitRadius = reticle.Transform.LocalScale.X * reticle.ReticleMeshSizeMeters * RETICLE_VISUAL_RATIO;
    }

    public override void UpdateLaserWithDistance(float raycastDistance) =>
        LaserVisual.OrNone()?.SetDistance(raycastDistance, immediate: false);
}
