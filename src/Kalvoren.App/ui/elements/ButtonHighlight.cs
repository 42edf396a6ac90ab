using Kalvoren.Engine;

/// <summary>Switches a highlight graphic on and off; it is touched only when the state changes.</summary>
public class ButtonHighlight : Component
{
    public bool isHighlighted;
    public Graphic? highlightGraphic;

    public bool IsHighlighted => isHighlighted;

    protected override void Start() => Apply();

    public void SetHighlighted(bool highlight)
    {
        if (highlight == isHighlighted) return;
        isHighlighted = highlight;
        Apply();
    }

    private void Apply()
    {
        if (highlightGraphic.Exists()) highlightGraphic!.Enabled = isHighlighted;
    }
}
