using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop;

/// <summary>
/// What the window shows until the app's own scenes exist: a small scene of the engine's own
/// parts, in front of a camera tagged "MainCamera" on a navy background.
/// </summary>
internal static class DemoScene
{
    public const string Name = "DesktopDemo";

    public static void Load(World world)
    {
        world.Scenes.Register(Name, Build);
        world.Scenes.LoadNow(Name, LoadSceneMode.Single);
    }

    private static void Build(Scene scene)
    {
        var cameraNode = new SceneNode("Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.Transform.Position = new Vector3(0, 0, 0);
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = Engine.Color.FromBytes(10, 18, 40);
    }
}
