/*
 * Checks the path from a controller backend through the per-frame update to the device object and
 * the events of ControllerApi. A test installs a backend into the host's world, sets its raw
 * state, runs host.Step, and then reads what the device shows for that frame. Down, up and
 * recentred flags last one frame, so the number of steps between a change and a check matters.
 * ControllerApi is reached through static members, which is why the class shares a collection
 * whose tests run one at a time.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.XR;

[Collection("static")]
public sealed class ControllerDeviceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Collects what listeners report, in the order of the calls, so tests can check order and
    /// count together.
    /// </summary>
    private readonly List<string> events = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs the first frame, which takes the device from Disconnected to Connected. Listeners added
    /// afterwards don't see that change, and presses made afterwards begin on a later frame.
    /// </summary>
    private ControllerDevice Connect(HeadlessController controller)
    {
        host.Step();
        var device = ControllerApi.GetDominantDevice();
        Assert.NotNull(device);
        return device;
    }

    [Fact]
    public void Without_a_backend_the_service_is_missing()
    {
        var updates = 0;
        ControllerApi.OnPostControllerInputUpdated += () => updates++;
        // Two frames pass without a notification, so listeners can't rely on one per frame unless
        // a backend is installed.
        host.Step(2);
        Assert.Equal(ControllerApiStatus.Error, ControllerApi.Status);
        Assert.False(ControllerApi.SupportsBatteryStatus);
        Assert.Null(ControllerApi.GetDominantDevice());
        Assert.Equal(0, updates);
    }

    [Fact]
    public void Connection_changes_are_reported_once_with_new_and_old_state()
    {
        var controller = HeadlessController.InstallIn(host.World);
        controller.ConnectionState = ControllerDeviceState.Connecting;
        // The device can be fetched before the first frame, which lets the listener catch the very
        // first change from Disconnected.
        var device = ControllerApi.GetDominantDevice()!;
        device.OnStateChanged += (now, before) => events.Add($"{now}<-{before}");
        host.Step();
        controller.ConnectionState = ControllerDeviceState.Connected;
        // Three frames in the same state must add one event and not three.
        host.Step(3);
        controller.ConnectionState = ControllerDeviceState.Disconnected;
        host.Step();
        Assert.Equal(new[] { "Connecting<-Disconnected", "Connected<-Connecting", "Disconnected<-Connected" }, events);
        Assert.Equal(ControllerDeviceState.Disconnected, device.ConnectionState);
        // The same device object follows the controller throughout.
        Assert.Same(device, ControllerApi.GetDominantDevice());
    }

    [Fact]
    public void Removing_the_backend_disconnects_the_device()
    {
        var controller = HeadlessController.InstallIn(host.World);
        var device = Connect(controller);
        device.OnStateChanged += (now, before) => events.Add($"{now}<-{before}");
        controller.Press(ControllerButton.App);
        host.Step();
        // Installing null takes the backend away while the app button is held. The next frame
        // reports the disconnect, and the second shows that it isn't repeated.
        ControllerSystem.Install(host.World, null);
        host.Step(2);
        Assert.Equal(new[] { "Disconnected<-Connected" }, events);
        // The old device object can still be read and shows the button released, though the API no
        // longer hands it out.
        Assert.False(device.AppButton);
        Assert.Null(ControllerApi.GetDominantDevice());
    }

    /// <summary>
    /// Lists the flags that are set in a fixed order, so a whole frame compares as one string and
    /// an unexpected flag fails the test too. With nothing set the result is empty.
    /// </summary>
    private static string Buttons(ControllerDevice d) => string.Join(" ", new[]
    {
        d.ClickButtonDown ? "clickDown" : null, d.ClickButton ? "click" : null, d.ClickButtonUp ? "clickUp" : null,
        d.AppButtonDown ? "appDown" : null, d.AppButton ? "app" : null, d.AppButtonUp ? "appUp" : null,
        d.HomeButtonDown ? "homeDown" : null, d.HomeButton ? "home" : null, d.HomeButtonUp ? "homeUp" : null,
        d.TouchDown ? "touchDown" : null, d.IsTouching ? "touching" : null, d.TouchUp ? "touchUp" : null,
    }.Where(s => s != null));

    [Fact]
    public void Buttons_go_down_are_held_and_go_up_on_successive_frames()
    {
        var controller = HeadlessController.InstallIn(host.World);
        var device = Connect(controller);
        var frames = new List<string>();

        controller.Press(ControllerButton.Click);
        // A tap lasts one frame: down and held on the first, up on the second, without a Release.
        controller.Tap(ControllerButton.App);
        host.Step();
        frames.Add(Buttons(device));
        controller.Touch(new Vector2(0.2f, 0.9f));
        host.Step();
        frames.Add(Buttons(device));
        controller.Release(ControllerButton.Click);
        controller.Lift();
        controller.Press(ControllerButton.Home);
        host.Step();
        frames.Add(Buttons(device));

        Assert.Equal(new[]
        {
            "clickDown click appDown app",
            "click appUp touchDown touching",
            "clickUp homeDown home touchUp",
        }, frames);
        // The finger was lifted on the last frame, yet the position still holds the last touched
        // point.
        Assert.Equal(new Vector2(0.2f, 0.9f), device.TouchPos);
        Assert.True(device.GetButtonDown(ControllerButton.Home));
    }

    [Fact]
    public void A_disconnect_releases_held_buttons()
    {
        var controller = HeadlessController.InstallIn(host.World);
        var device = Connect(controller);
        controller.Press(ControllerButton.Click);
        // Both coordinates lie outside the pad's range of 0 to 1, so (2, -1) is read as (1, 0).
        controller.Touch(new Vector2(2f, -1f));
        host.Step();
        Assert.True(device.ClickButton && device.IsTouching);
        Assert.Equal(new Vector2(1f, 0f), device.TouchPos); // clamped to the pad

        // The controller's click and touch are never released here, so the up flags can come only
        // from losing the connection. An Error state has to count as a loss just as Disconnected
        // does.
        controller.ConnectionState = ControllerDeviceState.Error;
        host.Step();
        Assert.Equal("clickUp touchUp", Buttons(device));
        // The up flags are gone a frame later, although the controller still holds its click and
        // touch.
        host.Step();
        Assert.Equal("", Buttons(device));
    }

    [Fact]
    public void The_update_notification_follows_the_new_state_once_per_frame()
    {
        var controller = HeadlessController.InstallIn(host.World);
        controller.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        controller.BatteryLevel = ControllerBatteryLevel.Low;
        controller.IsCharging = true;
        controller.Gyro = new Vector3(1, 2, 3);
        controller.Accel = new Vector3(0, -9.8f, 0);
        var device = ControllerApi.GetDominantDevice()!;
        device.OnStateChanged += (now, _) => events.Add($"state {now}");
        // Reads the device inside the listener, so the recorded text shows whether the frame's
        // state was already in place when the notification came.
        ControllerApi.OnPostControllerInputUpdated += () => events.Add($"update click={device.ClickButtonDown} battery={device.BatteryLevel}");
        controller.Tap(ControllerButton.Click);
        host.Step();
        host.Step();
        // The state change comes before the first update. The tap is down in the first frame only,
        // and the second frame brings an update with no state event.
        Assert.Equal(new[]
        {
            "state Connected",
            "update click=True battery=Low",
            "update click=False battery=Low",
        }, events);
        Assert.True(device.IsCharging);
        Assert.Equal(new Vector3(1, 2, 3), device.Gyro);
        Assert.Equal(new Vector3(0, -9.8f, 0), device.Accel);
        Assert.Equal(controller.Orientation, device.Orientation);
    }

    [Fact]
    public void Without_a_dominant_device_updates_still_arrive()
    {
        var controller = HeadlessController.InstallIn(host.World);
        // The backend is present and working but offers no device, so the status stays Ok and the
        // notification still comes once a frame, unlike with no backend at all.
        controller.HasDominantDevice = false;
        var updates = 0;
        ControllerApi.OnPostControllerInputUpdated += () => updates++;
        host.Step(2);
        Assert.Null(ControllerApi.GetDominantDevice());
        Assert.Equal(ControllerApiStatus.Ok, ControllerApi.Status);
        Assert.Equal(2, updates);
    }

    [Fact]
    public void Recentred_shows_for_one_frame()
    {
        var controller = HeadlessController.InstallIn(host.World);
        var device = Connect(controller);
        controller.Recenter();
        host.Step();
        Assert.True(device.Recentered);
        // Nobody resets the flag on the controller; the next frame alone clears it.
        host.Step();
        Assert.False(device.Recentered);
    }

    [Fact]
    public void A_backend_emulating_the_controller_with_keys_reads_this_frames_keys()
    {
        // Installing the controller ahead of the keyboard means that polling in order of
        // installation would read the previous frame's keys. The key has to be current by the time
        // the backend is polled.
        ControllerSystem.Install(host.World, new KeyEmulatedController()); // before the keyboard
        var keys = HeadlessInput.InstallIn(host.World);
        keys.Tap(KeyCode.Return);
        host.Step();
        Assert.True(ControllerApi.GetDominantDevice()!.ClickButtonDown);
    }

    private sealed class KeyEmulatedController : IControllerBackend
    {
        public ControllerApiStatus ApiStatus => ControllerApiStatus.Ok;
        public bool SupportsBatteryStatus => false;
        public bool HasDominantDevice => true;

        /// <summary>
        /// Sets only the connection and the held state of the click. The down flag the test checks
        /// is derived from the change between frames, so a backend doesn't report it.
        /// </summary>
        public void Poll(ref ControllerSample sample)
        {
            sample.ConnectionState = ControllerDeviceState.Connected;
            sample.ClickButton = Kalvoren.Engine.Input.GetKey(KeyCode.Return);
        }
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        HeadlessController.InstallIn(host.World);
        // Kept in a variable because the later -= must be given an equal delegate to remove.
        Action failing = () => throw new InvalidOperationException("listener broke");
        ControllerApi.OnPostControllerInputUpdated += failing;
        ControllerApi.OnPostControllerInputUpdated += () => events.Add("second");
        // The failing listener is called first, so the second one runs only if the exception is
        // caught for each listener separately. The exception goes to the host's errors and does
        // not come out of Step.
        host.Step();
        Assert.Equal(new[] { "second" }, events);
        Assert.Contains(host.Errors, e => e.Contains("listener broke"));

        ControllerApi.OnPostControllerInputUpdated -= failing;
        host.Step();
        // With the failing listener removed, the other one is still subscribed and adds one entry
        // for the new frame.
        Assert.Equal(new[] { "second", "second" }, events);
    }
}
