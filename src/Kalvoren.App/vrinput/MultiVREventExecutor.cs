using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>Delivers the pointer input's UI events: the handler dispatch, then the listener lists of the kind.</summary>
public interface IMultiVREventExecutor
{
    /// <summary>Delivers to every active handler of kind <typeparamref name="T"/> on <paramref name="target"/>; whether any handled it.</summary>
    bool Execute<T>(SceneNode? target, BaseEventData eventData, ExecuteEvents.EventFunction<T> functor)
        where T : class, IEventSystemHandler;

    /// <summary>Delivers to the first node from <paramref name="root"/> up that handles kind <typeparamref name="T"/>; that node, or none.</summary>
    SceneNode? ExecuteHierarchy<T>(SceneNode? root, BaseEventData eventData, ExecuteEvents.EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler;

    /// <summary>The first node from <paramref name="root"/> up with an active handler of kind <typeparamref name="T"/>; listeners are not told.</summary>
    SceneNode? GetEventHandler<T>(SceneNode? root) where T : class, IEventSystemHandler;
}

/// <summary>
/// The pointer input module's event executor: every event goes to the handler components as the
/// UI event system delivers it, and afterwards to the listeners registered for its handler kind,
/// so that scene-wide observers (loggers, tutorials) see pointer events without being handlers.
/// </summary>
public class MultiVREventExecutor : IMultiVREventExecutor
{
    /// <summary>A listener: the node the event was sent to (the root asked, for hierarchy deliveries) and the record.</summary>
    public delegate void EventDelegate(SceneNode? target, PointerEventData eventData);

    // An entry exists exactly while its list is non-empty.
    private readonly Dictionary<Type, EventDelegate> _eventTable = new();

    public event EventDelegate OnPointerClick
    {
        add => AddEventDelegate<IPointerClickHandler>(value);
        remove => RemoveEventDelegate<IPointerClickHandler>(value);
    }

    public event EventDelegate OnPointerDown
    {
        add => AddEventDelegate<IPointerDownHandler>(value);
        remove => RemoveEventDelegate<IPointerDownHandler>(value);
    }

    public event EventDelegate OnPointerUp
    {
        add => AddEventDelegate<IPointerUpHandler>(value);
        remove => RemoveEventDelegate<IPointerUpHandler>(value);
    }

    public event EventDelegate OnPointerEnter
    {
        add => AddEventDelegate<IPointerEnterHandler>(value);
        remove => RemoveEventDelegate<IPointerEnterHandler>(value);
    }

    public event EventDelegate OnPointerExit
    {
        add => AddEventDelegate<IPointerExitHandler>(value);
        remove => RemoveEventDelegate<IPointerExitHandler>(value);
    }

    public event EventDelegate OnScroll
    {
        add => AddEventDelegate<IScrollHandler>(value);
        remove => RemoveEventDelegate<IScrollHandler>(value);
    }

    public bool Execute<T>(SceneNode? target, BaseEventData eventData, ExecuteEvents.EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handled = ExecuteEvents.Execute(target, eventData, functor);
        CallEventDelegate<T>(target, eventData);
        return handled;
    }

    public SceneNode? ExecuteHierarchy<T>(SceneNode? root, BaseEventData eventData, ExecuteEvents.EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        var handler = ExecuteEvents.ExecuteHierarchy(root, eventData, callbackFunction);
        // Listeners hear of the node that was asked, also when nothing handled the event.
        CallEventDelegate<T>(root, eventData);
        return handler;
    }

    public SceneNode? GetEventHandler<T>(SceneNode? root) where T : class, IEventSystemHandler =>
        ExecuteEvents.GetEventHandler<T>(root);

    /// <summary>Invokes the listener list of kind <typeparamref name="T"/>, if there is one.</summary>
    public void CallEventDelegate<T>(SceneNode? target, BaseEventData eventData) where T : class, IEventSystemHandler
    {
        if (!_eventTable.TryGetValue(typeof(T), out var list)) return;
        if (eventData is not PointerEventData pointerData)
        {
            Log.Error($"Listeners of {typeof(T).Name} need a pointer event record, not {eventData?.GetType().Name ?? "none"}; they were not called.");
            return;
        }
        // The list as it is now: listeners added or removed by a listener take effect next time.
        foreach (var listener in Delegate.EnumerateInvocationList(list))
        {
            try
            {
                listener(target, pointerData);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in a {typeof(T).Name} listener for '{target?.Name ?? "none"}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    public void AddEventDelegate<T>(EventDelegate eventDelegate) where T : class, IEventSystemHandler
    {
        if (eventDelegate is null) return;
        _eventTable[typeof(T)] = _eventTable.TryGetValue(typeof(T), out var list) ? list + eventDelegate : eventDelegate;
    }

    public void RemoveEventDelegate<T>(EventDelegate eventDelegate) where T : class, IEventSystemHandler
    {
        if (eventDelegate is null || !_eventTable.TryGetValue(typeof(T), out var list)) return;
        // Removes the last occurrence only.
        var rest = list - eventDelegate;
        if (rest is null) _eventTable.Remove(typeof(T));
        else _eventTable[typeof(T)] = rest;
    }

    /// <summary>Whether kind <typeparamref name="T"/> has listeners.</summary>
    public bool HasEventDelegate<T>() where T : class, IEventSystemHandler => _eventTable.ContainsKey(typeof(T));
}

/// <summary>Told frame by frame, from the second frame on, that the pointer rests on the node.</summary>
public interface IMultiVRPointerHoverHandler : IEventSystemHandler
{
    void OnVRPointerHover(PointerEventData eventData);
}

/// <summary>The delivery function of the hover kind.</summary>
public static class MultiVRExecuteEventsExtension
{
    private static readonly ExecuteEvents.EventFunction<IMultiVRPointerHoverHandler> s_HoverHandler = Execute;

    public static ExecuteEvents.EventFunction<IMultiVRPointerHoverHandler> pointerHoverHandler => s_HoverHandler;

    private static void Execute(IMultiVRPointerHoverHandler handler, BaseEventData eventData) =>
        handler.OnVRPointerHover(ExecuteEvents.ValidateEventData<PointerEventData>(eventData));
}
