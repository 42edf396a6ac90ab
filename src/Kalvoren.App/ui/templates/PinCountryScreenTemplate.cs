using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The comparison board to the right of the view: three category panels with their bars, and the
/// verdict with its stars below them, both on a hinge about the player that swings them away (and
/// to the centre in the result); the pin and result buttons with the hint line stay in place.
/// </summary>
public static class PinCountryScreenTemplate
{
    /// <summary>Degrees to the right of the screens' forward direction; the board swings from here.</summary>
    public const float Yaw = 48f;

    public static readonly Vector2 BoardSize = new(1500f, 1060f);
    public const float BoardHeight = 1.75f;
    public static readonly Vector2 ResultPanelSize = new(1500f, 420f);
    public const float ResultPanelHeight = 0.98f;
    public static readonly Vector2 ButtonPanelSize = new(1500f, 330f);
    public const float ButtonPanelHeight = 0.98f;

    public static readonly Vector2 EntrySize = new(470f, 920f);
    public const float EntrySpacing = 485f;
    public const int EntryCount = 3;

    /// <summary>The graph of a panel in bar units: 100 units are the EU average (or 50 %), on a base of 40.</summary>
    public static readonly Vector2 GraphSize = new(176f, 270f);
    /// <summary>Millimetres per bar unit.</summary>
    public const float GraphScale = 2.4f;
    /// <summary>Four countries fit side by side; a fifth and more run over the panel's edges.</summary>
    public const float BarItemWidth = 41f;
    public static readonly Vector2 FlagSize = new(38f, 25f);

    public const int StarCount = 5;

    public const string TitleKey = "pin_board_title";
    public const string CloseKey = "pin_close";
    public const string ResultKey = "result_button";
    public const string ResultTooltipKey = "result_button_tooltip";
    public const string ResultPanelTitleKey = "result_panel_title";
    public const string RemoveKey = "pin_remove";
    public const string MenKey = "men";
    public const string WomenKey = "women";

    public static Prefab<PinCountryScreen> Create() => new("PinCountryScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = new SceneNode("PinCountryScreen", parent);
        var screen = root.AddComponent<PinCountryScreen>();

        // The hinge stands at the player; turning it swings the board about the player.
        var hinge = new SceneNode("ComparisonPanel", root.Transform);
        var panel = hinge.AddComponent<PanelElement>();
        panel.elementName = "ComparisonPanel";
        hinge.AddComponent<PlaySoundOnMoveOut>();
        screen.comparisonPanel = panel;

        Board(hinge, screen);
        ResultPanel(hinge, screen);
        var fade = hinge.AddComponent<AlphaFadeParent>();
        // Bars are made while the board is in use; each fade collects them anew.
        fade.isAlwaysRefresh = true;
        ScenarioKit.FadeWithoutSwitching(hinge);

        ButtonPanel(root, screen);
        return root;
    }

    private static void Board(SceneNode hinge, PinCountryScreen screen)
    {
        var board = UiKit.Canvas("Board", hinge.Transform, BoardSize);
        ScenarioKit.OnArc(board, Yaw, ScreenLayout.Distance, BoardHeight);
        ScenarioKit.Background(board);

        var top = BoardSize.Y / 2f - 55f;
        UiKit.LocalizedLabel("Title", board, TitleKey, new Vector2(1000f, 80f), new Vector2(-200f, top), TypeScale.Heading, TextAnchor.MiddleLeft, bold: true);
        screen.closeButton = ScenarioKit.Caption(UiKit.Button("CloseButton", board, CloseKey, new Vector2(290f, 80f), new Vector2(BoardSize.X / 2f - 170f, top)), TypeScale.Small - 2f);

        // Unused at run time (the panels are authored), kept as the pattern of a panel.
        var template = Entry(board, "EntryTemplate", Vector2.Zero);
        screen.entryTemplate = template.Node;

        for (var i = 0; i < EntryCount; i++)
        {
            var x = (i - (EntryCount - 1) / 2f) * EntrySpacing;
            screen.entries.Add(Entry(board, "Entry" + i, new Vector2(x, -55f)));
        }
    }

