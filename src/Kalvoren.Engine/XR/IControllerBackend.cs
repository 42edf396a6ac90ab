using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>One frame of the dominant-hand controller as the backend reports it. The engine
/// hands the backend a sample filled with <see cref="Default"/> values to overwrite.</summary>
public struct ControllerSample
{
    public ControllerDeviceState ConnectionState;
    public ControllerBatteryLevel BatteryLevel;
    public bool IsCharging;
    public Quaternion Orientation;
    /// <summary>Angular speed, radians per second.</summary>
    public Vector3 Gyro;
    /// <summary>Acceleration, metres per second squared.</summary>
    public Vector3 Accel;
    /// <summary>Finger on the touchpad.</summary>
    public bool IsTouching;
    /// <summary>Finger position, each axis 0 to 1, (0.5, 0.5) the centre.</summary>
    public Vector2 TouchPos;
    /// <summary>Held flags of the buttons.</summary>
    public bool ClickButton, AppButton, HomeButton;
    /// <summary>A recentre happened since the previous poll.</summary>
    public bool Recentered;

    public static ControllerSample Default => new()
    {
        ConnectionState = ControllerDeviceState.Disconnected,
        BatteryLevel = ControllerBatteryLevel.Unknown,
        Orientation = Quaternion.Identity,
        TouchPos = new Vector2(0.5f, 0.5f),
    };
}

/// <summary>
/// The host's hand controller: the desktop host emulates one with mouse and keys, tests script
/// one (<see cref="HeadlessController"/>). The engine polls it once per frame in phase 1 and
/// works out button edges and connection changes itself.
/// </summary>
public interface IControllerBackend
{
    ControllerApiStatus ApiStatus { get; }
    bool SupportsBatteryStatus { get; }
    /// <summary>Whether the platform has a dominant-hand controller (connected or not).</summary>
    bool HasDominantDevice { get; }
    /// <summary>Fills this frame's sample (only asked while <see cref="HasDominantDevice"/>).</summary>
    void Poll(ref ControllerSample sample);
}
