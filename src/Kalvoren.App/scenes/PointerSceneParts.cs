using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Scenes;

/// <summary>Scene parts for pointer input: the UI event system with its module, and canvases the pointers hit.</summary>
public static class PointerSceneParts
{
    public const string EventSystemName = "EventSystem";

    /// <summary>A UI event system whose input module is the VR pointer module.</summary>
    public static MultiVRPointerInputModule AddEventSystem(Transform parent)
    {
        var node = new SceneNode(EventSystemName, parent);
        node.AddComponent<EventSystem>();
        return node.AddComponent<MultiVRPointerInputModule>();
    }

    /// <summary>Makes <paramref name="node"/> a world-space canvas with the pointer's graphic raycaster.</summary>
    public static Canvas MakeWorldSpaceCanvas(SceneNode node)
    {
        var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        if (node.GetComponent<MultiVRPointerGraphicRaycaster>() is null) node.AddComponent<MultiVRPointerGraphicRaycaster>();
        return canvas;
    }
}
