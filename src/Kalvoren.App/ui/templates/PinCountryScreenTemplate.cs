using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The comparison board to the right of the view: a title row, a header with each pinned country
/// (flag, name, remove button), and three category panels with their bars, each bar with its value
/// and the EU average as a line with its figure; below, the verdict with its stars. Board and
/// verdict stand on a hinge about the player that swings them away (and, in the result, to the
/// left of the look); the pin and result buttons with the hint line stay in place. Rows and columns are laid
/// out by layout groups; only the plots place by value.
/// </summary>
public static class PinCountryScreenTemplate
{
    /// <summary>
    /// Degrees to the right of the screens' forward direction, the information screen's match on
    /// the other side; the board swings from here.
    /// </summary>
    public const float Yaw = -CountryInfoScreenTemplate.Yaw;

    public static readonly Vector2 BoardSize = new(1900f, 1460f);
    /// <summary>Clear above the button panel below it.</summary>
    public const float BoardHeight = 1.90f;
    /// <summary>As wide as the persona's panel, under which it hangs in the result.</summary>
    public static readonly Vector2 ResultPanelSize = new(DecisionScreenTemplate.Size.X, 520f);
    public const float ResultPanelHeight = 0.90f;
    /// <summary>Room for the pin button with its longest caption ("Entfernen") beside the result button.</summary>
    public static readonly Vector2 ButtonPanelSize = new(1140f, 380f);
    public const float ButtonPanelHeight = 0.96f;

    public const float Margin = 32f;
    /// <summary>Height of the title row and of the pinned countries' header: one touch target.</summary>
    public const float RowHeight = 170f;
    /// <summary>A button's smaller side: 64 mm seen from 1 m at the board's corners, some 2.3 m away.</summary>
    public const float TargetSize = 170f;
    /// <summary>The close button at the board's top edge, the farthest from the eyes when larger texts lengthen the board upwards.</summary>
    public const float CloseButtonHeight = TargetSize + 20f;
    public const int EntryCount = 3;
    public const float EntrySpacing = 24f;

    /// <summary>
    /// The plot of a panel in bar units: 100 units are the EU average (or 50 %), on a base of 40.
    /// Its width is the panel's; only the height is scaled, so the texts below it keep their size.
    /// </summary>
    public const float PlotHeight = 270f;
    /// <summary>Millimetres per bar unit, upwards.</summary>
    public const float GraphScale = 1.6f;
    /// <summary>The flag and the values of a country, below the base its bars stand on.</summary>
    public const float LabelBand = 270f;
    /// <summary>The least room of a plot with its labels: what the texts above it leave at the normal text size.</summary>
    public const float GraphLeast = 500f;
    /// <summary>The least a country's column takes; the columns share the plot's width.</summary>
    public const float BarItemWidth = 80f;
    /// <summary>Room between the countries' columns in a panel.</summary>
    public const float BarSpacing = 56f;
    public static readonly Vector2 FlagSize = new(96f, 64f);
    /// <summary>
    /// Text in the panels: no smaller than 20 mm seen from 1 m out to the board's sides, some
    /// 2.2 m away; the header, nearer the corners, a little larger.
    /// </summary>
    public const float SmallText = 46f;
    public const float HeaderText = 48f;
    public const float ValueLineHeight = 56f;

    public const int StarCount = 5;

    public const string TitleKey = "pin_board_title";
    public const string CloseKey = "pin_close";
    public const string ResultKey = "result_button";
    public const string ResultTooltipKey = "result_button_tooltip";
    public const string ResultPanelTitleKey = "result_panel_title";
    public const string MenKey = "men";
    public const string WomenKey = "women";
    public const string RemoveSymbol = "\u00d7";

