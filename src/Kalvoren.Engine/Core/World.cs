using System.Collections.Concurrent;

namespace Kalvoren.Engine;

/// <summary>
/// Owns every subsystem of one running application and advances them in a fixed order, once per
/// <see cref="Step"/>:
/// 1 input polled, time advanced; 2 UI events; 3 <c>Start</c> of new components;
/// 4 fixed steps as due, then <c>Update</c>; 5 main-thread posts, scene loads, resumable tasks;
/// 6 tweens; 7 <c>LateUpdate</c>; 8 deferred destroys, end-of-frame work, quit hooks.
/// The desktop host and the tests drive the same call.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? threadCurrent;
    private static World? current;

    private readonly List<Component> updates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<SceneNode> constructedRoots = new();
    private readonly ConcurrentQueue<Action> mainThreadPosts = new();
    private int constructionDepth;
    private int nextCreationIndex;
    private bool tickListsDirty;
    private float fixedAccumulator;
    private bool quitHandled;

    public World()
    {
        Scenes = new SceneSystem(this);
        Tasks = new TaskScheduler(this);
        Tweens = new TweenSystem(this);
        MakeCurrent();
    }

    /// <summary>The world that static accessors (Time, SceneManager, Input ...) read.</summary>
    public static World? Current => threadCurrent ?? current;

    public static World RequireCurrent => Current ?? throw new InvalidOperationException("No world is running.");

    public void MakeCurrent()
    {
        current = this;
        threadCurrent = this;
    }

    public SceneSystem Scenes { get; }

    /// <summary>The world's one <typeparamref name="T"/> (a per-world service), made on first use
    /// unless one was put in with <see cref="SetService{T}"/>.</summary>
    public T Service<T>() where T : class, new() => WorldLocal<T>.For(this);

    /// <summary>Puts <paramref name="service"/> in as the world's one <typeparamref name="T"/>,
    /// in place of any earlier one; a host does it before the first scene opens.</summary>
    public void SetService<T>(T service) where T : class, new() => WorldLocal<T>.Set(this, service);
    public TaskScheduler Tasks { get; }
    public TweenSystem Tweens { get; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Elapsed { get; private set; }
    public float UnscaledElapsed { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest scaled frame time; longer frames are cut to it (a stalled frame does not leap).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>True while <see cref="Step"/> runs its phases.</summary>
    public bool InStep { get; private set; }

    /// <summary>Phase 1: the input backend polls its devices.</summary>
    public event Action<World>? InputPhase;
    /// <summary>Phase 2: the UI event system processes its active input module.</summary>
    public event Action<World>? UiEventPhase;
    /// <summary>Phase 8, after deferred destroys: screenshots and other end-of-frame work.</summary>
    public event Action<World>? EndOfFrame;
    /// <summary>Raised once, after the quit hooks ran, when the application asked to quit.</summary>
    public event Action<World>? Quitting;

    /// <summary>Runs an action on the main thread in the task phase of the next step (thread-safe).</summary>
    public void Post(Action action) => mainThreadPosts.Enqueue(action);

    public void Step(float dt)
    {
        MakeCurrent();
        InStep = true;
        try
        {
            // 1. input and time
            FrameCount++;
            UnscaledDeltaTime = MathF.Max(0f, dt);
            DeltaTime = MathF.Min(UnscaledDeltaTime, MaximumDeltaTime) * TimeScale;
            UnscaledElapsed += UnscaledDeltaTime;
            Elapsed += DeltaTime;
            Guard("input", InputPhase);

            // 2. UI events
            Guard("ui events", UiEventPhase);

            // 3. Start of components that became active since the last step
            RunStarts();

            // 4. fixed steps as due, then Update
            fixedAccumulator += DeltaTime;
            var fixedSteps = 0;
            while (FixedDeltaTime > 0 && fixedAccumulator >= FixedDeltaTime - 1e-6f && fixedSteps < 8)
            {
                fixedAccumulator -= FixedDeltaTime;
                fixedSteps++;
                Tick(fixedUpdates, TickPhase.Fixed);
            }
            if (fixedSteps == 8) fixedAccumulator = 0;
            Tick(updates, TickPhase.Update);

            // 5. main-thread posts (web completions), scene loads, tasks
            while (mainThreadPosts.TryDequeue(out var post))
            {
                try { post(); }
                catch (Exception ex) { Log.Error($"Exception in main-thread callback: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
            Scenes.ProcessPending();
            Tasks.ResumeAll();

            // 6. tweens
            Tweens.Advance(DeltaTime);

            // 7. LateUpdate
            Tick(lateUpdates, TickPhase.Late);

            // 8. end of frame
            FlushDestroys();
            Guard("end of frame", EndOfFrame);
            if (tickListsDirty) CompactTickLists();
            if (Application.IsQuitRequested && !quitHandled) RunQuit();
        }
        finally
        {
            InStep = false;
        }
    }

    /// <summary>Runs the quit hooks now (the host calls it when the window closes).</summary>
    public void RunQuit()
    {
        if (quitHandled) return;
        quitHandled = true;
        Application.MarkQuitting();
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            var list = new List<Component>();
            root.CollectInChildren(list, includeInactive: true);
            foreach (var c in list)
                if (c.awoken && c.alive) Call(c, "OnApplicationQuit", static c => c.OnApplicationQuit());
        }
        Guard("quit", Quitting);
    }

    private void Guard(string phase, Action<World>? handlers)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(this); }
            catch (Exception ex) { Log.Error($"Exception in {phase} phase: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    // ---- construction: scene and template builders set fields before anything wakes ----

    internal void BeginConstruction() => constructionDepth++;

    internal void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Wake whole trees from their top node, parents before children, in creation order.
        var tops = new List<SceneNode>();
        foreach (var node in constructedRoots)
        {
            var top = node;
            while (top.Parent != null) top = top.Parent;
            if (!tops.Contains(top)) tops.Add(top);
        }
        constructedRoots.Clear();
        foreach (var top in tops)
            if (top.alive && top.ActiveInHierarchy) ActivateSubtree(top);
    }

    internal bool Constructing => constructionDepth > 0;

    // ---- registration and activation ----

    internal void RegisterComponent(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        if (c is Transform) return;
        var ticks = Component.TicksOf(c.GetType());
        if (ticks.Update) updates.Add(c);
        if (ticks.Late) lateUpdates.Add(c);
        if (ticks.Fixed) fixedUpdates.Add(c);
        if (ticks.Render)
        {
            c.hasRenderHooks = true;
            c.node.renderHookCount++;
        }
        if (Constructing) NoteConstructed(c.node);
    }

    private void NoteConstructed(SceneNode node)
    {
        if (constructedRoots.Count == 0 || constructedRoots[^1] != node) constructedRoots.Add(node);
    }

    /// <summary>Wakes and enables one component of an active node.</summary>
    internal void Activate(Component c)
    {
        if (Constructing) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, "Awake", static c => c.Awake());
        }
        TryEnable(c);
    }

    internal void TryEnable(Component c)
    {
        if (!c.alive || !c.awoken || c.enabledState || !c.Enabled || !c.node.ActiveInHierarchy || c is Transform) return;
        c.enabledState = true;
        Call(c, "OnEnable", static c => c.OnEnable());
        if (!c.started && !c.startQueued && c.enabledState)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    internal static void TryDisable(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        Call(c, "OnDisable", static c => c.OnDisable());
    }

    /// <summary>Recomputes activation below a node whose own flag or parent changed.</summary>
    internal void UpdateActivation(SceneNode node, bool moved = false)
    {
        var now = node.ComputeActiveInHierarchy();
        if (now == node.CachedActive)
        {
            // A node moved within active trees keeps its state, but one taken out of a tree that
            // is still waking (a hook moving it) would be passed over by that walk: wake it here.
            // Activation is idempotent, so nodes already awake see no second call.
            if (moved && now && !Constructing) ActivateSubtree(node);
            return;
        }
        if (now) ActivateSubtree(node);
        else DeactivateSubtree(node);
    }

    private void ActivateSubtree(SceneNode node)
    {
        if (!node.alive) return;
        node.CachedActive = node.ComputeActiveInHierarchy();
        if (!node.CachedActive) return;
        if (!Constructing)
        {
            // Index loop: hooks may add components to this node (they activate themselves).
            for (var i = 0; i < node.components.Count; i++)
            {
                if (!node.CachedActive || !node.alive) return; // a hook turned this node off
                var c = node.components[i];
                if (c.alive) Activate(c);
            }
        }
        // Hooks may reparent children: walk a snapshot, from a pooled buffer (activation runs on hover).
        var children = SnapshotChildren(node, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (!node.CachedActive || !node.alive) return;
                if (children[i].Node.ActiveSelf) ActivateSubtree(children[i].Node);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    private static Transform[] SnapshotChildren(SceneNode node, out int count)
    {
        var list = node.Transform.children;
        count = list.Count;
        var buffer = System.Buffers.ArrayPool<Transform>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(buffer);
        return buffer;
    }

    private void DeactivateSubtree(SceneNode node)
    {
        if (!node.CachedActive) return;
        node.CachedActive = false;
        Tasks.StopAllOnNode(node);
        for (var i = 0; i < node.components.Count; i++)
            TryDisable(node.components[i]);
        var children = SnapshotChildren(node, out var count);
        try
        {
            for (var i = 0; i < count; i++) DeactivateSubtree(children[i].Node);
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    // ---- ticks ----

    private enum TickPhase { Update, Late, Fixed }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var count = pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            if (!c.alive || c.started) { c.startQueued = false; continue; }
            if (!c.enabledState) { pendingStart[kept++] = c; continue; }
            c.started = true;
            c.startQueued = false;
            Call(c, "Start", static c => c.Start());
        }
        // Components queued by Start hooks start in the next step.
        var added = pendingStart.Count - count;
        for (var i = 0; i < added; i++) pendingStart[kept + i] = pendingStart[count + i];
        pendingStart.RemoveRange(kept + added, pendingStart.Count - kept - added);
    }

    private void Tick(List<Component> list, TickPhase phase)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.alive) { tickListsDirty = true; continue; }
            if (!c.enabledState || !c.started) continue;
            try
            {
                switch (phase)
                {
                    case TickPhase.Update: c.Update(); break;
                    case TickPhase.Late: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                LogHookException(c, phase switch { TickPhase.Update => "Update", TickPhase.Late => "LateUpdate", _ => "FixedUpdate" }, ex);
            }
        }
    }

    private void CompactTickLists()
    {
        updates.RemoveAll(static c => !c.alive);
        lateUpdates.RemoveAll(static c => !c.alive);
        fixedUpdates.RemoveAll(static c => !c.alive);
        tickListsDirty = false;
    }

    private static void Call(Component c, string hook, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex) { LogHookException(c, hook, ex); }
    }

    private static void LogHookException(Component c, string hook, Exception ex) =>
        Log.Error($"Exception in {c.HookContext(hook)}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- render hooks ----

    /// <summary>
    /// Whether a node has an active, enabled component that overrides <see cref="Component.OnWillRender"/>
    /// or <see cref="Component.OnDidRender"/> (such a hook may move the node just before it is drawn).
    /// </summary>
    public bool HasRenderHooks(SceneNode node)
    {
        if (node.renderHookCount == 0) return false;
        foreach (var c in node.components)
            if (c.hasRenderHooks && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls <see cref="Component.OnWillRender"/> on a node's components that override a render hook.</summary>
    public void RunWillRender(SceneNode node, Camera camera) => RunRenderHooks(node, camera, will: true);

    /// <summary>Calls <see cref="Component.OnDidRender"/> on a node's components that override a render hook.</summary>
    public void RunDidRender(SceneNode node, Camera camera) => RunRenderHooks(node, camera, will: false);

    private static void RunRenderHooks(SceneNode node, Camera camera, bool will)
    {
        if (node.renderHookCount == 0) return;
        // Index loop: a hook may add or remove components.
        for (var i = 0; i < node.components.Count; i++)
        {
            var c = node.components[i];
            if (!c.hasRenderHooks || !c.IsActiveAndEnabled) continue;
            try
            {
                if (will) c.OnWillRender(camera); else c.OnDidRender(camera);
            }
            catch (Exception ex)
            {
                LogHookException(c, will ? nameof(Component.OnWillRender) : nameof(Component.OnDidRender), ex);
            }
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    private void FlushDestroys()
    {
        // Destroying may queue more (OnDestroy hooks); run until the queue is empty.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.alive) obj.DestroyNow();
        }
        destroyQueue.Clear();
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.alive) return;
        if (c is Transform) { DestroyNode(c.node); return; }
        TryDisable(c);
        Tasks.StopAll(c);
        if (c.awoken) Call(c, "OnDestroy", static c => c.OnDestroy());
        c.alive = false;
        c.node.components.Remove(c);
        if (c.hasRenderHooks) c.node.renderHookCount--;
        tickListsDirty = true;
    }

    internal void DestroyNode(SceneNode node)
    {
        if (!node.alive) return;
        if (node.CachedActive) DeactivateSubtree(node);
        DestroyHooks(node);
        node.Transform.DetachFromParent();
        node.scene?.roots.Remove(node);
        MarkDead(node);
        tickListsDirty = true;
    }

    private void DestroyHooks(SceneNode node)
    {
        foreach (var c in node.components.ToArray())
        {
            if (!c.alive) continue;
            Tasks.StopAll(c);
            if (c.awoken && c is not Transform) Call(c, "OnDestroy", static c => c.OnDestroy());
        }
        foreach (var child in node.Transform.children.ToArray())
            DestroyHooks(child.Node);
    }

    private static void MarkDead(SceneNode node)
    {
        node.alive = false;
        foreach (var c in node.components) c.alive = false;
        foreach (var child in node.Transform.children) MarkDead(child.Node);
    }
}
