/*
 * Checks how MultiVRPointerScrollInput turns touchpad movement into scroll deltas: the slop, the
 * filtered velocity, coasting after release, and when a handler is tracked or dropped. Each test
 * builds a Pad, which puts a fake pointer over a child of a recording scroll handler and calls
 * HandleScroll once per frame. The tests set the finger through Touch, Move or Frame, then compare
 * the deltas that reached the recorder with the tracked ScrollInfo. State carries over from frame
 * to frame in the scroll input, so a gesture has to be played in order: touch, moves, release.
 */
using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>A pointer whose touchpad the test moves; positions are in scroll units (pad × 1000).</summary>
public sealed class TouchPointer : MultiVRBasePointer
{
    public bool Down, Touching, Up;
    /// <summary>
    /// Kept in scroll units so that tests can state distances as the slop sees them; TouchPos
    /// divides by the multiplier, so 150 units are read as 0.15 of the pad at a multiplier of 1000.
    /// </summary>
    public Vector2 Units;

    public override bool TouchDown => Down;
    public override bool IsTouching => Touching;
    public override bool TouchUp => Up;
    public override Vector2 TouchPos => Units / MultiVRPointerScrollInput.SCROLL_DELTA_MULTIPLIER;
    public override float MaxPointerDistance => 20f;
    public override void OnPointerEnter(RaycastResult raycastResult, bool isInteractive) { }
    public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive) { }
    public override void OnPointerExit(SceneNode? previousObject) { }
    public override void OnPointerClickDown() { }
    public override void OnPointerClickUp() { }
    public override void GetPointerRadius(out float enterRadius, out float exitRadius) => enterRadius = exitRadius = 0f;
}

public class ScrollInputTests
{
    /// <summary>The scroll input driven frame by frame, as the module drives it, over a scroll handler with a child under the pointer.</summary>
    private sealed class Pad : IDisposable
    {
        public Pad(bool inertia)
        {
            Host = new HeadlessHost();
            Host.Step(); // the frame time is now the step length
            Pointer = new SceneNode("pointer").AddComponent<TouchPointer>();
            Handler = new SceneNode("scroll view");
            Recorder = Handler.AddComponent<ScrollRecorder>();
            Item = new SceneNode("item", Handler.Transform);
            Scroll = new MultiVRPointerScrollInput { inertia = inertia };
            Record = new PointerEventData(null);
        }

        public HeadlessHost Host { get; }
        public TouchPointer Pointer { get; }
        public SceneNode Handler { get; }
        public ScrollRecorder Recorder { get; }
        public SceneNode Item { get; }
        public MultiVRPointerScrollInput Scroll { get; }
        public MultiVREventExecutor Executor { get; } = new();
        public PointerEventData Record { get; }
        /// <summary>
        /// Replaces the node under the pointer; while it is null, frames go to Item.
        /// </summary>
        public SceneNode? Under;

        public float Dt => Time.DeltaTime;
        /// <summary>
        /// Null as soon as the scroll input no longer tracks the handler, which is how the tests
        /// see that a scroll was dropped.
        /// </summary>
        public MultiVRPointerScrollInput.ScrollInfo? Info => Scroll.GetScrollInfo(Handler);

        /// <summary>One frame; returns the deltas delivered in it.</summary>
        public Vector2[] Frame(bool down = false, bool touching = false, bool up = false, Vector2? at = null)
        {
            Pointer.Down = down;
            Pointer.Touching = touching;
            Pointer.Up = up;
            // Without a position the finger stays where the last frame left it.
            if (at is { } units) Pointer.Units = units;
            // The recorder accumulates over the whole test, so the count taken before the call
            // separates this frame's deltas from earlier ones.
            var before = Recorder.Deltas.Count;
            // The child is passed, not the handler itself, so deltas arrive only if the scroll
            // input looks up the parents for the handler.
            Scroll.HandleScroll(Under ?? Item, Record, Pointer, Executor);
            // The same record serves every frame; a delta left in it would leak into whatever
            // reads the record next.
            Assert.Equal(Vector2.Zero, Record.ScrollDelta);
            return Recorder.Deltas.Skip(before).ToArray();
        }

