using System.Runtime.CompilerServices;

namespace Kalvoren.Engine;

/// <summary>
/// One instance of <typeparamref name="T"/> per world, made on first use and dropped with its
/// world, or the one a host put in with <see cref="Set"/>. The last world asked is remembered, so
/// the common lookup is two comparisons.
/// </summary>
internal static class WorldLocal<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<World, T> table = new();
    [ThreadStatic] private static World? lastWorld;
    [ThreadStatic] private static T? lastValue;
    [ThreadStatic] private static int lastVersion;
    // Raised by every Set, so that no thread keeps an instance that was replaced.
    private static volatile int version;

    static WorldLocal() => StaticState.Register(() => { lastWorld = null; lastValue = null; });

    public static T For(World world)
    {
        if (ReferenceEquals(world, lastWorld) && lastVersion == version) return lastValue!;
        var seen = version;
        var value = table.GetValue(world, static _ => new T());
        lastWorld = world;
        lastValue = value;
        lastVersion = seen;
        return value;
    }

    /// <summary>Makes <paramref name="value"/> the world's instance in place of any earlier one.</summary>
    public static void Set(World world, T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        table.AddOrUpdate(world, value);
        version++;
    }

    /// <summary>The instance of the current world, or null when no world runs.</summary>
    public static T? Current => World.Current is { } w ? For(w) : null;
}

/// <summary>
/// A list of live members kept for fast iteration: add and remove are O(1) (a removed member's
/// place is taken by the last one), so the order is insertion order only until a removal.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistryMember
{
    private readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int index] => items[index];
    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        var last = items.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
            items[i].RegistryIndex = i;
        }
        items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}

internal interface IRegistryMember
{
    int RegistryIndex { get; set; }
}
