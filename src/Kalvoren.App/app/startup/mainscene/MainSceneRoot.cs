using System.Collections;
using System.Numerics;
using Frameloom.Injection;
using Frameloom.Scenes;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene;

/// <summary>
/// Root of "MainScene": places the player at the anchor in front of the map, and moves the player
/// between the anchor and the overview point above the map.
/// </summary>
public sealed class MainSceneRoot : BootstrappableSceneRoot
{
    private const float MoveSeconds = 1.1f;

    // Authored: the standing point in front of the map and the point above it.
    public Transform? _playerAnchor;
    public Transform? _OverView;

#pragma warning disable CS0649 // set by the injector
    [Inject] private BasePlatformController? _playerController;
#pragma warning restore CS0649

    private Vector3 savedPosition;
    private bool inOverview;

    public BasePlatformController? PlayerController => _playerController;

    public override IEnumerator? SetupAsStandalone()
    {
        Configure();
        return null;
    }

    /// <summary>Puts the player's rig at the anchor.</summary>
    public void Configure()
    {
        var player = RequirePlayer();
        player.Transform.Position = RequireAnchor().Position;
    }

    public void GotoOverview()
    {
        if (inOverview) return;
        inOverview = true;
        var anchor = RequireAnchor();
        var target = (_OverView ?? throw new InvalidOperationException(nameof(MainSceneRoot) + " has no overview point.")).Position;
        var anchorPosition = anchor.Position;
        Tweens.Move(RequirePlayer().Transform, target, MoveSeconds);
        Tweens.Move(anchor, target, MoveSeconds);
        savedPosition = anchorPosition;
    }

    public void GotoCountry()
    {
        inOverview = false;
        Tweens.Move(RequireAnchor(), savedPosition, MoveSeconds);
        Tweens.Move(RequirePlayer().Transform, savedPosition, MoveSeconds);
    }

    private Transform RequireAnchor() =>
        _playerAnchor ?? throw new InvalidOperationException(nameof(MainSceneRoot) + " has no player anchor.");

    private SceneNode RequirePlayer() =>
        _playerController.OrNone()?.Player
        ?? throw new InvalidOperationException(nameof(MainSceneRoot) + " has no platform controller with a player.");
}
