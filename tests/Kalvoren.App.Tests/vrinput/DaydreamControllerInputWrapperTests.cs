/*
 * Drives a simulated Daydream controller and checks what DaydreamControllerInputWrapper reports
 * about it, both through the instance and through the static queries and events of
 * BaseControllerInputWrapper. Setup builds the host, the device and the wrapper in the order their
 * lookup needs; a test then changes the pad, steps the host and reads the result, since changes
 * are seen frame by frame. The wrapper under test is also the one held in the static Registered,
 * so the static calls are answered by it. Each test that calls Setup disposes the returned host
 * itself. The conversion tests need no host at all.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class DaydreamControllerInputWrapperTests
{
    /// <summary>
    /// Returns a wrapper that has already had its device lookup. Device faults must therefore be
    /// passed in through configure; setting them on the returned pad would come after that lookup.
    /// </summary>
    private static (HeadlessHost host, HeadlessController pad, DaydreamControllerInputWrapper wrapper) Setup(Action<HeadlessController>? configure = null)
    {
        var host = new HeadlessHost();
        var pad = HeadlessController.InstallIn(host.World);
        // Runs before the first step so that the device's first sample, and hence what the wrapper
        // finds, already contains these settings.
        configure?.Invoke(pad);
        host.Step(); // the device takes its first sample
        var wrapper = new SceneNode("controller").AddComponent<DaydreamControllerInputWrapper>();
        host.Step(); // before its first tick the wrapper looks up the device
        return (host, pad, wrapper);
    }

    /// <summary>
    /// Shared by the two failure cases, a missing API and a missing dominant device. Reads must
    /// give neutral values instead of throwing, and the wrapper must still be the registered one,
    /// so static callers get the same answers.
    /// </summary>
    private static void AssertAnswersLikeNoDevice(DaydreamControllerInputWrapper wrapper)
    {
        Assert.Null(wrapper.Device);
        Assert.False(wrapper.ControllerAvailable);
        Assert.Equal(ControllerConnectionState.Disconnected, wrapper.ConnectionState);
        Assert.Equal(0f, wrapper.BatteryLevel);
        Assert.False(wrapper.Charging);
        Assert.Equal(Vector2.Zero, wrapper.TouchpadTouchPos);
        Assert.Equal(Quaternion.Identity, wrapper.Orientation);
        Assert.False(wrapper.GetButtonState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Pressed));
        Assert.False(BaseControllerInputWrapper.IsControllerAvailable());
        Assert.Same(wrapper, BaseControllerInputWrapper.Registered);
    }

    [Fact]
    public void Without_the_controller_api_the_wrapper_logs_disables_itself_and_answers_like_no_device()
    {
        var (host, _, wrapper) = Setup(pad => pad.ApiStatus = ControllerApiStatus.Error);
        using (host)
        {
            // Single requires exactly one matching error, so logging it again in a later frame
            // would fail too.
            Assert.Single(host.Errors, e => e.Contains("controller input of the VR device SDK was not found"));
            Assert.False(wrapper.Enabled);
            AssertAnswersLikeNoDevice(wrapper);
        }
    }

    [Fact]
    public void Without_a_dominant_device_the_wrapper_warns_and_stays_registered()
    {
        var (host, _, wrapper) = Setup(pad => pad.HasDominantDevice = false);
        using (host)
        {
            Assert.Single(host.Warnings, w => w.Contains("No dominant controller device"));
            // Unlike with the missing API, the wrapper stays enabled here, and it still claims
            // battery support although the level reads 0.
            Assert.True(wrapper.Enabled);
            AssertAnswersLikeNoDevice(wrapper);
            Assert.True(wrapper.SupportsBatteryStatus);
        }
    }

    [Fact]
    public void A_found_device_is_logged_with_its_state_and_its_values_come_through()
    {
        var (host, pad, wrapper) = Setup(pad =>
        {
            pad.BatteryLevel = ControllerBatteryLevel.Medium;
            pad.IsCharging = true;
            pad.Orientation = Rotation.Euler(0f, 90f, 0f);
            pad.Gyro = new Vector3(1, 2, 3);
            pad.Accel = new Vector3(0, 9.8f, 0);
        });
        using (host)
        {
            // The setup leaves the connection state alone, so this also shows that a freshly
            // installed pad counts as connected.
            Assert.Contains(host.LogCapture.Notes, n => n.Contains("dominant controller device") && n.EndsWith("Connected", StringComparison.Ordinal));
            Assert.True(wrapper.ControllerAvailable);
            Assert.Equal(ControllerConnectionState.Connected, wrapper.ConnectionState);
            Assert.Equal(0.5f, wrapper.BatteryLevel);
            Assert.True(wrapper.Charging);
            Assert.Equal(new Vector3(1, 2, 3), wrapper.Gyro);
            Assert.Equal(new Vector3(0, 9.8f, 0), wrapper.Accel);
            // The dot product of two equal unit quaternions is 1, so this compares the rotations
            // while allowing for rounding.
            Assert.True(Quaternion.Dot(Rotation.Euler(0f, 90f, 0f), wrapper.Orientation) > 0.9999f);
            Assert.False(string.IsNullOrEmpty(BaseControllerInputWrapper.GetControllerName()));

            pad.Touch(new Vector2(0.75f, 0.25f));
            host.Step();
            Assert.True(wrapper.IsTouchingTouchpad && wrapper.TouchpadTouchStarted && !wrapper.TouchpadTouchEnded);
            Assert.Equal(new Vector2(0.75f, 0.25f), wrapper.TouchpadTouchPos);
            // Moves the origin from the pad's corner to its centre and doubles the scale: (0.75 -
            // 0.5) * 2 = 0.5 and (0.25 - 0.5) * 2 = -0.5.
            Assert.Equal(new Vector2(0.5f, -0.5f), wrapper.TouchpadTouchPosFromCenter);
            pad.Lift();
            host.Step();
            Assert.True(!wrapper.IsTouchingTouchpad && wrapper.TouchpadTouchEnded);

            pad.Recenter();
            host.Step();
            Assert.True(wrapper.Recentered);
            // A second step without a new recentre shows that the flag lasts a single frame.
            host.Step();
            Assert.False(wrapper.Recentered);
        }
    }

    /// <summary>
    /// Pairs of battery class and expected charge. Class -1 keeps -1 as its charge, while 6 and -2,
    /// just outside the known classes, fall back to 0 instead of throwing.
    /// </summary>
    public static TheoryData<int, float> BatteryClasses => new()
    {
        { -1, -1f }, { 0, 0f }, { 1, 0.15f }, { 2, 0.3f }, { 3, 0.5f }, { 4, 0.8f }, { 5, 1f }, { 6, 0f }, { -2, 0f },
    };

    [Theory]
    [MemberData(nameof(BatteryClasses))]
    public void Battery_classes_map_to_a_charge(int level, float charge) =>
        Assert.Equal(charge, DaydreamControllerInputWrapper.MapBattery((ControllerBatteryLevel)level));

    /// <summary>
    /// These are the two ends of the accepted range; the next test takes the neighbours 4 and -2,
    /// which must throw. Unlike the battery mapping, this conversion has no fallback value.
    /// </summary>
    [Theory]
    [InlineData(-1, ControllerConnectionState.Error)]
    [InlineData(3, ControllerConnectionState.Connected)]
    public void Device_states_convert_one_to_one(int state, ControllerConnectionState expected) =>
        Assert.Equal(expected, DaydreamControllerInputWrapper.ToConnectionState(state));

    [Theory]
    [InlineData(4)]
    [InlineData(-2)]
    public void A_state_outside_the_range_is_refused(int state)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => DaydreamControllerInputWrapper.ToConnectionState(state));
        Assert.Equal("state", error.ParamName);
    }

    [Fact]
    public void Buttons_map_to_the_touchpad_click_the_app_button_and_the_home_button()
    {
        var (host, pad, wrapper) = Setup();
        using (host)
        {
            pad.Press(ControllerButton.App);
            host.Step();
            Assert.True(BaseControllerInputWrapper.IsButtonAtState(BaseControllerInputWrapper.BackButtonId, ControllerButtonState.Down));
            // The app button answers to two ids, its own and the general back button's, so code
            // that knows only the base class can still react to it.
            Assert.True(BaseControllerInputWrapper.IsButtonAtState(DaydreamControllerInputWrapper.AppButtonId, ControllerButtonState.Down));
            Assert.False(wrapper.GetButtonState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Down));
            host.Step();
            // Down holds only in the frame of the press, while Pressed goes on for as long as the
            // button is held.
            Assert.False(wrapper.GetButtonState(BaseControllerInputWrapper.BackButtonId, ControllerButtonState.Down));
            Assert.True(wrapper.GetButtonState(BaseControllerInputWrapper.BackButtonId, ControllerButtonState.Pressed));
            pad.Release(ControllerButton.App);
            pad.Press(ControllerButton.Click);
            pad.Press(ControllerButton.Home);
            host.Step();
            Assert.True(wrapper.GetButtonState(DaydreamControllerInputWrapper.AppButtonId, ControllerButtonState.Up));
            // Pressed is already true in the frame the button goes down, not just from the next
            // one.
            Assert.True(wrapper.GetButtonState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Pressed));
            // The click button is held at this point, so the false comes from the state asked for
            // and not from the button.
            Assert.False(wrapper.GetButtonState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Unkown));
            Assert.True(wrapper.GetButtonState(DaydreamControllerInputWrapper.HomeButtonId, ControllerButtonState.Down));
            // An id that belongs to no button reads as not pressed and does not throw.
            Assert.False(wrapper.GetButtonState(12345, ControllerButtonState.Pressed));
        }
    }

    [Fact]
    public void Each_frame_reports_app_then_click_then_home_with_down_and_pressed_together()
    {
        var (host, pad, _) = Setup();
        using (host)
        {
            var seen = new List<string>();
            // Records the frame along with id and state, so the comparison covers timing and order
            // as well as content.
            BaseControllerInputWrapper.ButtonStateUpdated += (id, state) => seen.Add($"{Time.FrameCount}:{id}:{state}");
            var frame = Time.FrameCount;
            // Pressed in the reverse of the expected order, to prove that the reports follow a
            // fixed order and not that of the presses.
            pad.Press(ControllerButton.Home);
            pad.Press(ControllerButton.Click);
            pad.Press(ControllerButton.App);
            host.Step();
            pad.Release(ControllerButton.Click);
            host.Step();

            // 1000 is the app button, 501 the click and 2000 home. In the first frame each reports
            // Down and then Pressed; in the second, the released click reports only Up, while the
            // two held buttons report only Pressed.
            Assert.Equal(new[]
            {
                $"{frame + 1}:1000:Down", $"{frame + 1}:1000:Pressed",
                $"{frame + 1}:501:Down", $"{frame + 1}:501:Pressed",
                $"{frame + 1}:2000:Down", $"{frame + 1}:2000:Pressed",
                $"{frame + 2}:1000:Pressed", $"{frame + 2}:501:Up", $"{frame + 2}:2000:Pressed",
            }, seen);
        }
    }

    [Fact]
    public void Connection_changes_reach_the_listeners_with_new_and_old_state()
    {
        var (host, pad, wrapper) = Setup();
        using (host)
        {
            var seen = new List<(ControllerConnectionState, ControllerConnectionState)>();
            // The first argument is the new state and the second the old one. The old state of
            // each event must equal the new state of the one before.
            BaseControllerInputWrapper.ConnectionStateChanged += (s, old) => seen.Add((s, old));
            pad.ConnectionState = ControllerDeviceState.Disconnected;
            host.Step();
            pad.ConnectionState = ControllerDeviceState.Scanning;
            host.Step();

            Assert.Equal(new[]
            {
                (ControllerConnectionState.Disconnected, ControllerConnectionState.Connected),
                (ControllerConnectionState.Scanning, ControllerConnectionState.Disconnected),
            }, seen);
            // Scanning does not count as available, although it is no longer Disconnected.
            Assert.False(wrapper.ControllerAvailable);
            Assert.Equal(ControllerConnectionState.Scanning, wrapper.ConnectionState);
        }
    }

    [Fact]
    public void A_destroyed_wrapper_stops_reporting()
    {
        var (host, pad, wrapper) = Setup();
        using (host)
        {
            var count = 0;
            BaseControllerInputWrapper.ButtonStateUpdated += (_, _) => count++;
            BaseControllerInputWrapper.ConnectionStateChanged += (_, _) => count++;
            // The events are static and keep their listeners after the wrapper is gone, so the
            // silence checked below has to come from the wrapper letting go of the device.
            EngineObject.DestroyImmediate(wrapper.Node);
            pad.Press(ControllerButton.Click);
            pad.ConnectionState = ControllerDeviceState.Disconnected;
            host.Step(2);
            Assert.Equal(0, count);
            Assert.Null(BaseControllerInputWrapper.Registered);
        }
    }
}
