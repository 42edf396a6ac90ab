using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// One way of pointing (head gaze, a controller's laser). Answers what the pointer input module
/// and the raycasters ask each frame (availability, ray, reach, width, trigger) and receives the
/// module's notifications to drive its visual.
/// <para>Ray modes: <see cref="RaycastMode.Direct"/> casts from the pointer along its forward axis;
/// <see cref="RaycastMode.Camera"/> from the camera through the point
/// <see cref="CameraRayIntersectionDistance"/> ahead of the pointer; <see cref="RaycastMode.Hybrid"/>
/// first straight from the pointer for that distance, then on along the line of sight through
/// the bend, so that a laser held low still hits what the user looks at.</para>
/// </summary>
public abstract class MultiVRBasePointer : Component
{
    public enum RaycastMode
    {
        Camera = 0,
        Direct = 1,
        Hybrid = 2,
    }

    /// <summary>One straight segment of the pointer's path.</summary>
    public struct PointerRay
    {
        public Ray ray;
        /// <summary>Path distance at which this segment begins (0 for a single segment).</summary>
        public float distanceFromStart;
        /// <summary>Length of this segment.</summary>
        public float distance;
    }

    // Authored.
    public RaycastMode raycastMode = RaycastMode.Hybrid;
    /// <summary>Camera of camera-mode rays; none means the main camera.</summary>
    public Camera? overridePointerCamera;

    /// <summary>Set by the module before each cast: the exit radius for the sticky second cast, else the enter radius.</summary>
    public bool ShouldUseExitRadiusForRaycast { get; set; }

    /// <summary>
    /// Set by the module at each cast: degrees the pointer's direction turned since its previous
    /// cast (0 at the first cast after it became the active pointer or available again). Tells a
    /// target the pointer moved onto from one that came under a still pointer.
    /// </summary>
    public float TurnSinceLastCast { get; internal set; }

    public virtual Transform? PointerTransform => IsAlive ? Transform : null;

