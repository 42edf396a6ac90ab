using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// Pieces shared by the scenario's screens (country information, comparison board, decision and
/// result): placement on the arc around the player, and the small controls they are made of.
/// Sizes are canvas millimetres, as in <see cref="UiKit"/>.
/// </summary>
public static class ScenarioKit
{
    /// <summary>Eye height of the player; the screens are centred a little below it.</summary>
    public const float EyeHeight = 1.7f;

    public const string StarFullPath = "sprites/stars/Star_Full.png";
    public const string StarEmptyPath = "sprites/stars/Star_Empty.png";
    public const string SmileyPathFormat = "sprites/smileys/Smiley_{0}.png";

    /// <summary>
    /// Places <paramref name="node"/> on the circle of <paramref name="distance"/> metres about the
    /// player, <paramref name="yaw"/> degrees to the right of the screens' forward direction, at
    /// <paramref name="height"/>, facing the player.
    /// </summary>
    public static void OnArc(SceneNode node, float yaw, float distance, float height)
    {
        node.Transform.LocalPosition = ScreenLayout.OnArc(yaw, distance, height);
        node.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
    }

    /// <summary>An empty placement node on the arc (a slot a panel moves to).</summary>
    public static Transform Slot(string name, SceneNode parent, float yaw, float distance, float height)
    {
        var node = new SceneNode(name, parent.Transform);
        OnArc(node, yaw, distance, height);
        return node.Transform;
    }

