using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The settings screen: its title and back button along the top, then two bands of three columns,
/// each a setting's name over its choices: text size, dwell time and colour vision; gaze ring
/// size, sound on or muted, and the music and effects volumes (a slider between a step down and
/// a step up). Options stand one under another, so that long names in any language fit.
/// </summary>
public static class SettingsScreenTemplate
{
    /// <summary>Wide enough that every heading and option stays on one line in every language, at the largest text size too.</summary>
    public const float ScreenWidth = 1960f;
    public const float Padding = 50f;
    public const float BandSpacing = 30f;
    public const float ColumnSpacing = 30f;
    public const float LabelHeight = 90f;
    /// <summary>Height of every button: large enough to aim at from where the screens stand.</summary>
    public const float ButtonHeight = 152f;
    /// <summary>Width of the gold frame round the option in use.</summary>
    public const float MarkWidth = 6f;
    public const float OptionHeight = ButtonHeight + 2f * MarkWidth;
    public const float OptionSpacing = 10f;
    public const float TopBarHeight = 150f;
    public const float BackWidth = 380f;
    public const float StepWidth = 170f;

    public static readonly Vector2 Size = new(ScreenWidth, Padding * 2f + TopBarHeight + BandSpacing * 2f + ChoicesHeight + SoundHeight);

    /// <summary>Where the welcome screen stands, a little higher: the screen is taller.</summary>
    public static readonly Vector3 Placement = WelcomeScreenTemplate.Placement + new Vector3(0f, 0.1f, 0f);

    /// <summary>Width of each of the three columns.</summary>
    public const float ColumnWidth = (ScreenWidth - 2f * Padding - 2f * ColumnSpacing) / 3f;

    /// <summary>A point near the screen's middle on no control, from its centre: the gap between the two bands.</summary>
    public static Vector2 Middle => new(0f, Size.Y / 2f - (Padding + TopBarHeight + BandSpacing + ChoicesHeight + BandSpacing / 2f));

    private const float ChoicesHeight = LabelHeight + 3f * (OptionSpacing + OptionHeight);
    private const float SoundHeight = 2f * (LabelHeight + OptionSpacing + OptionHeight) + OptionSpacing;

    public const string TitleKey = "settings_title";
    public const string BackKey = "settings_back";

    public static Prefab<SettingsScreen> Create() => new("SettingsScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = UiKit.Canvas("SettingsScreen", parent, Size);
        root.Transform.LocalPosition = Placement;
        var screen = root.AddComponent<SettingsScreen>();

        var panel = UiKit.Fill("Panel", root);
        UiKit.PanelBackground(panel);
        var column = LayoutKit.Column("Column", panel, Padding, BandSpacing);

        var top = LayoutKit.Row("TopBar", column, TopBarHeight, ColumnSpacing);
        var title = UiKit.LocalizedLabel("Title", top, TitleKey, default, default, TypeScale.Title, TextAnchor.MiddleLeft, bold: true);
        title.Wrap = false;
        LayoutKit.Flexible(title.Node);
        screen.backButton = FittedButton("BackButton", top, BackKey, new Vector2(BackWidth, TopBarHeight));
        LayoutKit.Fixed(screen.backButton.Node, width: BackWidth);

        var choices = LayoutKit.Row("Choices", column, ChoicesHeight, ColumnSpacing);
        Choice(screen, choices, "TextSize", "settings_text_size", LearnerSetting.TextSize,
            ["settings_size_normal", "settings_size_large", "settings_size_largest"]);
        Choice(screen, choices, "Dwell", "settings_dwell", LearnerSetting.DwellSeconds,
            ["settings_dwell_short", "settings_dwell_medium", "settings_dwell_long"]);
        Choice(screen, choices, "ColourVision", "settings_colour", LearnerSetting.ColourVision,
            ["settings_colour_standard", "settings_colour_red_green", "settings_colour_blue_yellow"]);

        var sound = LayoutKit.Row("PointerAndSound", column, SoundHeight, ColumnSpacing);
        Choice(screen, sound, "Reticle", "settings_reticle", LearnerSetting.ReticleSize,
            ["settings_reticle_normal", "settings_reticle_large"]);
        Choice(screen, sound, "Sound", "settings_sound", LearnerSetting.Muted,
            ["settings_sound_on", "settings_sound_muted"]);
        var volumes = Card(sound, "Volumes");
        (screen.musicQuieter, screen.musicSlider, screen.musicLouder) = Volume(volumes, "Music", "settings_music");
        (screen.effectsQuieter, screen.effectsSlider, screen.effectsLouder) = Volume(volumes, "Effects", "settings_effects");
        return root;
    }

