namespace Kalvoren.Engine;

/// <summary>
/// The UI event system: owns the selection, asks the raycasters what a pointer hits and runs the
/// active input module once per frame, in the world's UI-event phase (step 2), while it is enabled.
/// <para>Module choice, every frame: each enabled module on this node gets <c>UpdateModule</c>; the
/// first one (in component order) whose <c>ShouldActivateModule</c> is true becomes the active
/// module (the previous one gets <c>DeactivateModule</c>, the new one <c>ActivateModule</c>) and
/// processes in that same frame. When no module wants to be active, the active one is deactivated
/// and nothing processes.</para>
/// </summary>
public class EventSystem : Component
{
    private static readonly List<EventSystem> systems = new();

    static EventSystem() => StaticState.Register(() => systems.Clear());

    private readonly Action<World> tick;
    private readonly BaseEventData dummyData;
    private SceneNode? currentSelected;
    private bool selecting;
    private World? hookedWorld;

    public EventSystem()
    {
        tick = _ => Tick();
        dummyData = new BaseEventData(this);
    }

    /// <summary>The event system that processes input: the first enabled one (setting one moves it first).</summary>
    public static EventSystem? Current
    {
        get => systems.Count > 0 ? systems[0] : null;
        set
        {
            if (value is null) return;
            var i = systems.IndexOf(value);
            if (i <= 0) return;
            systems.RemoveAt(i);
            systems.Insert(0, value);
        }
    }

    /// <summary>Pixels a pointer must move with a press held before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The module that processed last (none before the first frame or when none wants to).</summary>
    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>The selected node (none when nothing is selected or it died).</summary>
    public SceneNode? CurrentSelectedGameObject => currentSelected.OrNone();

    /// <summary>True while a selection change delivers its deselect and select events.</summary>
    public bool AlreadySelecting => selecting;

    /// <summary>
    /// Selects <paramref name="selected"/>: the old node receives deselect, the new one select,
    /// both with <paramref name="eventData"/>. Selecting the selected node again does nothing; a
    /// selection from inside a select or deselect handler is refused with an error.
    /// </summary>
    public void SetSelectedGameObject(SceneNode? selected, BaseEventData? eventData)
    {
        if (selecting)
        {
            Log.Error($"Cannot select '{selected?.Name ?? "none"}' while a selection change is being delivered.");
            return;
        }
        if (selected.IsNone()) selected = null;
        if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        eventData ??= dummyData;
        selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedGameObject, eventData, ExecuteEvents.DeselectHandler);
            currentSelected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    public void SetSelectedGameObject(SceneNode? selected) => SetSelectedGameObject(selected, null);

    /// <summary>Whether the active module reports the pointer over a node.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        CurrentInputModule is { } module && module.IsPointerOverGameObject(pointerId);

    /// <summary>
    /// Clears <paramref name="raycastResults"/>, lets every active raycaster append its hits and sorts
    /// them, first hit first: results of different raycasters by their event cameras' depth (higher
    /// first), then by the raycasters' sort-order and render-order priorities (higher first); then
    /// sorting layer and sorting order (higher first); depth (higher first) for results of the same
    /// root raycaster; distance (nearer first); index. Allocates nothing.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var raycasters = BaseRaycaster.ActiveRaycasters;
        // Index loop: a raycaster may add components (and so enable others) while it casts.
        for (var i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (!raycaster.IsActiveAndEnabled) continue;
            try
            {
                raycaster.Raycast(eventData, raycastResults);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in {raycaster.HookContext("Raycast")}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        if (raycastResults.Count > 1) raycastResults.Sort(RaycastComparer.Comparison);
    }

    protected internal override void OnEnable()
    {
        systems.Add(this);
        hookedWorld = Node.World;
        hookedWorld.UiEventPhase += tick;
    }

    protected internal override void OnDisable()
    {
        systems.Remove(this);
        if (hookedWorld != null) hookedWorld.UiEventPhase -= tick;
        hookedWorld = null;
        if (CurrentInputModule != null) ChangeModule(null);
    }

    private void Tick()
    {
        if (!IsActiveAndEnabled || Current != this) return;
        BaseInputModule? chosen = null;
        var components = Node.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not BaseInputModule module || !module.IsActiveAndEnabled) continue;
            try { module.UpdateModule(); }
            catch (Exception ex) { LogModuleException(module, "UpdateModule", ex); }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not BaseInputModule module || !module.IsActiveAndEnabled) continue;
            bool wants;
            try { wants = module.ShouldActivateModule(); }
            catch (Exception ex) { LogModuleException(module, "ShouldActivateModule", ex); wants = false; }
            if (wants) { chosen = module; break; }
        }
        if (!ReferenceEquals(chosen, CurrentInputModule)) ChangeModule(chosen);
        if (CurrentInputModule is { } active)
        {
            try { active.Process(); }
            catch (Exception ex) { LogModuleException(active, "Process", ex); }
        }
    }

    private void ChangeModule(BaseInputModule? module)
    {
        var old = CurrentInputModule;
        CurrentInputModule = null;
        if (old != null && old.IsAlive)
        {
            try { old.DeactivateModule(); }
            catch (Exception ex) { LogModuleException(old, "DeactivateModule", ex); }
        }
        CurrentInputModule = module;
        if (module != null)
        {
            try { module.ActivateModule(); }
            catch (Exception ex) { LogModuleException(module, "ActivateModule", ex); }
        }
    }

    private static void LogModuleException(BaseInputModule module, string hook, Exception ex) =>
        Log.Error($"Exception in {module.HookContext(hook)}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>The order of merged raycast results (see <see cref="RaycastAll"/>).</summary>
    public sealed class RaycastComparer : IComparer<RaycastResult>
    {
        public static readonly RaycastComparer Instance = new();

        // Sorting through a cached delegate allocates nothing (a comparer object would be wrapped anew each time).
        internal static readonly Comparison<RaycastResult> Comparison = Instance.Compare;

        public int Compare(RaycastResult lhs, RaycastResult rhs)
        {
            var lm = lhs.Module;
            var rm = rhs.Module;
            if (lm != null && rm != null && !ReferenceEquals(lm, rm))
            {
                var lc = lm.EventCamera;
                var rc = rm.EventCamera;
                if (lc != null && rc != null && lc.Depth != rc.Depth) return rc.Depth.CompareTo(lc.Depth);
                if (lm.SortOrderPriority != rm.SortOrderPriority) return rm.SortOrderPriority.CompareTo(lm.SortOrderPriority);
                if (lm.RenderOrderPriority != rm.RenderOrderPriority) return rm.RenderOrderPriority.CompareTo(lm.RenderOrderPriority);
            }
            if (lhs.SortingLayer != rhs.SortingLayer) return rhs.SortingLayer.CompareTo(lhs.SortingLayer);
            if (lhs.SortingOrder != rhs.SortingOrder) return rhs.SortingOrder.CompareTo(lhs.SortingOrder);
            if (lhs.Depth != rhs.Depth && lm != null && rm != null && ReferenceEquals(lm.RootRaycaster, rm.RootRaycaster))
                return rhs.Depth.CompareTo(lhs.Depth);
            if (lhs.Distance != rhs.Distance) return lhs.Distance.CompareTo(rhs.Distance);
            return lhs.Index.CompareTo(rhs.Index);
        }
    }
}
