/*
 * Simulates a mouse pointer for tests, which set position, held flag and scroll and let the event
 * system call Process. Each pass updates the pointer data, raycasts, moves the hover, then handles
 * the button as a press, a hold or a release, and finally the scroll. One PointerEventData object
 * is kept across passes, since the pressed node, the dragged node and the press position must last
 * from press to release.
 */
using System.Numerics;

namespace Kalvoren.Engine.Tests.Events;

/// <summary>
/// A pointer driven by the test: a screen position, a held flag and a scroll amount. It raycasts,
/// moves the hover along the hierarchy and delivers press, click, drag, drop and scroll the way a
/// mouse pointer would.
/// </summary>
public sealed class ScriptedPointerModule : BaseInputModule
{
    /// <summary>
    /// Holds the value of Held from the last pass; the comparison with the current one tells press,
    /// hold and release apart. A press and release between two passes go unnoticed.
    /// </summary>
    private bool wasHeld;

    public Vector2 ScreenPosition { get; set; }
    public bool Held { get; set; }
    public Vector2 Scroll { get; set; }
    public bool Wanted { get; set; } = true;
    public int Processed { get; private set; }
    public List<string> Journal { get; } = new();
    public PointerEventData? Data { get; private set; }

    public override bool ShouldActivateModule() => base.ShouldActivateModule() && Wanted;
    public override void ActivateModule() => Journal.Add("activate");
    public override void DeactivateModule()
    {
        Journal.Add("deactivate");
        // Moving the pointer to no node sends Exit to what is still hovered. Data is null if this
        // module has not processed yet.
        if (Data != null) HandlePointerExitAndEnter(Data, null);
    }

    /// <summary>
    /// There is a single pointer, so the id makes no difference.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) => Data?.PointerEnter != null;

    public override void Process()
    {
        Processed++;
        var es = EventSystem!;
        // Starting at the current position makes the first Delta zero instead of a jump from the
        // origin.
        var data = Data ??= new PointerEventData(es) { Position = ScreenPosition };
        data.Reset();
        // Must come before Position is overwritten, or the movement would always be zero.
        data.Delta = ScreenPosition - data.Position;
        data.Position = ScreenPosition;
        es.RaycastAll(data, RaycastResultCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
        var current = data.PointerCurrentRaycast.Node;
        HandlePointerExitAndEnter(data, current);

        if (Held && !wasHeld)
        {
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            data.EligibleForClick = true;
            data.Dragging = false;
            data.UseDragThreshold = true;
            // A node that handles clicks but not presses can still be clicked: if no one takes
            // PointerDown, the nearest click handler counts as pressed.
            data.PointerPress = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            data.RawPointerPress = current;
            // May be a parent of the pressed node, such as a list around a button; the hold branch
            // deals with that.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
        else if (Held)
        {
            // The press pass itself cannot start a drag. Movement is measured from the press
            // position, so a slow drag adds up over several passes.
            if (data.PointerDrag != null && !data.Dragging &&
                ShouldStartDrag(data.PressPosition, data.Position, es.PixelDragThreshold, data.UseDragThreshold))
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
            // This is not an else, so BeginDrag and the first Drag can arrive in the same pass.
            if (data.Dragging && data.IsPointerMoving && data.PointerDrag != null)
            {
                // If another node takes over the drag, the pressed one gets its Up now and loses
                // its click. PointerPress is null from then on, so later passes send no second Up.
                if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
                {
                    ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                    data.EligibleForClick = false;
                    data.PointerPress = null;
                    data.RawPointerPress = null;
                }
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
            }
        }
        else if (wasHeld)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // A click needs the pressed node to be the nearest click handler under the pointer at
            // release; a node that took only PointerDown gets none.
            if (data.EligibleForClick && data.PointerPress != null && ReferenceEquals(data.PointerPress, clickHandler))
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            if (data.PointerDrag != null && data.Dragging)
            {
                // Drop goes to what lies under the pointer, before the dragged node hears EndDrag
                // and the drag state is cleared.
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerDrag = null;
            data.Dragging = false;
            data.EligibleForClick = false;
        }
        wasHeld = Held;

        if (Scroll != Vector2.Zero)
        {
            data.ScrollDelta = Scroll;
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(current), data, ExecuteEvents.ScrollHandler);
            data.ScrollDelta = Vector2.Zero;
            // Scroll is used up by one pass, so a test sets it again for each scroll event.
            Scroll = Vector2.Zero;
        }
    }

    /// <summary>An event system with this module on a fresh node.</summary>
    public static ScriptedPointerModule Create()
    {
        var node = new SceneNode("EventSystem");
        node.AddComponent<EventSystem>();
        return node.AddComponent<ScriptedPointerModule>();
    }
}
