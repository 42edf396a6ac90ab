using Kalvoren.App.PlatformController;
using Kalvoren.Engine;

namespace Kalvoren.App.VRInputTest;

/// <summary>
/// Shows the rig's pointers in the input test scene. In the experience the welcome state switches
/// them on; this scene has no states, so it does so as soon as the setup scene's platform
/// controller exists, and then rests.
/// </summary>
public sealed class VRInputTestPointerVisibility : Component
{
    protected override void Update()
    {
        var controllers = SceneNode.FindObjectsOfType<BasePlatformController>();
        if (controllers.Length == 0) return;
        foreach (var controller in controllers) controller.SetControllerVisualizationVisibility(true);
        Enabled = false;
    }
}
