using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Keys, mouse and gyroscope of the current world, as polled at the start of the step. "Down" and
/// "Up" are true for the whole step in which a key went down or up. Without a world or an input
/// backend nothing is pressed.
/// </summary>
public static class Input
{
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    public const string MouseScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>Axis units per pixel of mouse movement (and per wheel notch).</summary>
    public const float MouseAxisScale = 0.1f;

    private static readonly Gyroscope noGyro = new(null);

    /// <summary>Held this frame.</summary>
    public static bool GetKey(KeyCode key) => InputSystem.Current?.GetKey(key) ?? false;
    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => InputSystem.Current?.GetKeyDown(key) ?? false;
    /// <summary>Went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => InputSystem.Current?.GetKeyUp(key) ?? false;

    /// <summary>Mouse button held: 0 left, 1 right, 2 middle (3 and 4 the side buttons).</summary>
    public static bool GetMouseButton(int button) => IsMouseButton(button) && GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => IsMouseButton(button) && GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => IsMouseButton(button) && GetKeyUp(MouseKey(button));

    /// <summary>Any key or mouse button held.</summary>
    public static bool AnyKey => InputSystem.Current?.AnyKey ?? false;
    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => InputSystem.Current?.AnyKeyDown ?? false;

    /// <summary>Pointer position in pixels, origin at the bottom left of the window.</summary>
    public static Vector2 MousePosition => InputSystem.Current?.MousePosition ?? Vector2.Zero;

    /// <summary>Pixels the mouse moved this frame, +Y up.</summary>
    public static Vector2 MouseDelta => InputSystem.Current?.MouseDelta ?? Vector2.Zero;

    /// <summary>Wheel movement this frame in notches (+Y away from the user).</summary>
    public static Vector2 MouseScrollDelta => InputSystem.Current?.ScrollDelta ?? Vector2.Zero;

    public static Gyroscope Gyro => InputSystem.Current?.Gyro ?? noGyro;

    /// <summary>
    /// "Mouse X" and "Mouse Y": the mouse movement of this frame in pixels × 0.1 (+Y up);
    /// "Mouse ScrollWheel": the vertical wheel movement × 0.1. Other names are a programming error.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        MouseXAxis => MouseDelta.X * MouseAxisScale,
        MouseYAxis => MouseDelta.Y * MouseAxisScale,
        MouseScrollWheelAxis => MouseScrollDelta.Y * MouseAxisScale,
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up; known axes: \"{MouseXAxis}\", \"{MouseYAxis}\", \"{MouseScrollWheelAxis}\".", nameof(axisName)),
    };

    /// <summary>The same as <see cref="GetAxis"/>: mouse axes are never smoothed.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    private static bool IsMouseButton(int button) => (uint)button < KeyCodes.MouseButtonCount;
    private static KeyCode MouseKey(int button) => (KeyCode)(KeyCodes.FirstMouse + button);
}
