using Kalvoren.Engine;
using Tavrik.Services.VRInput;

/// <summary>
/// An interactive part of a screen: takes the pointer's enter, exit and click events and
/// announces them to its listeners with itself as the argument.
/// </summary>
public class ScreenElement : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IKeyboardFocusable
{
    /// <summary>Authored; screens read it to tell their elements apart.</summary>
    public string elementName = "";

    protected bool mIsInteractable = true;

    public event Action<ScreenElement>? ClickEvent;
    public event Action<ScreenElement>? HoverEnterEvent;
    public event Action<ScreenElement>? HoverExitEvent;

    /// <summary>Whether anything acts on a click of this element (hover-only elements show a tooltip and no more).</summary>
    public bool HandlesClicks => ClickEvent != null;

    /// <summary>The stored flag; pointer events do not consult it (derived elements switch their controls).</summary>
    public bool IsInteractable => mIsInteractable;

    /// <summary>The keyboard's focus comes to an element that acts on a click, as the pointers' clicks would.</summary>
    public virtual bool AcceptsKeyboardFocus => IsActiveAndEnabled && mIsInteractable && HandlesClicks;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        OnHoverEnter();
        HoverEnterEvent?.Invoke(this);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        OnHoverExit();
        HoverExitEvent?.Invoke(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ClickEvent?.Invoke(this);
        OnClick();
    }

    public virtual void SetInteractable(bool pIsInteractable) => mIsInteractable = pIsInteractable;

    public virtual void OnHoverEnter() { }

    public virtual void OnHoverExit() { }

    /// <summary>Plays the reticle's click feedback when there is a feedback ring.</summary>
    public virtual void OnClick() => FeedbackReticlePointer.Instance?.Trigger();
}