    public static Prefab<PinCountryScreen> Create() => new("PinCountryScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = new SceneNode("PinCountryScreen", parent);
        var screen = root.AddComponent<PinCountryScreen>();
        var flank = root.AddComponent<FlankPlacement>();
        flank.side = 1;

        // The hinge stands at the player; turning it swings the board about the player.
        var hinge = new SceneNode("ComparisonPanel", root.Transform);
        var panel = hinge.AddComponent<PanelElement>();
        panel.elementName = "ComparisonPanel";
        hinge.AddComponent<PlaySoundOnMoveOut>();
        screen.comparisonPanel = panel;

        Board(hinge, screen);
        ResultPanel(hinge, screen);
        var fade = hinge.AddComponent<AlphaFadeParent>();
        // Bars and header entries are made while the board is in use; each fade collects them anew.
        fade.isAlwaysRefresh = true;
        ScenarioKit.FadeWithoutSwitching(hinge);

        ButtonPanel(root, screen);
        // The board and the buttons under it stand clear of the map together, pinned countries or not.
        flank.SetFootprint(screen.boardPanel!.GetComponent<Canvas>()!, screen.buttonPanel!.GetComponent<Canvas>()!);
        return root;
    }

    private static void Board(SceneNode hinge, PinCountryScreen screen)
    {
        var board = UiKit.Canvas("Board", hinge.Transform, BoardSize);
        screen.boardPanel = board;
        ScenarioKit.OnArc(board, Yaw, ScreenLayout.Distance, BoardHeight);
        ScenarioKit.Background(board);
        UiKit.Group<VerticalLayoutGroup>(board, 28f, new RectOffset(Margin, Margin, Margin, Margin));

        var titleRow = LayoutKit.AtLeast(UiKit.Rect("TitleRow", board, Vector2.Zero, Vector2.Zero), height: RowHeight);
        UiKit.Group<HorizontalLayoutGroup>(titleRow, 24f, alignment: TextAnchor.MiddleLeft);
        var title = UiKit.LocalizedLabel("Title", titleRow, TitleKey, Vector2.Zero, Vector2.Zero, TypeScale.Heading, TextAnchor.MiddleLeft, bold: true);
        title.Wrap = false;
        UiKit.Sized(title.Node, flexibleWidth: 1f);
        var close = ScenarioKit.Caption(UiKit.Button("CloseButton", titleRow, CloseKey, new Vector2(420f, CloseButtonHeight), Vector2.Zero), TypeScale.ButtonText);
        UiKit.Sized(close.Node, 420f, CloseButtonHeight);
        screen.closeButton = close;

        var pins = UiKit.Sized(UiKit.Rect("PinnedCountries", board, Vector2.Zero, Vector2.Zero), height: RowHeight);
        UiKit.Group<HorizontalLayoutGroup>(pins, 24f, alignment: TextAnchor.MiddleLeft);
        screen.pinnedCountryParent = pins.Transform;
        screen.pinnedCountryTemplate = ChipTemplate();

        var panels = UiKit.Sized(UiKit.Rect("Panels", board, Vector2.Zero, Vector2.Zero), flexibleHeight: 1f);
        var row = UiKit.Group<HorizontalLayoutGroup>(panels, EntrySpacing);
        // Panels of the categories not shown give their room to the others.
        row.ChildForceExpandWidth = true;

        // Unused at run time (the panels are authored), kept as the pattern of a panel.
        var template = Entry(panels, "EntryTemplate");
        template.Node.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        template.Node.SetActive(false);
        screen.entryTemplate = template.Node;

        for (var i = 0; i < EntryCount; i++) screen.entries.Add(Entry(panels, "Entry" + i));
        // Larger texts lengthen the board upwards, away from the buttons below, and keep the plots' room.
        GrowToContent.GrowFrom((RectTransform)board.Transform, new Vector2(0.5f, 0f));
        GrowToContent.Add(board, board);
    }

    /// <summary>A pinned country in the header: flag, name, and the button that unpins it.</summary>
    public static Prefab<PinnedCountryChip> ChipTemplate() => new("PinnedCountryChip", BuildChip);

    private static SceneNode BuildChip(Transform? parent)
    {
        var node = new SceneNode("PinnedCountry", parent);
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, TargetSize);
        var chip = node.AddComponent<PinnedCountryChip>();
        ScenarioKit.Background(node, Palette.InnerPanel);
        UiKit.Group<HorizontalLayoutGroup>(node, 16f, new RectOffset(20f, 0f, 0f, 0f), TextAnchor.MiddleLeft, fillAcross: false);

