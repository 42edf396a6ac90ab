/*
 * Checks how an Animator moves between states, plays clips and calls event methods by name on its
 * node. Tests build a controller, often through ShowHide, and Make puts it on a node with a
 * Receiver. Time then moves either by host.Step, which runs whole frames, or by Advance, which
 * moves one animator directly. The results are read from the Receiver's list of calls, the
 * animator's state and the host's collected warnings and errors.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Animation;

[Collection("static")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one gets its own world. Unless a test
    /// changes StepSeconds, a step is 0.1 s and ten steps are one second.
    /// </summary>
    private readonly HeadlessHost host = new(0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>Receives animation events by name and notes the frame of each.</summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public readonly List<int> Frames = new();

        /// <summary>
        /// Both lists grow together, so Frames[i] is the frame in which Calls[i] arrived.
        /// </summary>
        private void Note(string name)
        {
            Calls.Add(name);
            Frames.Add(Time.FrameCount);
        }

        /// <summary>
        /// The animator finds these methods by name, so a name must stay equal to the string given
        /// to AddEvent or AddEventAtEnd.
        /// </summary>
        public void OnMoveInComplete() => Note(nameof(OnMoveInComplete));
        public void FadeInDone() => Note(nameof(FadeInDone));
        public void FadeOutDone() => Note(nameof(FadeOutDone));
        public void Early() => Note(nameof(Early));
        public void Middle() => Note(nameof(Middle));
        public void FlashDone() => Note(nameof(FlashDone));
        /// <summary>
        /// Notes the call before throwing, so the list shows that the event arrived even though its
        /// handler failed.
        /// </summary>
        public void Boom() { Note(nameof(Boom)); throw new InvalidOperationException("boom"); }
    }

    /// <summary>A second component on the node that answers one of the same events.</summary>
    public sealed class Listener : Component
    {
        public int Count;
        public void OnMoveInComplete() => Count++;
    }

    // The map's show and hide: "Show" true plays the show clip, whose last frame calls
    // OnMoveInComplete; "Show" false plays the hide clip.
    private static AnimatorController ShowHide(AnimatorClip show, AnimatorClip hide)
    {
        // Idle is added first, has no clip, and is where the animator starts. Nothing leads back
        // to it: once Show has been true, the animator moves between Shown and Hidden.
        var c = new AnimatorController("ShowHide").AddBool("Show");
        var idle = c.AddState("Idle");
        var shown = c.AddState("Shown", show);
        var hidden = c.AddState("Hidden", hide);
        idle.AddTransition(shown).WhenBool("Show", true);
        shown.AddTransition(hidden).WhenBool("Show", false);
        hidden.AddTransition(shown).WhenBool("Show", true);
        return c;
    }

    private static (Animator Animator, Receiver Receiver) Make(AnimatorController controller)
    {
        var node = new SceneNode("animated");
        var receiver = node.AddComponent<Receiver>();
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, receiver);
    }

    /// <summary>
    /// Middle is added before Early on purpose: the expected order is by time, not by order of
    /// adding.
    /// </summary>
    private static AnimatorClip ShowClip() =>
        new AnimatorClip("Show", 1f).AddEvent(0.5f, "Middle").AddEvent(0.2f, "Early").AddEventAtEnd("OnMoveInComplete");

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    [InlineData(5f)]   // one frame passes every event and the end
    public void Clip_events_fire_once_each_in_order_at_their_frame_whatever_the_frame_length(float dt)
    {
        host.StepSeconds = dt;
        // Raised above the longest frame tested, so that the 5 s step is not cut short.
        host.World.MaximumDeltaTime = 10f;
        var (animator, receiver) = Make(ShowHide(ShowClip(), new AnimatorClip("Hide", 1f)));
        var other = animator.Node.AddComponent<Listener>();
        animator.SetBool("Show", true);

        // Runs at least 3 s, three times the clip's length: 12 frames of 0.25 s, 10 of 0.3 s, but
        // a single one of 5 s.
        host.Step((int)MathF.Ceiling(3f / dt));

        Assert.Equal(["Early", "Middle", "OnMoveInComplete"], receiver.Calls);
        Assert.Equal(1, other.Count); // every component of the node is told
        Assert.True(animator.IsInState("Shown"));
        Assert.True(animator.IsClipFinished);
        // The end event comes in the first frame whose time reaches the clip's end.
        var endFrame = receiver.Frames[2];
        // The first step is frame 1. Frames of 0.25 s reach the end in frame 4, those of 0.3 s
        // also in frame 4 (3.33 rounded up), and one of 5 s in frame 1. Subtracting 0.001 keeps a
        // rounding error such as 60.000004 from becoming 61.
        Assert.Equal((int)MathF.Ceiling(1f / dt - 1e-3f), endFrame);
    }

    [Fact]
    public void A_big_advance_passes_every_event_once_and_the_end_holds()
    {
        var (animator, receiver) = Make(ShowHide(ShowClip(), new AnimatorClip("Hide", 1f)));
        animator.SetBool("Show", true);
        // The first call takes the transition and passes the whole clip. The second must add no
        // event, and ClipTime stays at the clip's length of 1.
        animator.Advance(50f);
        animator.Advance(50f);
        Assert.Equal(["Early", "Middle", "OnMoveInComplete"], receiver.Calls);
        Assert.Equal(1f, animator.ClipTime);
        Assert.True(animator.NormalizedTime >= 1f);
    }

    [Fact]
    public void Bool_transitions_switch_between_show_and_hide_and_each_play_through_reports_its_end()
    {
        var show = new AnimatorClip("FadeIn", 0.5f).AddEventAtEnd("FadeInDone");
        var hide = new AnimatorClip("FadeOut", 0.5f).AddEventAtEnd("FadeOutDone");
        var (animator, receiver) = Make(ShowHide(show, hide));

        host.Step(3);
        Assert.True(animator.IsInState("Idle"));
        Assert.Empty(receiver.Calls);

        animator.SetBool("Show", true);
        // Ten steps are 1 s, twice the length of either clip, so each one ends before the bool
        // changes again. Entering Shown a second time must report its end a second time.
        host.Step(10);
        animator.SetBool("Show", false);
        host.Step(10);
        animator.SetBool("Show", true);
        host.Step(10);
        Assert.Equal(["FadeInDone", "FadeOutDone", "FadeInDone"], receiver.Calls);
        Assert.True(animator.GetBool("Show"));
        Assert.Equal("Shown", animator.CurrentStateName);
    }

    [Fact]
    public void A_play_through_cut_short_fires_none_of_its_remaining_events()
    {
        var (animator, receiver) = Make(ShowHide(ShowClip(), new AnimatorClip("Hide", 1f).AddEventAtEnd("FadeOutDone")));
        animator.SetBool("Show", true);
        host.Step(4); // 0.4 s into the show clip
        animator.SetBool("Show", false);
        // At 0.4 s Early (0.2 s) has fired and Middle (0.5 s) has not. The 2 s that follow play
        // the hide clip to its end, and the show clip's other events must not catch up.
        host.Step(20);
        Assert.Equal(["Early", "FadeOutDone"], receiver.Calls);
    }

    [Fact]
    public void Triggers_start_one_play_through_each_and_are_used_up()
    {
        var c = new AnimatorController("Feedback").AddTrigger("Show");
        var idle = c.AddState("Idle");
        var flash = c.AddState("Flash", new AnimatorClip("Flash", 0.3f).AddEventAtEnd("FlashDone"));
        // The transition holds from any state, Flash included, which is why a trigger during the
        // flash can restart it.
        c.AddAnyStateTransition(flash).WhenTrigger("Show");
        flash.AddTransition(idle).AfterClip();
        var (animator, receiver) = Make(c);

        animator.SetTrigger("Show");
        host.Step();
        Assert.True(animator.IsInState("Flash"));
        // For a trigger, GetBool tells whether it is still waiting; taking the transition has used
        // it up.
        Assert.False(animator.GetBool("Show"));
        host.Step(5);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(["FlashDone"], receiver.Calls);

        // A trigger during the flash restarts it; the cut play-through does not report.
        animator.SetTrigger("Show");
        // Two steps are 0.2 s of a 0.3 s clip, so the next trigger arrives before the end event.
        host.Step(2);
        animator.SetTrigger("Show");
        host.Step(10);
        Assert.Equal(["FlashDone", "FlashDone"], receiver.Calls);

        // Set and reset before a step has run, so no frame sees the trigger and the count stays at
        // 2.
        animator.SetTrigger("Show");
        animator.ResetTrigger("Show");
        host.Step(10);
        Assert.Equal(2, receiver.Calls.Count);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Looping_clips_fire_their_events_once_per_round()
    {
        var c = new AnimatorController("Loop");
        c.AddState("Spin", new AnimatorClip("Spin", 1f) { Loop = true }.AddEvent(0.5f, "Middle"));
        var (animator, receiver) = Make(c);
        // The event falls at 0.5, 1.5 and 2.5 s, which makes 3 calls. Advancing by 10 s goes
        // through ten more rounds in one call and makes 13.
        host.Step(25); // 2.5 s
        Assert.Equal(3, receiver.Calls.Count);
        animator.Advance(10f);
        Assert.Equal(13, receiver.Calls.Count);
        Assert.False(animator.IsClipFinished);
    }

    [Fact]
    public void A_throwing_event_is_logged_and_the_animator_goes_on()
    {
        var c = new AnimatorController("Faulty");
        // Covers a handler that throws, one that works and one that does not exist. The first is
        // logged as an error, the last as a warning, and neither stops the clip, which ends within
        // the 1.2 s run.
        c.AddState("Run", new AnimatorClip("Run", 1f).AddEvent(0.1f, "Boom").AddEvent(0.5f, "Middle").AddEvent(0.7f, "NoSuchMethod"));
        var (animator, receiver) = Make(c);
        host.Step(12);
        Assert.Equal(["Boom", "Middle"], receiver.Calls);
        Assert.Contains(host.Errors, e => e.Contains("\"Boom\"") && e.Contains("animated") && e.Contains("boom"));
        Assert.Contains(host.Warnings, w => w.Contains("\"NoSuchMethod\"") && w.Contains("no receiver"));
        Assert.True(animator.IsClipFinished);
    }

    [Fact]
    public void Speed_scales_play_and_the_sample_function_applies_the_clip()
    {
        // The sample function writes the clip time into the node's height, so the position shows
        // how far the clip has played.
        var clip = new AnimatorClip("Rise", 1f, (a, t) => a.Transform.LocalPosition = new Vector3(0, t, 0)).AddEventAtEnd("OnMoveInComplete");
        var c = new AnimatorController("Rise");
        var state = c.AddState("Rise", clip);
        var (animator, receiver) = Make(c);

        animator.Speed = 2f;
        host.Step(3);
        Assert.Equal(0.6f, animator.Transform.LocalPosition.Y, 4);
        animator.Speed = 0f;
        host.Step(5);
        Assert.Equal(0.6f, animator.Transform.LocalPosition.Y, 4);
        animator.Speed = 1f;
        // The state's speed counts as well as the animator's: two steps at double speed add 0.4 to
        // 0.6 and reach the end at 1.
        state.Speed = 2f;
        host.Step(2);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 4); // the last sample is the clip's end
        Assert.Single(receiver.Calls);

        // Play restarts a state, and a start part-way skips the events before it.
        animator.Play("Rise");
        host.Step();
        Assert.Equal(0.2f, animator.Transform.LocalPosition.Y, 4);
        // The state's speed is still 2, so one step is worth 0.2 s. From 0.95 that passes the end,
        // which fires the end event a second time.
        animator.Play("Rise", 0.95f);
        host.Step();
        Assert.Equal(2, receiver.Calls.Count);
    }

    [Fact]
    public void Misused_parameters_and_states_warn_and_change_nothing()
    {
        var (animator, _) = Make(ShowHide(ShowClip(), new AnimatorClip("Hide", 1f)));
        animator.SetBool("Shwo", true);
        animator.SetTrigger("Show"); // a bool, not a trigger
        animator.Play("Nowhere");
        Assert.False(animator.GetBool("Show"));
        // One warning each for the misspelt name, the trigger call on a bool and the unknown
        // state. They come at the call itself, as no step has run yet.
        Assert.Equal(3, host.Warnings.Count());
        Assert.Contains(host.Warnings, w => w.Contains("\"Shwo\""));

        var bare = new SceneNode("bare").AddComponent<Animator>();
        bare.SetBool("Show", true);
        host.Step();
        Assert.Contains(host.Warnings, w => w.Contains("no controller"));

        // Mistakes made while building a controller throw at once, unlike misuse of a running
        // animator, which warns.
        var c = new AnimatorController("c").AddBool("Show");
        Assert.Throws<ArgumentException>(() => c.AddBool("Show"));
        var s = c.AddState("s");
        Assert.Throws<ArgumentException>(() => s.AddTransition(s).WhenTrigger("Show"));
        Assert.Throws<ArgumentException>(() => s.AddTransition(s).WhenBool("Missing", true));
        Assert.Throws<ArgumentException>(() => s.AddTransition(new AnimatorController("other").AddState("x")));
    }
}
