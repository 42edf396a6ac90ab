/*
 * Loads the app's real scenes into a headless host and checks what pointing by gaze needs:
 * raycaster and reticles on each rig, the event system in the main scene, and a hover and click on
 * the input test button. Each test registers the scenes through Host, loads a rig with LoadSetup,
 * and then, where it needs more, adds a second scene on top. Frames advance only through host
 * steps, so results are read after stepping.
 */
using System.Numerics;
using Frameloom.Scenes;
using Kalvoren.App.PlatformController;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.App.VRInputTest;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.Scenes;

public class PointerSceneTests
{
    /// <summary>
    /// Scenes are loaded by name, so they have to be registered before the first LoadScene. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        AppScenes.RegisterAll(host.World.Scenes);
        return host;
    }

    /// <summary>
    /// The scene name and root type must belong together: the root is looked up by type once the
    /// scene is loaded, and a missing root or controller fails here or at first use.
    /// </summary>
    private static BasePlatformController LoadSetup(string scene, Type rootType)
    {
        SceneManager.LoadScene(scene);
        return ((VRConfigSceneRoot)SceneRoot.GetInstance(rootType)!)._controller!;
    }

    [Theory]
    [InlineData(GoogleCardboardSetupBuilder.Name, typeof(GoogleCardboardSetupRoot))]
    [InlineData(GoogleDaydreamSetupBuilder.Name, typeof(GoogleDaydreamSetupRoot))]
    [InlineData(OculusGearVRSetupBuilder.Name, typeof(OculusGearVRSetupRoot))]
    public void Each_rig_has_the_gaze_ring_the_dwell_ring_where_it_dwells_and_a_physics_raycaster_on_its_camera(string scene, Type rootType)
    {
        using var host = Host();
        var controller = LoadSetup(scene, rootType);

        Assert.NotNull(controller.MainCamera!.GetComponent<MultiVRPointerPhysicsRaycaster>());
        var gaze = controller.GazePointer!;
        Assert.IsType<PreviewReticlePointer>(gaze.GetComponent<MultiVRBasePointer>());
        Assert.Equal(controller.MainCamera.Transform.Position, gaze.Transform.Position);
        Assert.Equal(ShaderNames.Reticle, gaze.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);

        var fuse = controller.FuseGazePointer;
        // A fuse node alone is not enough: with AllowFuseButton off, the dwell reticle must be
        // absent and the feedback must hang on the plain gaze node. Without a fuse node both sides
        // of the next check are false.
        var dwells = fuse is not null && controller.AllowFuseButton;
        Assert.Equal(dwells, fuse?.GetComponent<FusePreviewReticlePointer>() is not null);
        var feedback = FeedbackReticlePointer.Instance!;
        Assert.Same(dwells ? fuse : gaze, feedback.ParentPointer!.Node);
    }

    [Fact]
    public void The_main_scene_has_the_event_system_with_the_pointer_module_and_the_rig_registers_its_shown_reticle()
    {
        using var host = Host();
        var controller = LoadSetup(GoogleCardboardSetupBuilder.Name, typeof(GoogleCardboardSetupRoot));
        // Additive loading keeps the rig, so its camera and reticle meet the event system that the
        // main scene brings.
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
        host.Step(2);

        var module = MultiVRPointerInputModule.FindInputModule()!;
        Assert.Equal(PointerSceneParts.EventSystemName, module.Node.Name);
        Assert.Same(module, EventSystem.Current!.CurrentInputModule);
        Assert.DoesNotContain(host.Warnings, w => w.Contains("No module"));

        controller.SetControllerVisualizationVisibility(true);
        host.Step(2);
        Assert.Same(controller.GazePointer!.GetComponent<PreviewReticlePointer>(), MultiVRPointerInputModule.Pointer);
    }

    [Fact]
    public void In_the_input_test_scene_the_gaze_opens_over_the_test_button_and_a_click_counts()
    {
        using var host = Host();
        var controller = LoadSetup(GoogleCardboardSetupBuilder.Name, typeof(GoogleCardboardSetupRoot));
        SceneManager.LoadScene(VRInputTestBuilder.Name, LoadSceneMode.Additive);
        var root = SceneRoot.GetInstance<VRInputTestRoot>()!;
        // Standing at the scene's anchor gives the eye its distance to the button, on which the 2
        // m reticle distance below depends.
        controller.Player!.Transform.Position = root._playerAnchor!.Transform.Position;
        controller.SetControllerVisualizationVisibility(true);
        host.Step();

        var button = SceneNode.Find(PointerTestPanel.ButtonName)!;
        var caption = button.GetComponentInChildren<Label>()!;
        var gaze = ScriptedGaze.OnMainCamera(host);
        gaze.Hover(button, 3);
        Assert.Same(button, gaze.Target);
        var reticle = gaze.Reticle!;
        Assert.Equal((1.5f, 2.0f), (reticle.ReticleInnerAngle, reticle.ReticleOuterAngle));
        Assert.Equal(2f, reticle.ReticleDistanceInMeters, 2);

        // Click hovers again and steps after the release, so the caption is already up to date
        // when it returns.
        gaze.Click(button);
        Assert.Equal("Clicks: 1", caption.Text);
        gaze.LookAway();
        host.Step();
        Assert.Null(gaze.Target);
        // With no target the reticle goes from the button's 2 m out to 20 m.
        Assert.Equal(20f, reticle.ReticleDistanceInMeters);
    }
}
