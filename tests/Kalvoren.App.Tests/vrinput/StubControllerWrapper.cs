/*
 * Stands in for a real controller: tests set availability, recentering and button states through
 * fields, while the other readings are fixed, recognisable values that a view can be checked
 * against.
 */
using System.Numerics;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>A controller wrapper whose answers a test sets.</summary>
public sealed class StubControllerWrapper : BaseControllerInputWrapper
{
    public bool Available = true;
    public bool RecenteredNow;
    /// <summary>
    /// Holds exact pairs of button and state, and no state implies another: a test that wants a
    /// button both down and held must add both pairs.
    /// </summary>
    public readonly HashSet<(int Button, ControllerButtonState State)> Buttons = new();

    public override string ControllerName => "stub";
    public override bool ControllerAvailable => Available;
    /// <summary>
    /// Derived from Available, so the two answers cannot disagree.
    /// </summary>
    public override ControllerConnectionState ConnectionState => Available ? ControllerConnectionState.Connected : ControllerConnectionState.Disconnected;
    public override bool SupportsBatteryStatus => true;
    public override bool Charging => true;
    public override float BatteryLevel => 0.5f;
    public override Quaternion Orientation => Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
    public override Vector3 Gyro => Vector3.One;
    public override Vector3 Accel => Vector3.UnitY;
    public override bool IsTouchingTouchpad => true;
    public override Vector2 TouchpadTouchPos => new(0.25f, 0.75f);
    public override Vector2 TouchpadTouchPosFromCenter => new(-0.5f, 0.5f);
    public override bool TouchpadTouchStarted => true;
    public override bool TouchpadTouchEnded => true;
    public override bool Recentered => RecenteredNow;
    public override bool GetButtonState(int buttonId, ControllerButtonState state) => Buttons.Contains((buttonId, state));

    /// <summary>
    /// Forwards to the base class's notification hooks without touching Available or Buttons, so a
    /// raised change does not alter what polling returns.
    /// </summary>
    public void Raise(ControllerConnectionState state, ControllerConnectionState old) => OnControllerConnectionStateChanged(state, old);
    public void Raise(int button, ControllerButtonState state) => OnButtonStateUpdated(button, state);
}
