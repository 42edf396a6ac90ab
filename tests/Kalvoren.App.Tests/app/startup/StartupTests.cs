/*
 * Runs the application's registered scenes in a headless host and checks which scene roots,
 * injected services and loaded scenes result. Host supplies a world with the scenes registered; a
 * test then adjusts it, for example with a launch session, a controller backend or a replaced
 * scene, before it loads its starting scene. Start-up spreads over several frames, so the tests
 * step until a condition holds, or for a fixed number of frames when failure is expected. Outcomes
 * are read through SceneRoot.GetInstance, the injector, the LaunchSession and the captured log.
 */
using Frameloom;
using Frameloom.Commands;
using Frameloom.Scenes;
using Frameloom.Utils;
using Kalvoren.App.MainScene;
using Kalvoren.App.PlatformController;
using Kalvoren.App.Scenes;
using Kalvoren.App.VRInputTest;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;
using AppRoot = Kalvoren.App.Application.Application;

namespace Kalvoren.App.Tests.Startup;

/// <summary>The application's real scenes, brought up headless the way the desktop host does.</summary>
public class StartupTests
{
    /// <summary>
    /// Registers the scenes before any test loads one. The caller owns the returned host and
    /// disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        AppScenes.RegisterAll(host.World.Scenes);
        return host;
    }

    /// <summary>
    /// Ready means that the main root has been injected and the player has been moved to the
    /// anchor. A null root, controller or player gives false instead of throwing, so this can be
    /// polled from the first frame.
    /// </summary>
    private static bool MainSceneReady() =>
        SceneRoot.GetInstance<MainSceneRoot>() is { CommandFactory: not null } root
        && root.PlayerController?.Player?.Transform.Position == MainSceneBuilder.PlayerAnchorPosition;

    [Fact]
    public void From_the_first_scene_to_the_main_scene_with_the_player_at_the_anchor()
    {
        using var host = Host();
        SceneManager.LoadScene(AppScenes.FirstScene);

        Assert.True(host.StepUntil(MainSceneReady, 30));

        // Only the main scene may remain loaded. The application and setup roots checked below
        // outlive their scenes because their nodes are persistent.
        Assert.Equal(new[] { MainSceneBuilder.Name }, SceneManager.LoadedScenes.Select(s => s.Name));
        // Inactive nodes are searched too, so a bootstrapper that was merely switched off would
        // still fail the test.
        Assert.Empty(SceneNode.FindObjectsOfType<Bootstrapper>(includeInactive: true));

        var application = SceneRoot.GetInstance<AppRoot>()!;
        Assert.True(application.Node.IsPersistent);
        Assert.True(application._taskRunner!.IsAlive);
        var injector = application.Injector!;
        Assert.Same(application, injector.Get(typeof(AppRoot)));
        Assert.Same(application.CommandFactory, injector.Get(typeof(CommandFactory)));
        Assert.Same(application._taskRunner, injector.Get(typeof(TaskRunner)));

        var setup = SceneRoot.GetInstance<GoogleCardboardSetupRoot>()!;
        Assert.True(setup.IsAlive);
        Assert.True(setup.Node.IsPersistent);
        var controller = setup._controller!;
        Assert.True(controller.IsAlive);
        // The controller is bound under its base type and its concrete type; both lookups must
        // return the one instance held by the setup root.
        Assert.Same(controller, injector.Get(typeof(BasePlatformController)));
        Assert.Same(controller, injector.Get(typeof(GoogleCardboardPlatformController)));

        var main = SceneRoot.GetInstance<MainSceneRoot>()!;
        Assert.Same(controller, main.PlayerController);
        Assert.Same(application.CommandFactory, main.CommandFactory);
        Assert.Same(controller.MainCamera, Camera.Main);

        // Extra ticks let the controller log its pointer choice and give late errors time to
        // appear before the checks.
        host.Step(3);
        Assert.Contains("Using gaze pointer", host.LogCapture.Notes);
        Assert.False(LaunchSession.Of(host.World).StartupFailed);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Opening_the_main_scene_directly_brings_the_application_up_around_it()
    {
        using var host = Host();
        var firstSceneLoads = 0;
        // Subscribed before the load, so that no load of the first scene can slip past the
        // counter.
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == AppScenes.FirstScene) firstSceneLoads++; };
        SceneManager.LoadScene(MainSceneBuilder.Name);
        var main = SceneRoot.GetInstance<MainSceneRoot>()!;
        // Right after the load the root exists but has not been injected, which proves that the
        // factory seen later was supplied by the start-up.
        Assert.Null(main.CommandFactory);

        Assert.True(host.StepUntil(MainSceneReady, 30));
        host.Step(5);

        var application = SceneRoot.GetInstance<AppRoot>()!;
        // The same root instance must survive, so the main scene was completed in place and not
        // loaded again.
        Assert.Same(main, SceneRoot.GetInstance<MainSceneRoot>());
        Assert.Same(application.CommandFactory, main.CommandFactory);
        Assert.Same(application.Injector!.Get(typeof(BasePlatformController)), main.PlayerController);
        Assert.Equal(0, firstSceneLoads);
        // Unlike a start from the first scene, the application and setup scenes stay loaded here,
        // listed after the main scene.
        Assert.Equal(new[] { MainSceneBuilder.Name, "Application", GoogleCardboardSetupBuilder.Name }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_input_test_scene_opened_directly_puts_the_player_at_its_anchor()
    {
        using var host = Host();
        SceneManager.LoadScene(VRInputTestBuilder.Name);
        var root = SceneRoot.GetInstance<VRInputTestRoot>()!;

        Assert.True(host.StepUntil(() => root.CommandFactory != null, 30));
        // An injected factory says nothing about the player's position, so one more step runs
        // before it is read.
        host.Step();

        var player = SceneRoot.GetInstance<GoogleCardboardSetupRoot>()!._controller!.Player!;
        Assert.Equal(VRInputTestBuilder.PlayerAnchorPosition, player.Transform.Position);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void On_daydream_the_controller_drives_the_pointer()
    {
        using var host = Host();
        HeadlessController.InstallIn(host.World);
        // The session must be set before loading, since its platform decides which setup comes up;
        // tests that set none get the cardboard one.
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream });
        SceneManager.LoadScene(AppScenes.FirstScene);

        Assert.True(host.StepUntil(MainSceneReady, 30));
        host.Step(3);

        var setup = SceneRoot.GetInstance<GoogleDaydreamSetupRoot>()!;
        var controller = Assert.IsType<GoogleDaydreamPlatformController>(setup._controller);
        var injector = SceneRoot.GetInstance<AppRoot>()!.Injector!;
        Assert.Same(controller, injector.Get(typeof(GoogleDaydreamPlatformController)));
        Assert.IsType<DaydreamControllerInputWrapper>(controller.ControllerWrapper);
        Assert.True(controller.HasController);
        Assert.Contains("Using controller", host.LogCapture.Notes);
        // The log is never cleared in this test, so this also rules out a brief use of the gaze
        // pointer during start-up.
        Assert.DoesNotContain("Using gaze pointer", host.LogCapture.Notes);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void On_daydream_without_a_controller_the_fuse_reticle_stands_in()
    {
        using var host = Host();
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream });
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.True(host.StepUntil(MainSceneReady, 30));
        host.Step(3);

        Assert.Contains("Using fuse pointer", host.LogCapture.Notes);
        // With no controller backend installed, this error is expected. It must be reported
        // without marking the start-up as failed.
        Assert.Contains(host.Errors, e => e.Contains("controller input of the VR device SDK was not found"));
        Assert.False(LaunchSession.Of(host.World).StartupFailed);
    }

    [Fact]
    public void A_missing_setup_scene_ends_the_start_up_and_says_why()
    {
        using var host = Host();
        // Registering the name again replaces the real setup scene with one that loads but has no
        // root, which is what the expected reason reports.
        host.RegisterScene(GoogleCardboardSetupBuilder.Name, scene => { _ = new SceneNode("empty"); });
        string? reason = null;
        LaunchSession.Of(host.World).StartupFailing += r => reason = r;
        SceneManager.LoadScene(AppScenes.FirstScene);
        // There is no success condition to wait for, so a fixed number of frames is run.
        host.Step(20);

        Assert.Equal("Bootstrapping the application: LoadedSceneRoot was null for Kalvoren.App.VRSetup.GoogleCardboardSetupRoot", reason);
        Assert.False(SceneManager.GetSceneByName(MainSceneBuilder.Name).IsLoaded);
        // The first scene must still be loaded, because start-up stopped before handing over to
        // the main scene.
        Assert.True(SceneManager.GetSceneByName(AppScenes.FirstScene).IsLoaded);
    }

    [Fact]
    public void A_main_scene_without_its_root_ends_the_start_up_and_says_why()
    {
        using var host = Host();
        host.RegisterScene(MainSceneBuilder.Name, scene => { _ = new SceneNode("empty"); });
        SceneManager.LoadScene(AppScenes.FirstScene);
        host.Step(20);

        // Here the reason is read from the session afterwards, not from the event. Its prefix
        // names the main scene step, so bootstrapping itself got through.
        Assert.Equal("Loading the main scene: LoadedSceneRoot was null for Kalvoren.App.MainScene.MainSceneRoot", LaunchSession.Of(host.World).StartupFailureReason);
    }
}
