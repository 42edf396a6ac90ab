using System.Reflection;
using Kalvoren.Engine;

namespace Frameloom.Injection;

/// <summary>
/// Maps types to single objects and fills the <see cref="Inject"/> fields of objects from them.
/// Resolution is by exact type; a look-up that fails here continues in the parent injector.
/// </summary>
public sealed class Injector
{
    private readonly Injector? _parentInjector;

    // Injection points per type, found by reflection on first use; shared by every injector.
    private static readonly Dictionary<Type, IReadOnlyList<FieldInfo>> cachedFieldInfos = new();

    private readonly Dictionary<Type, object?> _objects = new();

    static Injector() => StaticState.Register(() => cachedFieldInfos.Clear());

    public Injector(Injector? parent)
    {
        _parentInjector = parent;
        Bind(this);
    }

    /// <summary>Binds under the type named at the call, not the object's run-time type.</summary>
    public void Bind<T>(T obj) => Bind(typeof(T), obj);

    public void Bind(Type type, object? obj)
    {
        ArgumentNullException.ThrowIfNull(type);
        _objects[type] = obj;
    }

    public object? Get(Type type)
    {
        if (_objects.TryGetValue(type, out var obj)) return obj;
        if (_parentInjector != null) return _parentInjector.Get(type);
        throw new InjectorException("Could not get " + type.FullName + " from injector");
    }

    public T GetInstance<T>() => (T)Get(typeof(T))!;

    /// <summary>Sets every injection point of <paramref name="obj"/>; stops at the first type nothing binds.</summary>
    public void Inject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var field in Reflect(obj.GetType()))
            field.SetValue(obj, Get(field.FieldType));
    }

    /// <summary>Injects every object bound in this injector (the parent's are left alone).</summary>
    public void PostBindings()
    {
        foreach (var obj in _objects.Values.ToArray())
            if (obj != null) Inject(obj);
    }

    /// <summary>The fields marked <see cref="Inject"/> that <paramref name="type"/> and its base classes declare.</summary>
    public static IReadOnlyList<FieldInfo> Reflect(Type type)
    {
        if (cachedFieldInfos.TryGetValue(type, out var cached)) return cached;
        var points = new List<FieldInfo>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(declared))
                if (field.IsDefined(typeof(Inject), inherit: false)) points.Add(field);
        var list = points.AsReadOnly();
        cachedFieldInfos[type] = list;
        return list;
    }
}