    /// <summary>A column: the setting's name over its options, one per text key, in the order of the setting's choices.</summary>
    private static void Choice(SettingsScreen screen, SceneNode band, string name, string labelKey, LearnerSetting setting, string[] optionKeys)
    {
        var card = Card(band, name);
        Heading(card, labelKey);
        for (var i = 0; i < optionKeys.Length; i++)
        {
            var node = UiKit.Rect(name + "Option" + i, card, default, default);
            LayoutKit.Fixed(node, height: OptionHeight);
            var mark = node.AddComponent<Image>();
            mark.Sprite = UiKit.ButtonSprite;
            mark.Type = ImageType.Sliced;
            mark.Color = Palette.Gold;
            mark.RaycastTarget = false;
            var button = FittedButton(name + "Button" + i, node, optionKeys[i], new Vector2(ColumnWidth - 2f * MarkWidth, ButtonHeight));
            Stretch(button.Node, MarkWidth);

            var option = node.AddComponent<SettingsOption>();
            option.setting = setting;
            option.index = i;
            option.button = button;
            option.mark = mark;
            screen.options.Add(option);
        }
    }

    private static SceneNode Card(SceneNode band, string name)
    {
        var card = UiKit.Rect(name, band, default, default);
        LayoutKit.Flexible(card);
        LayoutKit.Stack(card, OptionSpacing);
        return card;
    }

    private static void Heading(SceneNode card, string key)
    {
        var label = UiKit.LocalizedLabel("Label", card, key, default, default, TypeScale.Body, TextAnchor.MiddleLeft, color: Palette.TextMuted);
        LayoutKit.Fixed(label.Node, height: LabelHeight);
    }

    /// <summary>A volume's name over a row: a step down, the slider, a step up.</summary>
    private static (Button Quieter, Slider Slider, Button Louder) Volume(SceneNode card, string name, string labelKey)
    {
        Heading(card, labelKey);
        var row = LayoutKit.Row(name + "Volume", card, OptionHeight, OptionSpacing);
        var quieter = StepButton(name + "Quieter", row, "\u2212");
        var sliderWidth = ColumnWidth - 2f * (StepWidth + OptionSpacing);
        var slider = WelcomeScreenTemplate.Slider(row, new Vector2(sliderWidth, OptionHeight), Vector2.Zero);
        slider.Node.Name = name + "Slider";
        LayoutKit.Fixed(slider.Node, width: sliderWidth);
        var louder = StepButton(name + "Louder", row, "+");
        return (quieter, slider, louder);
    }

    /// <summary>A round button with a sign for its caption (the same in every language).</summary>
    private static Button StepButton(string name, SceneNode row, string sign)
    {
        var node = UiKit.Rect(name, row, new Vector2(StepWidth, OptionHeight), Vector2.Zero);
        LayoutKit.Fixed(node, width: StepWidth);
        var image = node.AddComponent<Image>();
        image.Sprite = UiKit.ButtonSprite;
        image.Type = ImageType.Sliced;
        var button = node.AddComponent<Button>();
        button.Colors = UiKit.ButtonColors;
        node.AddComponent<ButtonElement>().elementName = name;
        node.AddComponent<PlaySoundOnClick>();
        var caption = UiKit.Label("Caption", node, default, default, TypeScale.Title, TextAnchor.MiddleCenter, bold: true);
        caption.Text = sign;
        caption.Wrap = false;
        Stretch(caption.Node, 0f);
        node.AddComponent<HoverLabelColor>().label = caption;
        return button;
    }

    /// <summary>A button whose caption fills it at whatever size the layout gives it.</summary>
    private static Button FittedButton(string name, SceneNode parent, string key, Vector2 size)
    {
        var button = UiKit.Button(name, parent, key, size, Vector2.Zero);
        var caption = button.GetComponent<HoverLabelColor>()?.label;
        if (caption != null) Stretch(caption.Node, 0f);
        return button;
    }

    /// <summary>Makes <paramref name="node"/> fill its parent less <paramref name="inset"/> on every side.</summary>
    private static void Stretch(SceneNode node, float inset)
    {
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset);
        rt.OffsetMax = new Vector2(-inset);
    }
}
