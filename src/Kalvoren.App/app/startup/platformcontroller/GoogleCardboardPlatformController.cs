using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.PlatformController;

/// <summary>Cardboard: no hand-held controller; the system back key (Escape) is the back button.</summary>
public sealed class GoogleCardboardPlatformController : BasePlatformController
{
    public override BaseControllerInputWrapper? GetControllerInput => null;
}