        public void Touch(Vector2 at) => Frame(down: true, touching: true, at: at);

        public Vector2[] Move(Vector2 to) => Frame(touching: true, at: to);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The rows bracket each axis's threshold by one unit: x starts at 150 and y at 165, each
    /// judged on its own. The negative row shows that travel counts in either direction.
    /// </summary>
    [Theory]
    [InlineData(149f, 164f, false, false)]
    [InlineData(150f, 164f, true, false)]
    [InlineData(149f, 165f, false, true)]
    [InlineData(150f, 165f, true, true)]
    [InlineData(-150f, 0f, true, false)]
    public void An_axis_scrolls_only_once_its_travel_reaches_the_slop(float x, float y, bool scrollsX, bool scrollsY)
    {
        using var pad = new Pad(inertia: false);
        pad.Touch(Vector2.Zero);
        var deltas = new List<Vector2>();
        // Ten equal steps, the last landing exactly on (x, y), so the peak travel is the row's
        // value and a 149 row never touches 150.
        for (var i = 1; i <= 10; i++) deltas.AddRange(pad.Move(new Vector2(x, y) * (i / 10f)));

        Assert.Equal(scrollsX, pad.Info!.isScrollingX);
        Assert.Equal(scrollsY, pad.Info.isScrollingY);
        if (!scrollsX && !scrollsY) Assert.Empty(deltas);
        else Assert.NotEmpty(deltas);
        // A locked axis must send zero even while the other one scrolls.
        if (!scrollsX) Assert.All(deltas, d => Assert.Equal(0f, d.X));
        if (!scrollsY) Assert.All(deltas, d => Assert.Equal(0f, d.Y));
    }

    [Fact]
    public void The_travel_inside_the_slop_is_never_delivered()
    {
        // Inertia is off so that deltas are raw displacements and can be compared exactly.
        using var pad = new Pad(inertia: false);
        pad.Touch(Vector2.Zero);
        Assert.Empty(pad.Move(new Vector2(40, 0)));
        Assert.Empty(pad.Move(new Vector2(80, 0)));
        Assert.Empty(pad.Move(new Vector2(120, 0)));

        // The slop is reached here: only this frame's movement goes out.
        Assert.Equal(new[] { new Vector2(40, 0) }, pad.Move(new Vector2(160, 0)));
        // From now on each frame delivers exactly its displacement; y stays locked below its slop.
        Assert.Equal(new[] { new Vector2(25, 0) }, pad.Move(new Vector2(185, 100)));
        // Moving back by 5 is delivered at once, since x is already unlocked; y at 150 is still
        // short of 165.
        Assert.Equal(new[] { new Vector2(-5, 0) }, pad.Move(new Vector2(180, 150)));
        // y reaches 165 from the touch start: its first delta is again only this frame's movement.
        Assert.Equal(new[] { new Vector2(20, 20) }, pad.Move(new Vector2(200, 170)));
    }

    /// <summary>Swipes along y at a steady speed until the filtered velocity settles, then lifts.</summary>
    private static void Swipe(Pad pad, float unitsPerSecond, int frames = 60)
    {
        // The touch at zero makes y equal to the travel since the start, which is what the slop is
        // measured on.
        pad.Touch(Vector2.Zero);
        var y = 0f;
        for (var i = 0; i < frames; i++)
        {
            // Displacement per frame is speed times frame time, so the swipe has the same speed
            // whatever the step length.
            y += unitsPerSecond * pad.Dt;
            pad.Move(new Vector2(0, y));
        }
        // The finger lifts where it last was, so the release frame adds no movement of its own.
        pad.Frame(up: true, at: new Vector2(0, y));
    }

