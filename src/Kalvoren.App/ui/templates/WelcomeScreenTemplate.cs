using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using QRN;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The welcome screen: title, a short introduction, the start button, the language drop-down and
/// the music button with its volume slider.
/// </summary>
public static class WelcomeScreenTemplate
{
    public static readonly Vector2 Size = new(1400f, 860f);

    /// <summary>Where the screen stands under its parent: straight ahead, a little below eye height.</summary>
    public static readonly Vector3 Placement = new(0f, 1.5f, ScreenLayout.Distance);

    public const string TitleKey = "welcome_title";
    public const string TextKey = "welcome_text";
    public const string StartKey = "welcome_start";

    public static Prefab<WelcomeScreen> Create(LocaChangeManager? locaChangeManager) =>
        new("WelcomeScreen", parent => Build(parent, locaChangeManager));

    private static SceneNode Build(Transform? parent, LocaChangeManager? locaChangeManager)
    {
        var root = UiKit.Canvas("WelcomeScreen", parent, Size);
        root.Transform.LocalPosition = Placement;
        var screen = root.AddComponent<WelcomeScreen>();

        var panel = UiKit.Fill("Panel", root);
        UiKit.PanelBackground(panel);

        UiKit.LocalizedLabel("Title", panel, TitleKey, new Vector2(1300f, 100f), new Vector2(0f, 320f), UiKit.TitleSize, TextAnchor.MiddleCenter, bold: true);
        var line = UiKit.Rect("Line", panel, new Vector2(240f, 6f), new Vector2(0f, 250f)).AddComponent<Image>();
        line.Color = UiKit.Gold;
        line.RaycastTarget = false;
        UiKit.LocalizedLabel("Text", panel, TextKey, new Vector2(1180f, 260f), new Vector2(0f, 100f), UiKit.BodySize + 4f, TextAnchor.UpperCenter);

        screen.startButton = UiKit.Button("StartButton", panel, StartKey, new Vector2(440f, 130f), new Vector2(0f, -140f));

        LanguageDropDown(panel, new Vector2(-400f, -330f), locaChangeManager);
        MusicControl(panel, new Vector2(250f, -330f));
        return root;
    }

    /// <summary>The language drop-down: the languages of the text tables, the active one shown.</summary>
    private static void LanguageDropDown(SceneNode parent, Vector2 position, LocaChangeManager? locaChangeManager)
    {
        var size = new Vector2(420f, 100f);
        var node = UiKit.Rect("LanguageSelection", parent, size, position);
        var image = node.AddComponent<Image>();
        image.Sprite = UiKit.ButtonSprite;
        image.Type = ImageType.Sliced;
        var dropDown = node.AddComponent<Dropdown>();
        dropDown.Colors = UiKit.ButtonColors;
        dropDown.ItemHeight = 84f;
        dropDown.ItemFontSize = UiKit.BodySize;
        dropDown.ListColor = UiKit.PanelBlue.WithAlpha(1f);
        dropDown.ItemColor = UiKit.ButtonBlue;
        dropDown.CheckmarkColor = UiKit.Gold;
        node.AddComponent<ButtonElement>().elementName = "LanguageSelection";
        node.AddComponent<PlaySoundOnClick>();

        var caption = UiKit.Label("Caption", node, new Vector2(size.X - 110f, size.Y), new Vector2(-35f, 0f), UiKit.ButtonTextSize, TextAnchor.MiddleLeft, bold: true);
        caption.Wrap = false;
        dropDown.CaptionText = caption;
        var hover = node.AddComponent<HoverLabelColor>();
        hover.label = caption;
        UiKit.Label("Arrow", node, new Vector2(60f, size.Y), new Vector2(size.X / 2f - 50f, 0f), UiKit.ButtonTextSize, TextAnchor.MiddleCenter, color: UiKit.Gold).Text = "▼";

        var selection = node.AddComponent<LanguageSelection>();
        selection.locaChangeManager = locaChangeManager;
    }

    /// <summary>A round music button with the on/off icon and, beside it, the music volume slider.</summary>
    private static void MusicControl(SceneNode parent, Vector2 position)
    {
        var node = UiKit.Rect("VolumeControl", parent, new Vector2(520f, 110f), position + new Vector2(150f, 0f));
        var control = node.AddComponent<VolumeControl>();
        control.spriteMusicOn = UiKit.LoadSprite("sprites/ui/MusicOn.png");
        control.spriteMusicOff = UiKit.LoadSprite("sprites/ui/MusicOff.png");

        var buttonNode = UiKit.Rect("MusicButton", node, new Vector2(110f, 110f), new Vector2(-205f, 0f));
        var background = buttonNode.AddComponent<Image>();
        background.Sprite = UiKit.ButtonSprite;
        background.Type = ImageType.Sliced;
        var button = buttonNode.AddComponent<Button>();
        button.Colors = UiKit.ButtonColors;
        buttonNode.AddComponent<ButtonElement>().elementName = "MusicButton";
        buttonNode.AddComponent<PlaySoundOnClick>();
        control.toggleButton = button;
        control.imageMusicState = UiKit.Picture("Icon", buttonNode, control.spriteMusicOn, new Vector2(76f, 76f), Vector2.Zero);

        control.slider = Slider(node, new Vector2(360f, 60f), new Vector2(60f, 0f));
    }

    private static Slider Slider(SceneNode parent, Vector2 size, Vector2 position)
    {
        var node = UiKit.Rect("VolumeSlider", parent, size, position);
        // The whole height takes the pointer, the track in the middle shows the value.
        var hitArea = node.AddComponent<Image>();
        hitArea.Color = Color.Clear;

        var track = UiKit.Rect("Track", node, new Vector2(size.X - 40f, 14f), Vector2.Zero);
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = UiKit.ButtonSprite;
        trackImage.Type = ImageType.Sliced;
        trackImage.Color = UiKit.Navy;
        trackImage.RaycastTarget = false;

        var fill = UiKit.Fill("Fill", track);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = UiKit.Gold;
        fillImage.RaycastTarget = false;

        var handleArea = UiKit.Fill("HandleArea", track);
        var handle = UiKit.Rect("Handle", handleArea, new Vector2(40f, 40f), Vector2.Zero);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Sprite = UiKit.ButtonSprite;
        handleImage.Type = ImageType.Sliced;
        handleImage.RaycastTarget = false;

        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = UiKit.Gold,
            PressedColor = UiKit.GoldPressed,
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
