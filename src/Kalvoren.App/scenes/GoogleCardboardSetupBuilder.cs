/*
 * Builds a setup node whose root component and child platform controller are tied together: the
 * same controller instance goes to the player rig and into the root's _controller field, with
 * fusing and controller visuals turned off.
 */
using Kalvoren.App.PlatformController;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>"GoogleCardboardSetup": head gaze with the plain reticle; the viewer's button clicks.</summary>
public static class GoogleCardboardSetupBuilder
{
    public const string Name = "GoogleCardboardSetup";

    public static void Build(Scene scene)
    {
        var node = new SceneNode(Name);
        var root = node.AddComponent<GoogleCardboardSetupRoot>();
        var controller = new SceneNode("PlatformController", node.Transform).AddComponent<GoogleCardboardPlatformController>();
        PlayerRig.Build(node.Transform, controller, fuseReticle: false, allowFuse: false, controllerVisuals: false);
        root._controller = controller;
    }
}
