using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>
/// A scroll view holding one long text, for world-space panels: the scroll view, a masked
/// viewport that takes the pointer's hits, and content that stays as tall as its text (so the
/// view scrolls exactly as far as the text reaches, in any language). The touchpad scrolls it
/// through the pointer input's scroll handling; a press-and-move drags it.
/// </summary>
public static class ScrollTextView
{
    public sealed class Parts
    {
        public required ScrollRect Scroll { get; init; }
        public required Label Text { get; init; }
    }

    /// <summary>Builds the view under <paramref name="parent"/> (a canvas or a node inside one), centred at <paramref name="position"/>.</summary>
    public static Parts Build(Transform parent, string name, Vector2 size, Vector2 position, float fontSize, Color viewportColour, float padding = 24f)
    {
        var rt = new SceneNode(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var scroll = rt.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;

        var viewport = new SceneNode("Viewport", rt).AddComponent<RectTransform>();
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        viewport.AnchoredPosition = Vector2.Zero;
        // The viewport's image takes hits between the lines, so scrolling works anywhere in the view.
        viewport.Node.AddComponent<Image>().Color = viewportColour;
        viewport.Node.AddComponent<RectMask>();

        var content = new SceneNode("Content", viewport).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;

        var textRect = new SceneNode("Text", content).AddComponent<RectTransform>();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = new Vector2(-2f * padding, -2f * padding);
        textRect.AnchoredPosition = Vector2.Zero;
        var text = textRect.Node.AddComponent<Label>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = Color.White;
        text.Wrap = true;

        var fitter = content.Node.AddComponent<FitHeightToLabel>();
        fitter.label = text;
        fitter.padding = padding;

        scroll.Content = content;
        scroll.Viewport = viewport;
        return new Parts { Scroll = scroll, Text = text };
    }
}

/// <summary>
/// Keeps its node's rectangle as tall as a label's wrapped text plus padding above and below,
/// whenever the text, its look, its width or the text measure change.
/// </summary>
public sealed class FitHeightToLabel : Component
{
    // Authored.
    public Label? label;
    public float padding;

    private int fittedVersion = -1;
    private float fittedWidth = float.NaN;
    private float fittedLineHeight = float.NaN;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Fits now if anything that decides the height changed.</summary>
    public void Fit()
    {
        var text = label.OrNone();
        if (text is null || Transform is not RectTransform own) return;
        var width = text.RectTransform.Rect.Width;
        var lineHeight = text.LineHeight;
        if (text.VisualVersion == fittedVersion && width == fittedWidth && lineHeight == fittedLineHeight) return;
        fittedVersion = text.VisualVersion;
        fittedWidth = width;
        fittedLineHeight = lineHeight;
        own.SizeDelta = new Vector2(own.SizeDelta.X, text.PreferredHeight + 2f * padding);
    }
}
