namespace Kalvoren.Engine;

/// <summary>How a control shows its state.</summary>
public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }

/// <summary>The states a control shows.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a control's states; they multiply the target graphic's colour.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    /// <summary>Seconds a tint takes to change.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.92f, 0.92f, 0.92f),
        PressedColor = new Color(0.75f, 0.75f, 0.75f),
        SelectedColor = new Color(0.92f, 0.92f, 0.92f),
        DisabledColor = new Color(0.75f, 0.75f, 0.75f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a control's states (none: the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>
/// Base of the controls: an interactable switch and the state transitions (tint or sprite swap of
/// the target graphic) driven by pointer enter, exit, down and up and by selection. A press selects
/// the control through the event system. Subclasses that override the handlers call the base.
/// </summary>
public abstract class Selectable : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Transition transition = Transition.ColorTint;
    private ColorBlock colors = ColorBlock.Default;
    private SpriteState spriteState;
    private Graphic? targetGraphic;
    private SelectionState? shown;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Whether the control reacts; a control that does not shows its disabled state.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, Node))
                es.SetSelectedGameObject(null);
            Refresh(instant: false);
        }
    }

    public Transition Transition { get => transition; set { transition = value; Refresh(instant: true); } }
    public ColorBlock Colors { get => colors; set { colors = value; Refresh(instant: true); } }
    public SpriteState SpriteState { get => spriteState; set { spriteState = value; shown = null; Refresh(instant: true); } }

    /// <summary>The graphic the transitions act on: the one set, else the graphic on the control's node.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic.OrNone() ?? Node.GetComponent<Graphic>();
        set
        {
            if (ReferenceEquals(targetGraphic, value)) return;
            targetGraphic = value;
            shown = null;
            Refresh(instant: true);
        }
    }

    /// <summary>The image among the target graphic, for sprite swaps.</summary>
    public Image? Image => TargetGraphic as Image;

    /// <summary>Whether the control reacts now: interactable, enabled and on an active node.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    /// <summary>
    /// Disabled when not interactable; else pressed while a press is held; else highlighted while
    /// the pointer is inside (also when selected: pointers select what they press, and the hover
    /// look should not vanish after a click); else selected; else normal.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        IsPointerInside ? SelectionState.Highlighted :
        HasSelection ? SelectionState.Selected :
        SelectionState.Normal;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedGameObject(Node, eventData);
        IsPointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        Refresh(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        Refresh(instant: false);
    }

    protected internal override void OnEnable() => Refresh(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        // Leave the graphic as it would look without the control.
        var g = TargetGraphic;
        if (transition == Transition.ColorTint && g != null) g.CrossFadeColor(Color.White, 0f);
        if (transition == Transition.SpriteSwap && g is Image image) image.OverrideSprite = null;
        shown = null;
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void Refresh(bool instant)
    {
        if (!alive) return;
        var state = IsActiveAndEnabled ? CurrentSelectionState : SelectionState.Normal;
        if (shown == state && !instant) return;
        shown = state;
        var g = TargetGraphic;
        if (g is null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.HighlightedColor,
                    SelectionState.Pressed => colors.PressedColor,
                    SelectionState.Selected => colors.SelectedColor,
                    SelectionState.Disabled => colors.DisabledColor,
                    _ => colors.NormalColor,
                } * colors.ColorMultiplier;
                g.CrossFadeColor(tint, instant ? 0f : colors.FadeDuration);
                break;
            case Transition.SpriteSwap when g is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.HighlightedSprite,
                    SelectionState.Pressed => spriteState.PressedSprite,
                    SelectionState.Selected => spriteState.SelectedSprite,
                    SelectionState.Disabled => spriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