    [Fact]
    public void A_fast_swipe_coasts_with_decaying_speed_and_stops_at_50_units_per_second()
    {
        using var pad = new Pad(inertia: true);
        Swipe(pad, 300f);
        var info = pad.Info;
        Assert.NotNull(info);
        Assert.True(info.scrollVelocity.Y is > 280f and < 300f); // the release frame decays once already

        // The rate is the share of speed left after one second; raising it to the frame time gives
        // the share left after one frame.
        var decay = MathF.Pow(0.05f, pad.Dt);
        var coasting = 0;
        while (pad.Info is { } tracked)
        {
            // Copied before the frame runs, because the frame changes the velocity that the checks
            // below start from.
            var before = tracked.scrollVelocity;
            var deltas = pad.Frame();
            if (pad.Info is null)
            {
                // Removed at the start of this frame: its speed had fallen to the clamp.
                Assert.True(before.Length() <= 50f);
                Assert.Empty(deltas);
                break;
            }
            // Together with the check in the removal branch this pins the limit: above 50 the
            // scroll goes on, at 50 or below it is removed.
            Assert.True(before.Length() > 50f);
            // The speed decays first and the decayed speed is what gets delivered, so the delta
            // uses expected and not before.
            var expected = before * decay;
            Assert.Equal(expected.Y, pad.Info.scrollVelocity.Y, 3);
            Assert.Equal(expected.Y * pad.Dt, Assert.Single(deltas).Y, 4);
            coasting++;
            // Ends the loop with a failure if the scroll never stops.
            Assert.True(coasting < 100);
        }
        // 300 → 50 at 0.05 per second takes ln(6) / ln(20) ≈ 0.6 s.
        Assert.InRange(coasting, 34, 38);
        Assert.Empty(pad.Frame());
    }

    [Fact]
    public void During_the_touch_inertia_delivers_the_filtered_velocity_times_the_frame_time()
    {
        using var pad = new Pad(inertia: true);
        pad.Touch(Vector2.Zero);
        pad.Move(new Vector2(0, 100));
        var deltas = pad.Move(new Vector2(0, 200)); // past the slop: scrolling now
        var v = pad.Info!.scrollVelocity;
        Assert.True(v.Y > 0f);
        Assert.Equal(v.Y * pad.Dt, Assert.Single(deltas).Y, 4);
        // The finger moved 100 units in this frame, so a delta of 100 would mean that raw
        // displacement went out in place of the filtered velocity.
        Assert.NotEqual(100f, deltas[0].Y);
    }

    [Fact]
    public void A_slow_swipe_stops_at_release()
    {
        // Release asks for more speed than coasting does: 150 units per second is above the 50 at
        // which coasting ends, yet the handler is dropped in the release frame, whereas 300
        // coasts.
        using var pad = new Pad(inertia: true);
        Swipe(pad, 150f, frames: 90);
        Assert.Null(pad.Info);
        Assert.Empty(pad.Frame());
    }

    [Fact]
    public void A_finger_resting_on_the_pad_stops_the_scroll_and_must_pass_the_slop_again()
    {
        using var pad = new Pad(inertia: false);
        Swipe(pad, 600f, frames: 30);
        pad.Touch(new Vector2(0, 500));
        pad.Move(new Vector2(0, 700)); // past the slop, fast
        Assert.True(pad.Info!.IsScrolling);
        // Counts the frames the finger is held still; the cap of 60 keeps the loop finite if the
        // scroll never stops.
        var frames = 0;
        while (pad.Info is { IsScrolling: true } && frames++ < 60) pad.Move(new Vector2(0, 700));
        Assert.Null(pad.Info);
        Assert.True(frames < 20);

        // Tracking starts again where the finger rests.
        Assert.Empty(pad.Move(new Vector2(0, 700)));
        // Travel is 100 from the new start at 700, inside the slop. Measured from the old start at
        // 500 it would be 300 and would scroll.
        Assert.Empty(pad.Move(new Vector2(0, 800)));
        Assert.Equal(new Vector2(0, 700), pad.Info!.initScroll);
    }

