namespace Kalvoren.Engine;

/// <summary>
/// Delivers UI events to handler components by handler kind. A handler counts when it is a live
/// component, enabled, on an active node. Several handlers of one kind on a node receive the
/// event in component order. A handler that throws is logged with the node path and handler kind,
/// and delivery of that event ends there (the caller carries on).
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls the kind's handler operation with the event record.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    // Handler lists are pooled: a handler may deliver further events while one is running.
    private static readonly Stack<List<Component>> pool = new();

    /// <summary>The record as <typeparamref name="T"/>; any other record type is refused with an error.</summary>
    public static T ValidateEventData<T>(BaseEventData? data) where T : class =>
        data as T ?? throw new InvalidCastException(
            $"Event record of type {data?.GetType().Name ?? "null"} passed to a handler that expects {typeof(T).Name}.");

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } =
        static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } =
        static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } =
        static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } =
        static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } =
        static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } =
        static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } =
        static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> DragHandler { get; } =
        static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } =
        static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> DropHandler { get; } =
        static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } =
        static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<ISelectHandler> SelectHandler { get; } =
        static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } =
        static (h, d) => h.OnDeselect(d);
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } =
        static (h, d) => h.OnUpdateSelected(d);

    /// <summary>
    /// Delivers the event to every handler of kind <typeparamref name="T"/> on <paramref name="target"/>.
    /// True when the node had at least one such handler (also when that handler threw).
    /// </summary>
    public static bool Execute<T>(SceneNode? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        var handlers = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            Collect<T>(target, handlers);
            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                // An earlier handler may have switched this one off or destroyed the node.
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    functor((T)(object)c, eventData);
                }
                catch (Exception ex)
                {
                    Log.Error($"Exception in {target.Path} [{c.GetType().Name} as {typeof(T).Name}]: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                    break;
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>
    /// Delivers the event to the first node, from <paramref name="root"/> up its parents, that has a
    /// handler of kind <typeparamref name="T"/>; returns that node, or none.
    /// </summary>
    public static SceneNode? ExecuteHierarchy<T>(SceneNode? root, BaseEventData eventData, EventFunction<T> callback)
        where T : class, IEventSystemHandler
    {
        for (var node = root; node != null; node = node.Parent)
            if (Execute(node, eventData, callback)) return node;
        return null;
    }

    /// <summary>Whether <paramref name="node"/> has a live, enabled handler of kind <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(SceneNode? node) where T : class, IEventSystemHandler
    {
        if (node is null || !node.ActiveInHierarchy) return false;
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first node, from <paramref name="root"/> up its parents, that can handle kind <typeparamref name="T"/>.</summary>
    public static SceneNode? GetEventHandler<T>(SceneNode? root) where T : class, IEventSystemHandler
    {
        for (var node = root; node != null; node = node.Parent)
            if (CanHandleEvent<T>(node)) return node;
        return null;
    }

    private static void Collect<T>(SceneNode node, List<Component> into) where T : class
    {
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsActiveAndEnabled) into.Add(components[i]);
    }
}
