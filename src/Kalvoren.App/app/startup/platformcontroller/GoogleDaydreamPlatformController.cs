using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.PlatformController;

/// <summary>Daydream: the hand-held controller through its input wrapper; its app button and Escape are the back button.</summary>
public sealed class GoogleDaydreamPlatformController : BasePlatformController
{
    /// <summary>Authored: the controller's input wrapper in the setup scene.</summary>
    public BaseControllerInputWrapper? ControllerWrapper;

    public override BaseControllerInputWrapper? GetControllerInput => ControllerWrapper;
}
