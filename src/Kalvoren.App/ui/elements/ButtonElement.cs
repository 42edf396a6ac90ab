using Kalvoren.Engine;

/// <summary>
/// A screen element with an optional tooltip shown while hovered. Pointer rays pass through the
/// parts of its image that are more transparent than <see cref="alphaHitThreshold"/>.
/// </summary>
public class ButtonElement : ScreenElement
{
    public const float BlinkSeconds = 0.2f;

    public SceneNode? tooltip;
    public float alphaHitThreshold = 0.2f;

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image != null) image.AlphaHitTestMinimumThreshold = alphaHitThreshold;
    }

    public override void OnHoverEnter()
    {
        base.OnHoverEnter();
        if (tooltip.Exists()) tooltip!.SetActive(true);
    }

    public override void OnHoverExit()
    {
        base.OnHoverExit();
        if (tooltip.Exists()) tooltip!.SetActive(false);
    }

    /// <summary>Flashes the tooltip's image red and back to white, to draw the eye to the button.</summary>
    public void BlinkTooltip()
    {
        if (tooltip.IsNone()) return;
        var image = tooltip!.GetComponent<Image>();
        if (image == null) return;
        Tweens.Color(image, Color.Red, BlinkSeconds).OnComplete(() =>
        {
            if (image.Exists()) Tweens.Color(image, Color.White, BlinkSeconds);
        });
    }

    public void HideTooltip()
    {
        if (tooltip.Exists()) tooltip!.SetActive(false);
    }
}
