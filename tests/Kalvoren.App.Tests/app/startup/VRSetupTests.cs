/*
 * Checks how a VR target platform is chosen, how its setup scene is loaded and how the tablet
 * camera follows the gyro. The platform comes from the LaunchSession of a world, with Cardboard
 * when no session has been started. LoadVRSceneSetupCommand turns that platform into a scene and a
 * bound platform controller, which the scene's root then holds. Tests that need a world create
 * their own HeadlessHost and dispose it, so no session carries over from one to the next.
 */
using System.Numerics;
using Frameloom.Scenes;
using Kalvoren.App.PlatformController;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Framework;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Startup;

public class VRSetupTests
{
    /// <summary>
    /// Having a text and being supported are separate: OculusGo has a text but is not supported.
    /// </summary>
    [Theory]
    [InlineData(VrTargetPlatform.OculusGearVr, "OCULUS_GEARVR", true)]
    [InlineData(VrTargetPlatform.OculusGo, "OCULUS_GO", false)]
    [InlineData(VrTargetPlatform.GoogleCardboard, "GOOGLE_CARDBOARD", true)]
    [InlineData(VrTargetPlatform.GoogleDaydream, "GOOGLE_DAYDREAM", true)]
    [InlineData(VrTargetPlatform.None, null, false)]
    public void Platforms_have_their_texts_and_three_are_supported(VrTargetPlatform platform, string? text, bool supported)
    {
        // A platform without an entry reads as null, which is what the None row expects.
        Assert.Equal(text, VrTargetPlatformMapping.Mapping.TryGetValue(platform, out var t) ? t : null);
        Assert.Equal(supported, VrTargetPlatformMapping.IsSupportedVrPlatform(platform));
    }

