using System.Numerics;
using Kalvoren.App.Content;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The look of the screens and the pieces they are built from. Canvas units are millimetres
/// (a canvas node is scaled by <see cref="CanvasScale"/>), and text is sized for panels that stand
/// about two metres in front of the viewer.
/// </summary>
public static class UiKit
{
    public const float CanvasScale = 0.001f;

    public const string PanelSpritePath = "sprites/ui/Panel.png";
    public const string ButtonSpritePath = "sprites/ui/ButtonRound.png";
    public const float PanelSliceBorder = 20f;
    /// <summary>Half the round picture: sliced, it gives buttons round ends.</summary>
    public const float ButtonSliceBorder = 64f;
    /// <summary>What a button keeps beside its one-line caption when it widens for it: clear of the round ends.</summary>
    public const float CaptionMargin = 60f;

    /// <summary>The rounded panel background, nine-sliced; none when the picture is missing (a plain panel then).</summary>
    public static Sprite? PanelSprite => SlicedSprite(PanelSpritePath, PanelSliceBorder);

    public static Sprite? ButtonSprite => SlicedSprite(ButtonSpritePath, ButtonSliceBorder);

    private static Sprite? SlicedSprite(string path, float border) =>
        Resources.FindFile(path) == null ? null : new Sprite(Texture.Get(path), border: new Vector4(border));

