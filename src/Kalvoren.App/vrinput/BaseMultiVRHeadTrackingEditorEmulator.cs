using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// Looking around a VR scene without a headset: with Alt held the mouse turns the head (yaw and
/// pitch), with Ctrl it rolls it; Shift suppresses both, since it belongs to the controller
/// emulation. Without Ctrl the roll eases back to level. One emulator per process; a subclass
/// decides where the resulting <see cref="HeadRotation"/> goes and when
/// <see cref="UpdateEditorEmulation"/> runs.
/// </summary>
public class BaseMultiVRHeadTrackingEditorEmulator : Component
{
    public const string AXIS_MOUSE_X = "Mouse X";
    public const string AXIS_MOUSE_Y = "Mouse Y";

    private const float YAW_DEGREES_PER_AXIS_UNIT = 5f;
    private const float PITCH_DEGREES_PER_AXIS_UNIT = -2.4f;
    private const float MAX_PITCH_AND_ROLL = 85f;
    /// <summary>Time constant of the roll's return to level, seconds.</summary>
    private const float ROLL_RETURN_SECONDS = 0.1f;

    private static BaseMultiVRHeadTrackingEditorEmulator? _instance;

    static BaseMultiVRHeadTrackingEditorEmulator() => StaticState.Register(() => _instance = null);

    /// <summary>The registered emulator, or none.</summary>
    public static BaseMultiVRHeadTrackingEditorEmulator? Instance => _instance.OrNone();

    /// <summary>Yaw in degrees, kept in (−180, 180].</summary>
    protected float mouseX;
    /// <summary>Pitch in degrees (positive looks down), kept in [−85, 85].</summary>
    protected float mouseY;
    /// <summary>Roll in degrees, kept in [−85, 85].</summary>
    protected float mouseZ;

    public float Yaw => mouseX;
    public float Pitch => mouseY;
    public float Roll => mouseZ;

    /// <summary>The emulated head position, filled by a subclass.</summary>
    public Vector3 HeadPosition { get; protected set; }

    /// <summary>The emulated head rotation, filled by a subclass.</summary>
    public Quaternion HeadRotation { get; protected set; } = Quaternion.Identity;

    /// <summary>The head turn of the current angles: roll, then pitch, then yaw.</summary>
    protected Quaternion EmulatedRotation => Rotation.Euler(mouseY, mouseX, mouseZ);

    public virtual void UpdateEditorEmulation()
    {
        if (CanChangeYawPitch())
        {
            mouseX += Input.GetAxis(AXIS_MOUSE_X) * YAW_DEGREES_PER_AXIS_UNIT;
            if (mouseX <= -180f) mouseX += 360f;
            else if (mouseX > 180f) mouseX -= 360f;
            mouseY = Math.Clamp(mouseY + Input.GetAxis(AXIS_MOUSE_Y) * PITCH_DEGREES_PER_AXIS_UNIT, -MAX_PITCH_AND_ROLL, MAX_PITCH_AND_ROLL);
        }
        else if (CanChangeRoll())
        {
            mouseZ = Math.Clamp(mouseZ + Input.GetAxis(AXIS_MOUSE_X) * YAW_DEGREES_PER_AXIS_UNIT, -MAX_PITCH_AND_ROLL, MAX_PITCH_AND_ROLL);
            UpdateHeadPositionAndRotation();
            return;
        }

        var dt = Time.DeltaTime;
        mouseZ = Mathf.Lerp(mouseZ, 0f, dt / (dt + ROLL_RETURN_SECONDS));
        UpdateHeadPositionAndRotation();
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Log.Error("More than one MultiVRHeadTrackingEditorEmulator instance was found in your scene. Ensure that there is only one MultiVRHeadTrackingEditorEmulator.");
            Enabled = false;
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A refused duplicate leaves the registered emulator alone.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Makes the current heading forward; the base keeps the angles.</summary>
    public virtual void Recenter() { }

    /// <summary>Turns the angles into <see cref="HeadPosition"/> and <see cref="HeadRotation"/>; the base does nothing.</summary>
    protected virtual void UpdateHeadPositionAndRotation() { }

    /// <summary>
    /// Looks along the given Euler angles (degrees: pitch x, yaw y, roll z), for a fixed view such
    /// as the screenshot mode. The angles are brought into the ranges the emulation keeps.
    /// </summary>
    public void ForceRotation(Vector3 rotation)
    {
        mouseX = WrapDegrees(rotation.Y);
        mouseY = Math.Clamp(WrapDegrees(rotation.X), -MAX_PITCH_AND_ROLL, MAX_PITCH_AND_ROLL);
        mouseZ = Math.Clamp(WrapDegrees(rotation.Z), -MAX_PITCH_AND_ROLL, MAX_PITCH_AND_ROLL);
        UpdateHeadPositionAndRotation();
    }

    /// <summary>Shift: reserved for the controller emulation.</summary>
    public static bool IsControllerActivationButtonPressed() =>
        Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public static bool CanChangeYawPitch() =>
        !IsControllerActivationButtonPressed() && (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt));

    public static bool CanChangeRoll() =>
        !IsControllerActivationButtonPressed() && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl));

    /// <summary>Degrees in (−180, 180].</summary>
    private static float WrapDegrees(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        degrees %= 360f;
        if (degrees <= -180f) degrees += 360f;
        else if (degrees > 180f) degrees -= 360f;
        return degrees;
    }
}
