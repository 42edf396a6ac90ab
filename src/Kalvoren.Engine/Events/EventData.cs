using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// The record passed with every UI event. Handlers may mark it used; modules reset it before
/// reusing it. Selection and select/deselect events take this base record.
/// </summary>
public class BaseEventData
{
    private readonly EventSystem? eventSystem;

    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    /// <summary>The event system the record belongs to (may be none for records made by hand).</summary>
    public EventSystem? EventSystem => eventSystem;

    /// <summary>The event system's active input module.</summary>
    public BaseInputModule? CurrentInputModule => eventSystem?.CurrentInputModule;

    /// <summary>The event system's selected node; setting it selects through the event system.</summary>
    public SceneNode? SelectedObject
    {
        get => eventSystem?.CurrentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>Clears the used mark (modules call it before each reuse).</summary>
    public virtual void Reset() => Used = false;
}

/// <summary>Which button of a pointer a press belongs to.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The state of one pointer as an input module tracks it: where it is, what it hit, what it
/// entered, pressed and drags. Modules keep one record per pointer and write its members; the
/// standard controls read them.
/// </summary>
public class PointerEventData : BaseEventData
{
    private SceneNode? pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Identifies the pointer; modules with one pointer leave it as it is.</summary>
    public int PointerId { get; set; }

    /// <summary>The button this record's presses belong to.</summary>
    public InputButton Button { get; set; } = InputButton.Left;

    /// <summary>Screen position of the pointer in pixels (origin bottom left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Change since the previous frame, in the module's own units.</summary>
    public Vector2 Delta { get; set; }

    /// <summary><see cref="Position"/> when the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The first hit of this frame's raycast.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The hit when the current press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The node the pointer entered last (the bottom of <see cref="Hovered"/>).</summary>
    public SceneNode? PointerEnter { get; set; }

    /// <summary>Every node that received pointer-enter and not yet pointer-exit.</summary>
    public List<SceneNode> Hovered { get; } = new();

    /// <summary>The node that handles the current press; the previous one moves to <see cref="LastPress"/>.</summary>
    public SceneNode? PointerPress
    {
        get => pointerPress;
        set
        {
            if (ReferenceEquals(pointerPress, value)) return;
            LastPress = pointerPress;
            pointerPress = value;
        }
    }

    /// <summary>The press target before the current one.</summary>
    public SceneNode? LastPress { get; private set; }

    /// <summary>The node the press began on, whether it handles presses or not.</summary>
    public SceneNode? RawPointerPress { get; set; }

    /// <summary>The node being dragged (or that may be, once the threshold is passed).</summary>
    public SceneNode? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag begins only after the pointer moved the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether releasing now counts as a click on the press target.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled seconds when the last press began.</summary>
    public float ClickTime { get; set; }

    /// <summary>Scroll amount of this delivery; positive y moves content down.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The event camera of the raycaster that produced the current hit (none without one).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The event camera of the raycaster that produced the press hit.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"Position {Position}, Delta {Delta}, Enter {PointerEnter?.Name ?? "none"}, Press {PointerPress?.Name ?? "none"}, " +
        $"Drag {PointerDrag?.Name ?? "none"}{(Dragging ? " (dragging)" : "")}, Current {PointerCurrentRaycast}";
}
