using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using QRN;
using Tavrik.Utils;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The welcome screen: title, a short introduction, the statistics download's status, the start
/// button, the language drop-down, the settings button and the music button with its volume slider.
/// </summary>
public static class WelcomeScreenTemplate
{
    public static readonly Vector2 Size = new(1700f, 1050f);

    /// <summary>Where the screen stands under its parent: straight ahead, a little below eye height.</summary>
    public static readonly Vector3 Placement = new(0f, 1.5f, ScreenLayout.Distance);

    /// <summary>Height of the start button, the drop-down, its list's items and the music controls: large enough to aim at.</summary>
    public const float ControlHeight = 150f;
    public static readonly Vector2 LanguageSize = new(500f, ControlHeight);
    /// <summary>Holds the language's label at the largest text size.</summary>
    public const float LanguageLabelHeight = 90f;
    /// <summary>The drop-down's caption, in from its left edge and from its right (the chevron's side).</summary>
    public const float CaptionLeft = 50f;
    public const float CaptionRight = 100f;
    /// <summary>
    /// The opened list's items, side by side in one row just below the drop-down: a little taller
    /// than the controls, as they stand lower, and wide enough for the longest language's name.
    /// </summary>
    public const float ListItemHeight = 165f;
    public const float ListItemWidth = 340f;

    public const string TitleKey = "welcome_title";
    public const string TextKey = "welcome_text";
    public const string StartKey = "welcome_start";
    public const string LanguageKey = "welcome_language";
    public const string MusicKey = "music";
    public const string SettingsKey = "settings_title";

    /// <summary>
    /// The lambda captures the manager, so a tree built from this prefab gets the one passed here.
    /// Null is accepted and handed on unchanged.
    /// </summary>
    public static Prefab<WelcomeScreen> Create(LocaChangeManager? locaChangeManager) =>
        new("WelcomeScreen", parent => Build(parent, locaChangeManager));

    private static SceneNode Build(Transform? parent, LocaChangeManager? locaChangeManager)
    {
        var root = UiKit.Canvas("WelcomeScreen", parent, Size);
        root.Transform.LocalPosition = Placement;
        var screen = root.AddComponent<WelcomeScreen>();

        var panel = UiKit.Fill("Panel", root);
        UiKit.PanelBackground(panel);

        // Top to bottom: title, gold line, introduction (the room left), start, then language and music.
        var column = LayoutKit.Column("Column", panel, 50f, 24f);
        LayoutKit.AtLeast(UiKit.LocalizedLabel("Title", column, TitleKey, default, default, TypeScale.Title, TextAnchor.MiddleCenter, bold: true).Node, height: 110f);
        var lineRow = LayoutKit.Fixed(UiKit.Rect("LineRow", column, default, default), height: 8f);
        var line = UiKit.Rect("Line", lineRow, new Vector2(280f, 7f), Vector2.Zero).AddComponent<Image>();
        line.Color = Palette.Gold;
        line.RaycastTarget = false;
        var text = UiKit.LocalizedLabel("Text", column, TextKey, default, default, TypeScale.Body, TextAnchor.MiddleCenter);
        LayoutKit.Grows(text.Node);
        // As tall as its wrapped text: the introduction gives up the room.
        var status = UiKit.Label("StatisticsStatus", column, default, default, TypeScale.Small, TextAnchor.MiddleCenter, color: Palette.TextMuted);
        status.Node.AddComponent<StatisticsStatusLine>();

        var startRow = LayoutKit.Fixed(UiKit.Rect("StartRow", column, default, default), height: ControlHeight);
        screen.startButton = UiKit.Button("StartButton", startRow, StartKey, new Vector2(520f, ControlHeight), Vector2.Zero);

        // The language's name above its drop-down; the opened list runs along the panel's foot, over no other text.
        var controls = LayoutKit.Fixed(UiKit.Rect("Controls", column, default, default), height: ControlHeight + LanguageLabelHeight);
        var controlsY = -LanguageLabelHeight / 2f;
        LanguageDropDown(controls, new Vector2(-Size.X / 2f + 50f + LanguageSize.X / 2f, controlsY), locaChangeManager);
        screen.settingsButton = SettingsButton(controls, new Vector2(85f, controlsY));
        MusicControl(controls, new Vector2(330f, controlsY));
        // Larger texts lengthen the panel upwards rather than crowd it: the controls stay where they are aimed at.
        GrowToContent.GrowFrom((RectTransform)root.Transform, new Vector2(0.5f, 0f));
        GrowToContent.Add(root, column);
        return root;
    }

