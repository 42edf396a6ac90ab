/*
 * Checks how MainSceneRoot moves the player and the anchor between the anchor's starting point and
 * an overview point. Each test opens a HeadlessHost, builds a Stage on it, calls GotoOverview or
 * GotoCountry, and steps the host so the moves can advance before positions are read. End
 * positions are compared exactly, so a move has to land on its target, not just near it.
 */
using System.Numerics;
using Kalvoren.App.MainScene;
using Kalvoren.App.PlatformController;
using Kalvoren.App.Tests.Framework;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Startup;

public class MainSceneRootTests
{
    /// <summary>
    /// Differs from the overview in height (0 against 6), so Y alone shows progress, and from the
    /// zero vector that the last test expects.
    /// </summary>
    private static readonly Vector3 AnchorAt = new(1f, 0f, -4f);
    private static readonly Vector3 OverviewAt = new(0f, 6f, -1f);

    private sealed class Stage
    {
        public Stage()
        {
            var fx = new FrameworkFixture();
            var rig = new SceneNode("rig");
            Player = new SceneNode("player", rig.Transform);
            var controller = rig.AddComponent<GoogleCardboardPlatformController>();
            controller.PlayerObject = Player;
            fx.Injector.Bind<BasePlatformController>(controller);

            var node = new SceneNode("main");
            Anchor = new SceneNode("anchor", node.Transform).Transform;
            Anchor.Position = AnchorAt;
            var overview = new SceneNode("overview", node.Transform).Transform;
            overview.Position = OverviewAt;
            Root = node.AddComponent<MainSceneRoot>();
            Root._playerAnchor = Anchor;
            Root._OverView = overview;
            // The platform controller is bound and the anchor placed before this; Configure comes
            // last because it puts the player at the anchor.
            fx.Injector.Inject(Root);
            Root.Configure();
        }

        public MainSceneRoot Root { get; }
        public Transform Anchor { get; }
        public SceneNode Player { get; }
    }

    [Fact]
    public void Configure_puts_the_player_at_the_anchor()
    {
        using var host = new HeadlessHost();
        var stage = new Stage();
        Assert.Equal(AnchorAt, stage.Player.Transform.Position);
        Assert.NotNull(stage.Root.PlayerController);
    }

    [Fact]
    public void Overview_and_back_move_player_and_anchor_and_a_second_overview_changes_nothing()
    {
        using var host = new HeadlessHost(0.1f);
        var stage = new Stage();

        stage.Root.GotoOverview();
        host.StepSecondsFor(0.5f);
        var midway = stage.Player.Transform.Position;
        // After 0.5 s the player must be strictly between heights 0 and 6, which rules out a jump;
        // 1.2 s in total must complete the move.
        Assert.True(midway.Y > 0f && midway.Y < OverviewAt.Y);
        host.StepSecondsFor(0.7f);
        Assert.Equal(OverviewAt, stage.Player.Transform.Position);
        Assert.Equal(OverviewAt, stage.Anchor.Position);

        // The anchor now stands at the overview. If this call remembered that position,
        // GotoCountry below would end at (0, 6, -1) instead of (1, 0, -4).
        stage.Root.GotoOverview();
        host.StepSecondsFor(1.2f);
        Assert.Equal(OverviewAt, stage.Player.Transform.Position);

        stage.Root.GotoCountry();
        host.StepSecondsFor(1.2f);
        Assert.Equal(AnchorAt, stage.Player.Transform.Position);
        Assert.Equal(AnchorAt, stage.Anchor.Position);
    }

    [Fact]
    public void Coming_back_before_the_overview_is_reached_ends_at_the_remembered_anchor()
    {
        using var host = new HeadlessHost(0.1f);
        var stage = new Stage();
        stage.Root.GotoOverview();
        host.StepSecondsFor(0.5f);
        stage.Root.GotoCountry();
        Assert.True(Tweens.IsTweening(stage.Anchor));

        host.StepSecondsFor(1.5f);

        // The target is the position from before the overview, not the midway point where the
        // return began.
        Assert.Equal(AnchorAt, stage.Player.Transform.Position);
        Assert.Equal(AnchorAt, stage.Anchor.Position);
    }

    [Fact]
    public void Coming_back_without_an_overview_goes_to_the_origin()
    {
        using var host = new HeadlessHost(0.1f);
        var stage = new Stage();
        // With no earlier GotoOverview nothing was remembered, so even the anchor leaves (1, 0,
        // -4) for zero.
        stage.Root.GotoCountry();
        host.StepSecondsFor(1.2f);
        Assert.Equal(Vector3.Zero, stage.Player.Transform.Position);
        Assert.Equal(Vector3.Zero, stage.Anchor.Position);
    }
}
