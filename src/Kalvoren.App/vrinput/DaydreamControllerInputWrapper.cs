/*
 * Feeds the shared controller interface from the SDK's dominant-hand device. The base class
 * registers the wrapper in Awake; Start then looks the device up once and subscribes to its state
 * changes and to the SDK's update callback. From there data takes two ways: the properties read
 * the device at the moment they are asked, while the callbacks pass state and button changes on to
 * the base class's static events. Until Start has found a device, the properties answer with
 * neutral values. OnDestroy undoes the subscriptions before the base ends the registration.
 */
using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>The Daydream hand controller on top of the VR device SDK's dominant-hand controller device.</summary>
public sealed class DaydreamControllerInputWrapper : BaseControllerInputWrapper
{
    /// <summary>
    /// Ids beyond the base class's two; button events for the app button carry this one, not
    /// BackButtonId.
    /// </summary>
    public const int AppButtonId = 1000;
    public const int HomeButtonId = 2000;

    /// <summary>The dominant-hand controller, looked up once before the first tick; none when there is none.</summary>
    private ControllerDevice? device;

    /// <summary>
    /// Remembers whether Start got as far as subscribing, since it can return early or not have run
    /// before the object is destroyed.
    /// </summary>
    private bool subscribedToUpdates;

    public ControllerDevice? Device => device;

    public override string ControllerName => "Daydream Controller";

    /// <summary>
    /// The pattern is also false for a null device, so no separate check is needed.
    /// </summary>
    public override bool ControllerAvailable => device is { ConnectionState: ControllerDeviceState.Connected };

    /// <summary>
    /// A missing device counts as disconnected, not as an error. Reading goes through MapOrError,
    /// so an unexpected device state cannot throw here.
    /// </summary>
    public override ControllerConnectionState ConnectionState =>
        device == null ? ControllerConnectionState.Disconnected : MapOrError(device.ConnectionState);

    /// <summary>
    /// Asked of the SDK as a whole, so the answer does not depend on a device having been found.
    /// </summary>
    public override bool SupportsBatteryStatus => ControllerApi.SupportsBatteryStatus;

    public override bool Charging => device?.IsCharging ?? false;

    /// <summary>
    /// The device knows only battery classes, so the charge moves in steps: Low gives 0.3, Medium
    /// 0.5, with nothing between. No device gives 0, the unknown value.
    /// </summary>
    public override float BatteryLevel => device == null ? ControllerBatteryChargeEmptyOrUnknownValue : MapBattery(device.BatteryLevel);

    public override Quaternion Orientation => device?.Orientation ?? Quaternion.Identity;

    public override Vector3 Gyro => device?.Gyro ?? Vector3.Zero;

    public override Vector3 Accel => device?.Accel ?? Vector3.Zero;

    public override bool IsTouchingTouchpad => device?.IsTouching ?? false;

    public override Vector2 TouchpadTouchPos => device?.TouchPos ?? Vector2.Zero;

    /// <summary>The touch position with the pad's centre at zero and its edges at ±1, axes as <see cref="TouchpadTouchPos"/>.</summary>
    public override Vector2 TouchpadTouchPosFromCenter =>
        device == null ? Vector2.Zero : (device.TouchPos - new Vector2(0.5f, 0.5f)) * 2f;

    public override bool TouchpadTouchStarted => device?.TouchDown ?? false;

    public override bool TouchpadTouchEnded => device?.TouchUp ?? false;

    public override bool Recentered => device?.Recentered ?? false;

    /// <summary>
    /// Translates the logical id first and then asks the device for the wanted kind of state.
    /// BackButtonId and AppButtonId both lead to the app button, so 502 with Down asks
    /// GetButtonDown(App). An unknown id, a state outside the three or a missing device gives
    /// false.
    /// </summary>
    public override bool GetButtonState(int buttonId, ControllerButtonState state)
    {
        if (device == null) return false;
        ControllerButton button;
        switch (buttonId)
        {
            case ClickButtonId: button = ControllerButton.Click; break;
            case BackButtonId:
            case AppButtonId: button = ControllerButton.App; break;
            case HomeButtonId: button = ControllerButton.Home; break;
            default: return false;
        }
        return state switch
        {
            ControllerButtonState.Down => device.GetButtonDown(button),
            ControllerButtonState.Pressed => device.GetButton(button),
            ControllerButtonState.Up => device.GetButtonUp(button),
            _ => false,
        };
    }

