/*
 * Keeps a world's scenes: named builder callbacks, the loaded scenes with their root nodes, and a
 * separate persistent scene. Asynchronous requests wait in a queue until `ProcessPending` runs
 * them, while `LoadNow` goes straight to the same `Execute`. A load makes the new scene the build
 * target, so root nodes created by the builder land in it through `SceneForNewRoot`, then raises
 * `SceneLoaded` and completes the operation. `SceneManager` forwards static calls to the current
 * world's `SceneSystem`.
 */
namespace Kalvoren.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or the invalid) scene: a name and its root nodes.</summary>
public sealed class Scene
{
    /// <summary>
    /// Holds parentless nodes only; `SceneNode` edits this list when it is created, reparented or
    /// reordered, and `RootNodes` exposes the same list, not a copy.
    /// </summary>
    internal readonly List<SceneNode> roots = new();

    internal Scene(string name, bool valid = true)
    {
        Name = name;
        IsValid = valid;
    }

    public string Name { get; }
    public bool IsValid { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneNode> RootNodes => roots;

    /// <summary>Returned by look-ups of scenes that are not loaded.</summary>
    public static readonly Scene Invalid = new("", valid: false);

    public override string ToString() => Name;
}

/// <summary>
/// A scene load or unload in progress. A task can wait on it; it is done once the scene was built
/// (or unloaded), also when it failed (then <see cref="Error"/> says why).
/// </summary>
public sealed class SceneOperation : IWait
{
    internal SceneOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    /// <summary>
    /// Stays `Invalid` for unloads and unknown names. After a failed builder it is the partly built
    /// scene, so check `Error` too.
    /// </summary>
    public Scene Scene { get; internal set; } = Scene.Invalid;

    /// <summary>Callbacks run when the operation completes.</summary>
    public event Action<SceneOperation>? Completed;

    /// <summary>
    /// `IsDone` is set first so that callbacks already see a finished operation. A handler added
    /// after this point is not called.
    /// </summary>
    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scene loading for the current world (static façade over <see cref="World.Scenes"/>).</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so a `SceneLoaded` handler has to be removed while the world it was
    /// added to is current.
    /// </summary>
    private static SceneSystem S => World.RequireCurrent.Scenes;

    public static void Register(string name, Action<Scene> builder) => S.Register(name, builder);
    public static bool IsRegistered(string name) => S.IsRegistered(name);
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(name, mode);
    public static SceneOperation UnloadSceneAsync(string name) => S.UnloadAsync(name);
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadNow(name, mode);
    public static Scene GetSceneByName(string name) => S.GetByName(name);
    public static IReadOnlyList<Scene> LoadedScenes => S.Loaded;
    public static Scene ActiveScene => S.ActiveScene;
    public static void MarkPersistent(SceneNode node) => S.MarkPersistent(node);
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}

/// <summary>The world's scenes: builders by name, loaded scenes, the persistent scene.</summary>
public sealed class SceneSystem
{
    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> pending = new();
    /// <summary>
    /// Non-null only while a builder runs; it then overrides the active scene as the home of new
    /// roots.
    /// </summary>
    private Scene? buildTarget;
    private Scene? active;

    internal SceneSystem(World world)
    {
        this.world = world;
        // Not added to `loaded`, which keeps it out of name look-ups and out of the unloading done
        // by a single-mode load.
        PersistentScene = new Scene("Persistent") { IsLoaded = true };
    }

    /// <summary>Holds the roots marked persistent; never unloaded.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public Scene ActiveScene => active ?? Scene.Invalid;

    /// <summary>
    /// Raised after construction ends and before the operation completes, also when the builder
    /// threw, but not for an unregistered name.
    /// </summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// A second registration replaces the first. Queued loads look the builder up when they
    /// execute, so it may be registered after `LoadAsync`.
    /// </summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// The same scene can be loaded additively twice; the one loaded earliest is returned, and is
    /// therefore the one `UnloadAsync` removes.
    /// </summary>
    public Scene GetByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return Scene.Invalid;
    }

