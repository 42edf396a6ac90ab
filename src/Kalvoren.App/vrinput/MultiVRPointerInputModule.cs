using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>The services <see cref="MultiVRPointerInputModuleImpl"/> needs from the component that owns it.</summary>
public interface IMultiVRInputModuleController
{
    EventSystem? eventSystem { get; }
    List<RaycastResult> RaycastResultCache { get; }
    bool ShouldActivate();
    void Deactivate();
    SceneNode? FindCommonRoot(SceneNode? g1, SceneNode? g2);
    BaseEventData GetBaseEventData();
    RaycastResult FindFirstRaycast(List<RaycastResult> candidates);
}

/// <summary>
/// The input module of the UI event system wherever VR pointers are used: each frame it makes the
/// first available registered pointer the active one and lets <see cref="Impl"/> turn it into UI
/// events, all delivered through <see cref="EventExecutor"/>. Pointers register themselves before
/// their first tick (<see cref="OnPointerCreated"/>); raycasters and reticles reach the module
/// through the static accessors, which keep it in a process-wide cache.
/// </summary>
public class MultiVRPointerInputModule : BaseInputModule, IMultiVRInputModuleController
{
    // Authored.
    /// <summary>Activate only while the engine renders in VR (stereo).</summary>
    public bool _vrModeOnly;
    /// <summary>Whether this module may be kept in the process-wide cache.</summary>
    public bool _allowCacheInstance = true;

    public MultiVRPointerScrollInput scrollInput = new();

    private readonly List<MultiVRBasePointer> pointers = new();

    private static MultiVRPointerInputModule? _cachedInputModule;

    static MultiVRPointerInputModule() => StaticState.Register(() => _cachedInputModule = null);

    public MultiVRPointerInputModuleImpl? Impl { get; private set; }

    public MultiVREventExecutor? EventExecutor { get; private set; }

    /// <summary>The keyboard's focus over the same targets, processed after the pointer each frame.</summary>
    public KeyboardFocus Keys { get; } = new();

    private KeyboardFocusRing? ring;

    /// <summary>Every pointer that registered, in registration order (never shortened).</summary>
    public IReadOnlyList<MultiVRBasePointer> Pointers => pointers;

    // ---- process-wide access ----

    /// <summary>The module of the current UI event system (cached while it allows it), or none.</summary>
    public static MultiVRPointerInputModule? FindInputModule()
    {
        if (_cachedInputModule.Exists() && _cachedInputModule!._allowCacheInstance) return _cachedInputModule;
        var system = EventSystem.Current;
        if (system is null) return null;
        var module = system.Node.GetComponent<MultiVRPointerInputModule>();
        if (_cachedInputModule.IsNone() && module is not null && module._allowCacheInstance) _cachedInputModule = module;
        return module;
    }

    /// <summary>Registers a pointer with the module, once, before the pointer's first tick.</summary>
    public static void OnPointerCreated(MultiVRBasePointer createdPointer)
    {
        var module = FindInputModule();
        if (module is null)
        {
            Log.Warning("No module exists to add pointer to");
            return;
        }
        module.pointers.Add(createdPointer);
    }

    /// <summary>The active pointer, or none.</summary>
    public static MultiVRBasePointer? Pointer => FindInputModule()?.Impl?.Pointer;

    /// <summary>What the active pointer hits now; the empty result without module or record.</summary>
    public static RaycastResult CurrentRaycastResult => FindInputModule()?.Impl?.CurrentEventData?.PointerCurrentRaycast ?? default;

    public static MultiVREventExecutor? FindEventExecutor() => FindInputModule()?.EventExecutor;

    /// <summary>The keyboard focus of the current module, or none.</summary>
    public static KeyboardFocus? FindKeyboardFocus() => FindInputModule()?.Keys;

    // ---- the input-module base ----

    protected override void Awake()
    {
        base.Awake();
        Impl = new MultiVRPointerInputModuleImpl();
        EventExecutor = new MultiVREventExecutor();
        UpdateImplProperties();
    }

    public override void Process()
    {
        UpdateImplProperties();
        Impl?.Process();
        if (EventExecutor is null) return;
        Keys.Process(EventExecutor, EventSystem);
        if (Keys.Engaged && ring.IsNone())
        {
            var keys = Keys;
            ring = KeyboardFocusRing.Create(() => keys.Focused);
        }
    }

    public override bool ShouldActivateModule()
    {
        if (Impl is null) return false;
        // An inactive module does not process, so the flag is handed over here too: a change while
        // inactive would otherwise never be seen.
        Impl.VrModeOnly = _vrModeOnly;
        return Impl.ShouldActivateModule();
    }

    public override void DeactivateModule() => Impl?.DeactivateModule();

    protected override void OnDestroy()
    {
        if (ring.Exists()) Destroy(ring!.Node);
    }

    public override bool IsPointerOverGameObject(int pointerId) => Impl?.CurrentEventData?.PointerEnter.Exists() ?? false;

    private void UpdateImplProperties()
    {
        if (Impl is null) return;
        Impl.ScrollInput = scrollInput;
        Impl.VrModeOnly = _vrModeOnly;
        Impl.ModuleController = this;
        if (EventExecutor is not null) Impl.EventExecutor = EventExecutor;
        // The active pointer is chosen afresh every frame.
        MultiVRBasePointer? first = null;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (!pointers[i].IsAvailable) continue;
            first = pointers[i];
            break;
        }
        Impl.Pointer = first;
    }

    // ---- IMultiVRInputModuleController ----

    EventSystem? IMultiVRInputModuleController.eventSystem => EventSystem;

    bool IMultiVRInputModuleController.ShouldActivate() => base.ShouldActivateModule();

    void IMultiVRInputModuleController.Deactivate() => base.DeactivateModule();

    SceneNode? IMultiVRInputModuleController.FindCommonRoot(SceneNode? g1, SceneNode? g2) => BaseInputModule.FindCommonRoot(g1, g2);

    RaycastResult IMultiVRInputModuleController.FindFirstRaycast(List<RaycastResult> candidates) => BaseInputModule.FindFirstRaycast(candidates);
}