    protected override void Start()
    {
        // On an SDK error nothing is subscribed and device stays null, yet the wrapper remains
        // registered and goes on answering with its neutral values.
        if (ControllerApi.Status == ControllerApiStatus.Error)
        {
            Log.Error("The controller input of the VR device SDK was not found or was not initialised properly.");
            Enabled = false;
            return;
        }

        device = ControllerApi.GetDominantDevice();
        if (device != null)
        {
            Log.Note("Found the dominant controller device of the VR device SDK; connection state: " + device.ConnectionState);
            // Only later changes arrive here. Start raises no event for the state it finds, so a
            // listener that needs it must read ConnectionState.
            device.OnStateChanged += OnDeviceStateChanged;
        }
        else
        {
            Log.Warning("No dominant controller device of the VR device SDK was found.");
        }

        // Subscribed even without a device; the handler then returns at its null check.
        ControllerApi.OnPostControllerInputUpdated += OnPostControllerInputUpdated;
        subscribedToUpdates = true;
    }

    protected override void OnDestroy()
    {
        if (device != null) device.OnStateChanged -= OnDeviceStateChanged;
        // Detaches only what Start attached, and only while there is a current world.
        if (subscribedToUpdates && World.Current != null) ControllerApi.OnPostControllerInputUpdated -= OnPostControllerInputUpdated;
        subscribedToUpdates = false;
        base.OnDestroy();
    }

    /// <summary>
    /// Unlike the property, this path converts with ToConnectionState, which throws for a value
    /// outside -1 to 3. Both enums must agree in their numbers, because the conversion is a plain
    /// cast.
    /// </summary>
    private void OnDeviceStateChanged(ControllerDeviceState newState, ControllerDeviceState oldState) =>
        OnControllerConnectionStateChanged(ToConnectionState((int)newState), ToConnectionState((int)oldState));

    /// <summary>
    /// Runs once per SDK update and reports in a fixed order: app, click, home.
    /// </summary>
    private void OnPostControllerInputUpdated()
    {
        if (device == null) return;
        Report(AppButtonId, ControllerButton.App);
        Report(ClickButtonId, ControllerButton.Click);
        Report(HomeButtonId, ControllerButton.Home);
    }

    /// <summary>
    /// The three checks are independent, so one update can raise several events for a button: if
    /// the device reports it as both gone down and held, Down comes first and Pressed follows.
    /// While it is held, Pressed repeats with each update. The caller must have made sure that
    /// device is not null.
    /// </summary>
    private void Report(int id, ControllerButton button)
    {
        if (device!.GetButtonDown(button)) OnButtonStateUpdated(id, ControllerButtonState.Down);
        if (device.GetButtonUp(button)) OnButtonStateUpdated(id, ControllerButtonState.Up);
        if (device.GetButton(button)) OnButtonStateUpdated(id, ControllerButtonState.Pressed);
    }

    /// <summary>A device state as a connection state; values outside −1 to 3 are refused.</summary>
    public static ControllerConnectionState ToConnectionState(int state) =>
        state is >= -1 and <= 3
            ? (ControllerConnectionState)state
            : throw new ArgumentOutOfRangeException(nameof(state), state, "Not a controller connection state.");

    /// <summary>
    /// The lenient counterpart of ToConnectionState: 3 becomes Connected, while 7 becomes Error
    /// instead of an exception.
    /// </summary>
    private static ControllerConnectionState MapOrError(ControllerDeviceState state) =>
        (int)state is >= -1 and <= 3 ? (ControllerConnectionState)(int)state : ControllerConnectionState.Error;

    /// <summary>The device's battery class as a charge between 0 and 1 (−1 on error).</summary>
    public static float MapBattery(ControllerBatteryLevel level) => level switch
    {
        ControllerBatteryLevel.Error => ControllerBatteryChargeErrorValue,
        ControllerBatteryLevel.Unknown => ControllerBatteryChargeEmptyOrUnknownValue,
        ControllerBatteryLevel.CriticalLow => 0.15f,
        ControllerBatteryLevel.Low => 0.3f,
        ControllerBatteryLevel.Medium => 0.5f,
        ControllerBatteryLevel.AlmostFull => 0.8f,
        ControllerBatteryLevel.Full => 1.0f,
        _ => ControllerBatteryChargeEmptyOrUnknownValue,
    };
}
