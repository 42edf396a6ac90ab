/*
 * Checks that mouse, wheel and keys stand in for a Daydream controller, reading the outcome mostly
 * through a real DaydreamControllerInputWrapper, the way the app would. Input goes into
 * HeadlessInput, DesktopControllerEmulation turns it into device samples during a step, and the
 * wrapper reports them. Desk bundles these for most tests; the head pose test builds its own host
 * because the pose must be set before the emulation is installed.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class DesktopControllerEmulationTests
{
    /// <summary>
    /// Owns the host and disposes it, so a test needs only one using.
    /// </summary>
    private sealed class Desk : IDisposable
    {
        public Desk()
        {
            Host = new HeadlessHost();
            Input = HeadlessInput.InstallIn(Host.World);
            Emulation = DesktopControllerEmulation.InstallIn(Host.World);
            // Gives the emulation a frame of its own before the wrapper exists; the step after
            // adding the wrapper lets it find the device, so tests start connected.
            Host.Step();
            Wrapper = new SceneNode("controller").AddComponent<DaydreamControllerInputWrapper>();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public HeadlessInput Input { get; }
        public DesktopControllerEmulation Emulation { get; }
        public DaydreamControllerInputWrapper Wrapper { get; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_mouse_turns_the_controller_and_r_recentres_it()
    {
        using var desk = new Desk();
        Assert.True(desk.Wrapper.ControllerAvailable);

        desk.Input.MoveMouse(600f, 0f); // 90 degrees to the right
        desk.Host.Step();
        // Turns the forward axis by the reported orientation: after 90 degrees to the right, +Z
        // has become +X, hence X is 1.
        var forward = Vector3.Transform(Vector3.UnitZ, desk.Wrapper.Orientation);
        Assert.Equal(1f, forward.X, 3);
        Assert.True(desk.Wrapper.Gyro.Y > 0f);

        // 600 pixels for 90 degrees make 0.15 degrees per pixel. At that rate 200 pixels raise it
        // by 30 degrees, and sin 30 = 0.5 clears the limit of 0.4.
        desk.Input.MoveMouse(0f, 200f); // mouse up raises the controller
        desk.Host.Step();
        Assert.True(Vector3.Transform(Vector3.UnitZ, desk.Wrapper.Orientation).Y > 0.4f);

        desk.Input.Tap(KeyCode.R);
        desk.Host.Step();
        Assert.True(desk.Wrapper.Recentered);
        // Identity shows that the recentre clears both the turn and the raise made above.
        Assert.True(Quaternion.Dot(Quaternion.Identity, desk.Wrapper.Orientation) > 0.9999f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, -15f)]
    [InlineData(-120f, 30f)]
    public void The_controller_starts_pointing_where_the_head_looks_and_turns_from_there(float headYaw, float headPitch)
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        // The emulation takes its starting aim from the head, so the pose has to be in place
        // first. Euler takes pitch before yaw, the reverse of the test's parameters.
        HeadlessHeadPose.InstallIn(host.World).SetRotation(Rotation.Euler(headPitch, headYaw, 0f));
        var emulation = DesktopControllerEmulation.InstallIn(host.World);
        var wrapper = new SceneNode("controller").AddComponent<DaydreamControllerInputWrapper>();
        host.Step(2);

        var head = Vector3.Transform(Vector3.UnitZ, HeadPose.Rotation);
        // Compares directions only; 0.9999 allows a deviation of about 0.8 degrees.
        Assert.True(Vector3.Dot(head, Vector3.Transform(Vector3.UnitZ, wrapper.Orientation)) > 0.9999f);
        Assert.Equal(headYaw, emulation.Aim.Yaw, 2);
        Assert.Equal(headPitch, emulation.Aim.Pitch, 2);

        // Mouse movement turns it relative to that start.
        input.MoveMouse(100f, 0f);
        host.Step();
        // At 0.15 degrees per pixel the move adds 15 degrees, so a start at 40 ends at 55. A
        // purely sideways move must leave the pitch alone.
        Assert.Equal(headYaw + 100f * emulation.DegreesPerPixel, emulation.Aim.Yaw, 2);
        Assert.Equal(headPitch, emulation.Aim.Pitch, 2);
    }

    /// <summary>
    /// Backspace appears twice because the wrapper reports the app button under both its own id and
    /// the back id.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Mouse0, BaseControllerInputWrapper.ClickButtonId)]
    [InlineData(KeyCode.Backspace, DaydreamControllerInputWrapper.AppButtonId)]
    [InlineData(KeyCode.Backspace, BaseControllerInputWrapper.BackButtonId)]
    [InlineData(KeyCode.Home, DaydreamControllerInputWrapper.HomeButtonId)]
    public void Keys_and_the_left_button_are_the_controller_buttons(KeyCode key, int buttonId)
    {
        using var desk = new Desk();
        desk.Input.Press(key);
        desk.Host.Step();
        Assert.True(BaseControllerInputWrapper.IsButtonAtState(buttonId, ControllerButtonState.Down));
        desk.Input.Release(key);
        desk.Host.Step();
        Assert.True(BaseControllerInputWrapper.IsButtonAtState(buttonId, ControllerButtonState.Up));
    }

    [Fact]
    public void The_wheel_lands_a_finger_on_the_pad_centre_slides_it_and_lifts_it_when_the_wheel_rests()
    {
        using var desk = new Desk();
        desk.Input.Scroll(1f);
        desk.Host.Step();
        Assert.True(desk.Wrapper.TouchpadTouchStarted);
        Assert.Equal(new Vector2(0.5f, 0.5f), desk.Wrapper.TouchpadTouchPos);

        // The first wheel step only lands the finger at the centre; the slide shows one frame
        // later, without further scrolling.
        desk.Host.Step();
        var slid = desk.Wrapper.TouchpadTouchPos.Y;
        Assert.True(slid > 0.5f);
        desk.Input.Scroll(-2f);
        desk.Host.Step();
        Assert.True(desk.Wrapper.TouchpadTouchPos.Y < slid);
        Assert.True(desk.Wrapper.IsTouchingTouchpad);

        // No more scrolling happens from here on, so the lift must come by itself, within 60
        // frames.
        Assert.True(desk.Host.StepUntil(() => desk.Wrapper.TouchpadTouchEnded, 60));
        Assert.False(desk.Wrapper.IsTouchingTouchpad);
    }

    [Fact]
    public void A_key_toggles_the_connection_and_the_platform_sees_the_change()
    {
        using var desk = new Desk();
        desk.Input.Tap(desk.Emulation.ConnectionToggleKey);
        desk.Host.Step();
        Assert.False(desk.Wrapper.ControllerAvailable);
        Assert.Equal(ControllerConnectionState.Disconnected, BaseControllerInputWrapper.GetConnectionState());
        // A further step without the key shows that one tap toggles once and the state then holds.
        desk.Host.Step();
        Assert.False(desk.Wrapper.ControllerAvailable);

        desk.Input.Tap(desk.Emulation.ConnectionToggleKey);
        desk.Host.Step();
        Assert.True(desk.Wrapper.ControllerAvailable);
    }
}
