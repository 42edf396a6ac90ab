/*
 * Checks when coroutine-like tasks advance, what they can wait for and what ends them. Routines
 * append "name@frame" entries to steps, so one list shows both the order and the frame of each
 * resume. Tasks are started on the shared owner component, or on one a test creates, and host.Step
 * moves time on by 0.1 s per frame. A task runs at once up to its first yield and is resumed from
 * then on in the task phase of later frames.
 */
using System.Collections;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Core;

[Collection("static")]
public sealed class TaskTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly List<string> steps = new();
    private readonly Passive owner;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the node is
    /// created.
    /// </summary>
    public TaskTests() => owner = new SceneNode("owner").AddComponent<Passive>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yields n times and logs before each yield, then logs the end. Started in frame 0 with n = 2
    /// it gives t0@0, t1@1 and "t end@2".
    /// </summary>
    private IEnumerator Frames(string name, int n)
    {
        for (var i = 0; i < n; i++)
        {
            steps.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
        steps.Add($"{name} end@{Time.FrameCount}");
    }

    [Fact]
    public void Runs_at_once_up_to_the_first_wait_then_once_per_frame()
    {
        var h = owner.StartTask(Frames("t", 2));
        Assert.Equal(new[] { "t0@0" }, steps);
        // The third step finds the task finished and must add nothing.
        host.Step(3);
        Assert.Equal(new[] { "t0@0", "t1@1", "t end@2" }, steps);
        Assert.True(h.IsDone);
        Assert.False(h.WasStopped);
    }

    [Fact]
    public void Task_started_during_update_is_not_resumed_in_the_same_frame()
    {
        var starter = new SceneNode("s").AddComponent<StartsInUpdate>();
        starter.Routine = () => Frames("u", 1);
        host.Step(2); // frame 1: Start; frame 2: Update starts it
        Assert.Equal(new[] { "u0@2" }, steps);
        host.Step();
        Assert.Equal(new[] { "u0@2", "u end@3" }, steps);
    }

    private sealed class StartsInUpdate : Component
    {
        public Func<IEnumerator>? Routine;
        private bool done;
        protected internal override void Update()
        {
            // Holds the start back until the Update of frame 2 and lets it happen only once. The
            // new task must sit out the task phase of that same frame, so its next entry is from
            // frame 3.
            if (Time.FrameCount < 2 || done) return;
            done = true;
            StartTask(Routine!());
        }
    }

    /// <summary>
    /// Frames needed are seconds / (0.1 x scale): 0.5 / 0.1 = 5 and 0.5 / 0.05 = 10. A wait of zero
    /// seconds still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 5)]  // 0.5 scaled seconds at 0.1 s per frame
    [InlineData(0.5f, 0.5f, 10)] // half time scale doubles it
    [InlineData(0f, 1f, 1)]
    public void Seconds_are_scaled_and_counted_from_the_wait(float seconds, float scale, int expectedFrames)
    {
        host.World.TimeScale = scale;
        host.Step(3); // the wait starts late: must not count earlier time
        var startFrame = host.World.FrameCount;
        var h = owner.StartTask(WaitThen(Wait.Seconds(seconds)));
        // The limit of 100 steps keeps a wait that never ends from hanging the test run.
        host.StepUntil(() => h.IsDone, 100);
        Assert.Equal(expectedFrames, host.World.FrameCount - startFrame);
    }

    private IEnumerator WaitThen(object wait)
    {
        yield return wait;
        steps.Add($"after@{Time.FrameCount}");
    }

    [Fact]
    public void Condition_is_tested_once_per_frame()
    {
        var tests = 0;
        var flag = false;
        owner.StartTask(WaitThen(Wait.Until(() => { tests++; return flag; })));
        // Three steps give three tests, so starting the task does not evaluate the condition
        // itself; the first check falls in frame 1.
        host.Step(3);
        Assert.Equal(3, tests);
        flag = true;
        host.Step();
        Assert.Equal(new[] { "after@4" }, steps);
    }

    [Fact]
    public void Waits_for_another_task_and_for_nested_routines()
    {
        var inner = owner.StartTask(Frames("i", 2));
        IEnumerator Outer()
        {
            yield return inner;
            steps.Add($"outer saw inner@{Time.FrameCount}");
            // A yielded routine starts at once, hence n0 in frame 2. When it ends in frame 3, the
            // outer one goes on in that same frame.
            yield return Frames("n", 1);
            steps.Add($"outer end@{Time.FrameCount}");
        }
        var outer = owner.StartTask(Outer());
        host.Step(5);
        // The inner task ends earlier in the same task phase, so the outer one goes on in that frame.
        Assert.Equal(new[] { "i0@0", "i1@1", "i end@2", "outer saw inner@2", "n0@2", "n end@3", "outer end@3" }, steps);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Stop_ends_a_task_and_waiters_go_on()
    {
        var h = owner.StartTask(Frames("t", 10));
        var waiter = owner.StartTask(WaitThen(h));
        host.Step();
        // t has logged t0 and t1 by now, and stopping it in time prevents t2. A stopped task
        // counts as finished for its waiters, so the other task is released, not left hanging.
        h.Stop();
        host.Step(2);
        Assert.True(h.WasStopped);
        Assert.Contains(steps, s => s.StartsWith("after@", StringComparison.Ordinal));
        Assert.DoesNotContain(steps, s => s.StartsWith("t2", StringComparison.Ordinal));
        Assert.True(waiter.IsDone);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy node")]
    [InlineData("destroy component")]
    [InlineData("stop all")]
    public void Task_ends_with_its_owner(string how)
    {
        var h = owner.StartTask(Frames("t", 10));
        host.Step();
        // Deactivating and StopAllTasks end the task before the next frame, so t1 is its last
        // entry. In all four cases the handle must report both IsDone and WasStopped.
        switch (how)
        {
            case "deactivate": owner.Node.SetActive(false); break;
            case "destroy node": EngineObject.Destroy(owner.Node); break;
            case "destroy component": EngineObject.Destroy(owner); break;
            default: owner.StopAllTasks(); break;
        }
        host.Step(3);
        Assert.True(h.IsDone);
        Assert.True(h.WasStopped);
        // A deferred destroy takes effect at the end of the frame, after that frame's task phase.
        var expected = how.StartsWith("destroy", StringComparison.Ordinal) ? new[] { "t0@0", "t1@1", "t2@2" } : new[] { "t0@0", "t1@1" };
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Exception_ends_only_that_task_and_is_logged()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task boom");
        }
        var bad = owner.StartTask(Bad());
        var good = owner.StartTask(Frames("g", 3));
        // Bad throws in frame 1, while the other task of the same owner needs frames up to 3 and
        // must reach its end undisturbed.
        host.Step(4);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(good.IsDone);
        Assert.Null(good.Error);
        var error = Assert.Single(host.Errors);
        // The logged text must name the node, the component type, the routine and the exception
        // message, so that a failure can be traced to its source.
        Assert.Contains("owner", error);
        Assert.Contains("Passive", error);
        Assert.Contains("Bad", error);
        Assert.Contains("task boom", error);
    }

    [Fact]
    public void Starting_on_an_inactive_node_warns_and_returns_an_ended_handle()
    {
        owner.Node.SetActive(false);
        // Frames would log t0 as soon as it ran, so the empty list proves that the routine was not
        // advanced at all. The caller still gets a usable handle, already done.
        var h = owner.StartTask(Frames("t", 1));
        Assert.True(h.IsDone);
        Assert.Empty(steps);
        Assert.Single(host.Warnings);
    }
}