    /// <summary>The language drop-down: the languages of the text tables, the active one shown.</summary>
    private static void LanguageDropDown(SceneNode parent, Vector2 position, LocaChangeManager? locaChangeManager)
    {
        var size = LanguageSize;
        var node = UiKit.Rect("LanguageSelection", parent, size, position);
        var image = node.AddComponent<Image>();
        image.Sprite = UiKit.ButtonSprite;
        image.Type = ImageType.Sliced;
        // Its opened list answers only to the VR pointers.
        var dropDown = node.AddComponent<CustomDropdown>();
        dropDown.Colors = UiKit.ButtonColors;
        dropDown.ItemHeight = ListItemHeight;
        dropDown.ItemWidth = ListItemWidth;
        dropDown.ItemFontSize = TypeScale.ButtonText;
        dropDown.ListColor = Palette.PanelBlue.WithAlpha(1f);
        dropDown.ItemColor = Palette.ButtonBlue;
        dropDown.CheckmarkColor = Palette.Gold;
        node.AddComponent<ButtonElement>().elementName = "LanguageSelection";
        node.AddComponent<PlaySoundOnClick>();

        // Left of the chevron; the drop-down widens to the right for a longer name.
        var caption = UiKit.Fill("Caption", node).AddComponent<Label>();
        caption.RectTransform.OffsetMin = new Vector2(CaptionLeft, 0f);
        caption.RectTransform.OffsetMax = new Vector2(-CaptionRight, 0f);
        caption.FontSize = TypeScale.ButtonText;
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.FontStyle = FontStyle.Bold;
        caption.Color = Palette.Text;
        caption.Wrap = false;
        caption.RaycastTarget = false;
        dropDown.CaptionText = caption;
        var rt = (RectTransform)node.Transform;
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = position - new Vector2(size.X / 2f, 0f);
        FitsCaption.Add(node, caption, CaptionLeft + CaptionRight);
        var hover = node.AddComponent<HoverLabelColor>();
        hover.label = caption;
        Chevron(node, new Vector2(-60f, -4f), new Vector2(1f, 0.5f));

        UiKit.LocalizedLabel("Label", parent, LanguageKey, new Vector2(size.X, LanguageLabelHeight), position + new Vector2(0f, (size.Y + LanguageLabelHeight) / 2f), TypeScale.Body, TextAnchor.MiddleLeft, color: Palette.TextMuted);

        var selection = node.AddComponent<LanguageSelection>();
        selection.locaChangeManager = locaChangeManager;
    }

    /// <summary>A gold downward chevron of two short bars: the drop-down opens below.</summary>
    private static void Chevron(SceneNode parent, Vector2 position, Vector2 anchor)
    {
        var chevron = UiKit.Rect("Chevron", parent, new Vector2(40f, 24f), position, anchor);
        foreach (var side in new[] { -1f, 1f })
        {
            var bar = UiKit.Rect(side < 0 ? "Left" : "Right", chevron, new Vector2(26f, 7f), new Vector2(side * 9f, 0f));
            bar.Transform.LocalRotation = Rotation.Euler(0f, 0f, side * 40f);
            var image = bar.AddComponent<Image>();
            image.Color = Palette.Gold;
            image.RaycastTarget = false;
        }
    }

