using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.OperatorScenes;

/// <summary>
/// What the operator's scenes (the renderer's demo, the asset sheet, the map outlines) build
/// alike: opening by name, the main camera on the app's navy, nodes with a mesh, and canvas
/// children placed by a rectangle from their parent's top left.
/// </summary>
internal static class OperatorScene
{
    public static readonly Engine.Color Background = Engine.Color.FromBytes(10, 18, 40);

    /// <summary>Registers the scene under <paramref name="name"/> and opens it in place of any other.</summary>
    public static void Open(World world, string name, Action<Scene> build)
    {
        world.Scenes.Register(name, build);
        world.Scenes.LoadNow(name, LoadSceneMode.Single);
    }

    /// <summary>The camera tagged "MainCamera" on the navy background, below <paramref name="parent"/> when given.</summary>
    public static Camera MainCamera(float fieldOfView, Transform? parent = null)
    {
        var node = new SceneNode("Main Camera", parent) { Tag = Camera.MainCameraTag };
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundColor = Background;
        return camera;
    }

    /// <summary>A node that draws <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer MeshNode(string name, Mesh mesh, Material material)
    {
        var node = new SceneNode(name);
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A child whose rectangle is <paramref name="area"/>, measured from the parent's top left.</summary>
    public static SceneNode RectChild(SceneNode parent, string name, Rect area)
    {
        var node = new SceneNode(name, parent.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = area.Size;
        rt.AnchoredPosition = new Vector2(area.X, -area.Y);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
        return node;
    }
}
