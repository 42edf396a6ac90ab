using Kalvoren.Engine;

namespace Tavrik.Utils;

/// <summary>
/// One instance per component type, with duplicate clean-up and a liveness flag for code that
/// runs while the application shuts down (reading <see cref="Instance"/> then would create one).
/// </summary>
public class SingletonAsComponent<T> : Component where T : SingletonAsComponent<T>, new()
{
    private static T? _instance;

    static SingletonAsComponent() => StaticState.Register(() => _instance = null);

    protected bool _alive = true;

    public static T Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            var found = SceneNode.FindObjectsOfType<T>(includeInactive: true);
            if (found.Length == 1) return _instance = found[0];
            if (found.Length > 1)
            {
                Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var duplicate in found) EngineObject.Destroy(duplicate.Node);
            }
            var created = new SceneNode(typeof(T).Name).AddComponent<T>();
            created.Node.MarkPersistent();
            return _instance = created;
        }
        set => _instance = value;
    }

    /// <summary>Whether the stored instance exists and has not started to die (destroyed, or the application quitting).</summary>
    public static new bool IsAlive => _instance.Exists() && _instance!._alive;

    protected override void OnDestroy() => _alive = false;

    protected override void OnApplicationQuit() => _alive = false;
}
