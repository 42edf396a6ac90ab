/*
 * Plays the opening from the first scene to the persona choice, with mouse input standing in for
 * the hand-held controller. Input, emulation, platform and offline mode are all set before the
 * scene loads, and from then on the host's steps drive everything. The test waits for the welcome
 * state and its laser, aims at the start button, confirms the hit and only then clicks.
 */
using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>The experience's opening on Daydream, offline, with the desktop's emulated controller in hand.</summary>
public class DaydreamOpeningTests
{
    [Fact]
    public void The_laser_on_the_start_button_and_a_touchpad_click_open_the_persona_choice()
    {
        using var host = new HeadlessHost(1f / 30f);
        var input = HeadlessInput.InstallIn(host.World);
        var emulation = DesktopControllerEmulation.InstallIn(host.World);
        VrTargetPlatformMapping.Override = VrTargetPlatform.GoogleDaydream;
        DataServiceSettings.SessionOffline = true;
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);

        // Looked up anew on each call and null until the scene has created the controller, so the
        // waiting condition below is simply false until then.
        AppController? Controller() => SceneNode.FindObjectOfType<AppController>();
        Assert.True(host.StepUntil(() => Controller()?.StateMachine.ActiveState is WelcomeState, 300));
        // The welcome state shows the pointers: with the controller connected, the laser.
        Assert.True(host.StepUntil(() => MultiVRPointerInputModule.Pointer is MultiVRLaserPointer, 10));
        var laser = (MultiVRLaserPointer)MultiVRPointerInputModule.Pointer!;
        var start = SceneNode.FindObjectOfType<ScreenController>()!.GetScreen<WelcomeScreen>()!.startButton!;
        host.Step(10); // the welcome screen fades in

        LaserAim.Aim(input, emulation, laser, start.Transform.Position);
        host.Step(2);
        // Checked before the click, so that a missed aim is reported here and not as a state that
        // failed to change.
        Assert.Same(start.Node, MultiVRPointerInputModule.CurrentRaycastResult.Node);
        Assert.True(Vector3.Distance(MultiVRPointerInputModule.CurrentRaycastResult.WorldPosition, laser.LaserVisual!.reticle!.Transform.Position) < 0.01f);

        // The emulation turns the left mouse button into the touchpad click.
        input.ClickMouseButton(0);
        host.Step(2);
        Assert.IsType<CharacterChoiceState>(Controller()!.StateMachine.ActiveState);
        Assert.Empty(host.Errors);
    }
}
