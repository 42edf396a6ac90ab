/*
 * Components that write down the pointer events their node receives, so that a test can compare
 * them with an expected sequence. The hover, press and drag recorders share the Note method of
 * Recorder, which appends to a list supplied by the test, while ScrollRecorder keeps its own list
 * of deltas. Giving several recorders the same list shows the order of events across nodes.
 */
using System.Numerics;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.Support;

/// <summary>Logs what a node is told: "name:kind".</summary>
public abstract class Recorder : Component
{
    /// <summary>
    /// Set by the test after adding the component; while it is null, events are dropped silently.
    /// </summary>
    public List<string>? Log;

    /// <summary>
    /// A node called "A" that is entered adds "A:enter".
    /// </summary>
    protected void Note(string kind) => Log?.Add(Node.Name + ":" + kind);
}

public sealed class HoverRecorder : Recorder, IPointerEnterHandler, IPointerExitHandler, IMultiVRPointerHoverHandler
{
    public void OnPointerEnter(PointerEventData eventData) => Note("enter");
    public void OnPointerExit(PointerEventData eventData) => Note("exit");
    public void OnVRPointerHover(PointerEventData eventData) => Note("hover");
}

public sealed class PressRecorder : Recorder, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => Note("down");
    public void OnPointerUp(PointerEventData eventData) => Note("up");
    public void OnPointerClick(PointerEventData eventData) => Note("click");
}

public sealed class DragRecorder : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>Switches the drag threshold off when a press begins (as scroll views do).</summary>
    public bool NoThreshold;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Note("init-drag");
        // The threshold is changed on the event data of this press, before any drag begins; with
        // NoThreshold off, the event keeps the value it came with.
        if (NoThreshold) eventData.UseDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData eventData) => Note("begin-drag");
    public void OnDrag(PointerEventData eventData) => Note("drag");
    public void OnEndDrag(PointerEventData eventData) => Note("end-drag");
    public void OnDrop(PointerEventData eventData) => Note("drop");
}

/// <summary>Records every scroll delta it receives.</summary>
public sealed class ScrollRecorder : Component, IScrollHandler
{
    /// <summary>
    /// Holds raw deltas in order of arrival, without node names, so each recorder speaks for its
    /// own node only.
    /// </summary>
    public readonly List<Vector2> Deltas = new();

    public void OnScroll(PointerEventData eventData) => Deltas.Add(eventData.ScrollDelta);
}
