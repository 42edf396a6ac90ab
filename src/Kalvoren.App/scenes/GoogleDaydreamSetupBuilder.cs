using Kalvoren.App.PlatformController;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Scenes;

/// <summary>
/// "GoogleDaydreamSetup": the hand-held controller's laser while it is connected; without it the
/// fuse reticle, since the headset then has nothing to click with.
/// </summary>
public static class GoogleDaydreamSetupBuilder
{
    public const string Name = "GoogleDaydreamSetup";

    public static void Build(Scene scene)
    {
        var node = new SceneNode(Name);
        var root = node.AddComponent<GoogleDaydreamSetupRoot>();
        var controller = new SceneNode("PlatformController", node.Transform).AddComponent<GoogleDaydreamPlatformController>();
        controller.ControllerWrapper = new SceneNode("ControllerInput", node.Transform).AddComponent<DaydreamControllerInputWrapper>();
        PlayerRig.Build(node.Transform, controller, fuseReticle: true, allowFuse: true, controllerVisuals: true);
        root._controller = controller;
    }
}
