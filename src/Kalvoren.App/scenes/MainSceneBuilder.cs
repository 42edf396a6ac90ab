using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.UI;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>
/// "MainScene": its root with the player's standing point in front of the map and the overview
/// point above it, and the ground the map stands on.
/// </summary>
public static class MainSceneBuilder
{
    public const string Name = "MainScene";

    /// <summary>Where the player stands: the world origin, which the map moves and scales around.</summary>
    public static readonly Vector3 PlayerAnchorPosition = Vector3.Zero;

    /// <summary>Straight above the standing point, for the whole-map view.</summary>
    public static readonly Vector3 OverviewPosition = new(0f, 6f, 0f);

    public const float GroundRadius = 60f;

    public static void Build(Scene scene)
    {
        var node = new SceneNode(Name);
        var root = node.AddComponent<MainSceneRoot>();

        var anchor = new SceneNode("PlayerAnchor", node.Transform);
        anchor.Transform.Position = PlayerAnchorPosition;
        var overview = new SceneNode("OverView", node.Transform);
        overview.Transform.Position = OverviewPosition;
        root._playerAnchor = anchor.Transform;
        root._OverView = overview.Transform;

        Ground.Build(node.Transform, GroundRadius);
        Sky.Build(node.Transform);

        // The UI event system: the VR pointers (on the rig of the setup scene) drive it.
        PointerSceneParts.AddEventSystem(node.Transform);

        // The app controller with its state machine, the text managers and the language loader.
        var flow = MainSceneLocalisation.Build(node.Transform);

        // The statistics: data container and data updater, referenced by the app controller.
        MainSceneData.Build(node.Transform, flow.AppController);

        // The asset catalogue, the screens in front of the player and the audio controller.
        var ui = MainSceneUi.Build(node.Transform, anchor.Transform, flow);

        // The persona's home town around the player while the persona choice shows a persona.
        MainSceneCity.Build(node.Transform, anchor.Transform, flow.AppController);

        // The table-top hologram of the map beside the player, up while the large map is away.
        MainSceneHologram.Build(node.Transform, anchor.Transform, flow.AppController, ui.ScreenController);

        // The map of Europe around the player, with its countries, flags and statistic widgets.
        MainSceneMap.Build(node.Transform, anchor.Transform, flow.AppController);

        // Development aids: the screenshot helper (F9 screenshot mode, F12 every language).
        Tools.MainSceneTools.Build(node.Transform);
    }
}
