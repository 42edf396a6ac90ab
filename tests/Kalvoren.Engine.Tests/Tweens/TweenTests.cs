/*
 * Checks tweens by making them on a transform or colour target, running the host in steps of 0.1 s
 * and reading the target afterwards. With a length of 1 s each step is a tenth of the way, which
 * makes the expected values easy to work out. RunningCount shows whether finished, killed or
 * orphaned tweens have left the list. The later tests cover a tween kept in a ref variable, which
 * is started again instead of being replaced while its target stays the same.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Tweening;

[Collection("static")]
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly Transform t;

    /// <summary>
    /// The host is made by a field initialiser and so exists before this node is created.
    /// </summary>
    public TweenTests() => t = new SceneNode("t").Transform;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A tween made between steps already advances in the next one: 2 steps give a progress of 0.2,
    /// and 10 steps reach the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 2, 0.2f)]
    [InlineData(Ease.Linear, 5, 0.5f)]
    [InlineData(Ease.OutQuad, 5, 0.75f)]  // 1 - (1 - t)^2
    [InlineData(Ease.InQuad, 5, 0.25f)]
    [InlineData(Ease.InOutSine, 5, 0.5f)]
    [InlineData(Ease.Linear, 10, 1f)]
    public void Value_follows_the_easing_from_the_step_after_creation(Ease ease, int steps, float expected)
    {
        Tweens.LocalMoveX(t, 1f, 1f).SetEase(ease);
        host.Step(steps);
        Assert.Equal(expected, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Tween_created_inside_a_step_starts_advancing_in_the_next_step()
    {
        var starter = new SceneNode("s").AddComponent<StartsTween>();
        host.Step(); // Start
        host.Step(); // Update creates the tween; it does not advance in this step
        Assert.Equal(0f, starter.Transform.LocalPosition.X);
        // Only these two steps count for the tween, hence 0.2 and not 0.3.
        host.Step(2);
        Assert.Equal(0.2f, starter.Transform.LocalPosition.X, 3);
    }

    private sealed class StartsTween : Component
    {
        private bool made;
        protected internal override void Update()
        {
            // Waits for the second frame, and the flag keeps later updates from adding another
            // tween of the same coordinate.
            if (made || Time.FrameCount < 2) return;
            made = true;
            Tweens.LocalMoveX(Transform, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Default_easing_is_quadratic_out()
    {
        var tween = Tweens.LocalMoveY(t, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
    }

    [Fact]
    public void Delay_holds_the_start_value_which_is_captured_when_the_tween_begins()
    {
        Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.Step(3);
        t.LocalPosition = new Vector3(5, 0, 0); // moved before the delay ran out
        host.Step(3); // 0.5 s of delay used up at the 5th advance; then 0.1 s of movement
        // The start is read as 5 when the delay ends, and a tenth of the way from 5 to 10 is 5.5.
        // A start read at creation would give 1.
        Assert.Equal(5.5f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Completion_callback_runs_once_with_the_exact_end_value()
    {
        var calls = 0;
        Tweens.Scale(t, new Vector3(2, 3, 4), 0.3f).OnComplete(() => calls++);
        // The tween needs about three of these ten steps; the others would expose a callback that
        // runs again.
        host.Step(10);
        Assert.Equal(1, calls);
        // Compared without tolerance, because the end value must be hit exactly and not merely
        // approached.
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
        Assert.Equal(0, host.World.Tweens.RunningCount);
    }

    [Fact]
    public void Two_tweens_on_one_target_run_side_by_side()
    {
        Tweens.LocalMoveX(t, 1f, 1f).SetEase(Ease.Linear);
        Tweens.ScaleY(t, 3f, 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        // The scale starts at 1, so halfway to 3 is 2.
        Assert.Equal(2f, t.LocalScale.Y, 3);
    }

    [Fact]
    public void Kill_stops_every_tween_of_the_target_without_callback()
    {
        var calls = 0;
        Tweens.LocalMoveX(t, 1f, 1f).OnComplete(() => calls++);
        Tweens.ScaleX(t, 2f, 1f).OnComplete(() => calls++);
        var other = new SceneNode("o").Transform;
        // This callback adds 10 and the others 1, so the final count tells whose callbacks ran.
        // Kill must leave this tween alone, as it has a different target.
        Tweens.LocalMoveX(other, 1f, 0.2f).OnComplete(() => calls += 10);
        host.Step(2);
        Assert.Equal(2, Tweens.Kill(t));
        var frozen = t.LocalPosition.X;
        host.Step(20);
        Assert.Equal(frozen, t.LocalPosition.X);
        Assert.Equal(10, calls);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Tween_of_a_destroyed_target_stops_silently()
    {
        var calls = 0;
        Tweens.LocalMoveX(t, 1f, 1f).OnComplete(() => calls++);
        host.Step(2);
        EngineObject.Destroy(t.Node);
        // Runs well past the tween's end, where a callback or an error from the missing target
        // would show up.
        host.Step(20);
        Assert.Equal(0, calls);
        Assert.Empty(host.Errors);
        Assert.Equal(0, host.World.Tweens.RunningCount);
    }

    [Fact]
    public void Local_rotation_turns_the_shortest_way()
    {
        t.LocalRotation = Rotation.Euler(0, 350, 0);
        Tweens.LocalRotate(t, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(5);
        var yaw = t.LocalEulerAngles.Y;
        // From 350 to 10 degrees the short way is 20 degrees through 0. Halfway is 0, which
        // rounding may turn into a value just below 360, so both sides are accepted.
        Assert.True(yaw < 1f || yaw > 359f, $"yaw {yaw} should pass 0, not 180");
    }

    [Fact]
    public void World_move_reaches_the_world_target_under_a_moved_parent()
    {
        var parent = new SceneNode("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The parent's offset and scale now apply to the child. World (1, 1, 1) is local (-2, 0.5,
        // 0.5), so a tween that wrote the target as a local position would miss it.
        t.SetParent(parent, worldPositionStays: false);
        Tweens.Move(t, new Vector3(1, 1, 1), 0.5f);
        host.Step(10);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), t.Position) < 1e-4f);
    }

    [Fact]
    public void Colour_and_alpha_of_a_colour_target()
    {
        var target = new Tinted { Color = Color.White };
        Tweens.Fade(target, 0f, 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(0.5f, target.Color.A, 3);
        // A fade changes only the alpha; red must stay as it was.
        Assert.Equal(1f, target.Color.R, 3);
        // The fade still has half its time to run and would go on writing alpha while the next
        // tween sets the whole colour.
        Tweens.Kill(target);
        Tweens.Color(target, new Color(0, 0, 0, 1), 0.1f);
        host.Step(3);
        Assert.Equal(new Color(0, 0, 0, 1), target.Color);
    }

    [Fact]
    public void A_kept_fade_runs_again_from_where_it_stands_and_leaves_the_list_when_done()
    {
        var target = new Tinted { Color = Color.White };
        Tween<Color>? kept = null;
        // The variable is null, so the call makes a tween and stores it there; later calls pass it
        // in again.
        var first = Tweens.Color(target, new Color(0, 0, 0, 1), 1f, ref kept).SetEase(Ease.Linear);
        Assert.Same(first, kept);
        host.Step(5);
        Assert.Equal(0.5f, target.Color.R, 3);

        // Started over while running: one tween, from the value reached, towards the new end, with its easing.
        Assert.Same(first, Tweens.Color(target, new Color(1, 0, 0, 1), 1f, ref kept));
        Assert.Equal(1, host.World.Tweens.RunningCount);
        host.Step();
        // One tenth of the way from 0.5 to 1 is 0.55, which shows that the linear easing was kept;
        // quadratic out would give 0.595. Four more steps reach the middle, 0.75.
        Assert.Equal(0.55f, target.Color.R, 3);
        host.Step(4);
        Assert.Equal(0.75f, target.Color.R, 3);
        host.Step(10);
        Assert.Equal(new Color(1, 0, 0, 1), target.Color);
        Assert.Equal(0, host.World.Tweens.RunningCount);

        // Done and taken out: run again, it goes back in.
        Assert.Same(first, Tweens.Color(target, Color.White, 0.2f, ref kept));
        Assert.Equal(1, host.World.Tweens.RunningCount);
        host.Step(5);
        Assert.Equal(Color.White, target.Color);
    }

    [Fact]
    public void A_kept_fade_killed_and_started_again_in_one_step_runs_once()
    {
        var target = new Tinted { Color = Color.White };
        Tween<Color>? kept = null;
        Tweens.Color(target, new Color(0, 0, 0, 1), 0.5f, ref kept);
        host.Step(2);
        Tweens.Kill(target);
        Tweens.Color(target, new Color(0, 0, 1, 1), 0.5f, ref kept);
        // No step ran between the kill and the restart, so the killed tween could still be in the
        // list. It must be neither entered twice nor dropped later.
        Assert.Equal(1, host.World.Tweens.RunningCount);
        host.Step(10);
        Assert.Equal(new Color(0, 0, 1, 1), target.Color);

        // A different target gets its own tween; the kept one is left to finish.
        var other = new Tinted { Color = Color.White };
        var before = kept;
        // The kept tween belongs to the first target, so the call makes a new one and puts it in
        // the variable.
        Tweens.Color(other, new Color(0, 0, 0, 1), 0.5f, ref kept);
        Assert.NotSame(before, kept);
    }

    private sealed class Tinted : IColorTarget
    {
        public Color Color { get; set; }
    }
}