    [Fact]
    public void A_new_touch_stops_the_coasting_at_once_and_tracks_from_the_new_point()
    {
        using var pad = new Pad(inertia: true);
        Swipe(pad, 600f);
        Assert.True(pad.Info!.IsScrolling);
        Assert.Single(pad.Frame()); // coasting

        // The touch frame itself must deliver nothing, or the list would still slide under the
        // finger.
        Assert.Empty(pad.Frame(down: true, touching: true, at: new Vector2(300, 800)));
        var info = pad.Info!;
        Assert.False(info.IsScrolling);
        Assert.Equal(Vector2.Zero, info.scrollVelocity);
        Assert.Equal(new Vector2(300, 800), info.initScroll);
        // 50 units from the new point is within the slop; measured from the first touch at zero it
        // would be far past it.
        Assert.Empty(pad.Move(new Vector2(300, 850)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_off_the_handler_mid_swipe_lets_it_coast_with_inertia_or_drops_it_without(bool inertia)
    {
        using var pad = new Pad(inertia);
        var other = new SceneNode("other list");
        var otherRecorder = other.AddComponent<ScrollRecorder>();
        pad.Touch(Vector2.Zero);
        for (var y = 50; y <= 600; y += 50) pad.Move(new Vector2(0, y));
        Assert.True(pad.Info!.IsScrolling);

        pad.Under = other;
        // The finger never lifts here; only the node under it changes, and the new handler starts
        // tracking from this position.
        pad.Move(new Vector2(0, 650));
        Assert.Equal(inertia, pad.Info is not null);
        var fresh = pad.Scroll.GetScrollInfo(other)!;
        Assert.False(fresh.IsScrolling);
        Assert.Equal(new Vector2(0, 650), fresh.initScroll);
        Assert.Empty(otherRecorder.Deltas);
        // Frame reports the first handler's recorder, so the single delta is the old list coasting
        // while the finger rests on the other one.
        Assert.Equal(inertia ? 1 : 0, pad.Frame(touching: true).Length);
    }

    [Fact]
    public void A_settings_component_overrides_the_inertia_of_its_handler()
    {
        using var pad = new Pad(inertia: true);
        // The component wins over the scroll input's own setting, which is true here.
        pad.Handler.AddComponent<MultiVRScrollSettings>().inertiaOverride = false;
        pad.Touch(Vector2.Zero);
        pad.Move(new Vector2(0, 100));
        Assert.Equal(new[] { new Vector2(0, 100) }, pad.Move(new Vector2(0, 200))); // raw displacement
        pad.Frame(up: true, at: new Vector2(0, 200));
        Assert.Null(pad.Info); // no coasting without inertia
    }

    [Fact]
    public void A_settings_component_overrides_the_deceleration_rate()
    {
        using var pad = new Pad(inertia: false);
        // The scroll input has inertia off, yet the swipe coasts: the component's inertia setting
        // applies even though only the rate is assigned here.
        var settings = pad.Handler.AddComponent<MultiVRScrollSettings>();
        settings.decelerationRateOverride = 0.5f;
        Swipe(pad, 600f);
        var before = pad.Info!.scrollVelocity;
        var delta = Assert.Single(pad.Frame());
        var expected = before * MathF.Pow(0.5f, pad.Dt);
        Assert.Equal(expected.Y, pad.Info!.scrollVelocity.Y, 3);
        Assert.Equal(expected.Y * pad.Dt, delta.Y, 4);
    }

    [Fact]
    public void Without_a_pointer_nothing_is_touched_but_coasting_goes_on()
    {
        using var pad = new Pad(inertia: true);
        Swipe(pad, 600f);
        Assert.Single(pad.Scroll.ScrollingObjects);
        pad.Recorder.Deltas.Clear();
        // Called directly because Frame always passes a pointer and a node.
        pad.Scroll.HandleScroll(null, pad.Record, null, pad.Executor);
        Assert.Single(pad.Scroll.ScrollingObjects);
        Assert.NotEmpty(pad.Recorder.Deltas);
    }

    [Fact]
    public void A_destroyed_handler_is_dropped()
    {
        using var pad = new Pad(inertia: true);
        Swipe(pad, 600f);
        EngineObject.DestroyImmediate(pad.Handler);
        // Item is a child of the destroyed handler, so the pointer needs a living node; this one
        // has no scroll handler, which leaves the tracked set empty.
        pad.Under = new SceneNode("elsewhere");
        Assert.Empty(pad.Frame());
        Assert.Empty(pad.Scroll.ScrollingObjects);
    }
}