    /// <summary>One category panel: icon and title, a legend for split categories, and the graph with its average line and bar row.</summary>
    private static PinCategoryEntry Entry(SceneNode board, string name, Vector2 position)
    {
        var node = UiKit.Rect(name, board, EntrySize, position);
        var entry = node.AddComponent<PinCategoryEntry>();
        ScenarioKit.Background(node, Palette.InnerPanel);

        var top = EntrySize.Y / 2f - 55f;
        entry.categoryImage = UiKit.Picture("Icon", node, null, new Vector2(80f, 80f), new Vector2(0f, top));
        // Centred below the icon over the panel's width, in up to two lines.
        entry.title = UiKit.Label("Title", node, new Vector2(EntrySize.X - 30f, 90f), new Vector2(0f, top - 85f), entry.titleSize, TextAnchor.MiddleCenter, bold: true);

        Legend(node, entry, top - 165f);

        var graph = UiKit.Rect("Graph", node, GraphSize, new Vector2(0f, 14f), new Vector2(0.5f, 0f));
        ((RectTransform)graph.Transform).Pivot = new Vector2(0.5f, 0f);
        ((RectTransform)graph.Transform).AnchoredPosition = new Vector2(0f, 14f);
        graph.Transform.LocalScale = new Vector3(GraphScale, GraphScale, 1f);

        // The base the bars stand on; the flags sit below it.
        ScenarioKit.Block("Base", graph, new Vector2(GraphSize.X, 1.5f), new Vector2(0f, PinCategoryEntry.BAR_BASE), Palette.TextMuted.WithAlpha(0.6f), new Vector2(0.5f, 0f));

        var row = UiKit.Fill("Bars", graph);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.LowerCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        layout.Spacing = 2f;
        entry.countryBarParent = row.Transform;
        entry.countryBarTemplate = BarTemplate();

        AverageLine(graph, entry);
        return entry;
    }

    /// <summary>Men's and women's swatches, shown for the categories split by gender.</summary>
    private static void Legend(SceneNode entryNode, PinCategoryEntry entry, float y)
    {
        var legend = UiKit.Rect("Legend", entryNode, new Vector2(EntrySize.X - 30f, 44f), new Vector2(0f, y));
        entry.legend = legend;
        entry.maleSwatch = ScenarioKit.Block("MenSwatch", legend, new Vector2(32f, 32f), new Vector2(-190f, 0f), Color.White);
        UiKit.LocalizedLabel("Men", legend, MenKey, new Vector2(160f, 44f), new Vector2(-90f, 0f), TypeScale.Small - 4f, TextAnchor.MiddleLeft);
        entry.femaleSwatch = ScenarioKit.Block("WomenSwatch", legend, new Vector2(32f, 32f), new Vector2(30f, 0f), Color.White);
        UiKit.LocalizedLabel("Women", legend, WomenKey, new Vector2(160f, 44f), new Vector2(130f, 0f), TypeScale.Small - 4f, TextAnchor.MiddleLeft);
        legend.SetActive(false);
    }

    /// <summary>The EU-average line across the graph, with its caption and value on a plate just above it.</summary>
    private static void AverageLine(SceneNode graph, PinCategoryEntry entry)
    {
        var line = UiKit.Rect("AverageLine", graph, new Vector2(GraphSize.X, 2.5f), new Vector2(0f, 140f), new Vector2(0.5f, 0f));
        var image = line.AddComponent<Image>();
        image.Color = Palette.Gold;
        image.RaycastTarget = false;
        entry.averageLine = line;

        var plate = UiKit.Rect("Plate", line, new Vector2(GraphSize.X, 32f), new Vector2(0f, 2f), new Vector2(0.5f, 1f));
        ((RectTransform)plate.Transform).Pivot = new Vector2(0.5f, 0f);
        ((RectTransform)plate.Transform).AnchoredPosition = new Vector2(0f, 2f);
        ScenarioKit.OnTop(plate, 5);
        ScenarioKit.Stretch(ScenarioKit.Block("Back", plate, Vector2.Zero, Vector2.Zero, Palette.Navy.WithAlpha(0.7f)).Node);
        var caption = UiKit.Label("Caption", plate, new Vector2(GraphSize.X - 8f, 16f), new Vector2(0f, 7.5f), 13.5f, TextAnchor.MiddleLeft, color: Palette.Gold);
        caption.Wrap = false;
        entry.averageCaption = caption.Node.AddComponent<LocalizedText>();
        entry.averageCaption.key = PinCountryScreen.AverageKey;
        // Set while the line may be hidden (not yet awake): the label is named here, not looked up.
        entry.averageCaption.text = caption;
        entry.averageNumber = UiKit.Label("Value", plate, new Vector2(GraphSize.X - 8f, 16f), new Vector2(0f, -7.5f), 14.5f, TextAnchor.MiddleLeft, bold: true);
        entry.averageNumber.Wrap = false;
        line.SetActive(false);
    }

