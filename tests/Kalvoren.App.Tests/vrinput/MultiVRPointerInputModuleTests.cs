/*
 * Drives the pointer input module frame by frame and checks the events that nodes, listeners and
 * the pointer itself receive. A typical test opens a HeadlessHost, builds a PointerStage on it,
 * places boxes in front of a scripted pointer, and then changes the aim, the button or the scene
 * before calling Step. Step runs a frame and returns what was logged in it, so the arrays pin both
 * content and order. Entries starting with a node's name come from recorders on that node, and
 * those starting with the pointer's label come from the pointer. The tests near the end leave the
 * stage out and look at registration and the static lookup of the module.
 */
using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class MultiVRPointerInputModuleTests
{
    /// <summary>
    /// Full size, not half: a panel centred at x = 2 spans x from 1 to 3. Panels at -2 and 2
    /// therefore leave a gap straight ahead.
    /// </summary>
    private static readonly Vector3 Panel = new(2f, 2f, 0.2f);

    // The pointer registers in the first step; the second casts.
    private static ScriptedPointer ReadyPointer(PointerStage stage, Vector3 aim, string label = "pointer")
    {
        var pointer = stage.AddPointer(label);
        pointer.AimAt(aim);
        // The entries of this step are dropped. The caller's next Step makes the first cast and
        // reports the enter events.
        stage.Step();
        return pointer;
    }

    /// <summary>
    /// Drops both "A:hover" and "pointer:hover A", which come back every frame while a node is hit,
    /// and keeps the order of the rest.
    /// </summary>
    private static string[] WithoutHover(string[] log) => log.Where(e => !e.Contains(":hover")).ToArray();

    [Fact]
    public void Enter_and_exit_walk_from_the_node_hit_up_to_the_common_root()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var root = new SceneNode("R");
        var a = new SceneNode("A", root.Transform);
        var b = new SceneNode("B", root.Transform);
        var a1 = stage.Box("A1", new Vector3(-2f, 0f, 5f), Panel, a.Transform);
        var b1 = stage.Box("B1", new Vector3(2f, 0f, 5f), Panel, b.Transform);
        foreach (var n in new[] { root, a, b, a1, b1 }) stage.Record<HoverRecorder>(n);
        var pointer = ReadyPointer(stage, a1.Transform.Position);

        Assert.Equal(new[] { "A1:enter", "A:enter", "R:enter", "pointer:enter A1" }, stage.Step());

        pointer.AimAt(b1.Transform.Position);
        // R is the common root of A1 and B1, so it stays entered and gets neither an exit nor an
        // enter. Exits come before enters, and the pointer hears of the change after the nodes.
        Assert.Equal(new[] { "A1:exit", "A:exit", "B1:enter", "B:enter", "pointer:exit A1", "pointer:enter B1" }, stage.Step());

        // Looking at nothing: every hovered node is left, in the order they were entered.
        pointer.AimAt(new Vector3(0f, 0f, -5f));
        // R was entered in the first cast and kept through the move, so it comes before B1 and B.
        Assert.Equal(new[] { "R:exit", "B1:exit", "B:exit", "pointer:exit B1" }, stage.Step());
        Assert.Empty(stage.Step());
    }

    [Fact]
    public void Hover_reaches_the_first_hover_handler_up_the_hierarchy_from_the_second_frame_on()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var parent = new SceneNode("P");
        var child = stage.Box("C", new Vector3(0f, 0f, 5f), Panel, parent.Transform);
        stage.Record<HoverRecorder>(parent);
        ReadyPointer(stage, child.Transform.Position);

        // C has no recorder, so the nodes log P alone, while the pointer is told the node actually
        // hit. The frame of the enter carries no hover.
        Assert.Equal(new[] { "P:enter", "pointer:enter C" }, stage.Step());
        Assert.Equal(new[] { "P:hover", "pointer:hover C" }, stage.Step());
        Assert.Equal(new[] { "P:hover", "pointer:hover C" }, stage.Step());
    }

    [Fact]
    public void The_left_button_presses_and_clicks_the_node_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel);
        stage.Record<PressRecorder>(a);
        ReadyPointer(stage, a.Transform.Position);
        // The suffix "interactive" appears because A has press handlers; a node with hover
        // handlers alone is reported without it.
        Assert.Equal(new[] { "pointer:enter A interactive" }, stage.Step());

        stage.Input.PressMouseButton(0);
        // On the press the node hears before the pointer; on the release below, the pointer hears
        // before the node.
        Assert.Equal(new[] { "pointer:hover A", "A:down", "pointer:click-down" }, stage.Step());
        Assert.Equal(new[] { "pointer:hover A" }, stage.Step());
        stage.Input.ReleaseMouseButton(0);
        Assert.Equal(new[] { "pointer:hover A", "pointer:click-up", "A:up", "A:click" }, stage.Step());
        Assert.Equal(new[] { "pointer:hover A" }, stage.Step());
    }

    [Fact]
    public void Released_over_another_node_the_press_ends_without_a_click_and_a_press_on_nothing_clicks_nothing()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(-2f, 0f, 5f), Panel);
        var b = stage.Box("B", new Vector3(2f, 0f, 5f), Panel);
        stage.Record<PressRecorder>(a);
        stage.Record<PressRecorder>(b);
        // Writes into the stage's log, so a click delivered to listeners without a handler would
        // also show up in the arrays below.
        stage.Module.EventExecutor!.OnPointerClick += (target, _) => stage.Log.Add("listener:click " + target?.Name);
        var pointer = ReadyPointer(stage, a.Transform.Position);
        stage.Step();

        stage.Input.PressMouseButton(0);
        stage.Step();
        pointer.AimAt(b.Transform.Position);
        stage.Step();
        stage.Input.ReleaseMouseButton(0);
        // The up goes to A, where the press began, and not to B under the pointer. No click
        // follows because the two differ.
        Assert.Equal(new[] { "pointer:hover B", "pointer:click-up", "A:up" }, stage.Step());

        // Five metres up at the same depth, which is above both panels, so the cast hits nothing.
        pointer.AimAt(new Vector3(0f, 5f, 5f));
        stage.Step();
        // ClickMouseButton spans two frames: the first step sees the press, the second the
        // release.
        stage.Input.ClickMouseButton(0);
        Assert.Equal(new[] { "pointer:click-down" }, stage.Step());
        Assert.Equal(new[] { "pointer:click-up" }, stage.Step());
    }

    [Theory]
    [InlineData("takes its place")]
    [InlineData("slides in as it slides away")]
    public void A_press_held_while_another_node_comes_under_the_still_pointer_clicks_neither_and_a_fresh_press_clicks_the_new_one(string how)
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel);
        // In the first case B waits, inactive, on the very spot of A; in the second it starts 6 m
        // to the right, out of the ray.
        var b = stage.Box("B", how == "takes its place" ? new Vector3(0f, 0f, 5f) : new Vector3(6f, 0f, 5f), Panel);
        stage.Record<PressRecorder>(a);
        stage.Record<PressRecorder>(b);
        b.SetActive(how != "takes its place");
        ReadyPointer(stage, a.Transform.Position);
        stage.Step();

        stage.Input.PressMouseButton(0);
        stage.Step();
        if (how == "takes its place")
        {
            a.SetActive(false);
            b.SetActive(true);
            stage.Step();
        }
        else
        {
            // A moves left from -1 to -6 while B comes in from 5 to 0. With panels 2 m wide,
            // nothing lies straight ahead for x = 2 to 4, so the hit passes from A to nothing and
            // then to B.
            for (var x = 1f; x <= 6f; x += 1f)
            {
                a.Transform.Position = new Vector3(-x, 0f, 5f);
                b.Transform.Position = new Vector3(6f - x, 0f, 5f);
                stage.Step();
            }
        }
        // Makes sure B really is under the pointer; otherwise the missing click below would prove
        // nothing.
        Assert.Same(b, MultiVRPointerInputModule.CurrentRaycastResult.Node);
        stage.Input.ReleaseMouseButton(0);
        // The ending ":click" matches "A:click" and "B:click" but not "pointer:click-up", which is
        // expected in this frame.
        Assert.DoesNotContain(stage.Step(), e => e.EndsWith(":click", StringComparison.Ordinal));

        stage.Input.ClickMouseButton(0);
        Assert.Contains("B:down", stage.Step());
        Assert.Contains("B:click", stage.Step());
    }

    [Fact]
    public void Each_cast_tells_the_pointer_how_far_it_turned_since_its_previous_cast()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var pointer = ReadyPointer(stage, new Vector3(0f, 0f, 5f));
        // This turn comes before the first cast, since ReadyPointer only registers the pointer, so
        // there is no earlier direction to measure from and the result is 0.
        pointer.Turn(10f);
        stage.Step();
        Assert.Equal(0f, pointer.TurnSinceLastCast);

        pointer.Turn(3f);
        stage.Step();
        Assert.Equal(3f, pointer.TurnSinceLastCast, 3);
        stage.Step();
        Assert.Equal(0f, pointer.TurnSinceLastCast);

        // Back after a time away: its first cast knows of no earlier direction.
        pointer.Enabled = false;
        // A frame must pass with the pointer disabled for the module to notice that it was away.
        // Without it the turn of 20 degrees would be measured from the previous cast.
        stage.Step();
        pointer.Turn(20f);
        pointer.Enabled = true;
        stage.Step();
        Assert.Equal(0f, pointer.TurnSinceLastCast);
    }

    [Fact]
    public void A_drag_begins_only_once_the_pointer_moved_past_the_threshold_and_a_click_still_follows_on_the_same_node()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        // Twice the usual width and height, so the ray stays on A throughout: the turns add up to
        // 2.1 degrees, about 0.18 m at this distance, against 2 m from centre to edge.
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f));
        stage.Record<PressRecorder>(a);
        stage.Record<DragRecorder>(a);
        var pointer = ReadyPointer(stage, a.Transform.Position);
        stage.Step();
        stage.Input.PressMouseButton(0);
        Assert.Equal(new[] { "A:down", "A:init-drag", "pointer:click-down" }, WithoutHover(stage.Step()));

        // About 3 pixels a frame at 5 m: twice still within the 10-pixel threshold.
        pointer.Turn(0.3f);
        Assert.Empty(WithoutHover(stage.Step()));
        pointer.Turn(0.3f);
        Assert.Empty(WithoutHover(stage.Step()));
        // The movement counts from the press and not per frame: 1.6 degrees in total is about 16
        // pixels, past the threshold of 10.
        pointer.Turn(1f);
        Assert.Equal(new[] { "A:begin-drag", "A:drag" }, WithoutHover(stage.Step()));
        // With the drag under way, a frame without movement sends no drag event.
        Assert.Empty(WithoutHover(stage.Step()));
        pointer.Turn(0.5f);
        Assert.Equal(new[] { "A:drag" }, WithoutHover(stage.Step()));

        stage.Input.ReleaseMouseButton(0);
        // A is both the pressed and the dragged node, so the drag does not cancel the click. Up
        // and click come before drop and end-drag.
        Assert.Equal(new[] { "pointer:click-up", "A:up", "A:click", "A:drop", "A:end-drag" }, WithoutHover(stage.Step()));
    }

    [Fact]
    public void Holding_still_never_drags_even_without_a_threshold()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel);
        // Without a threshold any movement would start a drag, so the empty frames below show that
        // a still pointer counts as not moving at all.
        stage.Record<DragRecorder>(a).NoThreshold = true;
        ReadyPointer(stage, a.Transform.Position);
        stage.Step();
        stage.Input.PressMouseButton(0);
        stage.Step();
        for (var i = 0; i < 60; i++) Assert.Empty(WithoutHover(stage.Step()));
    }

    [Fact]
    public void A_drag_of_a_parent_ends_the_press_of_the_child_which_then_gets_no_click()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var parent = new SceneNode("P");
        var child = stage.Box("C", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f), parent.Transform);
        stage.Record<DragRecorder>(parent).NoThreshold = true;
        stage.Record<PressRecorder>(child);
        var pointer = ReadyPointer(stage, child.Transform.Position);
        stage.Step();

        stage.Input.PressMouseButton(0);
        Assert.Equal(new[] { "C:down", "P:init-drag", "pointer:click-down" }, WithoutHover(stage.Step()));
        pointer.Turn(0.5f);
        // The press belongs to C and the drag to P. As they differ, C gets its up as soon as the
        // drag begins, between begin-drag and the first drag.
        Assert.Equal(new[] { "P:begin-drag", "C:up", "P:drag" }, WithoutHover(stage.Step()));
        stage.Input.ReleaseMouseButton(0);
        // C is missing here because its press ended when the drag began, so the release has
        // nothing left to click.
        Assert.Equal(new[] { "pointer:click-up", "P:drop", "P:end-drag" }, WithoutHover(stage.Step()));
    }

    // The frame under test turns the pointer a little, so a held press may drag (the node has no threshold).
    [Theory]
    [InlineData(true, true, false, "A:down A:init-drag pointer:click-down")]
    [InlineData(true, false, false, "A:down A:init-drag pointer:click-down")]
    [InlineData(false, true, true, "A:begin-drag A:drag")]
    [InlineData(false, true, false, "")]
    [InlineData(true, true, true, "")]
    [InlineData(true, false, true, "pointer:click-up A:up A:click")]
    [InlineData(false, false, true, "pointer:click-up A:up A:click")]
    [InlineData(false, false, false, "")]
    public void The_trigger_states_of_a_frame_pick_the_press_handling(bool down, bool held, bool pressedBefore, string expected)
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f));
        stage.Record<PressRecorder>(a);
        stage.Record<DragRecorder>(a).NoThreshold = true;
        var pointer = ReadyPointer(stage, a.Transform.Position);
        // Clears both states for the first cast, so A is already under the pointer, and unpressed,
        // before the frame under test.
        pointer.Down = pointer.Held = false;
        stage.Step();
        if (pressedBefore)
        {
            pointer.Down = pointer.Held = true;
            stage.Step();
        }

        // The rows amount to this: without an earlier press, Down starts one whatever Held says.
        // With one, a frame without Held releases it even if Down is set, and Held without Down
        // may drag. Down and Held together during a press do nothing.
        pointer.Down = down;
        pointer.Held = held;
        pointer.Turn(1f);
        Assert.Equal(expected, string.Join(" ", WithoutHover(stage.Step())));
    }

    [Fact]
    public void A_node_stays_the_hit_within_the_exit_radius_until_the_wide_cast_no_longer_ranks_it_first()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel);
        // Larger and farther away than A, so every ray that misses A still has a hit to report
        // instead of nothing.
        var wall = stage.Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(40f, 40f, 0.2f));
        var pointer = ReadyPointer(stage, a.Transform.Position);
        // Lies between the two distances tried below: 0.27 m is within reach, 0.72 m is not.
        pointer.ExitRadius = 0.5f;
        stage.Step();
        Assert.Same(a, MultiVRPointerInputModule.CurrentRaycastResult.Node);

        // The thin ray passes 0.27 m beside the edge: the exit radius keeps the node.
        pointer.AimAt(new Vector3(1.3f, 0f, 5f));
        stage.Step();
        var sticky = MultiVRPointerInputModule.CurrentRaycastResult;
        Assert.Same(a, sticky.Node);
        Assert.True(pointer.ShouldUseExitRadiusForRaycast);
        // Reported on the ray line, not on the edge the sphere touched.
        Assert.True(Vector3.Cross(Vector3.Normalize(sticky.WorldPosition), pointer.Transform.Forward).Length() < 1e-4f);

        // 0.72 m beside it: out of reach, the wall behind is the hit.
        pointer.AimAt(new Vector3(1.8f, 0f, 5f));
        stage.Step();
        Assert.Same(wall, MultiVRPointerInputModule.CurrentRaycastResult.Node);

        // The exit radius only keeps: coming back, the thin ray must hit the node again.
        pointer.AimAt(new Vector3(1.3f, 0f, 5f));
        stage.Step();
        // The aim is the same as in the sticky case above, but the previous hit is now the wall,
        // so the exit radius no longer works in favour of A.
        Assert.Same(wall, MultiVRPointerInputModule.CurrentRaycastResult.Node);
        Assert.False(pointer.ShouldUseExitRadiusForRaycast);
    }

    [Fact]
    public void Deactivation_exits_the_pointer_then_releases_the_press_then_leaves_every_hovered_node()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var parent = new SceneNode("P");
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel, parent.Transform);
        // Gives the press something to select, so the test can also check that deactivation clears
        // the selection.
        a.AddComponent<Button>();
        stage.Record<HoverRecorder>(parent);
        stage.Record<HoverRecorder>(a);
        stage.Record<PressRecorder>(a);
        ReadyPointer(stage, a.Transform.Position);
        stage.Step();
        stage.Input.PressMouseButton(0);
        stage.Step();
        Assert.Same(a, stage.EventSystem.CurrentSelectedGameObject);
        // Kept for the comparison at the end: after reactivation the module must work with a new
        // record.
        var record = stage.Module.Impl!.CurrentEventData;

        stage.Module.Enabled = false;
        // The button is still down, yet the press is released, and it counts as a click because A
        // is both the pressed node and the node hit. The node exits run from A up to P.
        Assert.Equal(new[] { "pointer:exit A", "pointer:click-up", "A:up", "A:click", "A:exit", "P:exit" }, stage.Step());
        Assert.Null(stage.EventSystem.CurrentSelectedGameObject);
        Assert.Null(stage.Module.Impl.CurrentEventData);

        // Released while the module is off, so the first frame after reactivation holds no press
        // and logs the enters alone.
        stage.Input.ReleaseMouseButton(0);
        stage.Module.Enabled = true;
        Assert.Equal(new[] { "A:enter", "P:enter", "pointer:enter A interactive" }, stage.Step());
        Assert.NotSame(record, stage.Module.Impl.CurrentEventData);
    }

    [Fact]
    public void The_first_available_pointer_is_active_and_a_switch_exits_the_old_one_while_the_new_one_hovers_on()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel);
        var first = stage.AddPointer("p1");
        var second = stage.AddPointer("p2");
        first.AimAt(a.Transform.Position);
        second.AimAt(a.Transform.Position);
        stage.Step();
        // The list follows the order in which the pointers were added, and that order decides
        // which one is active when both are available.
        Assert.Equal(new[] { first, second }, stage.Module.Pointers);
        Assert.Equal(new[] { "p1:enter A" }, stage.Step());

        first.Enabled = false;
        // A stays the hover target across the switch, so p2 starts with a hover and not with an
        // enter.
        Assert.Equal(new[] { "p1:exit A", "p2:hover A" }, stage.Step());
        Assert.Same(second, MultiVRPointerInputModule.Pointer);

        first.Enabled = true;
        // The earlier pointer takes over again as soon as it is available, even though the later
        // one was still working.
        Assert.Equal(new[] { "p2:exit A", "p1:hover A" }, stage.Step());

        // Without any available pointer the hover target is left and nothing is cast.
        first.Node.SetActive(false);
        second.Node.SetActive(false);
        Assert.Equal(new[] { "p1:exit A" }, stage.Step());
        Assert.Null(MultiVRPointerInputModule.CurrentRaycastResult.Node);
        // With no pointer to place it, the record's position falls back to the centre of the
        // screen.
        Assert.Equal(new Vector2(Screen.Width / 2f, Screen.Height / 2f), stage.Module.Impl!.CurrentEventData!.Position);
    }

    [Fact]
    public void Listeners_hear_of_the_node_asked_while_the_handler_above_it_handles_the_press()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var parent = new SceneNode("P");
        var child = stage.Box("C", new Vector3(0f, 0f, 5f), Panel, parent.Transform);
        stage.Record<PressRecorder>(parent);
        var executor = stage.Module.EventExecutor!;
        executor.OnPointerDown += (target, _) => stage.Log.Add("listener:down " + target?.Name);
        executor.OnPointerUp += (target, _) => stage.Log.Add("listener:up " + target?.Name);
        executor.OnPointerClick += (target, _) => stage.Log.Add("listener:click " + target?.Name);
        executor.OnPointerEnter += (target, _) => stage.Log.Add("listener:enter " + target?.Name);
        ReadyPointer(stage, child.Transform.Position);
        // Enter is executed on every node from C up to P, so listeners hear both names although
        // neither node has a hover recorder. C counts as interactive through the press handlers of
        // its parent.
        Assert.Equal(new[] { "listener:enter C", "listener:enter P", "pointer:enter C interactive" }, stage.Step());

        stage.Input.ClickMouseButton(0);
        Assert.Equal(new[] { "P:down", "listener:down C", "pointer:click-down" }, WithoutHover(stage.Step()));
        // The press remembered P as its handler, so up and click are executed on P itself and the
        // listeners are told P, unlike for the down, which started at C.
        Assert.Equal(new[] { "pointer:click-up", "P:up", "listener:up P", "P:click", "listener:click P" }, WithoutHover(stage.Step()));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_module_carries_on()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var a = stage.Box("A", new Vector3(0f, 0f, 5f), Panel);
        // Added before the recorder, so it is asked first when the click is delivered.
        a.AddComponent<ThrowingClickHandler>();
        stage.Record<PressRecorder>(a);
        ReadyPointer(stage, a.Transform.Position);
        stage.Step();

        stage.Input.ClickMouseButton(0);
        stage.Step();
        // "A:click" is missing: the exception ends the delivery of this click to the other
        // handlers on the node. The up was a separate delivery and went through before it.
        Assert.Equal(new[] { "pointer:hover A", "pointer:click-up", "A:up" }, stage.Step());
        Assert.Contains(host.Errors, e => e.Contains("click went wrong"));
        Assert.Equal(new[] { "pointer:hover A" }, stage.Step());
    }

    private sealed class ThrowingClickHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("click went wrong");
    }

    [Fact]
    public void A_pointer_without_a_module_is_warned_about_and_never_registered()
    {
        using var host = new HeadlessHost();
        var pointer = new SceneNode("early").AddComponent<ScriptedPointer>();
        // The pointer looks for a module in this step, finds none and logs the warning.
        host.Step();
        Assert.Equal(new[] { "No module exists to add pointer to" }, host.Warnings);

        var system = new SceneNode("EventSystem");
        system.AddComponent<EventSystem>();
        var module = system.AddComponent<MultiVRPointerInputModule>();
        // Gives the pointer more frames than the single one a pointer needs to register when the
        // module is there first. The list stays empty, so the search is not repeated.
        host.Step(3);
        Assert.Empty(module.Pointers);
        Assert.Null(MultiVRPointerInputModule.Pointer);
        // Rules out that the pointer was left out for being unavailable.
        Assert.True(pointer.IsAvailable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_module_is_cached_only_while_it_allows_it(bool allowCache)
    {
        using var host = new HeadlessHost();
        var firstSystem = new SceneNode("ES1");
        firstSystem.AddComponent<EventSystem>();
        var first = firstSystem.AddComponent<MultiVRPointerInputModule>();
        // Set before the first lookup below, because that lookup decides whether the module is
        // kept.
        first._allowCacheInstance = allowCache;
        var secondSystem = new SceneNode("ES2");
        var second = secondSystem.AddComponent<EventSystem>();
        var other = secondSystem.AddComponent<MultiVRPointerInputModule>();

        Assert.Same(first, MultiVRPointerInputModule.FindInputModule());
        // Tells the two cases apart: a cached module is still returned after the switch, while an
        // uncached lookup follows the current event system to the other module.
        EventSystem.Current = second;
        Assert.Same(allowCache ? first : other, MultiVRPointerInputModule.FindInputModule());

        // A cached module that died is looked up afresh, and the one found is cached.
        EngineObject.DestroyImmediate(first);
        Assert.Same(other, MultiVRPointerInputModule.FindInputModule());
        Assert.Same(other.EventExecutor, MultiVRPointerInputModule.FindEventExecutor());
    }

    [Fact]
    public void Without_a_module_the_static_accessors_answer_none()
    {
        using var host = new HeadlessHost();
        // No module exists in this test, so the lookups must answer null instead of throwing.
        Assert.Null(MultiVRPointerInputModule.FindInputModule());
        Assert.Null(MultiVRPointerInputModule.Pointer);
        Assert.Null(MultiVRPointerInputModule.FindEventExecutor());
        Assert.Equal(default, MultiVRPointerInputModule.CurrentRaycastResult);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_VR_only_module_activates_only_while_rendering_in_VR(bool vrModeOnly, bool stereo, bool active)
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        stage.Module._vrModeOnly = vrModeOnly;
        XRSettings.Enabled = stereo;
        // The event system chooses its current module during a step, so both settings have to be
        // in place before it.
        stage.Step();
        Assert.Equal(active, stage.Module.ShouldActivateModule());
        // ShouldActivateModule gives the module's own answer; this checks that the event system
        // acted on it.
        Assert.Equal(active, ReferenceEquals(stage.EventSystem.CurrentInputModule, stage.Module));
    }
}
