using Kalvoren.Engine;

/// <summary>
/// Keeps a scroll view's content as tall as its text (at least as tall as the view), so that a
/// text longer than its panel scrolls, and goes back to the top whenever the text changes. The
/// view holds whole lines (it ends above the line that would be cut through). While there is more
/// text than the view shows, a scroll bar beside it tells so: its thumb is the part in view.
/// </summary>
public class ScrollableText : Component
{
    // Authored in the screen template.
    public ScrollRect? scrollRect;
    public Label? label;
    /// <summary>The scroll bar, shown only while the text can scroll (its pictures are on nodes below it).</summary>
    public SceneNode? cue;
    public RectTransform? cueThumb;

    // What the content was last sized for (colour changes of a fade do not count).
    private string? seenText;
    private float seenWidth = -1f;
    private float seenFontSize = -1f;
    private float seenHeight = -1f;

    /// <summary>Whether the text is longer than the view, so that there is something to scroll.</summary>
    public bool CanScroll
    {
        get
        {
            Fit();
            var view = ViewHeight;
            return label.Exists() && label!.PreferredHeight > view + 0.5f;
        }
    }

    /// <summary>Whether the view can scroll and its scroll bar says so.</summary>
    public bool ShowsScrollCue => cue.Exists() && cue!.ActiveInHierarchy && CanScroll;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate()
    {
        Fit();
        UpdateCue();
    }

    /// <summary>Shows the scroll bar while the text is longer than the view, its thumb where the view is.</summary>
    public void UpdateCue()
    {
        if (cue.IsNone()) return;
        var canScroll = CanScroll;
        if (cue!.ActiveSelf != canScroll) cue.SetActive(canScroll);
        if (!canScroll || cueThumb.IsNone() || label.IsNone()) return;
        var shown = Math.Clamp(ViewHeight / MathF.Max(1f, label!.PreferredHeight), 0.1f, 1f);
        var position = Math.Clamp(scrollRect.OrNone()?.VerticalNormalizedPosition ?? 1f, 0f, 1f);
        var bottom = (1f - shown) * position;
        cueThumb!.AnchorMin = new System.Numerics.Vector2(0f, bottom);
        cueThumb.AnchorMax = new System.Numerics.Vector2(1f, bottom + shown);
        cueThumb.OffsetMin = System.Numerics.Vector2.Zero;
        cueThumb.OffsetMax = System.Numerics.Vector2.Zero;
    }

    /// <summary>Sizes the content to the text now; a changed text starts at its top.</summary>
    public void Fit()
    {
        if (label.IsNone() || scrollRect.IsNone() || scrollRect!.Content.IsNone()) return;
        var width = label!.RectTransform.Rect.Width;
        var text = label.Text;
        var height = (scrollRect!.Node.Transform as RectTransform)?.Rect.Height ?? 0f;
        if (ReferenceEquals(text, seenText) && width == seenWidth && label.DrawnFontSize == seenFontSize && height == seenHeight) return;
        var textChanged = !ReferenceEquals(text, seenText);
        seenText = text;
        seenWidth = width;
        seenFontSize = label.DrawnFontSize;
        seenHeight = height;
        WholeLines(height);
        var content = scrollRect.Content!;
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(ViewHeight, label.PreferredHeight));
        if (textChanged) ScrollToTop();
    }

    /// <summary>Shortens the viewport from below to a whole number of lines of the scroll view's <paramref name="height"/> (at least one).</summary>
    private void WholeLines(float height)
    {
        if (scrollRect!.Viewport.IsNone() || ReferenceEquals(scrollRect.Viewport, scrollRect.Node.Transform)) return;
        var line = label!.LineHeight;
        if (line <= 0f || height <= line) return;
        var viewport = scrollRect.Viewport!;
        var spare = height - MathF.Floor(height / line) * line;
        viewport.OffsetMin = viewport.OffsetMin with { Y = spare };
    }

    public void ScrollToTop()
    {
        if (scrollRect.IsNone()) return;
        scrollRect!.StopMovement();
        scrollRect.VerticalNormalizedPosition = 1f;
    }

    private float ViewHeight
    {
        get
        {
            var view = scrollRect.OrNone()?.Viewport.OrNone() ?? scrollRect.OrNone()?.Node.Transform as RectTransform;
            return view?.Rect.Height ?? 0f;
        }
    }
}
