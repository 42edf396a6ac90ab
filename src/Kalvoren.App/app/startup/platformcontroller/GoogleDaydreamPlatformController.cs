using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.PlatformController;

/// <summary>Daydream: the hand-held controller through its input wrapper; Escape asks to quit.</summary>
public sealed class GoogleDaydreamPlatformController : BasePlatformController
{
    /// <summary>Authored: the controller's input wrapper in the setup scene.</summary>
    public BaseControllerInputWrapper? ControllerWrapper;

    public override BaseControllerInputWrapper? GetControllerInput => ControllerWrapper;

    public override bool ShouldExitApplication => Input.GetKeyDown(KeyCode.Escape);
}
