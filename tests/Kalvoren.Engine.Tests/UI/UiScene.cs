using System.Numerics;

namespace Kalvoren.Engine.Tests.UI;

/// <summary>Builds small world-space UI scenes: a camera at the origin looking along +Z and canvases in front of it.</summary>
public static class UiScene
{
    public static Camera MakeCamera(string name = "Camera", Vector3? position = null, Quaternion? rotation = null, float depth = 0f)
    {
        var node = new SceneNode(name);
        node.Transform.Position = position ?? Vector3.Zero;
        node.Transform.Rotation = rotation ?? Quaternion.Identity;
        var camera = node.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>A canvas of <paramref name="size"/> canvas units, 1 unit = <paramref name="scale"/> metres, centred at <paramref name="position"/>.</summary>
    public static Canvas MakeCanvas(string name, Vector3 position, Vector2 size, Camera? camera, float scale = 0.01f, bool raycaster = true)
    {
        var node = new SceneNode(name);
        var rt = node.AddComponent<RectTransform>();
        rt.LocalPosition = position;
        rt.LocalScale = new Vector3(scale);
        rt.SizeDelta = size;
        var canvas = node.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        if (raycaster) node.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> centred at <paramref name="position"/> in its parent's centre-anchored space.</summary>
    public static RectTransform MakeRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var node = new SceneNode(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static T AddGraphic<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Graphic, new() =>
        MakeRect(name, parent, position, size).Node.AddComponent<T>();

    /// <summary>The screen point where <paramref name="camera"/> sees a point given in a rect's own space.</summary>
    public static Vector2 ScreenOf(Camera camera, RectTransform rect, Vector2 local)
    {
        var p = camera.WorldToScreenPoint(rect.TransformPoint(new Vector3(local, 0f)));
        return new Vector2(p.X, p.Y);
    }
}
