/// <summary>
/// The comparison board's result button: its tooltip tells what is missing, so it shows on hover
/// only while the button cannot evaluate (no country, or more than two, pinned).
/// </summary>
public class ResultButtonElement : ButtonElement
{
    public override void OnHoverEnter()
    {
        base.OnHoverEnter();
        if (IsInteractable) HideTooltip();
    }
}
