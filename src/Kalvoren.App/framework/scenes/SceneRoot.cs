using Frameloom.Commands;
using Frameloom.Injection;
using Kalvoren.Engine;

namespace Frameloom.Scenes;

/// <summary>
/// The entry point of a scene. Roots register themselves by exact type when created, so that a
/// loader finds the root of a freshly loaded scene without searching the scene.
/// </summary>
public class SceneRoot : Component
{
    protected static readonly Dictionary<Type, SceneRoot> SceneRootRegistry = new();

    static SceneRoot() => StaticState.Register(() => SceneRootRegistry.Clear());

    /// <summary>Set when the root is injected; none means nobody injected it.</summary>
    [Inject] public CommandFactory? CommandFactory;

    protected override void Awake()
    {
        var type = GetType();
        if (GetInstance(type) != null)
            throw new InvalidOperationException("SceneRoot already registered: " + type.FullName);
        Register();
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>Called by the scene-loading command once the root has been injected.</summary>
    public virtual void OnPostConstruct()
    {
    }

    public void Register() => SceneRootRegistry[GetType()] = this;

    /// <summary>Removes this root's entry; a duplicate that never registered leaves the registered root alone.</summary>
    public void Unregister()
    {
        var type = GetType();
        if (SceneRootRegistry.TryGetValue(type, out var registered) && (ReferenceEquals(registered, this) || registered.IsNone()))
            SceneRootRegistry.Remove(type);
    }

    public static SceneRoot? GetInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(SceneRoot).IsAssignableFrom(type))
            throw new ArgumentException("Type is not a scene root: " + type.FullName);
        return SceneRootRegistry.TryGetValue(type, out var root) ? root.OrNone() : null;
    }

    public static T? GetInstance<T>() where T : SceneRoot => GetInstance(typeof(T)) as T;

    public static bool HasInstance<T>() where T : SceneRoot => GetInstance<T>() != null;

    /// <summary>The first registered root whose type is <paramref name="type"/> or derives from it.</summary>
    public static SceneRoot? GetInstanceAssignableFrom(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var (registeredType, root) in SceneRootRegistry)
            if (type.IsAssignableFrom(registeredType) && root.Exists()) return root;
        return null;
    }
}
