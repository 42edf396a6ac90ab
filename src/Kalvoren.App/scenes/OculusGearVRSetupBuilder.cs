using Kalvoren.App.PlatformController;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>
/// "OculusGearVRSetup": head gaze; the headset's touchpad clicks, so the fuse reticle is there
/// but not used.
/// </summary>
public static class OculusGearVRSetupBuilder
{
    public const string Name = "OculusGearVRSetup";

    public static void Build(Scene scene)
    {
        var node = new SceneNode(Name);
        var root = node.AddComponent<OculusGearVRSetupRoot>();
        var controller = new SceneNode("PlatformController", node.Transform).AddComponent<GoogleCardboardPlatformController>();
        PlayerRig.Build(node.Transform, controller, fuseReticle: true, allowFuse: false, controllerVisuals: false);
        root._controller = controller;
    }
}
