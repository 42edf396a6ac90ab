using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// A hand controller driven by a script. Like <see cref="HeadlessInput"/>, changes show from the
/// next step on; <see cref="Tap"/> holds a button for one polled frame and <see cref="Recenter"/>
/// reports a recentre in the next step only.
/// </summary>
public sealed class HeadlessController : IControllerBackend
{
    private readonly bool[] pressed = new bool[4];
    private readonly bool[] tapped = new bool[4];
    private bool recenterPending;

    /// <summary>Creates the backend (connected) and installs it in <paramref name="world"/>.</summary>
    public static HeadlessController InstallIn(World world)
    {
        var controller = new HeadlessController();
        ControllerSystem.Install(world, controller);
        return controller;
    }

    public ControllerApiStatus ApiStatus { get; set; } = ControllerApiStatus.Ok;
    public bool SupportsBatteryStatus { get; set; } = true;
    public bool HasDominantDevice { get; set; } = true;

    public ControllerDeviceState ConnectionState { get; set; } = ControllerDeviceState.Connected;
    public ControllerBatteryLevel BatteryLevel { get; set; } = ControllerBatteryLevel.Full;
    public bool IsCharging { get; set; }
    public Quaternion Orientation { get; set; } = Quaternion.Identity;
    public Vector3 Gyro { get; set; }
    public Vector3 Accel { get; set; }
    public Vector2 TouchPos { get; set; } = new(0.5f, 0.5f);

    public void Press(ControllerButton button) => pressed[Index(button)] = true;
    public void Release(ControllerButton button) => pressed[Index(button)] = false;
    public void Tap(ControllerButton button) => tapped[Index(button)] = true;

    /// <summary>Puts a finger on the touchpad at <paramref name="position"/> (0 to 1 per axis).</summary>
    public void Touch(Vector2 position)
    {
        TouchPos = position;
        Press(ControllerButton.Touch);
    }

    /// <summary>Lifts the finger off the touchpad.</summary>
    public void Lift() => Release(ControllerButton.Touch);

    public void Recenter() => recenterPending = true;

    void IControllerBackend.Poll(ref ControllerSample sample)
    {
        sample.ConnectionState = ConnectionState;
        sample.BatteryLevel = BatteryLevel;
        sample.IsCharging = IsCharging;
        sample.Orientation = Orientation;
        sample.Gyro = Gyro;
        sample.Accel = Accel;
        sample.TouchPos = TouchPos;
        sample.ClickButton = Held(ControllerButton.Click);
        sample.AppButton = Held(ControllerButton.App);
        sample.HomeButton = Held(ControllerButton.Home);
        sample.IsTouching = Held(ControllerButton.Touch);
        sample.Recentered = recenterPending;
        recenterPending = false;
        Array.Clear(tapped);
    }

    private bool Held(ControllerButton button) => pressed[(int)button] || tapped[(int)button];

    private static int Index(ControllerButton button) =>
        (uint)button < 4 ? (int)button : throw new ArgumentOutOfRangeException(nameof(button));
}
