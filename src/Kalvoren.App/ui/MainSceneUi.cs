using System.Numerics;
using Kalvoren.App.Content;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace Kalvoren.App.UI;

/// <summary>
/// The main scene's screens and sound: the asset catalogue, the common UI parent, the screen
/// controller with its anchor in front of the player, its two screen parents and the screen
/// templates, and the audio controller. The main scene's builder calls it after the app controller.
/// </summary>
public static class MainSceneUi
{
    public sealed record Parts(
        AssetDB Assets,
        ScreenController ScreenController,
        AudioController AudioController,
        SceneNode UiElementsParent);

    /// <summary>
    /// Builds the nodes under <paramref name="parent"/>; the screens stand under a node of
    /// <paramref name="playerAnchor"/>, so that they go wherever the player is taken. Run inside
    /// the scene build, so that the components wake only once their references are set.
    /// </summary>
    public static Parts Build(Transform? parent, Transform playerAnchor, MainSceneLocalisation.Parts flow)
    {
        ArgumentNullException.ThrowIfNull(playerAnchor);
        ArgumentNullException.ThrowIfNull(flow);

        var assets = new SceneNode("AssetDB", parent).AddComponent<AssetDB>();
        AssetCatalogueAsset.LoadInto(assets);
        flow.AppController.assets = assets;

        var uiElements = new SceneNode("UiElementsParent", parent) { Tag = UiMover.UiElementsParentTag };

        var audio = new SceneNode("AudioController", parent).AddComponent<AudioController>();

        // The anchor turns the screens towards what the player looks at; the parents place them.
        var anchor = new SceneNode("ScreenAnchor", playerAnchor);
        var screens = ScreenParent("Screens", anchor, Vector3.Zero);
        var screensLowRes = ScreenParent("ScreensLowRes", anchor, new Vector3(0f, 0f, -ScreenLayout.LowResolutionCloser));

        var controller = new SceneNode("ScreenController", parent).AddComponent<ScreenController>();
        controller.playerPosAnchor = anchor;
        controller.screenParent = screens;
        controller.screenParentLowRes = screensLowRes;
        controller.screens.Add(WelcomeScreenTemplate.Create(flow.LocaChangeManager));
        controller.screens.Add(SettingsScreenTemplate.Create());
        controller.screens.Add(CharacterScreenTemplate.Create(flow.LocaManager));
        controller.screens.Add(CountryInfoScreenTemplate.Create());
        controller.screens.Add(PinCountryScreenTemplate.Create());
        controller.screens.Add(DecisionScreenTemplate.Create());
        controller.screens.Add(ResultScreenTemplate.Create());

        return new Parts(assets, controller, audio, uiElements);
    }

    /// <summary>A parent for screen instances, with the audio source their click and panel sounds play through.</summary>
    private static SceneNode ScreenParent(string name, SceneNode anchor, Vector3 position)
    {
        var node = new SceneNode(name, anchor.Transform);
        node.Transform.LocalPosition = position;
        var sounds = node.AddComponent<AudioSource>();
        sounds.PlayOnAwake = false;
        return node;
    }
}
