/*
 * Turns one pointer's ray and trigger into UI events, frame by frame. Process is the entry point:
 * CastRay writes the hit into CurrentEventData, UpdateCurrentObject and UpdatePointer compare that
 * hit with the last frame's, and the trigger state then picks press, drag or release before
 * scrolling runs. The shared event record carries the press, drag and hover state from one frame
 * to the next, so the order of these steps matters. ModuleController must be set before Process
 * does anything, and Pointer must be current by then, because each step reads it. DeactivateModule
 * closes whatever is still open and drops the record.
 */
using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// What the pointer input module does each frame, apart from the UI event system's services,
/// which it asks of <see cref="ModuleController"/>: cast the active pointer's ray, walk enter and
/// exit along the hierarchy, keep the selection, send hover, tell the pointer, run press, release,
/// click and drag, and hand over to scrolling. Every event goes through <see cref="EventExecutor"/>.
/// </summary>
public class MultiVRPointerInputModuleImpl
{
    private MultiVRBasePointer? pointer;
    /// <summary>
    /// Spherical form of the pointer's direction at the last cast. It is kept while no pointer can
    /// be cast, so Delta is zero in those frames.
    /// </summary>
    private Vector2 lastPose;
    /// <summary>
    /// Forward direction at the last cast, or null when there is none to compare with; the next
    /// cast then reports a turn of 0.
    /// </summary>
    private Vector3? lastDirection;
    /// <summary>
    /// Whether the last UpdatePointer left the pointer on a node; it decides between a hover and a
    /// new enter.
    /// </summary>
    private bool isPointerHovering;

    /// <summary>The owning component; set again every frame.</summary>
    public IMultiVRInputModuleController? ModuleController { get; set; }

    /// <summary>Delivers every event; set again every frame.</summary>
    public IMultiVREventExecutor EventExecutor { get; set; } = new MultiVREventExecutor();

    public bool VrModeOnly { get; set; }

    public MultiVRPointerScrollInput? ScrollInput { get; set; }

    /// <summary>The one pointer event record: none until the first cast, dropped on deactivation.</summary>
    public PointerEventData? CurrentEventData { get; private set; }

    /// <summary>The active pointer; a new one first tells the old one it left what it was on.</summary>
    public MultiVRBasePointer? Pointer
    {
        get => pointer;
        set
        {
            // The owner assigns the pointer every frame, so without this return the same pointer
            // would get an exit and lose its last direction each time.
            if (ReferenceEquals(pointer, value)) return;
            // Must run before the field changes, since TryExitPointer speaks to whichever pointer
            // the field holds.
            TryExitPointer();
            pointer = value;
            lastDirection = null;
        }
    }

    /// <summary>
    /// Read from the event record on each call, so its value changes as soon as CastRay stores a
    /// new hit. Code that needs the earlier node must take it before the cast.
    /// </summary>
    private SceneNode? CurrentTarget => CurrentEventData?.PointerCurrentRaycast.Node.OrNone();

    private bool IsPointerActiveAndAvailable => pointer.Exists() && pointer!.IsAvailable;

    private EventSystem? EventSystemOfModule => ModuleController?.eventSystem;

    public bool ShouldActivateModule()
    {
        if (ModuleController is null) return false;
        // With VrModeOnly off the XR state does not matter; with it on, XR must be enabled as
        // well.
        return ModuleController.ShouldActivate() && (XRSettings.Enabled || !VrModeOnly);
    }

    /// <summary>
    /// The order matters: the pointer's exit and the pending click both need the node still held in
    /// the record, so they come before the exit walk and before the record is dropped. The
    /// selection is cleared even when no record was ever made.
    /// </summary>
    public void DeactivateModule()
    {
        TryExitPointer();
        ModuleController?.Deactivate();
        if (CurrentEventData is { } record)
        {
            HandlePendingClick();
            HandlePointerExitAndEnter(record, null);
            CurrentEventData = null;
            lastDirection = null;
        }
        if (EventSystemOfModule is { } system && ModuleController is { } controller)
            system.SetSelectedGameObject(null, controller.GetBaseEventData());
    }