    /// <summary>A round music button with the on/off icon and, beside it, the music volume slider.</summary>
    private static void MusicControl(SceneNode parent, Vector2 position)
    {
        var node = UiKit.Rect("VolumeControl", parent, new Vector2(600f, ControlHeight), position + new Vector2(150f, 0f));
        var control = node.AddComponent<VolumeControl>();
        control.spriteMusicOn = UiKit.LoadSprite("sprites/ui/MusicOn.png");
        control.spriteMusicOff = UiKit.LoadSprite("sprites/ui/MusicOff.png");

        var buttonNode = UiKit.Rect("MusicButton", node, new Vector2(ControlHeight, ControlHeight), new Vector2(-225f, 0f));
        var background = buttonNode.AddComponent<Image>();
        background.Sprite = UiKit.ButtonSprite;
        var button = buttonNode.AddComponent<Button>();
        button.Colors = UiKit.ButtonColors;
        var element = buttonNode.AddComponent<ButtonElement>();
        element.elementName = "MusicButton";
        element.tooltip = Tooltip(buttonNode, MusicKey);
        buttonNode.AddComponent<PlaySoundOnClick>();
        control.toggleButton = button;
        control.imageMusicState = UiKit.Picture("Icon", buttonNode, control.spriteMusicOn, new Vector2(90f, 90f), Vector2.Zero);

        control.slider = Slider(node, new Vector2(420f, ControlHeight), new Vector2(85f, 0f));
    }

    /// <summary>A round button with a cog wheel, left of the music button: it opens the settings.</summary>
    private static Button SettingsButton(SceneNode parent, Vector2 position)
    {
        var node = UiKit.Rect("SettingsButton", parent, new Vector2(ControlHeight, ControlHeight), position);
        var background = node.AddComponent<Image>();
        background.Sprite = UiKit.ButtonSprite;
        var button = node.AddComponent<Button>();
        button.Colors = UiKit.ButtonColors;
        var element = node.AddComponent<ButtonElement>();
        element.elementName = "SettingsButton";
        element.tooltip = Tooltip(node, SettingsKey, 480f);
        node.AddComponent<PlaySoundOnClick>();
        UiKit.Picture("Icon", node, UiKit.LoadSprite("sprites/ui/Settings.png"), new Vector2(96f, 96f), Vector2.Zero);
        return button;
    }

    /// <summary>A small label above the control, shown while the pointer is on it.</summary>
    private static SceneNode Tooltip(SceneNode control, string key, float width = 260f)
    {
        var tip = UiKit.Rect("Tooltip", control, new Vector2(width, 70f), new Vector2(0f, ControlHeight / 2f + 45f));
        var background = tip.AddComponent<Image>();
        background.Color = Palette.Navy.WithAlpha(0.95f);
        background.RaycastTarget = false;
        UiKit.LocalizedLabel("Text", tip, key, new Vector2(width - 10f, 70f), Vector2.Zero, TypeScale.Small, TextAnchor.MiddleCenter);
        tip.SetActive(false);
        return tip;
    }

    /// <summary>A volume slider: a blue track, filled gold up to the value, with a round handle; the whole height takes the pointer.</summary>
    internal static Slider Slider(SceneNode parent, Vector2 size, Vector2 position)
    {
        var node = UiKit.Rect("VolumeSlider", parent, size, position);
        // The whole height takes the pointer, the track in the middle shows the value.
        var hitArea = node.AddComponent<Image>();
        hitArea.Color = Color.Clear;

        var track = UiKit.Rect("Track", node, new Vector2(size.X - 50f, 18f), Vector2.Zero);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Palette.ButtonBlue;
        trackImage.RaycastTarget = false;

        var fill = UiKit.Fill("Fill", track);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Palette.Gold;
        fillImage.RaycastTarget = false;

        var handleArea = UiKit.Fill("HandleArea", track);
        var handle = UiKit.Rect("Handle", handleArea, new Vector2(50f, 50f), Vector2.Zero);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Sprite = UiKit.ButtonSprite;
        handleImage.RaycastTarget = false;

        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = Palette.Gold,
            PressedColor = Palette.GoldPressed,
            SelectedColor = Color.White,
            DisabledColor = Color.Gray,
            ColorMultiplier = 1f,
            FadeDuration = 0.1f,
        };
        slider.FillRect = fill.Transform as RectTransform;
        slider.HandleRect = handle.Transform as RectTransform;
        slider.Value = 1f;
        return slider;
    }
}