    /// <summary>One country in a panel: the flag below the base, above it one bar or a men's and a women's bar, a tooltip per bar and the unpin marker.</summary>
    public static Prefab<PinCategoryCountryBar> BarTemplate() => new("PinCategoryCountryBar", BuildBar);

    private static SceneNode BuildBar(Transform? parent)
    {
        var node = new SceneNode("CountryBar", parent);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(BarItemWidth, GraphSize.Y);
        node.AddComponent<LayoutElement>().PreferredWidth = BarItemWidth;
        var bar = node.AddComponent<PinCategoryCountryBar>();

        var flag = UiKit.Rect("Flag", node, FlagSize, Vector2.Zero, new Vector2(0.5f, 0f));
        ((RectTransform)flag.Transform).Pivot = new Vector2(0.5f, 0f);
        ((RectTransform)flag.Transform).AnchoredPosition = new Vector2(0f, 6f);
        bar.flag = flag.AddComponent<Image>();
        bar.flag.PreserveAspect = true;
        flag.AddComponent<ScreenElement>().elementName = "Flag";

        var bars = UiKit.Fill("Bars", node);
        var brt = (RectTransform)bars.Transform;
        brt.OffsetMin = new Vector2(0f, PinCategoryEntry.BAR_BASE);
        brt.OffsetMax = Vector2.Zero;
        var layout = bars.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.LowerCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.Spacing = 2f;

        // Men first, women second, left to right.
        (bar.bar2, bar.bar2Image, bar.tooltip2, bar.tooltip2TextComponent) = Bar(bars, "MenBar");
        (bar.bar, bar.barImage, bar.tooltip, bar.tooltipTextComponent) = Bar(bars, "WomenBar");

        var marker = UiKit.Rect("Unpin", node, new Vector2(156f, 24f), Vector2.Zero, new Vector2(0.5f, 0f));
        ((RectTransform)marker.Transform).Pivot = new Vector2(0.5f, 0f);
        ((RectTransform)marker.Transform).AnchoredPosition = new Vector2(0f, 7.5f);
        ScenarioKit.OnTop(marker, 12);
        var back = marker.AddComponent<Image>();
        back.Sprite = UiKit.ButtonSprite;
        back.Type = ImageType.Sliced;
        back.Color = Palette.Danger;
        back.RaycastTarget = false;
        var text = UiKit.LocalizedLabel("Text", marker, RemoveKey, new Vector2(150f, 24f), Vector2.Zero, 11.5f, TextAnchor.MiddleCenter, bold: true);
        text.Wrap = false;
        marker.SetActive(false);
        bar.unpinGroup = marker;

        ScenarioKit.FadeWithoutSwitching(node);
        return node;
    }

