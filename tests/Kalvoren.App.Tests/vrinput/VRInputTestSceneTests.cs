using System.Numerics;
using Frameloom.Scenes;
using Kalvoren.App.Scenes;
using Kalvoren.App.VRInputTest;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>
/// The input test scene opened on its own with the Daydream setup, driven headless through the
/// desktop's controller emulation: the mouse turns the controller, its left button clicks the
/// touchpad and the wheel slides a finger on it.
/// </summary>
/// <summary>Aims the desktop's emulated controller with the mouse.</summary>
internal static class LaserAiming
{
    /// <summary>Moves the mouse so that the laser's bent path runs through <paramref name="target"/> from the next step on.</summary>
    public static void Aim(HeadlessInput input, DesktopControllerEmulation emulation, MultiVRLaserPointer laser, Vector3 target)
    {
        var (yaw, pitch) = LaserAim.AnglesThrough(laser, target)!.Value;
        var (aimYaw, aimPitch) = emulation.Aim;
        input.MoveMouse(Mathf.DeltaAngle(aimYaw, yaw) / emulation.DegreesPerPixel, -(pitch - aimPitch) / emulation.DegreesPerPixel);
    }
}

public class VRInputTestSceneTests
{
    private sealed class Run : IDisposable
    {
        public Run()
        {
            Host = new HeadlessHost();
            AppScenes.RegisterAll(Host.World.Scenes);
            Input = HeadlessInput.InstallIn(Host.World);
            Emulation = DesktopControllerEmulation.InstallIn(Host.World);
            LaunchSession.StartIn(Host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream });
            SceneManager.LoadScene(VRInputTestBuilder.Name);
            var root = SceneRoot.GetInstance<VRInputTestRoot>()!;
            Assert.True(Host.StepUntil(() => root.CommandFactory != null && MultiVRPointerInputModule.Pointer is MultiVRLaserPointer, 60));
            Laser = (MultiVRLaserPointer)MultiVRPointerInputModule.Pointer!;
        }

        public HeadlessHost Host { get; }
        public HeadlessInput Input { get; }
        public DesktopControllerEmulation Emulation { get; }
        public MultiVRLaserPointer Laser { get; }

