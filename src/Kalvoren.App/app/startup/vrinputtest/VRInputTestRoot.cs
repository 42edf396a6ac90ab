using System.Collections;
using Frameloom.Injection;
using Frameloom.Scenes;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;

namespace Kalvoren.App.VRInputTest;

/// <summary>Root of "VRInputTest", a scene for trying out the pointer input on its own.</summary>
public sealed class VRInputTestRoot : BootstrappableSceneRoot
{
    /// <summary>Authored: where the player stands.</summary>
    public SceneNode? _playerAnchor;

#pragma warning disable CS0649 // set by the injector
    [Inject] private BasePlatformController? _playerController;
#pragma warning restore CS0649

    public override IEnumerator? SetupAsStandalone()
    {
        var player = _playerController.OrNone()?.Player
            ?? throw new InvalidOperationException(nameof(VRInputTestRoot) + " has no platform controller with a player.");
        var anchor = _playerAnchor ?? throw new InvalidOperationException(nameof(VRInputTestRoot) + " has no player anchor.");
        player.Transform.Position = anchor.Transform.Position;
        return null;
    }
}
