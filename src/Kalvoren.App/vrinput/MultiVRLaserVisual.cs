using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// Draws a controller laser: a two-point line (the <see cref="LineRenderer"/> on the same node, its
/// points in the node's local space) from the controller towards the end of the pointer's path,
/// the dot at that end, and the controller model turned to point at it. The end follows the
/// path through <see cref="GetPointForDistanceFunction"/>, so a hybrid pointer's bend is
/// respected; when the end lies off the controller's axis the visible laser shrinks to a short
/// piece before the end and fades towards the controller. Distance changes glide unless large.
/// Runs in the late tick, after the frame's input processing.
/// </summary>
public class MultiVRLaserVisual : Component
{
    /// <summary>The world point at a distance along the pointer's path.</summary>
    public delegate Vector3 GetPointForDistanceDelegate(float distance);

    // Authored.
    public MultiVRControllerReticleVisual? reticle;
    /// <summary>The controller model, turned towards the end point.</summary>
    public Transform? controller;
    public Color laserColor = new(1f, 1f, 1f, 0.25f);
    public Color laserColorEnd = new(1f, 1f, 1f, 0f);
    /// <summary>Longest drawn laser, metres; also where a laser pointer's hybrid path bends unless overridden.</summary>
    public float maxLaserDistance = 1f;
    /// <summary>Smoothing speed per second of unscaled time; 0 or less takes distances at once.</summary>
    public float lerpSpeed = 20f;
    /// <summary>Requested distances above this are taken at once.</summary>
    public float lerpThreshold = 1f;
    public bool shrinkLaser = true;
    /// <summary>Share of the laser left when fully shrunk.</summary>
    public float shrunkScale = 0.2f;
    public float beginShrinkAngleDegrees;
    public float endShrinkAngleDegrees = 2f;

    /// <summary>Within this of the target the smoothing snaps, metres.</summary>
    public const float LERP_CLAMP_THRESHOLD = 0.02f;

    /// <summary>0 with the end on the controller's axis, 1 fully shrunk.</summary>
    protected float shrinkRatio;
    protected float targetDistance;
    protected float currentDistance;
    protected Vector3 currentPosition;
    protected Vector3 currentLocalPosition;
    protected Quaternion currentLocalRotation = Quaternion.Identity;

    public LineRenderer? Laser { get; private set; }

    public GetPointForDistanceDelegate? GetPointForDistanceFunction { get; set; }

    public float CurrentDistance => currentDistance;
    public float TargetDistance => targetDistance;
    public float ShrinkRatio => shrinkRatio;
    /// <summary>The end point in world space, as of the last late tick.</summary>
    public Vector3 CurrentPosition => currentPosition;

    public virtual void SetDistance(float distance, bool immediate = false)
    {
        targetDistance = distance;
        if (immediate || distance > lerpThreshold) currentDistance = distance;
    }

    protected override void Awake() => Laser = GetComponent<LineRenderer>();

    protected override void LateUpdate()
    {
        UpdateCurrentPosition();
        UpdateControllerOrientation();
        UpdateReticlePosition();
        UpdateLaserEndPoint();
        UpdateLaserAlpha();
    }

    protected virtual void UpdateCurrentPosition()
    {
        if (currentDistance != targetDistance)
        {
            currentDistance = Mathf.Lerp(currentDistance, targetDistance, GetSpeed());
            if (MathF.Abs(currentDistance - targetDistance) < LERP_CLAMP_THRESHOLD) currentDistance = targetDistance;
        }

        var function = GetPointForDistanceFunction;
        currentPosition = function != null ? function(currentDistance) : Transform.Position + Transform.Forward * currentDistance;
        currentLocalPosition = Transform.InverseTransformPoint(currentPosition);
        currentLocalRotation = Rotation.FromToRotation(Vector3.UnitZ, currentLocalPosition);
    }

    protected virtual void UpdateControllerOrientation()
    {
        if (controller.Exists()) controller!.LocalRotation = currentLocalRotation;
    }

    protected virtual void UpdateReticlePosition()
    {
        if (reticle.Exists()) reticle!.Transform.Position = currentPosition;
    }

    protected virtual void UpdateLaserEndPoint()
    {
        var laser = Laser.OrNone();
        if (laser is null) return;

        var start = Vector3.Zero;
        if (controller.Exists())
        {
            // The laser's origin swings round the controller's pivot as the model turns.
            var inController = controller!.InverseTransformPoint(Transform.Position);
            var swung = controller.TransformPoint(Vector3.Transform(inController, currentLocalRotation));
            start = Transform.InverseTransformPoint(swung);
        }

        Vector3 end;
        if (!shrinkLaser)
        {
            end = VectorMath.ClampMagnitude(currentLocalPosition, maxLaserDistance);
        }
        else
        {
            var angle = VectorMath.Angle(Vector3.UnitZ, currentLocalPosition);
            var range = endShrinkAngleDegrees - beginShrinkAngleDegrees;
            // An empty angle range shrinks as soon as the end is off axis at all.
            var ratio = range > 0f
                ? Math.Clamp(angle - beginShrinkAngleDegrees, 0f, range) / range
                : angle > beginShrinkAngleDegrees ? 1f : 0f;
            shrinkRatio = ratio;
            var scale = MultiVRMathHelpers.EaseOutCubic(shrunkScale, 1f, 1f - ratio);
            end = currentLocalPosition;
            var back = start - end;
            var length = back.Length();
            start = length > 0f ? end + back / length * (scale * MathF.Min(length, maxLaserDistance)) : end;
        }

        laser.SetPosition(0, start);
        laser.SetPosition(1, end);
    }

    protected virtual void UpdateLaserAlpha()
    {
        var laser = Laser.OrNone();
        if (laser is null) return;
        var startColor = laserColor;
        var endColor = laserColorEnd;
        if (shrinkLaser)
        {
            var c = MultiVRMathHelpers.EaseOutCubic(0f, 1f, shrinkRatio);
            startColor = Color.Lerp(laserColor, laserColorEnd, c);
            endColor = Color.Lerp(laserColorEnd, laserColor, c);
        }
        laser.StartColor = startColor;
        laser.EndColor = endColor;
    }

    protected virtual float GetSpeed() => lerpSpeed > 0f ? lerpSpeed * Time.UnscaledDeltaTime : 1f;
}
