/*
 * Provides the helper components that the event tests attach to nodes: one that writes down each
 * UI event it gets, one that counts clicks, and a raycaster that returns prepared hits. In the
 * recorder the interface methods pass a short kind name to one private method, which logs it and
 * then runs an optional callback. Recorders that share one list produce a single timeline across
 * several nodes, and that is how tests check the order between nodes.
 */
namespace Kalvoren.Engine.Tests.Events;

/// <summary>Logs every UI event it receives into a shared journal as "label:Kind".</summary>
public class EventRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Starts as a private list, so a recorder added without On still logs, but apart from the
    /// others.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    /// <summary>Runs on every delivery (after it was logged).</summary>
    public Action<string>? OnEvent;

    private void Note(string kind)
    {
        // Logging comes before the callback, so an entry is kept even when OnEvent throws.
        Journal.Add($"{Label}:{kind}");
        OnEvent?.Invoke(kind);
    }

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Note("Drag");
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnDrop(PointerEventData eventData) => Note("Drop");
    public void OnScroll(PointerEventData eventData) => Note("Scroll");
    public void OnSelect(BaseEventData eventData) => Note("Select");
    public void OnDeselect(BaseEventData eventData) => Note("Deselect");
    public void OnUpdateSelected(BaseEventData eventData) => Note("UpdateSelected");

    public static EventRecorder On(SceneNode node, string label, List<string> journal)
    {
        var r = node.AddComponent<EventRecorder>();
        r.Label = label;
        r.Journal = journal;
        return r;
    }
}

/// <summary>Only a click handler.</summary>
public class ClickOnly : Component, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

/// <summary>A raycaster that answers fixed results (its own module filled in).</summary>
public class FixedRaycaster : BaseRaycaster
{
    public Camera? Camera;
    /// <summary>
    /// Raycasters left at this value tie on priority; setting just one of them, say to 5, puts it
    /// ahead.
    /// </summary>
    public int SortPriority = int.MinValue;
    public int RenderPriority = int.MinValue;
    public List<RaycastResult> Answers = new();
    public bool Throws;

    public override Camera? EventCamera => Camera;
    public override int SortOrderPriority => SortPriority;
    public override int RenderOrderPriority => RenderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        // Throwing before the loop means that a failing raycaster adds no hits at all.
        if (Throws) throw new InvalidOperationException("cast failed");
        foreach (var a in Answers)
        {
            var r = a;
            // Overwrites a Module set in Answers, so a hit names the raycaster that returned it.
            r.Module = this;
            resultAppendList.Add(r);
        }
    }
}
