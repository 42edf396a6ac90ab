using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>The experience's opening on Daydream, offline, with the desktop's emulated controller in hand.</summary>
public class DaydreamOpeningTests
{
    /// <summary>The experience up to the settled welcome screen, with the emulated controller untouched.</summary>
    private static (HeadlessHost Host, HeadlessInput Input, DesktopControllerEmulation Emulation) Welcome()
    {
        var host = new HeadlessHost(1f / 30f);
        var input = HeadlessInput.InstallIn(host.World);
        var emulation = DesktopControllerEmulation.InstallIn(host.World);
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream, Offline = true });
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.True(host.StepUntil(() => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState is WelcomeState, 300));
        Assert.True(host.StepUntil(() => MultiVRPointerInputModule.Pointer is MultiVRLaserPointer, 10));
        host.Step(10);
        return (host, input, emulation);
    }

    // Picked up, the controller is seen in the hand low on the right, and its laser comes from
    // there to a dot where the user looks; the mouse then turns it from there.
    [Fact]
    public void The_controller_is_seen_in_the_hand_pointing_where_the_user_looks()
    {
        var (host, input, emulation) = Welcome();
        using var _ = host;
        var laser = (MultiVRLaserPointer)MultiVRPointerInputModule.Pointer!;
        var camera = Camera.Main!;
        var visual = laser.LaserVisual!;
        var dot = visual.reticle!.Transform.Position;

        var eye = camera.Transform.Position;
        Assert.True(VectorMath.Angle(camera.Transform.Forward, dot - eye) < 1f, "The dot is not where the user looks");

        var model = SceneNode.Find(ControllerRig.ModelName)!;
        Assert.True(model.ActiveInHierarchy);
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            var seen = camera.WorldToScreenPoint(renderer.WorldBounds.Center);
            Assert.True(seen.Z > 0f && seen.X > camera.PixelWidth * 0.5f && seen.X < camera.PixelWidth && seen.Y > 0f && seen.Y < camera.PixelHeight * 0.5f,
                renderer.Node.Name + " is not in the lower right of the view: " + seen);
        }

        // The drawn beam ends at the dot and reaches most of a metre back towards the hand.
        var line = visual.Laser!;
        var start = line.GetWorldPosition(0);
        var end = line.GetWorldPosition(1);
        Assert.True(Vector3.Distance(end, dot) < 0.01f);
        Assert.True(Vector3.Distance(start, end) > 0.5f, "The laser is a stub of " + Vector3.Distance(start, end) + " m");
        Assert.True(Vector3.Distance(start, model.Transform.Position) < Vector3.Distance(end, model.Transform.Position));
        // Fading in from the hand, brightest at the dot.
        Assert.True(line.StartColor.A < line.EndColor.A, $"alpha {line.StartColor.A} to {line.EndColor.A}");
        Assert.True(line.EndColor.A > 0.5f);

        var (yaw, _) = emulation.Aim;
        input.MoveMouse(50f, 0f);
        host.Step();
        Assert.Equal(yaw + 50f * emulation.DegreesPerPixel, emulation.Aim.Yaw, 2);
        Assert.Empty(host.Errors);
    }

    // The controller drops out while the laser rests on the start button: the dwell ring takes
    // over, and looking at the button and holding the gaze there starts the experience.
    [Fact]
    public void After_the_controller_drops_out_the_gaze_dwell_on_the_start_button_starts()
    {
        var (host, input, emulation) = Welcome();
        using var _ = host;
        var laser = (MultiVRLaserPointer)MultiVRPointerInputModule.Pointer!;
        var start = SceneNode.FindObjectOfType<ScreenController>()!.GetScreen<WelcomeScreen>()!.startButton!;
        LaserAiming.Aim(input, emulation, laser, start.Transform.Position);
        host.Step(2);
        Assert.Same(start.Node, MultiVRPointerInputModule.CurrentRaycastResult.Node);

        emulation.Connected = false;
        var gaze = ScriptedGaze.OnMainCamera(host);
        // A few frames for the hand-over: the controller's loss is seen, the ring shown and registered.
        gaze.LookAway();
        host.Step(4);
        gaze.LookAt(start.Node);
        Assert.True(host.StepUntil(() => SceneNode.FindObjectOfType<AppController>()!.StateMachine.ActiveState is CharacterChoiceState, 150),
            "The dwell on the start button did nothing after the hand-over; the ring is on " + gaze.Target?.Path);
        Assert.IsType<FusePreviewReticlePointer>(MultiVRPointerInputModule.Pointer);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_laser_on_the_start_button_and_a_touchpad_click_open_the_persona_choice()
    {
        using var host = new HeadlessHost(1f / 30f);
        var input = HeadlessInput.InstallIn(host.World);
        var emulation = DesktopControllerEmulation.InstallIn(host.World);
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream, Offline = true });
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);

        AppController? Controller() => SceneNode.FindObjectOfType<AppController>();
        Assert.True(host.StepUntil(() => Controller()?.StateMachine.ActiveState is WelcomeState, 300));
        // The welcome state shows the pointers: with the controller connected, the laser.
        Assert.True(host.StepUntil(() => MultiVRPointerInputModule.Pointer is MultiVRLaserPointer, 10));
        var laser = (MultiVRLaserPointer)MultiVRPointerInputModule.Pointer!;
        var start = SceneNode.FindObjectOfType<ScreenController>()!.GetScreen<WelcomeScreen>()!.startButton!;
        host.Step(10); // the welcome screen fades in

        LaserAiming.Aim(input, emulation, laser, start.Transform.Position);
        host.Step(2);
        Assert.Same(start.Node, MultiVRPointerInputModule.CurrentRaycastResult.Node);
        Assert.True(Vector3.Distance(MultiVRPointerInputModule.CurrentRaycastResult.WorldPosition, laser.LaserVisual!.reticle!.Transform.Position) < 0.01f);

        input.ClickMouseButton(0);
        host.Step(2);
        Assert.IsType<CharacterChoiceState>(Controller()!.StateMachine.ActiveState);
        Assert.Empty(host.Errors);
    }
}