    public void Process()
    {
        if (ModuleController is null) return;
        // UpdatePointer speaks only to an available pointer, so one that has become unavailable
        // learns of its exit here. The cast that follows leaves no target, so the exit is not
        // repeated next frame.
        if (!IsPointerActiveAndAvailable) TryExitPointer();

        var previousObject = CurrentTarget;
        CastRay();
        UpdateCurrentObject(previousObject);
        UpdatePointer(previousObject);

        if (IsPointerActiveAndAvailable)
        {
            var triggerDown = pointer!.TriggerDown;
            var triggering = pointer.Triggering;
            // CastRay has just created the record if there was none, so it cannot be null here.
            var eligible = CurrentEventData!.EligibleForClick;
            // A usual click takes three steps: down and triggering with nothing pending starts the
            // press; triggering alone on later frames goes to HandleDrag; neither flag set ends
            // the press. Down without triggering while a click is pending also ends it.
            if (triggerDown && !eligible) HandleTriggerDown();
            else if (!triggerDown && triggering) HandleDrag();
            else if (!(triggerDown && triggering)) HandlePendingClick();
            // Down and held while a click is still pending from an earlier press: nothing.
        }
        else
        {
            // Losing the pointer ends an open press or drag. The cast found no target, so the
            // release happens over nothing.
            HandlePendingClick();
        }

        ScrollInput?.HandleScroll(CurrentTarget, CurrentEventData, pointer.OrNone(), EventExecutor);
    }

    private void TryExitPointer()
    {
        var target = CurrentTarget;
        if (pointer.Exists() && target is not null) pointer!.OnPointerExit(target);
    }

    private void CastRay()
    {
        var available = IsPointerActiveAndAvailable;
        var pose = lastPose;
        if (available && pointer!.PointerTransform is { } pointerTransform)
        {
            var direction = pointerTransform.Forward;
            pose = MultiVRMathHelpers.NormalizedCartesianToSpherical(direction);
            pointer.TurnSinceLastCast = lastDirection is { } last ? VectorMath.Angle(last, direction) : 0f;
            lastDirection = direction;
        }
        else
        {
            lastDirection = null;
        }

        if (CurrentEventData is null)
        {
            // The first record also sets lastPose to the current pose, so the first Delta is zero
            // rather than a jump from the default pose.
            CurrentEventData = new PointerEventData(EventSystemOfModule);
            lastPose = pose;
        }
        var record = CurrentEventData;
        var previousResult = record.PointerCurrentRaycast;

        // The first cast uses the normal radius; only the second cast below switches to the exit
        // radius.
        if (available) pointer!.ShouldUseExitRadiusForRaycast = false;

        record.Reset();
        var viewportCenter = MultiVRHelpers.GetViewportCenter();
        record.Position = viewportCenter;

        var results = ModuleController!.RaycastResultCache;
        RaycastResult result = default;
        if (available)
        {
            RaycastAll();
            result = ModuleController.FindFirstRaycast(results);
        }

        // Sticky hit: the node of the last frame stays the hit while the wider exit radius still ranks it first.
        var previousNode = previousResult.Node.OrNone();
        // Example: last frame hit A and the normal cast now finds B. A second cast with the exit
        // radius runs, and A stays the hit if it ranks first there; otherwise B from the first
        // cast stands. This keeps the target from flickering at a node's edge.
        if (previousNode is not null && available && !ReferenceEquals(result.Node, previousNode))
        {
            pointer!.ShouldUseExitRadiusForRaycast = true;
            RaycastAll();
            var sticky = ModuleController.FindFirstRaycast(results);
            if (ReferenceEquals(sticky.Node, previousNode)) result = sticky;
        }

        // A world position of exactly zero is taken to mean that the raycaster gave none, so it is
        // worked out from the camera and the hit.
        if (result.Node.Exists() && result.WorldPosition == Vector3.Zero)
            result.WorldPosition = MultiVRMathHelpers.GetIntersectionPosition(record.EnterEventCamera, result);

        record.PointerCurrentRaycast = result;

        // Position has three sources: the hit's screen point, else the projected end of the
        // pointer, else the viewport centre set above. HandleTriggerDown and HandleDrag measure
        // drag distance from it.
        if (result.Node.Exists())
        {
            record.Position = result.ScreenPosition;
        }
        else if (available && record.EnterEventCamera is { } camera)
        {
            var screen = camera.WorldToScreenPoint(pointer!.MaxPointerEndPoint);
            record.Position = new Vector2(screen.X, screen.Y);
        }

        results.Clear();
        // Delta is a difference of spherical poses, not of screen positions, and must be taken
        // before lastPose is overwritten.
        record.Delta = pose - lastPose;
        lastPose = pose;
    }