    /// <summary>
    /// Fades below <paramref name="root"/> only change opacity: they never switch a graphic's node
    /// on or off, since the screens switch those nodes themselves (tooltips, markers, hidden parts).
    /// Each graphic keeps its authored alpha as its most.
    /// </summary>
    public static void FadeWithoutSwitching(SceneNode root)
    {
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var element = graphic.GetComponent<AlphaFadeElement>() ?? graphic.Node.AddComponent<AlphaFadeElement>();
            element.alpha = graphic.Color.A;
            element.isEnabled = false;
        }
    }

    /// <summary>A plain coloured rectangle (no sprite), not hit by the pointer.</summary>
    public static Image Block(string name, SceneNode parent, Vector2 size, Vector2 position, Color color, Vector2? anchor = null)
    {
        var image = UiKit.Rect(name, parent, size, position, anchor).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A rounded background on its own child filling <paramref name="parent"/>: the dark-blue panel,
    /// or with <paramref name="tint"/> a rounded plate of that colour (panels inside panels).
    /// </summary>
    public static Image Background(SceneNode parent, Color? tint = null, bool takesPointer = false)
    {
        var node = UiKit.Fill("Background", parent);
        // It fills its parent whatever lays out the parent's other children.
        node.AddComponent<LayoutElement>().IgnoreLayout = true;
        Image image;
        if (tint is { } color)
        {
            image = node.AddComponent<Image>();
            image.Sprite = UiKit.ButtonSprite;
            image.Type = ImageType.Sliced;
            image.Color = color;
        }
        else
        {
            image = UiKit.PanelBackground(node);
        }
        image.RaycastTarget = takesPointer;
        return image;
    }

    /// <summary>A thin gold line.</summary>
    public static Image Divider(SceneNode parent, float width, float y) =>
        Block("Divider", parent, new Vector2(width, 4f), new Vector2(0f, y), Palette.Gold);

    /// <summary>
    /// A rounded button with a localised caption in the look of <see cref="UiKit.Button"/>, whose
    /// screen element is of the kind given.
    /// </summary>
    public static Button Button<TElement>(string name, SceneNode parent, string captionKey, Vector2 size, Vector2 position)
        where TElement : ButtonElement, new() => UiKit.Button<TElement>(name, parent, captionKey, size, position);

    /// <summary>
    /// A small round button with a short caption (a symbol or a word) that is not looked up:
    /// the same look as <see cref="UiKit.Button"/>.
    /// </summary>
    public static Button IconButton(string name, SceneNode parent, string symbol, Vector2 size, Vector2 position, float fontSize)
    {
        var node = UiKit.Rect(name, parent, size, position);
        var image = node.AddComponent<Image>();
        image.Sprite = UiKit.ButtonSprite;
        image.Type = ImageType.Sliced;
        var button = node.AddComponent<Button>();
        button.Colors = UiKit.ButtonColors;
        node.AddComponent<ButtonElement>().elementName = name;
        node.AddComponent<PlaySoundOnClick>();
        var caption = UiKit.Label("Caption", node, size, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, bold: true);
        caption.Text = symbol;
        caption.Wrap = false;
        node.AddComponent<HoverLabelColor>().label = caption;
        return button;
    }

    /// <summary>Sets the caption size of a button made by <see cref="UiKit.Button"/>; long captions may take two lines.</summary>
    public static Button Caption(Button button, float fontSize, bool wrap = false)
    {
        var caption = button.Node.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.FontSize = fontSize;
        caption.Wrap = wrap;
        return button;
    }

    /// <summary>
    /// A gold ring behind a button, shown while the button is the one to press next. A node's
    /// children are drawn over its own picture, so the picture moves to a face over the ring (the
    /// button tints the face; its own picture stays, invisible, as the hit area).
    /// </summary>
    public static ButtonHighlight Highlight(Button button, float margin = 14f)
    {
        var node = button.Node;
        var rect = (RectTransform)node.Transform;
        var ring = UiKit.Rect("Highlight", node, rect.SizeDelta + new Vector2(margin * 2f), Vector2.Zero).AddComponent<Image>();
        ring.Sprite = UiKit.ButtonSprite;
        ring.Type = ImageType.Sliced;
        ring.Color = Palette.Gold;
        ring.RaycastTarget = false;
        ring.Transform.SetAsFirstSibling();
        if (button.TargetGraphic is Image own && own.Node == node)
        {
            var face = UiKit.Fill("Face", node).AddComponent<Image>();
            face.Sprite = own.Sprite;
            face.Type = own.Type;
            face.PreserveAspect = own.PreserveAspect;
            face.Color = own.Color;
            face.RaycastTarget = false;
            face.Transform.SetSiblingIndex(1);
            button.TargetGraphic = face;
            own.Color = Color.Clear;
        }
        var highlight = node.AddComponent<ButtonHighlight>();
        highlight.highlightGraphic = ring;
        ring.Enabled = false;
        return highlight;
    }

    /// <summary>
    /// A tooltip box with a label, hidden until shown and drawn over its neighbours. Its picture is
    /// on its own node, where a button's blink looks for it.
    /// </summary>
    public static (SceneNode Node, Label Text) Tooltip(string name, SceneNode parent, Vector2 size, Vector2 position, float fontSize, Vector2? anchor = null, Vector2? pivot = null)
    {
        var node = UiKit.Rect(name, parent, size, position, anchor, pivot);
        OnTop(node);
        var back = node.AddComponent<Image>();
        back.Sprite = UiKit.ButtonSprite;
        back.Type = ImageType.Sliced;
        back.Color = Palette.TooltipBack;
        back.RaycastTarget = false;
        var text = UiKit.Label("Text", node, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, bold: true, color: Palette.Navy);
        Stretch(text.Node, 4f);
        node.SetActive(false);
        return (node, text);
    }

    /// <summary>A nested canvas that draws its node over the rest of its canvas (tooltips, markers).</summary>
    public static void OnTop(SceneNode node, int order = 10)
    {
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }

    /// <summary>Makes a rectangle fill its parent.</summary>
    public static void Stretch(SceneNode node, float inset = 0f)
    {
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset);
        rt.OffsetMax = new Vector2(-inset);
    }

    /// <summary>How far a scroll view's text stands in from the sides of its view, canvas millimetres.</summary>
    public const float TextSideInset = 2f;

    /// <summary>Width of a scroll view's bar, and the gap between it and the text, canvas millimetres.</summary>
    public const float ScrollBarWidth = 12f;
    public const float ScrollBarGap = 14f;

    /// <summary>
    /// A vertical scroll view of <paramref name="size"/> whose text scrolls when it is longer than
    /// the view: a masked viewport that takes the pointer (drags and touchpad scrolling), a content
    /// node that grows with its label, and at the right edge a scroll bar, shown while there is
    /// more text than the view holds.
    /// </summary>
    public static (ScrollRect Scroll, Label Text) ScrollText(string name, SceneNode parent, Vector2 size, Vector2 position, float fontSize, Color? color = null)
    {
        var node = UiKit.Rect(name, parent, size, position);
        var scroll = node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 1f;

        var viewport = UiKit.Fill("Viewport", node);
        // The text keeps clear of the bar.
        ((RectTransform)viewport.Transform).OffsetMax = new Vector2(-(ScrollBarWidth + ScrollBarGap), 0f);
        viewport.AddComponent<RectMask>();
        // Invisible, but hit: the pointer's scrolling and dragging reach the scroll view through it.
        var hit = viewport.AddComponent<Image>();
        hit.Color = Color.Clear;
        // Fades of the screen must leave it invisible.
        viewport.AddComponent<AlphaFadeElement>().alpha = 0f;

        var content = new SceneNode("Content", viewport.Transform);
        var crt = content.AddComponent<RectTransform>();
        crt.AnchorMin = new Vector2(0f, 1f);
        crt.AnchorMax = new Vector2(1f, 1f);
        crt.Pivot = new Vector2(0.5f, 1f);
        crt.SizeDelta = new Vector2(0f, size.Y);
        crt.AnchoredPosition = Vector2.Zero;

        var text = UiKit.Label("Text", content, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.UpperLeft, color: color);
        Stretch(text.Node);
        // A hair inside the mask's sides, so that no line starts on the very edge the mask cuts at.
        var trt = (RectTransform)text.Node.Transform;
        trt.OffsetMin = new Vector2(TextSideInset, 0f);
        trt.OffsetMax = new Vector2(-TextSideInset, 0f);

        scroll.Viewport = (RectTransform)viewport.Transform;
        scroll.Content = crt;
        var fitter = node.AddComponent<ScrollableText>();
        fitter.scrollRect = scroll;
        fitter.label = text;
        (fitter.cue, fitter.cueThumb) = ScrollBar(node);
        return (scroll, text);
    }

    /// <summary>The bar along the right edge of a scroll view: a dim track and a gold thumb; the bar's own node holds no picture, so fades leave its switching to the scroll view.</summary>
    private static (SceneNode Cue, RectTransform Thumb) ScrollBar(SceneNode scrollView)
    {
        var cue = new SceneNode("ScrollBar", scrollView.Transform);
        var rt = cue.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(1f, 0f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(1f, 0.5f);
        rt.SizeDelta = new Vector2(ScrollBarWidth, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        var track = UiKit.Fill("Track", cue);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Palette.ScrollTrack;
        trackImage.RaycastTarget = false;
        var thumb = UiKit.Fill("Thumb", track);
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = Palette.Gold;
        thumbImage.RaycastTarget = false;
        cue.SetActive(false);
        return (cue, (RectTransform)thumb.Transform);
    }

    /// <summary>A picture from the content, or none when it is missing.</summary>
    public static Sprite? Sprite(string path) => UiKit.LoadSprite(path);
}
