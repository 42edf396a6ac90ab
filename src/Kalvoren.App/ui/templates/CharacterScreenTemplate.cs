using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;
using QRN;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The persona screen: three cards on a gentle arc around the viewer (Liva left, Matthis centre,
/// Inês and Tiago right), the information and task panels folded behind the centre, and the
/// start and back buttons below it.
/// </summary>
public static class CharacterScreenTemplate
{
    public static readonly Vector2 Size = new(2800f, 1600f);
    public static readonly Vector3 Placement = new(0f, 1.65f, ScreenLayout.Distance);

    public static readonly Vector2 CardSize = new(640f, 880f);
    public static readonly Vector2 PanelSize = new(820f, 960f);
    public const float PanelPadding = 40f;
    /// <summary>Distance of the side slots from the centre.</summary>
    public const float SlotSpacing = 860f;
    public const float SlotHeight = 10f;
    public static readonly Vector2 TitlePlateSize = new(2000f, 210f);
    /// <summary>Clear of the panels' tops (slot height plus half a panel) when the detail view unfolds them.</summary>
    public const float TitlePlateY = 645f;

    /// <summary>
    /// The start and back buttons below the centre: tall enough to aim at when seen from above
    /// (they stand well below the eyes), clear of the panels' feet.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(460f, 172f);
    public const float ButtonGap = 30f;
    public const float ButtonPanelY = -600f;

    public const string HeadingKey = "persona_heading";
    public const string HintKey = "persona_hint";
    public const string HomeKey = "persona_home";
    public const string TaskKey = "persona_task_heading";
    public const string StartKey = "persona_start";
    public const string BackKey = "persona_back";

    /// <summary>The cards by position; each card's name is its persona's.</summary>
    public static readonly Character.CharacterNames[] CardOrder =
        [Character.CharacterNames.Liva, Character.CharacterNames.Matthis, Character.CharacterNames.InesAndTiago];

    public static Prefab<CharacterScreen> Create(LocaManager? locaManager) =>
        new("CharacterScreen", parent => Build(parent, locaManager));

    private static SceneNode Build(Transform? parent, LocaManager? locaManager)
    {
        var root = UiKit.Canvas("CharacterScreen", parent, Size);
        root.Transform.LocalPosition = Placement;
        var screen = root.AddComponent<CharacterScreen>();
        screen.locaManager = locaManager;

        // On a plate of its own: the home town's scenery stands behind it.
        // Larger texts lengthen it upwards, away from the panels below.
        var plate = UiKit.Rect("TitlePlate", root, TitlePlateSize, new Vector2(0f, TitlePlateY - TitlePlateSize.Y / 2f), pivot: new Vector2(0.5f, 0f));
        UiKit.PanelBackground(plate);
        var titles = LayoutKit.Column("Titles", plate, 20f, 0f);
        var heading = UiKit.LocalizedLabel("Heading", titles, HeadingKey, default, default, TypeScale.Title, TextAnchor.MiddleCenter, bold: true);
        LayoutKit.Grows(heading.Node);
        var hint = UiKit.LocalizedLabel("Hint", titles, HintKey, default, default, TypeScale.Small, TextAnchor.MiddleCenter, color: Palette.TextMuted);
        LayoutKit.AtLeast(hint.Node, height: 60f);
        GrowToContent.Add(plate, titles);
        // The heading belongs to the overview; it stops reacting while a detail view is open.
        screen.portraitElement = heading.Node.AddComponent<CharacterScreenElement>();

        for (var i = 0; i < 3; i++) screen.panelPositions.Add(Slot(root, i).Transform);

        // Panels first: the cards are drawn over them while they fold and unfold.
        screen.infoPanel = InfoPanel(root, screen);
        screen.taskPanel = TaskPanel(root, screen);

        for (var i = 0; i < 3; i++) screen.characterEntries.Add(Card(root, i, screen.panelPositions[i]));

        // The start button in the middle, under the chosen person: the map opens about where it was pressed.
        var buttons = UiKit.Rect("ButtonPanel", root, new Vector2(3f * ButtonSize.X + 2f * ButtonGap, ButtonSize.Y), new Vector2(0f, ButtonPanelY));
        screen.buttonPanelFade = buttons.AddComponent<AlphaFadeParent>();
        screen.startButton = UiKit.Button("StartButton", buttons, StartKey, ButtonSize, Vector2.Zero);
        screen.backButton = UiKit.Button("BackButton", buttons, BackKey, ButtonSize, new Vector2(-(ButtonSize.X + ButtonGap), 0f));
        Transparent(buttons);
        return root;
    }

    /// <summary>Slot <paramref name="index"/>: 0 left, 1 centre, 2 right; the side slots stand forward on the arc and turn towards the viewer.</summary>
    private static SceneNode Slot(SceneNode root, int index)
    {
        var x = (index - 1) * SlotSpacing;
        var slot = UiKit.Rect("Slot" + index, root, CardSize, new Vector2(x, SlotHeight));
        var radius = ScreenLayout.Distance / UiKit.CanvasScale;
        var angle = MathF.Asin(x / radius);
        var z = -(radius - MathF.Sqrt(radius * radius - x * x));
        slot.Transform.LocalPosition = slot.Transform.LocalPosition with { Z = z };
        slot.Transform.LocalRotation = Rotation.Euler(0f, angle * Mathf.Rad2Deg, 0f);
        return slot;
    }

    private static CharacterScreenElement Card(SceneNode root, int index, Transform slot)
    {
        var name = CardOrder[index];
        var node = UiKit.Rect("Card_" + name, root, CardSize, Vector2.Zero);
        node.Transform.LocalPosition = slot.LocalPosition;
        node.Transform.LocalRotation = slot.LocalRotation;
        var background = UiKit.PanelBackground(node);
        background.RaycastTarget = true;

        var card = node.AddComponent<CharacterScreenElement>();
        card.elementName = name.ToString();
        card.CharacterName = name;
        node.AddComponent<PlaySoundOnClick>();

        var portraitSize = new Vector2(320f, 320f);
        var portraitAt = new Vector2(0f, 250f);
        card.avatar = UiKit.Picture("Avatar", node, null, portraitSize, portraitAt);
        card.blueScreen = UiKit.Picture("BlueScreen", node, null, portraitSize, portraitAt);
        card.blueScreen.Color = Palette.Dimmed;
        var overlay = card.blueScreen.Node.AddComponent<AlphaFadeElement>();
        overlay.alpha = Palette.Dimmed.A;
        // Dimming is the card's own business: fades never switch the overlay on or off.
        overlay.isEnabled = false;

        // Below the portrait: the header as tall as its lines, the description in the room left,
        // scrolling when a larger text size makes it longer.
        var texts = UiKit.Rect("Texts", node, new Vector2(CardSize.X - 60f, 530f), new Vector2(0f, -160f));
        LayoutKit.Stack(texts, 0f);
        card.header = UiKit.Label("Header", texts, default, default, TypeScale.Heading - 10f, TextAnchor.MiddleCenter, bold: true);
        LayoutKit.AtLeast(card.header.Node, height: 180f);
        // A long word (a German compound) is set smaller rather than cut.
        FitsWords.Add(card.header, card.header.FontSize, TypeScale.Small);
        var (scroll, description) = ScenarioKit.ScrollText("Description", texts, default, default, TypeScale.Small, Palette.TextMuted);
        description.Alignment = TextAnchor.UpperCenter;
        LayoutKit.Grows(scroll.Node);
        card.description = description;

        card.alphaFade = node.AddComponent<AlphaFadeParent>();
        return card;
    }

    private static PanelElement InfoPanel(SceneNode root, CharacterScreen screen)
    {
        var node = FoldedPanel(root, "InfoPanel", screen);
        var panel = node.AddComponent<PanelElement>();
        panel.elementName = "InfoPanel";
        node.AddComponent<PlaySoundOnMoveOut>();

        var column = LayoutKit.Column("Column", node, PanelPadding, 16f);
        // Room for a couple's two names on two lines.
        screen.nameHeader = UiKit.Label("Name", column, default, default, TypeScale.Heading - 6f, TextAnchor.MiddleLeft, bold: true);
        LayoutKit.AtLeast(screen.nameHeader.Node, height: 140f);
        // The home country: its flag after a short label.
        var home = LayoutKit.Row("HomeRow", column, 80f, 20f);
        LayoutKit.Flexible(UiKit.LocalizedLabel("Home", home, HomeKey, default, default, TypeScale.Small, TextAnchor.MiddleLeft, color: Palette.TextMuted).Node);
        screen.flag = UiKit.Picture("Flag", home, null, default, default);
        LayoutKit.Fixed(screen.flag.Node, width: 130f);
        Divider(column);
        var (scroll, description) = ScenarioKit.ScrollText("Description", column, default, default, TypeScale.Small);
        LayoutKit.Flexible(scroll.Node, height: true);
        screen.characterInfo = description;
        node.AddComponent<AlphaFadeParent>();
        Transparent(node);
        return panel;
    }

    private static PanelElement TaskPanel(SceneNode root, CharacterScreen screen)
    {
        var node = FoldedPanel(root, "TaskPanel", screen);
        var panel = node.AddComponent<PanelElement>();
        panel.elementName = "TaskPanel";
        node.AddComponent<PlaySoundOnMoveOut>();

        var column = LayoutKit.Column("Column", node, PanelPadding, 16f);
        var heading = UiKit.LocalizedLabel("Heading", column, TaskKey, default, default, TypeScale.Heading - 6f, TextAnchor.MiddleLeft, bold: true, color: Palette.Gold);
        LayoutKit.AtLeast(heading.Node, height: 100f);
        Divider(column);
        var (scroll, task) = ScenarioKit.ScrollText("Task", column, default, default, TypeScale.Small);
        LayoutKit.Flexible(scroll.Node, height: true);
        screen.taskInfo = task;
        node.AddComponent<AlphaFadeParent>();
        Transparent(node);
        return panel;
    }

    /// <summary>A panel folded into the centre slot, its background taking the pointer.</summary>
    private static SceneNode FoldedPanel(SceneNode root, string name, CharacterScreen screen)
    {
        var node = UiKit.Rect(name, root, PanelSize, Vector2.Zero);
        var centre = screen.panelPositions[1];
        node.Transform.LocalPosition = centre.LocalPosition;
        node.Transform.LocalRotation = centre.LocalRotation;
        UiKit.PanelBackground(node).RaycastTarget = true;
        return node;
    }

    private static void Divider(SceneNode column) =>
        LayoutKit.Fixed(ScenarioKit.Divider(column, 0f, 0f).Node, height: 6f);

    /// <summary>
    /// Starts a faded part transparent, as the overview has it. The nodes stay active so that
    /// their faders and sounds wake with the screen; the first fold switches them off.
    /// </summary>
    private static void Transparent(SceneNode node)
    {
        foreach (var graphic in node.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = graphic.Color.WithAlpha(0f);
    }
}
