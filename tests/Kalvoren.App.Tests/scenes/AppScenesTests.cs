/*
 * Loads the app's registered scenes in a headless host and checks that each holds the objects the
 * rest of the app looks up. Host registers the scenes, a test loads one or more by name, and the
 * scene's root component then gives access to its rig, anchors and meshes. The main scene is
 * tested together with a setup scene, because the camera belongs to the setup scene and the
 * ground, sky and anchor to the main one.
 */
using System.Numerics;
using Frameloom;
using Frameloom.Scenes;
using Kalvoren.App.MainScene;
using Kalvoren.App.PlatformController;
using Kalvoren.App.Scenes;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;
using AppRoot = Kalvoren.App.Application.Application;

namespace Kalvoren.App.Tests.Scenes;

public class AppScenesTests
{
    /// <summary>
    /// Registration must come before any load by name. The caller owns the host and disposes of it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        AppScenes.RegisterAll(host.World.Scenes);
        return host;
    }

    [Fact]
    public void The_first_scene_holds_the_bootstrapper_and_the_application_scene_its_root_with_the_task_runner()
    {
        using var host = Host();
        var first = host.World.Scenes.LoadNow(AppScenes.FirstScene, LoadSceneMode.Single);
        // Single also fails when the scene has more than one root node.
        Assert.NotNull(first.RootNodes.Single().GetComponent<Bootstrapper>());

        // LoadNow hands back the loaded scene, so its nodes can be read without a step.
        var app = host.World.Scenes.LoadNow("Application", LoadSceneMode.Additive);
        var root = app.RootNodes.Single().GetComponent<AppRoot>()!;
        Assert.NotNull(root._taskRunner);
        // The runner must sit under the application root, not just be referenced by it.
        Assert.True(root._taskRunner!.Transform.IsChildOf(root.Transform));
    }

    [Theory]
    [InlineData(GoogleCardboardSetupBuilder.Name, typeof(GoogleCardboardSetupRoot), typeof(GoogleCardboardPlatformController), false, false, false)]
    [InlineData(GoogleDaydreamSetupBuilder.Name, typeof(GoogleDaydreamSetupRoot), typeof(GoogleDaydreamPlatformController), true, true, true)]
    [InlineData(OculusGearVRSetupBuilder.Name, typeof(OculusGearVRSetupRoot), typeof(GoogleCardboardPlatformController), true, false, false)]
    public void Each_setup_scene_has_its_root_rig_and_platform_controller(
        string scene, Type rootType, Type controllerType, bool fuse, bool allowFuse, bool visuals)
    {
        using var host = Host();
        SceneManager.LoadScene(scene);

        // The root is looked up by runtime type because the theory passes it as a Type; the cast
        // to the shared base gives access to _controller.
        var root = (VRConfigSceneRoot)SceneRoot.GetInstance(rootType)!;
        var controller = root._controller!;
        Assert.IsType(controllerType, controller);
        Assert.True(controller.Transform.IsChildOf(root.Transform));
        var player = controller.Player!;
        Assert.True(player.Transform.IsChildOf(root.Transform));
        Assert.Equal(Camera.MainCameraTag, controller.MainCamera!.Node.Tag);
        Assert.True(controller.MainCamera.Transform.IsChildOf(player.Transform));
        Assert.True(controller.HasGazePointer);
        // The Gear VR row expects the Cardboard controller class yet with a fuse pointer, so this
        // setting belongs to the scene and not to the class.
        Assert.Equal(fuse, controller.HasFusePointer);
        Assert.Equal(allowFuse, controller.AllowFuseButton);
        // The pattern is false for null as well as for any length other than 1, so setups without
        // visuals may leave the array unset.
        Assert.Equal(visuals, controller.ControllerVisualizations is { Length: 1 });
        // Only the Daydream controller has a wrapper to check; the other rows skip this.
        if (controller is GoogleDaydreamPlatformController daydream)
            Assert.True(Assert.IsType<DaydreamControllerInputWrapper>(daydream.ControllerWrapper).Transform.IsChildOf(root.Transform));
    }

    [Fact]
    public void The_main_scene_has_its_anchor_overview_and_a_ground_and_sky_the_player_sees_ahead()
    {
        using var host = Host();
        SceneManager.LoadScene(GoogleCardboardSetupBuilder.Name);
        // Additive loading keeps the setup scene and its camera; a single load would replace it.
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
        var root = SceneRoot.GetInstance<MainSceneRoot>()!;
        Assert.Equal(MainSceneBuilder.PlayerAnchorPosition, root._playerAnchor!.Position);
        Assert.Equal(MainSceneBuilder.OverviewPosition, root._OverView!.Position);

        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var ground = Assert.Single(renderers, r => r.Node.Name == "Floor");
        // The floor may rise at most a millimetre above zero, so it does not cover the standing
        // point.
        Assert.True(ground.WorldBounds.Max.Y <= 0.001f);
        Assert.True(ground.WorldBounds.Size.X >= 2 * MainSceneBuilder.GroundRadius - 0.1f);
        // Dark under the white text and the map everywhere, lightest around the standing point.
        var floorColours = ground.GetComponent<MeshFilter>()!.Mesh!.Colors;
        Assert.All(floorColours, c => Assert.True(c.R < 0.3f && c.G < 0.3f && c.B < 0.3f, c.ToString()));
        // Takes the mesh's first vertex as the middle and its last as the rim, so this check
        // depends on the order in which the builder lays out vertices.
        Assert.True(floorColours[0].B > floorColours[^1].B);

        // The sky closes round the whole scene, inside the far clip, deep overhead and lighter at the horizon.
        var sky = Assert.Single(renderers, r => r.Node.Name == "Sky");
        var skyMesh = sky.GetComponent<MeshFilter>()!.Mesh!;
        var far = SceneRoot.GetInstance<GoogleCardboardSetupRoot>()!._controller!.MainCamera!.FarClip;
        // Distances are measured from the mesh's own origin. The lower bound keeps the sky well
        // outside the ground, the upper one a tenth short of the far clip, beyond which it would
        // not be drawn.
        Assert.All(skyMesh.Vertices, v => Assert.InRange(v.Length(), MainSceneBuilder.GroundRadius * 2, far * 0.9f));
        var top = skyMesh.Vertices.Select((v, i) => (v.Y, skyMesh.Colors[i])).MaxBy(p => p.Y).Item2;
        // The horizon colour is that of the vertex nearest y = 0, on either side of it.
        var horizon = skyMesh.Vertices.Select((v, i) => (MathF.Abs(v.Y), skyMesh.Colors[i])).MinBy(p => p.Item1).Item2;
        Assert.True(top.B < horizon.B && top.R < horizon.R, $"zenith {top}, horizon {horizon}");

        var controller = SceneRoot.GetInstance<GoogleCardboardSetupRoot>()!._controller!;
        // The camera is a child of the player, so moving the player to the anchor carries the
        // camera along.
        controller.Player!.Transform.Position = root._playerAnchor.Position;
        var camera = controller.MainCamera!;
        var aheadOnGround = root._playerAnchor.Position + new Vector3(0f, 0f, 5f);
        var screen = camera.WorldToScreenPoint(aheadOnGround);
        Assert.InRange(screen.X, 0f, camera.PixelWidth);
        Assert.InRange(screen.Y, 0f, camera.PixelHeight);
        // A positive depth means the point lies in front of the camera; a point behind could still
        // give x and y within the screen.
        Assert.True(screen.Z > 0f);
    }
}
