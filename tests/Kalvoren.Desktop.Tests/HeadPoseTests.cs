/*
 * Feeds scripted keys and mouse movement into a headless world and reads the result either from
 * DesktopHeadPose's angles or from the direction the camera faces. The constructor installs the
 * input, the pose and the head tracking in that world and adds a main camera, so a test only has
 * to change the input and step the host. Input takes effect in a step, and the tests step once
 * after a press before moving the mouse, so that looking around has already begun when the
 * movement arrives.
 */
using System.Numerics;
using Kalvoren.Desktop.Backends;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Desktop.Tests;

/// <summary>The mouse-and-keys head pose and the camera it turns, driven by the engine's scripted input.</summary>
public sealed class HeadPoseTests : IDisposable
{
    /// <summary>
    /// Steps last a sixtieth of a second; the arrow key test relies on this for its angle.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly HeadlessInput input;
    private readonly DesktopHeadPose pose;
    /// <summary>
    /// Records each call the pose makes to its capture callback, in order, so that repeated calls
    /// would show as well.
    /// </summary>
    private readonly List<bool> captures = new();
    private readonly Camera camera;

    public HeadPoseTests()
    {
        input = HeadlessInput.InstallIn(host.World);
        pose = new DesktopHeadPose(captures.Add);
        HeadPose.Install(host.World, pose);
        HeadTracking.Install(host.World);
        var node = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        camera = node.AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The 100 pixels moved below turn the head 25°, a quarter of a degree per pixel.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Mouse1, null, 25f)]          // right button held: looks
    [InlineData(KeyCode.LeftAlt, null, 25f)]         // Alt held: looks
    [InlineData(KeyCode.RightAlt, null, 25f)]
    [InlineData(KeyCode.LeftAlt, KeyCode.LeftShift, 0f)] // Alt with Shift is the controller's
    [InlineData(KeyCode.None, null, 0f)]             // plain mouse movement: the cursor moves, the head does not
    public void Mouse_moves_the_head_only_while_looking_around(KeyCode hold, KeyCode? alsoHold, float expectedYaw)
    {
        if (hold != KeyCode.None) input.Press(hold);
        if (alsoHold is { } k) input.Press(k);
        host.Step();
        input.MoveMouse(100, 0);
        host.Step();
        Assert.Equal(expectedYaw, pose.Yaw, 3);
        Assert.Equal(expectedYaw != 0f, pose.IsLooking);
    }

    [Fact]
    public void The_emulated_hand_controller_holds_still_while_the_mouse_looks_around_and_follows_it_otherwise()
    {
        var emulation = Tavrik.Services.VRInput.DesktopControllerEmulation.InstallIn(host.World);
        // This test installs a second pose whose callback holds the controller, so its assertions
        // read this one and not the field.
        var looking = new DesktopHeadPose(l => DesktopDevices.HoldControllerWhileLooking(host.World, l));
        HeadPose.Install(host.World, looking);
        emulation.PointAt(0f, 0f);

        input.PressMouseButton(1);
        host.Step();
        input.MoveMouse(100, 0);
        host.Step();
        Assert.Equal(25f, looking.Yaw, 3);
        Assert.Equal(0f, emulation.Aim.Yaw, 3);

        input.ReleaseMouseButton(1);
        host.Step();
        input.MoveMouse(100, 0);
        host.Step();
        Assert.Equal(25f, looking.Yaw, 3);
        // Just the second movement counts: the 100 pixels spent looking around must not be caught
        // up on after the release.
        Assert.Equal(100f * emulation.DegreesPerPixel, emulation.Aim.Yaw, 3);
    }

    [Fact]
    public void Mouse_up_looks_up_and_pitch_stops_short_of_straight_up()
    {
        input.PressMouseButton(1);
        host.Step();
        input.MoveMouse(0, 40);
        host.Step();
        // Up is negative: 40 pixels at a quarter of a degree give -10°. The camera's forward Y is
        // then sin 10°, about 0.17, just above the 0.15 asked for below.
        Assert.Equal(-10f, pose.Pitch, 3);
        Assert.True(Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation).Y > 0.15f, "the camera should look up");
        // Unlimited, this would add 2500° of pitch, so the result shows the clamp at MaxPitch.
        input.MoveMouse(0, 10_000);
        host.Step();
        Assert.Equal(-DesktopHeadPose.MaxPitch, pose.Pitch, 3);
    }

    [Fact]
    public void The_cursor_is_captured_only_while_looking_around()
    {
        input.PressMouseButton(1);
        host.Step(3);
        input.ReleaseMouseButton(1);
        host.Step(3);
        // Three steps in each state but one entry for each: the callback runs on a change, not on
        // every frame, and not with an initial false.
        Assert.Equal([true, false], captures);
    }

    [Fact]
    public void Arrow_keys_turn_and_R_recentres()
    {
        input.Press(KeyCode.RightArrow);
        host.Step(30); // half a second at 90° a second
        input.Release(KeyCode.RightArrow);
        host.Step();
        // 30 steps of 1/60 s at 90° a second make 45°. One more frame of turning would add 1.5°
        // and fail, so the step after the release must not turn the head.
        Assert.Equal(45f, pose.Yaw, 1);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // At 45° the forward X is about 0.71.
        Assert.True(forward.X > 0.65f, $"the camera should face right of forward, faces {forward}");

        input.Tap(KeyCode.R);
        host.Step();
        forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // For unit vectors, a distance of 0.001 is an angle of roughly 0.06°.
        Assert.True(Vector3.Distance(forward, Vector3.UnitZ) < 1e-3f, $"after recentring the camera should face forward, faces {forward}");
    }
}