    /// <summary>
    /// Refills the controller's shared result list, so the results of an earlier cast are gone once
    /// this returns.
    /// </summary>
    private void RaycastAll()
    {
        var results = ModuleController!.RaycastResultCache;
        results.Clear();
        EventSystemOfModule?.RaycastAll(CurrentEventData!, results);
    }

    private void UpdateCurrentObject(SceneNode? previousObject)
    {
        var record = CurrentEventData;
        if (record is null) return;
        var current = CurrentTarget;
        HandlePointerExitAndEnter(record, current);

        if (EventSystemOfModule is { } system)
        {
            // The selection is only kept or cleared here, not made: it lasts while the select
            // handler found for the target is the selected node, and moving to anything else
            // clears it.
            var selectHandler = EventExecutor.GetEventHandler<ISelectHandler>(current);
            var selected = system.CurrentSelectedGameObject;
            if (ReferenceEquals(selectHandler, selected))
                EventExecutor.Execute(selected, ModuleController!.GetBaseEventData(), ExecuteEvents.UpdateSelectedHandler);
            else
                system.SetSelectedGameObject(null, record);
        }

        // Hover from the second frame on the same node.
        if (current is not null && ReferenceEquals(current, previousObject))
            EventExecutor.ExecuteHierarchy(current, record, MultiVRExecuteEventsExtension.pointerHoverHandler);
    }

