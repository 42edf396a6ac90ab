using System.Collections;

namespace Kalvoren.Engine;

/// <summary>Something a resumable task can wait for; tested once per frame.</summary>
public interface IWait
{
    bool IsDone { get; }
}

/// <summary>A wait that needs to know when the task reached it (timers).</summary>
public interface IWaitBegin : IWait
{
    void Begin(World world);
}

/// <summary>The waits a task can yield besides <c>null</c> (one frame), a <see cref="TaskHandle"/>,
/// a <see cref="SceneOperation"/>, a web request or a nested routine.</summary>
public static class Wait
{
    /// <summary>Waits the given scaled seconds, counted from when the task reaches the wait.</summary>
    public static IWait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    public static IWait UnscaledSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    /// <summary>Waits until the condition holds; tested once per frame.</summary>
    public static IWait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);
    public static IWait While(Func<bool> condition) => new ConditionWait(condition, expected: false);
    public static IWait Frames(int count) => new FramesWait(count);

    private sealed class SecondsWait(float seconds, bool scaled) : IWaitBegin
    {
        private World? world;
        private float end;
        public void Begin(World w) { world = w; end = (scaled ? w.Elapsed : w.UnscaledElapsed) + seconds; }
        public bool IsDone => world != null && (scaled ? world.Elapsed : world.UnscaledElapsed) >= end - 1e-6f;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : IWait
    {
        public bool IsDone => condition() == expected;
    }

    private sealed class FramesWait(int count) : IWaitBegin
    {
        private World? world;
        private int endFrame;
        public void Begin(World w) { world = w; endFrame = w.FrameCount + count; }
        public bool IsDone => world != null && world.FrameCount >= endFrame;
    }
}

/// <summary>
/// A running or finished resumable task. Another task can yield it to wait until it ends (by
/// finishing, failing or being stopped).
/// </summary>
public sealed class TaskHandle : IWait
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int lastAdvancedFrame = -1;

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>True when the task ended by <see cref="Stop"/> or the end of its owner.</summary>
    public bool WasStopped { get; private set; }
    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Error { get; private set; }

    public event Action<TaskHandle>? Finished;

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        End();
    }

    internal void Fail(Exception ex)
    {
        Error = ex;
        End();
    }

    internal void End()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        waitingOn = null;
        Finished?.Invoke(this);
    }
}

/// <summary>Runs the world's resumable tasks in the task phase of each step.</summary>
public sealed class TaskScheduler
{
    private readonly World world;
    private readonly List<TaskHandle> running = new();
    private bool needsCompaction;

    internal TaskScheduler(World world) => this.world = world;

    public int RunningCount => running.Count(t => !t.IsDone);

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
        if (!owner.alive || !owner.node.ActiveInHierarchy)
        {
            Log.Warning($"Task not started: {owner.node.Path} [{owner.GetType().Name}] is inactive or destroyed.");
            handle.Stop();
            return handle;
        }
        running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in running)
            if (t.Owner == owner) t.Stop();
        needsCompaction = true;
    }

    internal void StopAllOnNode(SceneNode node)
    {
        foreach (var t in running)
            if (!t.IsDone && t.Owner.node == node) t.Stop();
        needsCompaction = true;
    }

    internal void ResumeAll()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var task = running[i];
            if (task.IsDone) { needsCompaction = true; continue; }
            if (!task.Owner.alive || !task.Owner.node.ActiveInHierarchy) { task.Stop(); needsCompaction = true; continue; }
            if (task.lastAdvancedFrame == world.FrameCount) continue;
            if (task.waitingOn is IWait wait && !wait.IsDone) continue;
            Advance(task);
        }
        if (needsCompaction)
        {
            running.RemoveAll(t => t.IsDone);
            needsCompaction = false;
        }
    }

    private void Advance(TaskHandle task)
    {
        task.lastAdvancedFrame = world.FrameCount;
        task.waitingOn = null;
        while (task.stack.Count > 0)
        {
            var top = task.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in task of {task.Owner.HookContext(DescribeRoutine(top))}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                task.Fail(ex);
                needsCompaction = true;
                return;
            }
            if (task.IsDone) return; // stopped from inside
            if (!moved)
            {
                task.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return; // one frame
                case IEnumerator nested:
                    task.stack.Push(nested);
                    continue;
                case IWaitBegin begin:
                    begin.Begin(world);
                    task.waitingOn = begin;
                    return;
                case IWait wait:
                    if (wait == task) throw new InvalidOperationException("A task cannot wait for itself.");
                    task.waitingOn = wait;
                    return;
                default:
                    return; // anything else waits one frame
            }
        }
        task.End();
        needsCompaction = true;
    }

    private static string DescribeRoutine(IEnumerator routine)
    {
        // Compiler-generated iterator names look like "<Run>d__3"; keep the method name.
        var n = routine.GetType().Name;
        var start = n.IndexOf('<');
        var end = n.IndexOf('>');
        return start >= 0 && end > start ? n.Substring(start + 1, end - start - 1) : n;
    }
}
