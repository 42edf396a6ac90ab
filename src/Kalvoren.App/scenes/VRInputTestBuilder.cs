using System.Numerics;
using Kalvoren.App.VRInputTest;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>"VRInputTest": a bare stage for trying out the pointer input on its own.</summary>
public static class VRInputTestBuilder
{
    public const string Name = "VRInputTest";

    public static readonly Vector3 PlayerAnchorPosition = new(0f, 0f, -2f);

    /// <summary>Two metres ahead of the player, at eye height.</summary>
    public static readonly Vector3 TestPanelPosition = new(0f, 1.7f, 0f);

    public static void Build(Scene scene)
    {
        var node = new SceneNode(Name);
        var root = node.AddComponent<VRInputTestRoot>();
        var anchor = new SceneNode("PlayerAnchor", node.Transform);
        anchor.Transform.Position = PlayerAnchorPosition;
        root._playerAnchor = anchor;
        Ground.Build(node.Transform, 20f);
        Sky.Build(node.Transform);

        PointerSceneParts.AddEventSystem(node.Transform);
        PointerTestPanel.Build(node.Transform, TestPanelPosition);
        VRInputTestCanvas.Build(node.Transform);
    }
}