        chip.flag = UiKit.Picture("Flag", node, null, FlagSize, Vector2.Zero);
        UiKit.Sized(chip.flag.Node, FlagSize.X, FlagSize.Y);
        var name = UiKit.Label("Name", node, Vector2.Zero, Vector2.Zero, HeaderText, TextAnchor.MiddleLeft, bold: true);
        name.Wrap = false;
        UiKit.Sized(name.Node, height: TargetSize);
        chip.countryLabel = name.Node.AddComponent<LocalizedText>();
        chip.countryLabel.text = name;
        var remove = ScenarioKit.IconButton("RemoveButton", node, RemoveSymbol, new Vector2(TargetSize, TargetSize), Vector2.Zero, TypeScale.Heading);
        UiKit.Sized(remove.Node, TargetSize, TargetSize);
        chip.removeButton = remove;

        ScenarioKit.FadeWithoutSwitching(node);
        return node;
    }

    /// <summary>
    /// One category panel, top to bottom: icon, title, a legend for split categories, the EU
    /// average's caption and figure, and the plot with its average line and a column per country.
    /// </summary>
    private static PinCategoryEntry Entry(SceneNode panels, string name)
    {
        // Equal shares of the row, whatever their titles ask for.
        var node = UiKit.Sized(UiKit.Rect(name, panels, Vector2.Zero, Vector2.Zero), width: 0f, flexibleWidth: 1f);
        var entry = node.AddComponent<PinCategoryEntry>();
        ScenarioKit.Background(node, Palette.InnerPanel);
        UiKit.Group<VerticalLayoutGroup>(node, 36f, new RectOffset(16f, 16f, 16f, 16f));

        entry.categoryImage = UiKit.Picture("Icon", node, null, new Vector2(72f, 72f), Vector2.Zero);
        UiKit.Sized(entry.categoryImage.Node, height: 72f);
        // Centred over the panel's width, in up to two lines.
        entry.titleSize = SmallText;
        entry.titleMinSize = SmallText;
        entry.title = UiKit.Label("Title", node, Vector2.Zero, Vector2.Zero, entry.titleSize, TextAnchor.MiddleCenter, bold: true);
        FitsWords.Add(entry.title, entry.titleSize, entry.titleMinSize);
        LayoutKit.AtLeast(entry.title.Node, height: 2f * ValueLineHeight);

        Legend(node, entry);
        Average(node, entry);

        var graph = UiKit.Sized(UiKit.Rect("Graph", node, Vector2.Zero, Vector2.Zero), flexibleHeight: 1f);
        // Scaled upwards only: the base stands a band of labels above the graph's foot.
        var plot = UiKit.Rect("Plot", graph, new Vector2(0f, PlotHeight), new Vector2(0f, LabelBand - PinCategoryEntry.BAR_BASE * GraphScale), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var prt = (RectTransform)plot.Transform;
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = new Vector2(1f, 0f);
        plot.Transform.LocalScale = new Vector3(1f, GraphScale, 1f);
        var room = graph.AddComponent<PlotRoom>();
        (room.plot, room.band, room.least) = (prt, LabelBand, GraphLeast);

        // The base the bars stand on; the flags hang below it.
        var baseLine = ScenarioKit.Block("Base", plot, new Vector2(0f, 2f), new Vector2(0f, PinCategoryEntry.BAR_BASE), Palette.TextMuted.WithAlpha(0.6f), new Vector2(0.5f, 0f));
        var brt = baseLine.RectTransform;
        brt.AnchorMin = new Vector2(0f, 0f);
        brt.AnchorMax = new Vector2(1f, 0f);

        var row = UiKit.Fill("Bars", plot);
        // Room between the countries' columns: their value lines, centred below the bars, must not
        // meet; the wider the room, the farther apart their middles ("18,46 PPS" beside "18,00 PPS").
        var layout = UiKit.Group<HorizontalLayoutGroup>(row, BarSpacing, alignment: TextAnchor.LowerCenter);
        layout.ChildForceExpandWidth = true;
        entry.countryBarParent = row.Transform;
        entry.countryBarTemplate = BarTemplate();

        AverageLine(plot, entry);
        return entry;
    }

    /// <summary>Men's and women's swatches, shown for the categories split by gender.</summary>
    private static void Legend(SceneNode entryNode, PinCategoryEntry entry)
    {
        // Side by side, or one above the other where they do not fit the panel's width.
        var legend = LayoutKit.AtLeast(UiKit.Rect("Legend", entryNode, Vector2.Zero, Vector2.Zero), height: ValueLineHeight);
        var stacks = legend.AddComponent<StacksWhenNarrow>();
        stacks.row = UiKit.Group<HorizontalLayoutGroup>(legend, 40f, alignment: TextAnchor.MiddleCenter, fillAcross: false);
        stacks.column = UiKit.Group<VerticalLayoutGroup>(legend, 12f, alignment: TextAnchor.UpperCenter, fillAcross: false);
        stacks.column.Enabled = false;
        entry.legend = legend;
        entry.maleSwatch = LegendEntry("MenEntry", legend, "MenSwatch", "Men", MenKey);
        entry.femaleSwatch = LegendEntry("WomenEntry", legend, "WomenSwatch", "Women", WomenKey);
        legend.SetActive(false);
    }

    private static Image Swatch(string name, SceneNode parent, Color color)
    {
        var swatch = ScenarioKit.Block(name, parent, new Vector2(28f, 28f), Vector2.Zero, color);
        UiKit.Sized(swatch.Node, 28f, 28f);
        return swatch;
    }

    /// <summary>A swatch and its caption side by side; returns the swatch.</summary>
    private static Image LegendEntry(string name, SceneNode legend, string swatchName, string labelName, string key)
    {
        var entry = LayoutKit.AtLeast(UiKit.Rect(name, legend, Vector2.Zero, Vector2.Zero), height: ValueLineHeight);
        UiKit.Group<HorizontalLayoutGroup>(entry, 12f, alignment: TextAnchor.MiddleCenter, fillAcross: false);
        var swatch = Swatch(swatchName, entry, Color.White);
        var label = UiKit.LocalizedLabel(labelName, entry, key, Vector2.Zero, Vector2.Zero, SmallText, TextAnchor.MiddleLeft);
        label.Wrap = false;
        LayoutKit.AtLeast(label.Node, height: ValueLineHeight);
        return swatch;
    }

    /// <summary>The EU average's caption and figure in gold above the plot, keyed to the gold line by a swatch.</summary>
    private static void Average(SceneNode entryNode, PinCategoryEntry entry)
    {
        // As tall as its lines: a long caption ("EU average, women") takes two in a narrow panel.
        var block = UiKit.Rect("Average", entryNode, Vector2.Zero, Vector2.Zero);
        // Air between caption and figure: stacked lines seen at a slant must not touch.
        UiKit.Group<VerticalLayoutGroup>(block, 20f);
        entry.averageLegend = block;

        var caption = UiKit.Label("Caption", block, Vector2.Zero, Vector2.Zero, SmallText, TextAnchor.MiddleCenter, color: Palette.Gold);
        FitsWords.Add(caption, SmallText, SmallText);
        entry.averageCaption = caption.Node.AddComponent<LocalizedText>();
        entry.averageCaption.key = PinCountryScreen.AverageKey;
        // Set while the panel may be hidden (not yet awake): the label is named here, not looked up.
        entry.averageCaption.text = caption;

        var valueRow = LayoutKit.AtLeast(UiKit.Rect("ValueRow", block, Vector2.Zero, Vector2.Zero), height: ValueLineHeight);
        UiKit.Group<HorizontalLayoutGroup>(valueRow, 12f, alignment: TextAnchor.MiddleCenter, fillAcross: false);
        var swatch = ScenarioKit.Block("Swatch", valueRow, Vector2.Zero, Vector2.Zero, Palette.Gold);
        UiKit.Sized(swatch.Node, 40f, 6f);
        entry.averageNumber = UiKit.Label("Value", valueRow, Vector2.Zero, Vector2.Zero, SmallText, TextAnchor.MiddleLeft, bold: true, color: Palette.Gold);
        entry.averageNumber.Wrap = false;
        LayoutKit.AtLeast(entry.averageNumber.Node, height: ValueLineHeight);
    }

    /// <summary>The EU-average line across the plot, at a height the panel sets.</summary>
    private static void AverageLine(SceneNode plot, PinCategoryEntry entry)
    {
        var line = UiKit.Rect("AverageLine", plot, new Vector2(0f, 2.5f), new Vector2(0f, 140f), new Vector2(0.5f, 0f));
        var rt = (RectTransform)line.Transform;
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        var image = line.AddComponent<Image>();
        image.Color = Palette.Gold;
        image.RaycastTarget = false;
        // Over the bars: where a bar passes the average shows.
        ScenarioKit.OnTop(line, 5);
        entry.averageLine = line;
    }

    /// <summary>
    /// One country in a panel: above the base one bar or a men's and a women's bar; below it the
    /// flag and the bars' values with their units, always shown.
    /// </summary>
    public static Prefab<PinCategoryCountryBar> BarTemplate() => new("PinCategoryCountryBar", BuildBar);

    private static SceneNode BuildBar(Transform? parent)
    {
        var node = new SceneNode("CountryBar", parent);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(BarItemWidth, PlotHeight);
        UiKit.Sized(node, BarItemWidth);
        var bar = node.AddComponent<PinCategoryCountryBar>();

        var bars = UiKit.Fill("Bars", node);
        var brt = (RectTransform)bars.Transform;
        brt.OffsetMin = new Vector2(0f, PinCategoryEntry.BAR_BASE);
        brt.OffsetMax = Vector2.Zero;
        var layout = UiKit.Group<HorizontalLayoutGroup>(bars, 6f, alignment: TextAnchor.LowerCenter, fillAcross: false);

        // Men first, women second, left to right.
        (bar.bar2, bar.bar2Image) = Bar(bars, "MenBar");
        (bar.bar, bar.barImage) = Bar(bars, "WomenBar");

        // Below the base, scaled back to millimetres: the plot is scaled upwards only.
        var labels = UiKit.Rect("Labels", node, new Vector2(0f, LabelBand), new Vector2(0f, PinCategoryEntry.BAR_BASE - 2f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        var lrt = (RectTransform)labels.Transform;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = new Vector2(1f, 0f);
        labels.Transform.LocalScale = new Vector3(1f, 1f / GraphScale, 1f);
        UiKit.Group<VerticalLayoutGroup>(labels, 12f, alignment: TextAnchor.UpperCenter);

        bar.flag = UiKit.Picture("Flag", labels, null, FlagSize, Vector2.Zero);
        UiKit.Sized(bar.flag.Node, height: FlagSize.Y);
        // The men's value above the women's, as the legend reads; each with the swatch of its bar.
        (bar.tooltip2, bar.tooltip2TextComponent, bar.value2Swatch) = Value(labels, "MenValue");
        (bar.tooltip, bar.tooltipTextComponent, bar.valueSwatch) = Value(labels, "WomenValue");
        (bar.provenanceRow, bar.provenanceTextComponent) = ProvenanceLine(labels);
        // A long unit at a larger text size must not run into the neighbouring column's value.
        var fit = node.AddComponent<ValuesFitColumn>();
        fit.labels = [bar.tooltip2TextComponent, bar.tooltipTextComponent, bar.provenanceTextComponent];
        fit.size = SmallText;
        fit.extra = BarSpacing - 28f - 8f - 8f;

        ScenarioKit.FadeWithoutSwitching(node);
        return node;
    }

    private static (LayoutElement, Image) Bar(SceneNode bars, string name)
    {
        var node = UiKit.Rect(name, bars, new Vector2(PinCategoryCountryBar.SingleBarWidth, 100f), Vector2.Zero);
        var element = node.AddComponent<LayoutElement>();
        element.PreferredWidth = PinCategoryCountryBar.SingleBarWidth;
        element.PreferredHeight = 0f;
        var image = node.AddComponent<Image>();
        node.AddComponent<ScreenElement>().elementName = name;
        return (element, image);
    }

    /// <summary>A bar's value with its unit, on one line, with the bar's colour beside it.</summary>
    private static (SceneNode, Label, Image) Value(SceneNode labels, string name)
    {
        var row = LayoutKit.AtLeast(UiKit.Rect(name, labels, Vector2.Zero, Vector2.Zero), height: ValueLineHeight);
        UiKit.Group<HorizontalLayoutGroup>(row, 8f, alignment: TextAnchor.MiddleCenter, fillAcross: false);
        var swatch = Swatch("Swatch", row, Color.White);
        var text = UiKit.Label("Text", row, Vector2.Zero, Vector2.Zero, SmallText, TextAnchor.MiddleCenter);
        text.Wrap = false;
        LayoutKit.AtLeast(text.Node, height: ValueLineHeight);
        return (row, text, swatch);
    }

    /// <summary>Where a single value comes from ("2023 · provisional"), below it, in the room a pair's second value takes.</summary>
    private static (SceneNode, Label) ProvenanceLine(SceneNode labels)
    {
        var row = LayoutKit.AtLeast(UiKit.Rect("Provenance", labels, Vector2.Zero, Vector2.Zero), height: ValueLineHeight);
        UiKit.Group<HorizontalLayoutGroup>(row, 8f, alignment: TextAnchor.MiddleCenter, fillAcross: false);
        var text = UiKit.Label("Text", row, Vector2.Zero, Vector2.Zero, SmallText, TextAnchor.MiddleCenter);
        text.Wrap = false;
        LayoutKit.AtLeast(text.Node, height: ValueLineHeight);
        row.SetActive(false);
        return (row, text);
    }

    /// <summary>The verdict: its title, the stars, and the combined text, which scrolls when long (shown in the result).</summary>
    private static void ResultPanel(SceneNode hinge, PinCountryScreen screen)
    {
        var canvas = UiKit.Canvas("ResultPanel", hinge.Transform, ResultPanelSize);
        ScenarioKit.OnArc(canvas, Yaw, ScreenLayout.Distance, ResultPanelHeight);
        ScenarioKit.Background(canvas);
        var column = LayoutKit.Column("Column", canvas, 36f, 14f);

        var title = UiKit.LocalizedLabel("Title", column, ResultPanelTitleKey, Vector2.Zero, Vector2.Zero, TypeScale.Heading, TextAnchor.MiddleCenter, bold: true, color: Palette.Gold);
        title.Wrap = false;
        LayoutKit.AtLeast(title.Node, height: 80f);

        const float star = 76f;
        var stars = LayoutKit.Fixed(UiKit.Rect("Stars", column, Vector2.Zero, Vector2.Zero), height: star);
        UiKit.Group<HorizontalLayoutGroup>(stars, 10f, alignment: TextAnchor.MiddleCenter);
        var empty = ScenarioKit.Sprite(ScenarioKit.StarEmptyPath);
        var full = ScenarioKit.Sprite(ScenarioKit.StarFullPath);
        for (var i = 0; i < StarCount; i++)
        {
            var outline = UiKit.Picture("Star" + i, stars, empty, new Vector2(star, star), Vector2.Zero);
            UiKit.Sized(outline.Node, star, star);
            var fill = UiKit.Picture("Fill", outline.Node, full, Vector2.Zero, Vector2.Zero);
            ScenarioKit.Stretch(fill.Node);
            fill.PreserveAspect = false;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = Image.OriginLeft;
            fill.FillAmount = 0f;
            screen.starImages.Add(fill);
        }
        LayoutKit.Fixed(ScenarioKit.Divider(column, 0f, 0f).Node, height: 4f);

        var (scroll, verdict) = ScenarioKit.ScrollText("Verdict", column, default, default, TypeScale.Body);
        LayoutKit.Flexible(scroll.Node, height: true);
        screen.resultTextComp = verdict;
        screen.resultPanel = canvas;
        canvas.SetActive(false);
    }

    /// <summary>The pin button with its caption, the result button with its tooltip, and the hint line.</summary>
    private static void ButtonPanel(SceneNode root, PinCountryScreen screen)
    {
        var canvas = UiKit.Canvas("ButtonPanel", root.Transform, ButtonPanelSize);
        ScenarioKit.OnArc(canvas, Yaw, ScreenLayout.Distance, ButtonPanelHeight);
        ScenarioKit.Background(canvas);
        UiKit.Group<VerticalLayoutGroup>(canvas, 24f, new RectOffset(Margin, Margin, 24f, 16f));
        screen.buttonPanel = canvas;

        var row = UiKit.Sized(UiKit.Rect("Buttons", canvas, Vector2.Zero, Vector2.Zero), height: 170f);
        UiKit.Group<HorizontalLayoutGroup>(row, 24f, new RectOffset(12f, 12f, 0f, 0f), TextAnchor.MiddleLeft, fillAcross: false);
        // The result button on the inner side, nearer the middle of the view: the result opens about
        // the look that pressed it, and its way back to the map then stands near the map.
        // The button takes clicks also while it cannot evaluate; its element reports them, and its
        // tooltip says what is missing.
        var resultSize = new Vector2(500f, TargetSize);
        var result = ScenarioKit.Caption(ScenarioKit.Button<ResultButtonElement>("ResultButton", row, ResultKey, resultSize, Vector2.Zero), TypeScale.ButtonText - 2f);
        UiKit.Sized(result.Node, resultSize.X, resultSize.Y);
        var element = result.GetComponent<ResultButtonElement>()!;
        var (tooltip, tooltipText) = ScenarioKit.Tooltip("Tooltip", result.Node, new Vector2(620f, 72f), new Vector2(0f, 16f), SmallText, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f));
        tooltipText.Node.AddComponent<LocalizedText>().key = ResultTooltipKey;
        element.tooltip = tooltip;
        ScenarioKit.Highlight(result, 12f);
        screen.resultButton = element;
        UiKit.Sized(UiKit.Rect("Space", row, Vector2.Zero, Vector2.Zero), 0f, 1f, flexibleWidth: 1f);
        screen.pinButton = PinButton(row, screen);

        var hint = UiKit.LocalizedLabel("Hint", canvas, "", Vector2.Zero, Vector2.Zero, TypeScale.Body, TextAnchor.MiddleCenter, color: Palette.Gold);
        LayoutKit.Grows(hint.Node);
        // Larger texts widen it and lengthen it downwards, away from the board above.
        GrowToContent.GrowFrom((RectTransform)canvas.Transform, new Vector2(0.5f, 1f));
        GrowToContent.Add(canvas, canvas).widens = true;
        var next = hint.Node.AddComponent<NextStepPanel>();
        next.localizedText = hint.GetComponent<LocalizedText>();
        next.localizedText!.text = hint;
        screen.nextStepPanel = next;
    }

    /// <summary>
    /// The pin button: the round pin picture and its caption side by side, both taking the click,
    /// with a gold ring about the picture while it is the one to press. The ring comes first so
    /// that the picture is drawn over it.
    /// </summary>
    private static Button PinButton(SceneNode row, PinCountryScreen screen)
    {
        var node = UiKit.Rect("PinButton", row, Vector2.Zero, Vector2.Zero);
        UiKit.Group<HorizontalLayoutGroup>(node, 24f, new RectOffset(12f, 12f, 0f, 0f), TextAnchor.MiddleLeft, fillAcross: false);
        UiKit.Sized(node, height: 170f);
        // The hit area of picture and caption.
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = node.AddComponent<Button>();
        button.Transition = Transition.SpriteSwap;
        node.AddComponent<ButtonElement>().elementName = "PinButton";
        node.AddComponent<PlaySoundOnClick>();

        const float size = TargetSize;
        const float ring = 12f;
        var highlight = ScenarioKit.Block("Highlight", node, new Vector2(size + 2f * ring, size + 2f * ring), new Vector2(12f + size / 2f, 0f), Palette.Gold, new Vector2(0f, 0.5f));
        highlight.Sprite = UiKit.ButtonSprite;
        highlight.Type = ImageType.Sliced;
        highlight.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        highlight.Enabled = false;
        node.AddComponent<ButtonHighlight>().highlightGraphic = highlight;

        // Its pictures (pinned or not) come from the asset catalogue when the board is set up.
        var icon = UiKit.Picture("Icon", node, null, new Vector2(size, size), Vector2.Zero);
        icon.Enabled = true;
        UiKit.Sized(icon.Node, size, size);
        button.TargetGraphic = icon;

        var caption = UiKit.Label("Caption", node, Vector2.Zero, Vector2.Zero, TypeScale.ButtonText, TextAnchor.MiddleLeft, bold: true);
        caption.Wrap = false;
        UiKit.Sized(caption.Node, height: size);
        screen.pinButtonCaption = caption.Node.AddComponent<LocalizedText>();
        screen.pinButtonCaption.key = PinCountryScreen.PinKey;
        screen.pinButtonCaption.text = caption;
        return button;
    }
}