    public virtual bool TriggerDown =>
        BaseControllerInputWrapper.IsControllerAvailable()
            ? BaseControllerInputWrapper.IsButtonAtState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Down)
            : Input.GetMouseButtonDown(0);

    public virtual bool Triggering =>
        BaseControllerInputWrapper.IsControllerAvailable()
            ? BaseControllerInputWrapper.IsButtonAtState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Pressed)
            : Input.GetMouseButton(0);

    public virtual bool TriggerUp =>
        BaseControllerInputWrapper.IsControllerAvailable()
            ? BaseControllerInputWrapper.IsButtonAtState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Up)
            : Input.GetMouseButtonUp(0);

    public virtual bool TouchDown => BaseControllerInputWrapper.GetTouchDown();

    public virtual bool IsTouching => BaseControllerInputWrapper.IsTouching();

    public virtual bool TouchUp => BaseControllerInputWrapper.GetTouchUp();

    public virtual Vector2 TouchPos => BaseControllerInputWrapper.GetTouchPos();

    /// <summary>The world point at the end of the pointer's path.</summary>
    public virtual Vector3 MaxPointerEndPoint
    {
        get
        {
            if (PointerTransform.IsNone()) return Vector3.Zero;
            var d = MaxPointerDistance;
            var r = GetRayForDistance(d);
            return r.ray.GetPoint(d - r.distanceFromStart);
        }
    }

    /// <summary>Whether the pointer can be used: it has a transform, is enabled and its node is active.</summary>
    public virtual bool IsAvailable
    {
        get
        {
            var t = PointerTransform;
            return t.Exists() && IsAlive && Enabled && t!.Node.ActiveInHierarchy;
        }
    }

    /// <summary>Where a hybrid path bends.</summary>
    public virtual float CameraRayIntersectionDistance => MaxPointerDistance;

    public abstract float MaxPointerDistance { get; }

    public abstract void OnPointerEnter(RaycastResult raycastResult, bool isInteractive);

    public abstract void OnPointerHover(RaycastResult raycastResult, bool isInteractive);

    public abstract void OnPointerExit(SceneNode? previousObject);

    public abstract void OnPointerClickDown();

    public abstract void OnPointerClickUp();

    public abstract void GetPointerRadius(out float enterRadius, out float exitRadius);

    /// <summary>Registers with the pointer input module, once.</summary>
    protected override void Start() => MultiVRPointerInputModule.OnPointerCreated(this);

    public Camera? PointerCamera => overridePointerCamera.OrNone() ?? Camera.Main;

    public float CurrentPointerRadius
    {
        get
        {
            GetPointerRadius(out var enterRadius, out var exitRadius);
            return ShouldUseExitRadiusForRaycast ? exitRadius : enterRadius;
        }
    }

    public RaycastResult CurrentRaycastResult => MultiVRPointerInputModule.CurrentRaycastResult;

    public Vector3 PointerIntersection => CurrentRaycastResult.WorldPosition;

    public bool IsPointerIntersecting => CurrentRaycastResult.Node.Exists();

    /// <summary>The world point at a path distance, following a hybrid path round its bend.</summary>
    public Vector3 GetPointAlongPointer(float distance)
    {
        var r = GetRayForDistance(distance);
        return r.ray.GetPoint(distance - r.distanceFromStart);
    }

    /// <summary>The segment that covers a path distance.</summary>
    public PointerRay GetRayForDistance(float distance)
    {
        if (raycastMode == RaycastMode.Hybrid)
            return distance < CameraRayIntersectionDistance
                ? CalculateHybridRay(this, RaycastMode.Direct)
                : CalculateHybridRay(this, RaycastMode.Camera);
        return CalculateRay(this, raycastMode);
    }

    /// <summary>One straight segment of <paramref name="pointer"/> in <paramref name="mode"/> (camera or direct).</summary>
    public static PointerRay CalculateRay(MultiVRBasePointer? pointer, RaycastMode mode)
    {
        var result = new PointerRay();
        if (pointer.IsNone() || !pointer!.IsAvailable)
        {
            Log.Error("Cannot calculate ray when the pointer isn't available.");
            return result;
        }
        var pointerTransform = pointer.PointerTransform;
        if (pointerTransform.IsNone())
        {
            Log.Error("Cannot calculate ray when pointerTransform is null.");
            return result;
        }

        var maxDistance = pointer.MaxPointerDistance;
        switch (mode)
        {
            case RaycastMode.Direct:
                result.ray = new Ray(pointerTransform!.Position, pointerTransform.Forward);
                break;
            case RaycastMode.Camera:
                var camera = pointer.PointerCamera;
                if (camera is null)
                {
                    Log.Error("Cannot calculate the camera ray: the pointer has no camera. Tag a camera \"" + Camera.MainCameraTag +
                              "\" to make it the main camera, or set the pointer's overridePointerCamera.");
                    break;
                }
                var target = pointerTransform!.Position + pointerTransform.Forward * pointer.CameraRayIntersectionDistance;
                var cameraPosition = camera.Transform.Position;
                var offset = target - cameraPosition;
                // A bend at the camera itself leaves only the pointer's own direction.
                var direction = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : pointerTransform.Forward;
                result.ray = new Ray(cameraPosition + direction * camera.NearClip, direction);
                break;
            default:
                throw new ArgumentException("Invalid RaycastMode " + mode + " passed into CalculateRay.");
        }
        result.distanceFromStart = 0f;
        result.distance = maxDistance;
        return result;
    }

    /// <summary>
    /// A segment of the two-segment path: <see cref="RaycastMode.Direct"/> the first (from the
    /// pointer to the bend), <see cref="RaycastMode.Camera"/> the second (from the bend along the
    /// line of sight through it, to the end of the path).
    /// </summary>
    public static PointerRay CalculateHybridRay(MultiVRBasePointer pointer, RaycastMode hybridMode)
    {
        PointerRay result;
        switch (hybridMode)
        {
            case RaycastMode.Direct:
                result = CalculateRay(pointer, RaycastMode.Direct);
                result.distance = pointer.CameraRayIntersectionDistance;
                return result;
            case RaycastMode.Camera:
                result = CalculateRay(pointer, RaycastMode.Camera);
                var first = CalculateHybridRay(pointer, RaycastMode.Direct);
                // Without a camera the segment keeps its zero ray.
                if (result.ray.Direction != Vector3.Zero)
                    result.ray = new Ray(first.ray.GetPoint(first.distance), result.ray.Direction);
                result.distanceFromStart = first.distance;
                result.distance = pointer.MaxPointerDistance - result.distanceFromStart;
                return result;
            default:
                throw new ArgumentException("Invalid RaycastMode " + hybridMode + " passed into CalculateHybridRay.");
        }
    }
}