    /// <summary>A world-space canvas of <paramref name="size"/> millimetres, hit by the pointer, its texts at the learner's text size.</summary>
    public static SceneNode Canvas(string name, Transform? parent, Vector2 size)
    {
        var node = new SceneNode(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        node.Transform.LocalScale = new Vector3(CanvasScale);
        node.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // Hit by the VR pointers (gaze, laser), like every canvas of the experience.
        node.AddComponent<MultiVRPointerGraphicRaycaster>();
        node.AddComponent<ScreenTextScale>();
        return node;
    }

    /// <summary>
    /// A rectangle under <paramref name="parent"/>: its <paramref name="pivot"/> (a normalised point
    /// of its own, the centre when not given) stands <paramref name="position"/> from its anchor point.
    /// </summary>
    public static SceneNode Rect(string name, SceneNode parent, Vector2 size, Vector2 position, Vector2? anchor = null, Vector2? pivot = null)
    {
        var node = new SceneNode(name, parent.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return node;
    }

    /// <summary>A rectangle that fills its parent less <paramref name="inset"/> on every side.</summary>
    public static SceneNode Fill(string name, SceneNode parent, float inset = 0f)
    {
        var node = new SceneNode(name, parent.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset);
        rt.OffsetMax = new Vector2(-inset);
        return node;
    }

    /// <summary>
    /// Makes <paramref name="node"/> lay out its children in a row or a column that sizes them
    /// (preferred sizes, spare room to the flexible ones; across, they fill it when
    /// <paramref name="fillAcross"/>).
    /// </summary>
    public static T Group<T>(SceneNode node, float spacing = 0f, RectOffset padding = default,
        TextAnchor alignment = TextAnchor.UpperLeft, bool fillAcross = true) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var group = node.AddComponent<T>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        if (group is VerticalLayoutGroup) group.ChildForceExpandWidth = fillAcross;
        else group.ChildForceExpandHeight = fillAcross;
        return group;
    }

    /// <summary>The size a layout group gives <paramref name="node"/>: preferred width and height (negative: its content's), and its share of spare room.</summary>
    public static SceneNode Sized(SceneNode node, float width = -1f, float height = -1f, float flexibleWidth = -1f, float flexibleHeight = -1f)
    {
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        element.FlexibleWidth = flexibleWidth;
        element.FlexibleHeight = flexibleHeight;
        return node;
    }

    /// <summary>
    /// The rounded dark-blue background of a panel on <paramref name="node"/>. The picture is a
    /// little see-through; a second layer right behind the panel's content makes it nearly opaque,
    /// so that busy scenery behind does not show through the text.
    /// </summary>
    public static Image PanelBackground(SceneNode node)
    {
        var image = RoundedPanel(node);
        var backing = RoundedPanel(Fill("Backing", node));
        backing.RaycastTarget = false;
        return image;
    }

    private static Image RoundedPanel(SceneNode node)
    {
        var image = node.AddComponent<Image>();
        var sprite = PanelSprite;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        // The picture brings its own blue; without it the plain panel colour stands in.
        image.Color = sprite == null ? Palette.PanelBlue : Color.White;
        return image;
    }

    public static Label Label(string name, SceneNode parent, Vector2 size, Vector2 position, float fontSize,
        TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false, Color? color = null, Vector2? anchor = null)
    {
        var node = Rect(name, parent, size, position, anchor);
        var label = node.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.Color = color ?? Palette.Text;
        label.Wrap = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label that shows the text of <paramref name="key"/> in the active language.</summary>
    public static Label LocalizedLabel(string name, SceneNode parent, string key, Vector2 size, Vector2 position, float fontSize,
        TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false, Color? color = null, Vector2? anchor = null)
    {
        var label = Label(name, parent, size, position, fontSize, alignment, bold, color, anchor);
        label.Node.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>
    /// A rounded button with a localised caption: blue, gold while the pointer is on it, and a
    /// click sound. It carries a <see cref="ButtonElement"/> so that the screens' elements and
    /// the sounds see its clicks.
    /// </summary>
    public static Button Button(string name, SceneNode parent, string captionKey, Vector2 size, Vector2 position) =>
        Button<ButtonElement>(name, parent, captionKey, size, position);

    /// <summary>The same button with an element of its own kind in the place of the <see cref="ButtonElement"/>.</summary>
    public static Button Button<TElement>(string name, SceneNode parent, string captionKey, Vector2 size, Vector2 position)
        where TElement : ButtonElement, new()
    {
        var node = Rect(name, parent, size, position);
        var image = node.AddComponent<Image>();
        var sprite = ButtonSprite;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var button = node.AddComponent<Button>();
        button.Colors = ButtonColors;
        node.AddComponent<TElement>().elementName = name;
        node.AddComponent<PlaySoundOnClick>();
        var caption = LocalizedLabel("Caption", node, captionKey, size, Vector2.Zero, TypeScale.ButtonText, TextAnchor.MiddleCenter, bold: true);
        caption.Wrap = false;
        // The caption fills the button, which widens when the caption grows.
        var crt = caption.RectTransform;
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = Vector2.One;
        crt.OffsetMin = Vector2.Zero;
        crt.OffsetMax = Vector2.Zero;
        FitsCaption.Add(node, caption, CaptionMargin);
        var hover = node.AddComponent<HoverLabelColor>();
        hover.label = caption;
        return button;
    }

    /// <summary>
    /// Keeps <paramref name="button"/> at its authored width where the room beside it is needed
    /// for another text (a heading beside a hide button): its caption is set as large as the
    /// button allows instead, never below its size at the normal text size.
    /// </summary>
    public static Button KeepsWidth(Button button)
    {
        if (button.GetComponent<FitsCaption>() is { } fit) EngineObject.DestroyImmediate(fit);
        var caption = button.Node.GetComponentInChildren<Label>(includeInactive: true)!;
        FitsWords.Add(caption, caption.FontSize, caption.FontSize);
        return button;
    }

    /// <summary>Tints of a button: blue at rest, gold under the pointer, darker gold pressed.</summary>
    public static ColorBlock ButtonColors => new()
    {
        NormalColor = Palette.ButtonBlue,
        HighlightedColor = Palette.Gold,
        PressedColor = Palette.GoldPressed,
        SelectedColor = Palette.ButtonBlue,
        DisabledColor = Color.FromBytes(90, 100, 120, 140),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>An image of <paramref name="sprite"/>; an empty one (nothing drawn) without a sprite.</summary>
    public static Image Picture(string name, SceneNode parent, Sprite? sprite, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var node = Rect(name, parent, size, position, anchor);
        var image = node.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        UiSprites.Show(image, sprite);
        return image;
    }


    /// <summary>A sprite of <paramref name="path"/>'s image, or none when the file is missing.</summary>
    public static Sprite? LoadSprite(string path) => AssetCatalogueAsset.LoadSprite(path, "screens");
}
