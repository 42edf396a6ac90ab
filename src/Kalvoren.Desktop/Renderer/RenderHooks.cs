using System.Reflection;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Calls <see cref="Component.OnWillRender"/> and <see cref="Component.OnDidRender"/> on the
/// components of a drawn node that override them (a controller reticle sizes itself for each
/// camera). The component types that do are found once per process, from the loaded assemblies
/// (and from each one that loads later); a draw then asks the node for each of them, which neither
/// allocates nor misses a component added since the last frame.
/// </summary>
internal sealed class RenderHooks
{
    /// <summary>The component types with hooks (none of them derived from another in the list).</summary>
    public IReadOnlyList<Type> HookTypes => HookTypeIndex.Types;

    /// <summary>Whether a drawn node has a component with hooks (which may move it just before it is drawn).</summary>
    public bool Has(Engine.Renderer renderer)
    {
        var types = HookTypeIndex.Types;
        for (var i = 0; i < types.Length; i++)
            if (renderer.Node.GetComponent(types[i]) is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    public void Before(Engine.Renderer renderer, Camera camera) => Call(renderer, camera, will: true);

    public void After(Engine.Renderer renderer, Camera camera) => Call(renderer, camera, will: false);

    private static void Call(Engine.Renderer renderer, Camera camera, bool will)
    {
        var types = HookTypeIndex.Types;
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

    private static bool Overrides(Type type)
    {
        var will = type.GetMethod(nameof(Component.OnWillRender), BindingFlags.Public | BindingFlags.Instance, [typeof(Camera)]);
        var did = type.GetMethod(nameof(Component.OnDidRender), BindingFlags.Public | BindingFlags.Instance, [typeof(Camera)]);
        return will?.DeclaringType != typeof(Component) || did?.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// The hook types of the process. Each assembly is looked into once, when it loads; the shared
    /// framework's many assemblies cannot hold a component type and are passed over.
    /// </summary>
    private static class HookTypeIndex
    {
        private static readonly object Gate = new();
        private static readonly List<Type> Found = new();
        private static readonly HashSet<Assembly> Scanned = new();
        private static readonly string FrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";

        public static volatile Type[] Types = [];

        static HookTypeIndex()
        {
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Add(e.LoadedAssembly);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) Add(assembly);
        }

        private static void Add(Assembly assembly)
        {
            if (assembly.IsDynamic || !CanHoldComponents(assembly)) return;
            lock (Gate)
            {
                if (!Scanned.Add(assembly)) return;
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types.Where(t => t != null).ToArray()!;
                }
                var before = Found.Count;
                foreach (var t in types)
                    if (t.IsClass && typeof(Component).IsAssignableFrom(t) && Overrides(t)) Found.Add(t);
                if (Found.Count == before && Types.Length > 0) return;
                // A node asked for a base type also answers with its subclasses: keep the topmost only.
                Types = Found.Where(t => !Found.Any(other => other != t && other.IsAssignableFrom(t))).ToArray();
            }
        }

        private static bool CanHoldComponents(Assembly assembly) =>
            FrameworkFolder.Length == 0 || assembly.Location.Length == 0
            || !string.Equals(Path.GetDirectoryName(assembly.Location), FrameworkFolder, StringComparison.Ordinal);
    }
}
