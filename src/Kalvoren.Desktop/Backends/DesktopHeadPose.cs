using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// Head tracking emulated with mouse and keyboard: hold the right mouse button (or Alt, unless
/// Shift is held too, which is kept for the controller) and move the mouse to look around; the
/// arrow keys turn as well; R recentres the view on the current heading. While looking around
/// the cursor is captured and hidden, otherwise it is visible. Reads the engine's input, which
/// the world polls just before.
/// </summary>
internal sealed class DesktopHeadPose(Action<bool>? captureCursor = null) : IHeadPoseSource
{
    /// <summary>Degrees per pixel of mouse movement.</summary>
    public const float MouseDegreesPerPixel = 0.25f;
    /// <summary>Degrees per second while an arrow key is held.</summary>
    public const float KeyDegreesPerSecond = 90f;
    public const float MaxPitch = 85f;

    private float yaw;
    private float pitch;
    private float yawOffset;
    private bool looking;

    /// <summary>Yaw in degrees before recentring, (−180, 180].</summary>
    public float Yaw => yaw;
    /// <summary>Pitch in degrees, positive looking down, [−85, 85].</summary>
    public float Pitch => pitch;
    public bool IsLooking => looking;

    public Quaternion Rotation => Engine.Rotation.Euler(pitch, Wrap(yaw + yawOffset), 0f);

    public Vector3 Position => Vector3.Zero;

    public void Poll(float deltaTime)
    {
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        var look = Input.GetMouseButton(1) || (alt && !shift);
        if (look != looking)
        {
            looking = look;
            captureCursor?.Invoke(look);
        }
        if (looking)
        {
            var d = Input.MouseDelta;
            yaw += d.X * MouseDegreesPerPixel;
            pitch -= d.Y * MouseDegreesPerPixel; // mouse up looks up
        }
        var step = KeyDegreesPerSecond * deltaTime;
        if (Input.GetKey(KeyCode.LeftArrow)) yaw -= step;
        if (Input.GetKey(KeyCode.RightArrow)) yaw += step;
        if (Input.GetKey(KeyCode.UpArrow)) pitch -= step;
        if (Input.GetKey(KeyCode.DownArrow)) pitch += step;
        yaw = Wrap(yaw);
        pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        if (Input.GetKeyDown(KeyCode.R)) Recenter();
    }

    /// <summary>The current heading becomes forward; pitch stays.</summary>
    public void Recenter() => yawOffset = -yaw;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