    private void HandlePointerExitAndEnter(PointerEventData record, SceneNode? newTarget)
    {
        newTarget = newTarget.OrNone();
        var hovered = record.Hovered;
        // With no new target, or no remembered one, every node still listed as hovered gets its
        // exit, so the list is empty before any new chain is entered.
        if (newTarget is null || record.PointerEnter.IsNone())
        {
            for (var i = 0; i < hovered.Count; i++)
                EventExecutor.Execute(hovered[i], record, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            if (newTarget is null)
            {
                record.PointerEnter = null;
                return;
            }
        }

        var enterTarget = record.PointerEnter.OrNone();
        if (ReferenceEquals(newTarget, enterTarget)) return;

        // Nodes from the common root upwards stay entered and get no event. Moving from button A
        // to button B in the same panel sends exit to A and enter to B, and nothing to the panel.
        var commonRoot = ModuleController!.FindCommonRoot(enterTarget, newTarget);
        if (enterTarget is not null)
        {
            for (var n = enterTarget; n is not null && !ReferenceEquals(n, commonRoot); n = n.Parent)
            {
                EventExecutor.Execute(n, record, ExecuteEvents.PointerExitHandler);
                hovered.Remove(n);
            }
        }

        record.PointerEnter = newTarget;
        for (var n = newTarget; n is not null && !ReferenceEquals(n, commonRoot); n = n.Parent)
        {
            EventExecutor.Execute(n, record, ExecuteEvents.PointerEnterHandler);
            hovered.Add(n);
        }
    }

    private void UpdatePointer(SceneNode? previousObject)
    {
        var record = CurrentEventData;
        if (record is null) return;
        var current = CurrentTarget;
        var available = IsPointerActiveAndAvailable;

        // An open press keeps the pointer interactive even after the ray has slid off the pressed
        // node.
        var isInteractive = record.PointerPress.Exists()
            || EventExecutor.GetEventHandler<IPointerClickHandler>(current) is not null
            || EventExecutor.GetEventHandler<IDragHandler>(current) is not null;

        if (isPointerHovering && current is not null && ReferenceEquals(current, previousObject))
        {
            if (available) pointer!.OnPointerHover(record.PointerCurrentRaycast, isInteractive);
            return;
        }

        // Going from A to B sends exit for A here and enter for B below. The second condition
        // covers a hovered node that is already gone; the pointer then gets an exit with null.
        if (previousObject is not null || (current is null && isPointerHovering))
        {
            if (available) pointer!.OnPointerExit(previousObject);
            isPointerHovering = false;
        }
        if (current is not null)
        {
            if (available) pointer!.OnPointerEnter(record.PointerCurrentRaycast, isInteractive);
            isPointerHovering = true;
        }
    }

    private void HandleTriggerDown()
    {
        var record = CurrentEventData!;
        var target = CurrentTarget;

        record.PressPosition = record.Position;
        record.PointerPressRaycast = record.PointerCurrentRaycast;

        // If no node handles the press event, the click handler found for the target takes the
        // press, so nodes that only handle clicks still work. The result may be null.
        var pressTarget = EventExecutor.ExecuteHierarchy(target, record, ExecuteEvents.PointerDownHandler)
            ?? EventExecutor.GetEventHandler<IPointerClickHandler>(target);
        record.PointerPress = pressTarget;
        record.RawPointerPress = target;
        // Set even for a press on nothing, so that Process does not start a new press on each
        // frame the trigger stays down.
        record.EligibleForClick = true;
        record.Delta = Vector2.Zero;
        record.Dragging = false;
        record.UseDragThreshold = true;
        record.ClickCount = 1;
        record.ClickTime = Time.UnscaledElapsed;

        record.PointerDrag = EventExecutor.GetEventHandler<IDragHandler>(target);
        if (record.PointerDrag is not null)
            EventExecutor.Execute(record.PointerDrag, record, ExecuteEvents.InitializePotentialDragHandler);

        if (IsPointerActiveAndAvailable) pointer!.OnPointerClickDown();
    }

    private void HandleDrag()
    {
        var record = CurrentEventData!;
        var moving = record.IsPointerMoving;
        var threshold = (float)(EventSystemOfModule?.PixelDragThreshold ?? 0);
        var dragTarget = record.PointerDrag.OrNone();

        // Dragging begins once the movement since the press passes the threshold; the block below
        // then sends the first drag event in the same frame.
        if (moving && dragTarget is not null && !record.Dragging &&
            BaseInputModule.ShouldStartDrag(record.PressPosition, record.Position, threshold, record.UseDragThreshold))
        {
            EventExecutor.Execute(dragTarget, record, ExecuteEvents.BeginDragHandler);
            record.Dragging = true;
        }

        if (moving && record.Dragging && dragTarget is not null)
        {
            // The press belongs to another node than the drag: that press ends here and clicks no more.
            if (!ReferenceEquals(record.PointerPress, dragTarget))
            {
                EventExecutor.Execute(record.PointerPress, record, ExecuteEvents.PointerUpHandler);
                // Dragging stays true, and that alone still lets HandlePendingClick run at release
                // and send the end of the drag.
                record.EligibleForClick = false;
                record.PointerPress = null;
                record.RawPointerPress = null;
            }
            EventExecutor.Execute(dragTarget, record, ExecuteEvents.DragHandler);
        }
    }

    /// <summary>
    /// Ends an open press or drag and returns at once if there is neither, so Process can call it
    /// on idle frames. The pressed node gets its up event wherever the ray is, but a click only if
    /// the target's click handler is that same node: press A, release over B, and A gets up without
    /// a click.
    /// </summary>
    private void HandlePendingClick()
    {
        var record = CurrentEventData;
        if (record is null || (!record.EligibleForClick && !record.Dragging)) return;

        if (IsPointerActiveAndAvailable) pointer!.OnPointerClickUp();

        var target = CurrentTarget;
        var pressTarget = record.PointerPress.OrNone();
        EventExecutor.Execute(pressTarget, record, ExecuteEvents.PointerUpHandler);

        // A press that began on nothing clicks nothing.
        if (pressTarget is not null && record.EligibleForClick &&
            ReferenceEquals(EventExecutor.GetEventHandler<IPointerClickHandler>(target), pressTarget))
            EventExecutor.Execute(pressTarget, record, ExecuteEvents.PointerClickHandler);

        if (record.PointerDrag.OrNone() is { } dragTarget && record.Dragging)
        {
            // The drop goes to what lies under the ray and comes first; the dragged node then gets
            // its end event while the record still describes the drag.
            EventExecutor.ExecuteHierarchy(target, record, ExecuteEvents.DropHandler);
            EventExecutor.Execute(dragTarget, record, ExecuteEvents.EndDragHandler);
        }

        // Clearing the press state is what lets the next trigger down start a new press.
        record.PointerPress = null;
        record.RawPointerPress = null;
        record.EligibleForClick = false;
        record.ClickCount = 0;
        record.ClickTime = 0f;
        record.PointerDrag = null;
        record.Dragging = false;
    }
}
