namespace Kalvoren.Engine;

/// <summary>
/// Base of scene nodes and components. A destroyed object stays a valid reference but counts as
/// none: <see cref="IsAlive"/> turns false and every lookup skips it.
/// </summary>
public abstract class EngineObject
{
    internal bool alive = true;
    internal bool destroyQueued;

    /// <summary>False once the object has been destroyed (at the end of the frame of a
    /// <see cref="Destroy"/>, or at once for <see cref="DestroyImmediate"/>).</summary>
    public bool IsAlive => alive;

    public abstract string Name { get; set; }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.alive || obj.destroyQueued) return;
        obj.destroyQueued = true;
        var world = World.Current;
        if (world != null) world.QueueDestroy(obj);
        else obj.DestroyNow();
    }

    /// <summary>Destroys the object at once; safe inside hooks and loops.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.alive) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for null and for destroyed objects.</summary>
    public static bool IsNone(this EngineObject? obj) => obj is null || !obj.alive;

    /// <summary>True for a live object.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && obj.alive;

    /// <summary>The object itself when alive, otherwise null (for ?. chains). Also for an engine
    /// object seen through one of its interfaces; anything that is no engine object is returned as it is.</summary>
    public static T? OrNone<T>(this T? obj) where T : class => obj is EngineObject { alive: false } ? null : obj;
}
