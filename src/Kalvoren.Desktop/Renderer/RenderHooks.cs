using System.Reflection;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Calls <see cref="Component.OnWillRender"/> and <see cref="Component.OnDidRender"/> on the
/// components of a drawn node that override them (a controller reticle sizes itself for each
/// camera). Which components those are is looked up when a renderer is first drawn and once a
/// second after that, not in every frame.
/// </summary>
internal sealed class RenderHooks
{
    private const int RefreshFrames = 60;
    private static readonly Dictionary<Type, bool> overrides = new();

    private sealed class Entry
    {
        public Component[] Hooks = [];
        public int CheckedFrame;
        public int UsedFrame;
    }

    private readonly Dictionary<Engine.Renderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Renderer> stale = new();
    private int frame;

    public void BeginFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        foreach (var (r, e) in entries)
            if (!r.IsAlive || frame - e.UsedFrame > 600) stale.Add(r);
        foreach (var r in stale) entries.Remove(r);
        stale.Clear();
    }

    public void Before(Engine.Renderer renderer, Camera camera)
    {
        var hooks = HooksOf(renderer);
        for (var i = 0; i < hooks.Length; i++)
            if (hooks[i].IsActiveAndEnabled) Guard(hooks[i], camera, will: true);
    }

    public void After(Engine.Renderer renderer, Camera camera)
    {
        var hooks = HooksOf(renderer);
        for (var i = 0; i < hooks.Length; i++)
            if (hooks[i].IsActiveAndEnabled) Guard(hooks[i], camera, will: false);
    }

    private Component[] HooksOf(Engine.Renderer renderer)
    {
        if (!entries.TryGetValue(renderer, out var e))
        {
            e = new Entry { CheckedFrame = int.MinValue };
            entries[renderer] = e;
        }
        e.UsedFrame = frame;
        if (frame - e.CheckedFrame >= RefreshFrames)
        {
            e.CheckedFrame = frame;
            e.Hooks = renderer.Node.GetComponents<Component>().Where(c => Overrides(c.GetType())).ToArray();
        }
        return e.Hooks;
    }

    private static bool Overrides(Type type)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(type, out var known)) return known;
            var will = type.GetMethod(nameof(Component.OnWillRender), BindingFlags.Public | BindingFlags.Instance, [typeof(Camera)]);
            var did = type.GetMethod(nameof(Component.OnDidRender), BindingFlags.Public | BindingFlags.Instance, [typeof(Camera)]);
            known = will?.DeclaringType != typeof(Component) || did?.DeclaringType != typeof(Component);
            overrides[type] = known;
            return known;
        }
    }

    private static void Guard(Component c, Camera camera, bool will)
    {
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
