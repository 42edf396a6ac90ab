using System.Reflection;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Calls <see cref="Component.OnWillRender"/> and <see cref="Component.OnDidRender"/> on the
/// components of a drawn node that override them (a controller reticle sizes itself for each
/// camera). The component types that do are found once, from the loaded assemblies (and again
/// when one loads); a draw then asks the node for each of them, which neither allocates nor
/// misses a component added since the last frame.
/// </summary>
internal sealed class RenderHooks
{
    private readonly object gate = new();
    private Type[] hookTypes = [];

    public RenderHooks()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Scan();
        Scan();
    }

    /// <summary>The component types with hooks (none of them derived from another in the list).</summary>
    public IReadOnlyList<Type> HookTypes => hookTypes;

    /// <summary>Whether a drawn node has a component with hooks (which may move it just before it is drawn).</summary>
    public bool Has(Engine.Renderer renderer)
    {
        var types = hookTypes;
        for (var i = 0; i < types.Length; i++)
            if (renderer.Node.GetComponent(types[i]) is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    public void Before(Engine.Renderer renderer, Camera camera) => Call(renderer, camera, will: true);

    public void After(Engine.Renderer renderer, Camera camera) => Call(renderer, camera, will: false);

    private void Call(Engine.Renderer renderer, Camera camera, bool will)
    {
        var types = hookTypes;
        for (var i = 0; i < types.Length; i++)
        {
            if (renderer.Node.GetComponent(types[i]) is not { IsActiveAndEnabled: true } c) continue;
            try
            {
                if (will) c.OnWillRender(camera); else c.OnDidRender(camera);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in {c.Node.Path} [{c.GetType().Name}.{(will ? "OnWillRender" : "OnDidRender")}]: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void Scan()
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
                if (t.IsClass && typeof(Component).IsAssignableFrom(t) && Overrides(t)) found.Add(t);
        }
        // A node asked for a base type also answers with its subclasses: keep the topmost only.
        var roots = found.Where(t => !found.Any(other => other != t && other.IsAssignableFrom(t))).ToArray();
        lock (gate) hookTypes = roots;
    }

    private static bool Overrides(Type type)
    {
        var will = type.GetMethod(nameof(Component.OnWillRender), BindingFlags.Public | BindingFlags.Instance, [typeof(Camera)]);
        var did = type.GetMethod(nameof(Component.OnDidRender), BindingFlags.Public | BindingFlags.Instance, [typeof(Camera)]);
        return will?.DeclaringType != typeof(Component) || did?.DeclaringType != typeof(Component);
    }
}
