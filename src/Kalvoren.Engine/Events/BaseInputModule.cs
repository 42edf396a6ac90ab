using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// An input module turns a device's state into UI events. It lives on the event system's node;
/// each frame the event system ticks every module (<see cref="UpdateModule"/>), picks the first
/// that <see cref="ShouldActivateModule"/>, and calls its <see cref="Process"/>.
/// </summary>
public abstract class BaseInputModule : Component
{
    private BaseEventData? baseEventData;

    /// <summary>A result list for the module's raycasts, reused frame after frame.</summary>
    public List<RaycastResult> RaycastResultCache { get; } = new();

    /// <summary>The event system on the module's node (none when there is none).</summary>
    public EventSystem? EventSystem => Node.GetComponent<EventSystem>();

    /// <summary>The module's reusable base record, reset on every call.</summary>
    public virtual BaseEventData GetBaseEventData()
    {
        baseEventData ??= new BaseEventData(EventSystem);
        baseEventData.Reset();
        return baseEventData;
    }

    /// <summary>Once per frame while this module is the active one.</summary>
    public abstract void Process();

    /// <summary>Every frame, for every enabled module on the event system's node, before activation is decided.</summary>
    public virtual void UpdateModule() { }

    /// <summary>Whether the module wants to be the active one: by default, while it is enabled on an active node.</summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    /// <summary>Called when the module becomes the active one.</summary>
    public virtual void ActivateModule() { }

    /// <summary>Called when the event system switches away from the module (or the module stops).</summary>
    public virtual void DeactivateModule() { }

    /// <summary>Whether the given pointer is over a node that received pointer-enter.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first result with a live node, or the empty result.</summary>
    public static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
            if (candidates[i].Node.Exists()) return candidates[i];
        return default;
    }

    /// <summary>The nearest node that is <paramref name="a"/> or an ancestor of it and also of <paramref name="b"/>; none if either is none.</summary>
    public static SceneNode? FindCommonRoot(SceneNode? a, SceneNode? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    /// <summary>
    /// Whether a held press should begin a drag: always without the threshold, otherwise once the
    /// pointer is at least <paramref name="threshold"/> pixels from where the press began.
    /// </summary>
    public static bool ShouldStartDrag(Vector2 pressPosition, Vector2 currentPosition, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - currentPosition).LengthSquared() >= threshold * threshold;

    /// <summary>
    /// Moves the record's hover to <paramref name="newEnterTarget"/>: nodes left receive
    /// pointer-exit, from the old target up to (not including) the common root; nodes entered
    /// receive pointer-enter, from the new target up to the common root. With no new target (or no
    /// old one) every hovered node receives pointer-exit first. <see cref="PointerEventData.Hovered"/>
    /// follows.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData eventData, SceneNode? newEnterTarget)
    {
        if (newEnterTarget.IsNone()) newEnterTarget = null;
        if (newEnterTarget is null || eventData.PointerEnter.IsNone())
        {
            var hovered = eventData.Hovered;
            for (var i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], eventData, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            if (newEnterTarget is null)
            {
                eventData.PointerEnter = null;
                return;
            }
            eventData.PointerEnter = null;
        }

        if (ReferenceEquals(eventData.PointerEnter, newEnterTarget)) return;

        var commonRoot = FindCommonRoot(eventData.PointerEnter, newEnterTarget);
        for (var n = eventData.PointerEnter; n != null && !ReferenceEquals(n, commonRoot); n = n.Parent)
        {
            ExecuteEvents.Execute(n, eventData, ExecuteEvents.PointerExitHandler);
            eventData.Hovered.Remove(n);
        }

        eventData.PointerEnter = newEnterTarget;
        for (var n = newEnterTarget; n != null && !ReferenceEquals(n, commonRoot); n = n.Parent)
        {
            ExecuteEvents.Execute(n, eventData, ExecuteEvents.PointerEnterHandler);
            eventData.Hovered.Add(n);
        }
    }
}