    [Fact]
    public void The_build_targets_cardboard_unless_the_session_overrides_it()
    {
        using (var host = new HeadlessHost())
        {
            Assert.Equal(VrTargetPlatform.GoogleCardboard, LaunchSession.Of(host.World).TargetPlatform);
            LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream });
            Assert.Equal(VrTargetPlatform.GoogleDaydream, LaunchSession.Of(host.World).TargetPlatform);
        }
        // A new host has a new world, so the Daydream session started above must not show here.
        using (var host = new HeadlessHost())
            Assert.Equal(VrTargetPlatform.GoogleCardboard, LaunchSession.Of(host.World).TargetPlatform);
    }

    /// <summary>
    /// Case and surrounding blanks are ignored, and both short names and mapping texts are
    /// accepted. "oculus_go" matches a mapping text but is still refused, because that platform is
    /// not supported.
    /// </summary>
    [Theory]
    [InlineData("cardboard", VrTargetPlatform.GoogleCardboard)]
    [InlineData("Daydream", VrTargetPlatform.GoogleDaydream)]
    [InlineData(" gearvr ", VrTargetPlatform.OculusGearVr)]
    [InlineData("GOOGLE_DAYDREAM", VrTargetPlatform.GoogleDaydream)]
    [InlineData("oculus_go", null)]
    [InlineData("vive", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Platform_options_name_the_three_supported_platforms(string? option, VrTargetPlatform? expected)
    {
        var ok = VrTargetPlatformMapping.TryParseOption(option, out var platform);
        Assert.Equal(expected != null, ok);
        // The out value is compared only after a successful parse; what a refused option leaves in
        // it is not part of the contract.
        if (expected != null) Assert.Equal(expected, platform);
    }

    /// <summary>
    /// Gear VR has a scene of its own but shares the Cardboard controller. OculusGo and None fall
    /// back to the Cardboard scene and controller.
    /// </summary>
    [Theory]
    [InlineData(VrTargetPlatform.GoogleCardboard, "GoogleCardboardSetup", typeof(GoogleCardboardPlatformController))]
    [InlineData(VrTargetPlatform.GoogleDaydream, "GoogleDaydreamSetup", typeof(GoogleDaydreamPlatformController))]
    [InlineData(VrTargetPlatform.OculusGearVr, "OculusGearVRSetup", typeof(GoogleCardboardPlatformController))]
    [InlineData(VrTargetPlatform.OculusGo, "GoogleCardboardSetup", typeof(GoogleCardboardPlatformController))]
    [InlineData(VrTargetPlatform.None, "GoogleCardboardSetup", typeof(GoogleCardboardPlatformController))]
    public void The_setup_command_loads_the_platforms_scene_beside_the_others_and_binds_its_controller_twice(
        VrTargetPlatform platform, string scene, Type controllerType)
    {
        using var host = new HeadlessHost();
        AppScenes.RegisterAll(host.World.Scenes);
        host.RegisterScene("Other", scene => { _ = new SceneNode("other"); });
        // Loaded first, so that the list of scenes below shows whether the setup scene was added
        // to it or replaced it.
        SceneManager.LoadScene("Other");
        // Must come before the command runs, since the session's platform decides which scene is
        // loaded.
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = platform });
        var fx = new FrameworkFixture();

        var handle = fx.Factory.Get<LoadVRSceneSetupCommand>().ExecuteAsync();
        Assert.True(host.StepUntil(() => handle.IsDone, 10));

        Assert.Null(handle.Error);
        Assert.Equal(new[] { "Other", scene }, SceneManager.LoadedScenes.Select(s => s.Name).Where(n => n != "Untitled"));
        var controller = fx.Injector.Get(typeof(BasePlatformController));
        Assert.IsType(controllerType, controller);
        // One instance is bound under both the base type and its own type; two separate
        // controllers would fail here.
        Assert.Same(controller, fx.Injector.Get(controllerType));
        var root = (VRConfigSceneRoot)SceneRoot.GetInstanceAssignableFrom(typeof(VRConfigSceneRoot))!;
        Assert.True(root.Node.IsPersistent);
        Assert.Same(root._controller, controller);
    }

    [Fact]
    public void A_setup_root_without_a_controller_says_so()
    {
        using var host = new HeadlessHost();
        var fx = new FrameworkFixture();
        // No setup command has run in this test, so the injection leaves the root without a
        // controller.
        var root = new SceneNode("setup").AddComponent<GoogleCardboardSetupRoot>();
        fx.Injector.Inject(root);
        var error = Assert.Throws<InvalidOperationException>(root.Setup);
        Assert.Equal("GoogleCardboardSetupRoot has no platform controller.", error.Message);
        // The failed call must leave the node as it was; only a completed setup makes it
        // persistent.
        Assert.False(root.Node.IsPersistent);
    }

    [Fact]
    public void The_tablet_camera_starts_facing_back_and_follows_the_tablets_turns()
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        // A tilted attitude, so that the camera's first direction cannot come out right merely
        // because the device started level.
        var start = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.5f, 0.8f));
        input.GyroAttitude = start;
        var root = new SceneNode("tablet").AddComponent<iPadSetupRoot>();
        var camera = new SceneNode("head", root.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        host.Step(2);

        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Whatever the starting attitude, the camera first looks along -Z: its forward vector (0,
        // 0, 1) ends with a Z of -1.
        Assert.Equal(-1f, forward.Z, 4);

        // Turns the device 90 degrees from its start about a slanted axis, expressed in the
        // device's own frame.
        input.GyroAttitude = start * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), MathF.PI / 2);
        host.Step();
        // Measures the angle between the starting direction, 180 degrees about Y, and the present
        // rotation. It checks the size of the turn and not its axis.
        Assert.Equal(90f, Rotation.Angle(Rotation.AngleAxis(180f, Vector3.UnitY), camera.Transform.Rotation), 2);
        Assert.True(Input.Gyro.Enabled);
    }

    [Fact]
    public void Gyro_attitudes_change_handedness_by_flipping_z_and_w()
    {
        // Equality compares components, so the signs matter here even though (-1, -2, 3, 4) would
        // describe the same rotation.
        Assert.Equal(new Quaternion(1, 2, -3, -4), iPadSetupRoot.GyroToQuat(new Quaternion(1, 2, 3, 4)));
    }
}