        public static T Find<T>(string name) where T : class =>
            SceneNode.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " on " + name);

        public static Vector3 Centre(string name) => SceneNode.Find(name)!.Transform.Position;

        public void Aim(Vector3 target)
        {
            LaserAiming.Aim(Input, Emulation, Laser, target);
            Host.Step(2);
        }

        public SceneNode? Hit => MultiVRPointerInputModule.CurrentRaycastResult.Node;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_laser_lands_on_a_button_and_the_touchpad_click_presses_it()
    {
        using var run = new Run();
        var button = Run.Find<Button>(VRInputTestCanvas.ButtonAName);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        run.Aim(Run.Centre(VRInputTestCanvas.ButtonAName));
        Assert.Same(button.Node, run.Hit);
        Assert.True(run.Laser.IsHittingTarget);
        // The dot sits where the bent path meets the button.
        var hit = MultiVRPointerInputModule.CurrentRaycastResult;
        var visual = run.Laser.LaserVisual!;
        Assert.Equal(hit.Distance, visual.CurrentDistance, 3);
        Assert.True(Vector3.Distance(hit.WorldPosition, visual.reticle!.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(Run.Centre(VRInputTestCanvas.ButtonAName), hit.WorldPosition) < 0.05f);

        run.Input.ClickMouseButton(0);
        run.Host.Step(2);
        Assert.Equal(1, clicks);
        Assert.Equal("Button A: 1", button.Transform.Find("Caption")!.Node.GetComponent<Label>()!.Text);

        // Button B is the same story a little to the right.
        run.Aim(Run.Centre(VRInputTestCanvas.ButtonBName));
        Assert.Equal(VRInputTestCanvas.ButtonBName, run.Hit?.Name);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void The_wheel_slides_a_finger_on_the_touchpad_and_scrolls_the_long_text()
    {
        using var run = new Run();
        var scroll = Run.Find<ScrollRect>(VRInputTestCanvas.ScrollViewName);
        var content = scroll.Content!;
        var start = content.AnchoredPosition.Y;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // the top of the text in view

        run.Aim(Run.Centre(VRInputTestCanvas.ScrollViewName));
        Assert.True(run.Hit!.Transform.IsChildOf(scroll.Transform));

        // Wheel towards the user: the finger slides down the pad, the text moves up.
        var positions = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            run.Input.Scroll(-1f);
            run.Host.Step();
            positions.Add(content.AnchoredPosition.Y);
        }
        // The first notch puts the finger down, the second slides it 160 units: inside the slop, nothing moves.
        Assert.Equal(start, positions[1], 3);
        Assert.True(positions[5] > positions[2] && positions[2] > start);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        Assert.Empty(run.Host.Errors);
    }

    // A flick of the wheel is a quick swipe: the finger leaves the pad still moving and the text
    // goes on moving after it, slower and slower, until it rests.
    [Fact]
    public void A_quick_wheel_flick_coasts_on_after_the_finger_lifts()
    {
        using var run = new Run();
        var scroll = Run.Find<ScrollRect>(VRInputTestCanvas.ScrollViewName);
        var content = scroll.Content!;
        run.Aim(Run.Centre(VRInputTestCanvas.ScrollViewName));

        for (var i = 0; i < 5; i++)
        {
            run.Input.Scroll(-1f);
            run.Host.Step();
        }
        Assert.True(run.Host.StepUntil(() => !BaseControllerInputWrapper.IsTouching(), 30), "The finger did not lift after the flick");
        var atLift = content.AnchoredPosition.Y;
        run.Host.Step(5);
        var coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > atLift + 1f, $"The text stopped with the finger: {atLift} then {coasted}");

        var previous = coasted;
        Assert.True(run.Host.StepUntil(() =>
        {
            var now = content.AnchoredPosition.Y;
            var resting = Math.Abs(now - previous) < 1e-4f;
            previous = now;
            return resting;
        }, 600), "The text never came to rest");
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Holding_the_click_on_the_handle_and_turning_the_controller_drags_it()
    {
        using var run = new Run();
        var handle = Run.Find<VRInputTestDraggable>(VRInputTestCanvas.DragHandleName);
        var before = handle.Transform.Position;

        run.Aim(before);
        Assert.Same(handle.Node, run.Hit);
        run.Input.PressMouseButton(0);
        run.Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            run.Input.MoveMouse(12f, 0f);
            run.Host.Step();
        }
        Assert.True(handle.IsDragging);
        run.Input.ReleaseMouseButton(0);
        run.Host.Step(2);

        Assert.False(handle.IsDragging);
        Assert.Equal(1, handle.DragCount);
        Assert.True(Vector3.Distance(before, handle.Transform.Position) > 0.05f);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void The_scene_shows_the_controller_and_emulates_head_tracking()
    {
        using var run = new Run();
        var view = Run.Find<VRInputControllerTest>(VRInputTestCanvas.ControllerViewName);
        Assert.StartsWith("Controller available = YES\nController state = Connected\n", view.uiText!.Text);
        Assert.IsType<MultiVRHeadPoseEditorEmulator>(BaseMultiVRHeadTrackingEditorEmulator.Instance);
        Assert.Same(BaseMultiVRHeadTrackingEditorEmulator.Instance, HeadPose.Source);

        // The controller's node follows the controller; the model turns to the laser's end.
        var model = SceneNode.Find(ControllerRig.ModelName)!;
        Assert.True(model.ActiveInHierarchy);
        var end = run.Laser.LaserVisual!.CurrentPosition;
        var towardsEnd = Vector3.Normalize(end - model.Transform.Position);
        Assert.True(Vector3.Dot(model.Transform.Forward, towardsEnd) > 0.999f);

        // Without the controller (C toggles it) the gaze ring takes over.
        run.Input.Tap(KeyCode.C);
        run.Host.Step(3);
        Assert.IsAssignableFrom<PreviewReticlePointer>(MultiVRPointerInputModule.Pointer);
        Assert.False(model.ActiveInHierarchy);
        Assert.Contains("State change detected!", run.Host.LogCapture.Notes);
        Assert.StartsWith("Controller available = NO\n", view.uiText.Text);
    }
}
