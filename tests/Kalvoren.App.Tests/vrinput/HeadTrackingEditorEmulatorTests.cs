/*
 * Tests the emulators that turn the head by mouse: Alt steers yaw and pitch, Ctrl the roll, and
 * Shift leaves the mouse to the controller. Angles build up frame by frame, with yaw wrapped and
 * pitch and roll limited. The head pose emulator offers its result as HeadPose.Source while
 * enabled, whereas the camera emulator turns the main camera. Both kinds share a single static
 * Instance, so only one emulator can work at a time.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class HeadTrackingEditorEmulatorTests
{
    /// <summary>Mouse pixels per degree of yaw: the axis is pixels × 0.1, yaw turns 5° per axis unit.</summary>
    private const float PixelsPerYawDegree = 2f;

    /// <summary>
    /// Owns one host with input and a head pose emulator that has already had its first step, so
    /// Frame acts on an emulator that is running.
    /// </summary>
    private sealed class Desk : IDisposable
    {
        public Desk()
        {
            Host = new HeadlessHost();
            Input = HeadlessInput.InstallIn(Host.World);
            Emulator = new SceneNode("emulator").AddComponent<MultiVRHeadPoseEditorEmulator>();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public HeadlessInput Input { get; }
        public MultiVRHeadPoseEditorEmulator Emulator { get; }

        /// <summary>One frame with the keys held and the mouse moved.</summary>
        public void Frame(float dx, float dy, params KeyCode[] keys)
        {
            foreach (var key in keys) Input.Press(key);
            Input.MoveMouse(dx, dy);
            Host.Step();
            // Released only after the step, so the keys count for this frame and the next call
            // starts with none held.
            foreach (var key in keys) Input.Release(key);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The yaw wraps instead of stopping: 179 + 2 = 181 becomes −179. The upper end belongs to the
    /// range and the lower does not, so each direction has exactly one value.
    /// </summary>
    [Theory]
    [InlineData(179f, 2f, -179f)]
    [InlineData(-179f, -2f, 179f)]
    [InlineData(178f, 2f, 180f)] // 180 stays: the range is (−180, 180]
    [InlineData(-178f, -2f, 180f)] // −180 becomes 180
    [InlineData(10f, -30f, -20f)]
    public void Alt_and_the_mouse_turn_the_yaw_within_minus_180_to_180(float start, float step, float expected)
    {
        using var desk = new Desk();
        desk.Emulator.ForceRotation(new Vector3(0f, start, 0f));
        // A step of 2 degrees is 4 pixels, which gives an axis of 0.4 and, at 5 degrees per unit,
        // the 2 degrees again.
        desk.Frame(step * PixelsPerYawDegree, 0f, KeyCode.LeftAlt);
        Assert.Equal(expected, desk.Emulator.Yaw, 3);
    }

    /// <summary>
    /// The limit cuts off what goes beyond it: 1000 pixels give an axis of 100 and would mean −240
    /// degrees, so the pitch stops at −85.
    /// </summary>
    [Theory]
    [InlineData(100f, -24f)] // mouse up: the axis 10 × −2.4 looks up
    [InlineData(1000f, -85f)]
    [InlineData(-1000f, 85f)]
    public void The_pitch_follows_the_mouse_and_stays_within_85_degrees(float dyPixels, float expected)
    {
        using var desk = new Desk();
        desk.Frame(0f, dyPixels, KeyCode.RightAlt);
        Assert.Equal(expected, desk.Emulator.Pitch, 3);
        // A second equal move shows that the limit holds for the sum: 100 pixels lead on to −48,
        // while a pitch already at 85 must not grow.
        desk.Frame(0f, dyPixels, KeyCode.RightAlt);
        Assert.InRange(desk.Emulator.Pitch, -85f, 85f);
    }

    [Fact]
    public void Ctrl_rolls_within_85_degrees_and_the_roll_eases_back_without_it()
    {
        using var desk = new Desk();
        desk.Frame(20f, 0f, KeyCode.LeftControl); // axis 2 × 5
        Assert.Equal(10f, desk.Emulator.Roll, 3);
        // With Ctrl the sideways movement goes to the roll alone and must not turn the head as
        // well.
        Assert.Equal(0f, desk.Emulator.Yaw);
        // 1000 pixels would add 500 degrees to the 10 already there, so the roll stops at 85.
        desk.Frame(1000f, 0f, KeyCode.RightControl);
        Assert.Equal(85f, desk.Emulator.Roll, 3);

        var dt = desk.Host.StepSeconds;
        desk.Frame(0f, 0f);
        // Without Ctrl the roll loses the share dt / (dt + 0.1) of itself in each frame. A frame
        // of 0.1 seconds would halve it, from 85 to 42.5; shorter frames take less.
        Assert.Equal(85f * (1f - dt / (dt + 0.1f)), desk.Emulator.Roll, 3);
    }

    [Theory]
    [InlineData(KeyCode.LeftAlt)]
    [InlineData(KeyCode.RightControl)]
    public void Shift_keeps_the_mouse_for_the_controller_and_lets_the_roll_ease_back(KeyCode modifier)
    {
        using var desk = new Desk();
        desk.Frame(20f, 0f, KeyCode.LeftControl);
        var roll = desk.Emulator.Roll;
        var head = desk.Emulator.HeadRotation;

        // Shift is held together with a key that would normally steer the head. Shift has to win,
        // even over Ctrl, which would otherwise hold and change the roll.
        desk.Frame(40f, 40f, KeyCode.LeftShift, modifier);

        Assert.Equal(0f, desk.Emulator.Yaw);
        Assert.Equal(0f, desk.Emulator.Pitch);
        // The roll started at 10 and has to lie strictly between 0 and that: it eases back over
        // several frames and does not jump.
        Assert.True(desk.Emulator.Roll < roll && desk.Emulator.Roll > 0f);
        // The easing roll has to reach the published head rotation too, not just the Roll value.
        Assert.NotEqual(head, desk.Emulator.HeadRotation);
    }

    [Fact]
    public void The_head_pose_emulator_is_the_worlds_head_while_enabled()
    {
        using var desk = new Desk();
        Assert.Same(desk.Emulator, HeadPose.Source);

        desk.Frame(90f * PixelsPerYawDegree, 0f, KeyCode.LeftAlt);
        var forward = MultiVRHelpers.GetHeadForward();
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);

        HeadPose.Recenter();
        // The call goes to HeadPose, not to the emulator, so a yaw of 0 shows that recentring is
        // passed on to the current source.
        Assert.Equal(0f, desk.Emulator.Yaw);
        Assert.Equal(1f, MultiVRHelpers.GetHeadForward().Z, 4);

        desk.Emulator.Enabled = false;
        // No other source was there before this emulator, so disabling it leaves none.
        Assert.Null(HeadPose.Source);
    }

    [Fact]
    public void Disabling_gives_the_head_back_to_the_source_it_replaced()
    {
        using var host = new HeadlessHost();
        var headset = HeadlessHeadPose.InstallIn(host.World);
        var emulator = new SceneNode("emulator").AddComponent<MultiVRHeadPoseEditorEmulator>();
        // The emulator takes over as soon as it is added, without a step, and has to remember the
        // headset it replaces to be able to give the head back.
        Assert.Same(emulator, HeadPose.Source);

        EngineObject.DestroyImmediate(emulator.Node);
        Assert.Same(headset, HeadPose.Source);
        Assert.Null(BaseMultiVRHeadTrackingEditorEmulator.Instance);
    }

    [Fact]
    public void ForceRotation_looks_along_the_given_euler_angles()
    {
        using var desk = new Desk();
        // The vector holds pitch, yaw and roll in that order. A yaw of 390 is brought into range
        // as 390 − 360 = 30, which is why the expected direction below is built with 30.
        desk.Emulator.ForceRotation(new Vector3(10f, 390f, -5f));

        Assert.Equal(30f, desk.Emulator.Yaw, 3);
        Assert.Equal(10f, desk.Emulator.Pitch, 3);
        Assert.Equal(-5f, desk.Emulator.Roll, 3);
        var expected = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(10f, 30f, -5f));
        var forward = MultiVRHelpers.GetHeadForward();
        Assert.Equal(expected.X, forward.X, 4);
        Assert.Equal(expected.Y, forward.Y, 4);
        Assert.Equal(expected.Z, forward.Z, 4);
    }

    [Fact]
    public void A_second_emulator_is_refused_and_disabled()
    {
        using var host = new HeadlessHost();
        var first = new SceneNode("first").AddComponent<MultiVRHeadPoseEditorEmulator>();
        // This is the other kind of emulator. It is refused all the same, because the rule of one
        // instance sits in the shared base class.
        var second = new SceneNode("second").AddComponent<MultiVRCameraEditorEmulator>();

        Assert.Same(first, BaseMultiVRHeadTrackingEditorEmulator.Instance);
        Assert.False(second.Enabled);
        Assert.Equal(
            new[] { "More than one MultiVRHeadTrackingEditorEmulator instance was found in your scene. Ensure that there is only one MultiVRHeadTrackingEditorEmulator." },
            host.Errors);

        // The refused one going away leaves the registration alone.
        EngineObject.DestroyImmediate(second.Node);
        Assert.Same(first, BaseMultiVRHeadTrackingEditorEmulator.Instance);
        Assert.Same(first, HeadPose.Source);
    }

    [Fact]
    public void The_camera_emulator_turns_the_main_camera()
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        var camera = new SceneNode("head") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneNode("emulator").AddComponent<MultiVRCameraEditorEmulator>();
        host.Step();

        input.Press(KeyCode.LeftAlt);
        // −90 degrees are −180 pixels to the left, and a camera that looked along Z then looks
        // along −X.
        input.MoveMouse(-90f * PixelsPerYawDegree, 0f);
        host.Step();

        Assert.Equal(-1f, camera.Transform.Forward.X, 4);
        // This emulator moves the camera itself and leaves the head pose without a source, so code
        // reading HeadPose gets nothing from it.
        Assert.Null(HeadPose.Source);
    }
}