    /// <summary>Queues a load; it is carried out in the task phase of the next step.</summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode)
    {
        var op = new SceneOperation(name, mode, unload: false);
        pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name, LoadSceneMode.Additive, unload: true);
        pending.Add(op);
        return op;
    }

    /// <summary>Loads at once (hosts opening the first scene, tests).</summary>
    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        var op = new SceneOperation(name, mode, unload: false);
        Execute(op);
        return op.Scene;
    }

    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        // Copying and clearing first lets builders and callbacks queue more operations; those wait
        // for the next call instead of changing the list being walked.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var op in batch) Execute(op);
    }

    private void Execute(SceneOperation op)
    {
        if (op.IsUnload)
        {
            var scene = GetByName(op.SceneName);
            if (!scene.IsValid) op.Error = $"no loaded scene named '{op.SceneName}'";
            else Unload(scene);
            if (op.Error != null) Log.Error(op.Error);
            op.Complete();
            return;
        }
        if (!builders.TryGetValue(op.SceneName, out var builder))
        {
            op.Error = $"no scene named '{op.SceneName}'";
            Log.Error(op.Error);
            op.Complete();
            return;
        }
        // Comes after the builder look-up, so a misspelt name leaves the loaded scenes untouched.
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);

        var newScene = new Scene(op.SceneName) { IsLoaded = true };
        loaded.Add(newScene);
        // Set before the builder runs, so its code already finds the new scene as active. An
        // additive load takes over only when no scene is active: with A active, loading B leaves A
        // active.
        if (op.Mode == LoadSceneMode.Single || active == null) active = newScene;
        // A builder may itself call `LoadNow`; restoring the outer target sends the rest of the
        // outer builder's roots to its own scene.
        var previousTarget = buildTarget;
        buildTarget = newScene;
        world.BeginConstruction();
        try
        {
            builder(newScene);
        }
        catch (Exception ex)
        {
            // The failure is not rethrown: the scene stays loaded with whatever nodes were built
            // before the exception.
            op.Error = $"building scene '{op.SceneName}' failed: {ex.Message}";
            Log.Error(op.Error + "\n" + ex);
        }
        finally
        {
            // Reset before `EndConstruction`, so roots created by components waking there go to
            // the outer target or the active scene, not automatically to this one.
            buildTarget = previousTarget;
            world.EndConstruction();
        }
        op.Scene = newScene;
        SceneLoaded?.Invoke(newScene, op.Mode);
        op.Complete();
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) EngineObject.DestroyImmediate(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        // The most recently loaded remaining scene takes over: with A, B and C loaded and A
        // active, unloading A makes C active.
        if (active == scene) active = loaded.Count > 0 ? loaded[^1] : null;
    }

    /// <summary>
    /// `current` is the scene of a node being detached from its parent, which stays where it was,
    /// the persistent scene included, unless a build is running. New nodes pass null.
    /// </summary>
    internal Scene SceneForNewRoot(Scene? current = null)
    {
        if (buildTarget != null) return buildTarget;
        if (current != null && current.IsLoaded) return current;
        if (active != null) return active;
        // Nodes made before any scene was loaded (tests, hosts) live in an untitled scene.
        var untitled = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(untitled);
        active = untitled;
        return untitled;
    }

    internal void MarkPersistent(SceneNode node)
    {
        // Only roots are listed in a scene, so marking a child moves its whole tree.
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.scene == PersistentScene) return;
        root.scene?.roots.Remove(root);
        PersistentScene.roots.Add(root);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>
    /// Persistent roots come first. Each list is copied when the enumeration reaches it, so callers
    /// may change the hierarchy meanwhile; the alive test drops roots destroyed since the copy.
    /// </summary>
    internal IEnumerable<SceneNode> AllRoots()
    {
        foreach (var r in PersistentScene.roots.ToArray()) if (r.alive) yield return r;
        foreach (var s in loaded.ToArray())
            foreach (var r in s.roots.ToArray()) if (r.alive) yield return r;
    }

    /// <summary>
    /// Depth-first, parents before children. The stack reverses order, so roots and children are
    /// pushed last to first: root A with children B and C, then root D, yields A, B, C, D.
    /// </summary>
    internal IEnumerable<SceneNode> AllNodes(bool includeInactive)
    {
        var stack = new Stack<SceneNode>();
        foreach (var root in AllRoots().Reverse()) stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            // Skipping a node also skips its subtree, because children are pushed only after their
            // parent is yielded.
            if (!n.alive || (!includeInactive && !n.ActiveInHierarchy)) continue;
            yield return n;
            for (var i = n.Transform.children.Count - 1; i >= 0; i--) stack.Push(n.Transform.children[i].Node);
        }
    }
}
