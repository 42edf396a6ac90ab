using System.Collections;
using System.Reflection;

namespace Kalvoren.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneNode"/>. Hooks run only on live components of active
/// nodes, in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when the component first becomes part of an active hierarchy
/// (at once on an active node; after a scene or template build has set its fields);</item>
/// <item><c>OnEnable</c> whenever it becomes active and enabled;</item>
/// <item><c>Start</c> once, in the frame after it first became active and enabled, before its first <c>Update</c>;</item>
/// <item><c>FixedUpdate</c>, <c>Update</c>, <c>LateUpdate</c> every frame while active and enabled
/// (only for types that override them);</item>
/// <item><c>OnDisable</c> when deactivated, disabled or destroyed while enabled;</item>
/// <item><c>OnDestroy</c> when destroyed, only if it woke.</item>
/// </list>
/// <c>OnApplicationQuit</c> runs on every awake component when the application quits.
/// An exception from a hook is logged with node path, type and hook; only that call ends.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneNode node = null!;
    internal bool awoken;
    internal bool started;
    internal bool enabledState; // OnEnable ran and OnDisable has not since
    internal bool startQueued;
    internal bool hasRenderHooks; // its type overrides OnWillRender or OnDidRender
    internal int creationIndex;
    private bool enabled = true;

    public SceneNode Node => node;
    /// <summary>The world the component's node lives in.</summary>
    public World World => node.World;
    public Transform Transform => node.Transform;
    public override string Name { get => node.Name; set => node.Name = value; }
    public string Tag => node.Tag;

    /// <summary>Whether the component wants to run; it runs only while its node is active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!alive || this is Transform) return;
            if (value) node.World.TryEnable(this);
            else World.TryDisable(this);
        }
    }

    public bool IsActiveAndEnabled => alive && enabled && node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called by a renderer before a camera draws this component's node.</summary>
    public virtual void OnWillRender(Camera camera) { }

    /// <summary>Called by a renderer after a camera drew this component's node.</summary>
    public virtual void OnDidRender(Camera camera) { }

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => node.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => node.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => node.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => node.AddComponent<T>();

    /// <summary>
    /// Starts a resumable task owned by this component. It runs at once up to its first wait and
    /// ends when the component or its node is destroyed, or the node is deactivated.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => node.World.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks() => node.World.Tasks.StopAll(this);

    internal override void DestroyNow() => node.World.DestroyComponent(this);

    internal string HookContext(string hook) => $"{node.Path} [{GetType().Name}.{hook}]";

    // Which tick and render hooks a type overrides, found once per type.
    internal readonly struct TickKinds(bool update, bool late, bool fixedStep, bool render)
    {
        public readonly bool Update = update, Late = late, Fixed = fixedStep, Render = render;
        public bool Any => Update || Late || Fixed;
    }

    private static readonly Dictionary<Type, TickKinds> tickCache = new();

    internal static TickKinds TicksOf(Type type)
    {
        lock (tickCache)
        {
            if (tickCache.TryGetValue(type, out var kinds)) return kinds;
            kinds = new TickKinds(Overrides(type, nameof(Update)), Overrides(type, nameof(LateUpdate)), Overrides(type, nameof(FixedUpdate)),
                Overrides(type, nameof(OnWillRender), typeof(Camera)) || Overrides(type, nameof(OnDidRender), typeof(Camera)));
            tickCache[type] = kinds;
            return kinds;
        }
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
