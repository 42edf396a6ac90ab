using Kalvoren.Engine;

/// <summary>
/// Gives a component type one reachable instance: the one in the loaded scenes, or a new node
/// carrying it when there is none. A destroyed instance counts as none and is looked up again.
/// </summary>
public class MonoSingleton<T> : Component where T : Component, new()
{
    private static T? instance;

    static MonoSingleton() => StaticState.Register(() => instance = null);

    public static T Instance
    {
        get
        {
            if (instance.IsNone()) instance = SceneNode.FindObjectOfType<T>(includeInactive: true);
            if (instance.IsNone()) instance = new SceneNode(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
            return instance!;
        }
    }
}