    private static (LayoutElement, Image, SceneNode, Label) Bar(SceneNode bars, string name)
    {
        var node = UiKit.Rect(name, bars, new Vector2(PinCategoryCountryBar.SingleBarWidth, 100f), Vector2.Zero);
        var element = node.AddComponent<LayoutElement>();
        element.PreferredWidth = PinCategoryCountryBar.SingleBarWidth;
        element.PreferredHeight = 0f;
        var image = node.AddComponent<Image>();
        node.AddComponent<ScreenElement>().elementName = name;
        node.AddComponent<PlaySoundOnClick>();
        // Wide enough for a value with its unit ("22.6 µg/m³") on one line; it is drawn over the neighbours.
        var (tooltip, text) = ScenarioKit.Tooltip("Tooltip", node, new Vector2(134f, 28f), new Vector2(0f, 3f), 16.5f, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f));
        text.Wrap = false;
        return (element, image, tooltip, text);
    }

    /// <summary>The verdict and its stars, below the board (shown in the result).</summary>
    private static void ResultPanel(SceneNode hinge, PinCountryScreen screen)
    {
        var canvas = UiKit.Canvas("ResultPanel", hinge.Transform, ResultPanelSize);
        ScenarioKit.OnArc(canvas, Yaw, ScreenLayout.Distance, ResultPanelHeight);
        ScenarioKit.Background(canvas);
        var top = ResultPanelSize.Y / 2f - 55f;
        UiKit.LocalizedLabel("Title", canvas, ResultPanelTitleKey, new Vector2(700f, 80f), new Vector2(-ResultPanelSize.X / 2f + 390f, top), TypeScale.Heading, TextAnchor.MiddleLeft, bold: true, color: Palette.Gold);

        var stars = UiKit.Rect("Stars", canvas, new Vector2(StarCount * 84f, 84f), new Vector2(ResultPanelSize.X / 2f - 250f, top));
        var empty = ScenarioKit.Sprite(ScenarioKit.StarEmptyPath);
        var full = ScenarioKit.Sprite(ScenarioKit.StarFullPath);
        for (var i = 0; i < StarCount; i++)
        {
            var star = UiKit.Picture("Star" + i, stars, empty, new Vector2(76f, 76f), new Vector2((i - (StarCount - 1) / 2f) * 84f, 0f));
            var fill = UiKit.Picture("Fill", star.Node, full, new Vector2(76f, 76f), Vector2.Zero);
            fill.PreserveAspect = false;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = Image.OriginLeft;
            fill.FillAmount = 0f;
            screen.starImages.Add(fill);
        }

        screen.resultTextComp = UiKit.Label("Verdict", canvas, new Vector2(ResultPanelSize.X - 80f, 270f), new Vector2(0f, -55f), TypeScale.Body, TextAnchor.UpperLeft);
        screen.resultPanel = canvas;
        canvas.SetActive(false);
    }

    /// <summary>The pin button with its caption, the result button with its tooltip, and the hint line.</summary>
    private static void ButtonPanel(SceneNode root, PinCountryScreen screen)
    {
        var canvas = UiKit.Canvas("ButtonPanel", root.Transform, ButtonPanelSize);
        ScenarioKit.OnArc(canvas, Yaw, ScreenLayout.Distance, ButtonPanelHeight);
        ScenarioKit.Background(canvas);
        screen.buttonPanel = canvas;

        // The pin button: the round pin picture, with its caption beside it also taking the click.
        var pin = UiKit.Rect("PinButton", canvas, new Vector2(120f, 120f), new Vector2(-ButtonPanelSize.X / 2f + 120f, 45f));
        var pinImage = pin.AddComponent<Image>();
        pinImage.AlphaHitTestMinimumThreshold = 0f;
        var pinButton = pin.AddComponent<Button>();
        pinButton.Transition = Transition.SpriteSwap;
        pin.AddComponent<ButtonElement>().elementName = "PinButton";
        pin.AddComponent<PlaySoundOnClick>();
        var caption = UiKit.Label("Caption", pin, new Vector2(260f, 110f), new Vector2(200f, 0f), TypeScale.ButtonText, TextAnchor.MiddleLeft, bold: true);
        caption.RaycastTarget = true;
        caption.Wrap = false;
        screen.pinButtonCaption = caption.Node.AddComponent<LocalizedText>();
        screen.pinButtonCaption.key = PinCountryScreen.PinKey;
        screen.pinButtonCaption.text = caption;
        screen.pinButton = pinButton;
        // Its pictures (pinned or not) come from the asset catalogue when the board is set up.
        ScenarioKit.Highlight(pinButton, 12f);

        // The button takes clicks also while it cannot evaluate; its element reports them, and its
        // tooltip says what is missing.
        var result = ScenarioKit.Caption(ScenarioKit.Button<ResultButtonElement>("ResultButton", canvas, ResultKey, new Vector2(560f, 120f), new Vector2(ButtonPanelSize.X / 2f - 330f, 45f)), TypeScale.ButtonText - 2f);
        var element = result.GetComponent<ResultButtonElement>()!;
        var (tooltip, tooltipText) = ScenarioKit.Tooltip("Tooltip", result.Node, new Vector2(560f, 64f), new Vector2(0f, 12f), TypeScale.Small - 6f, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f));
        tooltipText.Node.AddComponent<LocalizedText>().key = ResultTooltipKey;
        element.tooltip = tooltip;
        ScenarioKit.Highlight(result, 12f);
        screen.resultButton = element;

        var hint = UiKit.LocalizedLabel("Hint", canvas, "", new Vector2(ButtonPanelSize.X - 60f, 90f), new Vector2(0f, -105f), TypeScale.Body, TextAnchor.MiddleCenter, color: Palette.Gold);
        var next = hint.Node.AddComponent<NextStepPanel>();
        next.localizedText = hint.GetComponent<LocalizedText>();
        next.localizedText!.text = hint;
        screen.nextStepPanel = next;
    }
}
