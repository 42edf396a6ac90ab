using Kalvoren.Engine;

namespace Kalvoren.App.UI.Elements;

/// <summary>
/// Shows that a scroll view holds more than it shows: a fade along the viewport's lower edge while
/// text lies below it, and along the upper edge while text lies above. Sits on the scroll view's
/// node; the fades are images laid over the viewport that take no pointer hits.
/// </summary>
public sealed class ScrollCue : Component
{
    // Authored.
    public ScrollRect? scroll;
    public Image? moreBelow;
    public Image? moreAbove;
    /// <summary>Alpha of a fade while it shows.</summary>
    public float shownAlpha = 1f;

    private const float Slack = 1f;

    /// <summary>Whether the view can be scrolled and one of its fades shows it.</summary>
    public static bool IsShown(ScrollRect scroll)
    {
        var cue = scroll.Node.GetComponent<ScrollCue>();
        if (cue == null || !cue.IsActiveAndEnabled || !CanScroll(scroll)) return false;
        return Showing(cue.moreBelow) || Showing(cue.moreAbove);
    }

    private static bool Showing(Image? fade) => fade.Exists() && fade!.IsActiveAndEnabled && fade.DrawColor.A > 0.1f;

    /// <summary>Whether the content reaches past the viewport along the view's scrolling axis.</summary>
    public static bool CanScroll(ScrollRect scroll)
    {
        if (scroll.Content.IsNone() || scroll.Viewport.IsNone()) return false;
        return scroll.Content!.Rect.Height > scroll.Viewport!.Rect.Height + Slack;
    }

    protected override void LateUpdate()
    {
        if (scroll.IsNone()) return;
        var can = CanScroll(scroll!);
        var position = scroll!.VerticalNormalizedPosition;
        // Normalised position 1 is the top of the content, 0 its end.
        Set(moreBelow, can && position > 0.001f);
        Set(moreAbove, can && position < 0.999f);
    }

    private void Set(Image? fade, bool show)
    {
        if (fade.IsNone()) return;
        var a = show ? shownAlpha : 0f;
        if (MathF.Abs(fade!.Color.A - a) > 1e-3f) fade.Color = fade.Color.WithAlpha(a);
    }
}
