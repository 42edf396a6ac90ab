using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The country information screen to the left of the view, beside the map: the exit or map button
/// on top, the text panel (flag, heading, scrolling body, the statistics download's status at its
/// foot) that folds away like a door, the category
/// info box over it, and the persona's category toggles below.
/// </summary>
public static class CountryInfoScreenTemplate
{
    /// <summary>
    /// Degrees to the left of the screens' forward direction: beside the country ahead, near
    /// enough to be read without turning far (within 35° of a look at the country, seen also from
    /// the nearer standing point of narrow displays); over the wider map overview it spreads
    /// further out (<see cref="ScreenLayout.OverviewClearYawWest"/>), clear of the flags.
    /// </summary>
    public const float Yaw = -26f;
    /// <summary>As far as the other screens: nearer, it would stand over the map's flags.</summary>
    public const float Distance = ScreenLayout.Distance;
    public const float Height = 1.57f;
    /// <summary>Narrow enough to stand beside the map overview within 35° of a look at the map.</summary>
    public const float Width = 950f;
    public const float TotalHeight = 1470f;
    public static readonly Vector2 Size = new(Width, TotalHeight);

    /// <summary>The exit and map buttons along the top edge.</summary>
    public const float TopButtonHeight = 140f;
    public static readonly Vector2 TopButtonSize = new(760f, TopButtonHeight);
    public const float PanelHeight = 680f;
    public static readonly Vector2 PanelSize = new(Width, PanelHeight);
    public const float PanelY = TotalHeight / 2f - TopButtonHeight - 15f - PanelHeight / 2f;
    /// <summary>The text panel folds back about its outer edge by this many degrees when it is put aside.</summary>
    public const float FoldYaw = 70f;
    /// <summary>The panel's and the info box's heading row: flag or title, and the hide or close button.</summary>
    public const float HeaderHeight = 150f;
    public static readonly Vector2 HeaderButtonSize = new(320f, 140f);

    /// <summary>The info box draws over the text panel; tooltips (order 10) over the box.</summary>
    public const int InfoBoxOrder = 5;

    public const int CategoryButtonCount = 3;
    public const float CategoryButtonHeight = 160f;
    public static readonly Vector2 CategoryButtonSize = new(Width - 40f, CategoryButtonHeight);
    public const float CategoryButtonSpacing = 170f;
    public const float CategoriesHeadingHeight = 60f;
    public const float CategoriesTop = PanelY - PanelHeight / 2f - 15f;
    public const float CategoriesHeadingY = CategoriesTop - 10f - CategoriesHeadingHeight / 2f;
    public const float FirstCategoryButtonY = CategoriesHeadingY - CategoriesHeadingHeight / 2f - 10f - CategoryButtonHeight / 2f;
    public const float LastCategoryButtonY = FirstCategoryButtonY - (CategoryButtonCount - 1) * CategoryButtonSpacing;
    public const float CategoriesBottom = LastCategoryButtonY - CategoryButtonHeight / 2f - 10f;
    /// <summary>The info button on the right of each row.</summary>
    public static readonly Vector2 InfoButtonSize = new(160f, 160f);
    /// <summary>The tooltips of the rows and their info buttons hang below the rows, over nothing else of the screen.</summary>
    public const float TooltipGap = 8f;

    public const string ExitKey = "country_exit";
    public const string MapKey = "country_map";
    public const string HideKey = "country_hide";
    public const string ShowKey = "country_show";
    public const string CategoriesKey = "categories_heading";
    public const string InfoButtonKey = "category_info_button";
    public const string CloseInfoKey = "category_info_close";

    /// <summary>The fact sheet: the six labels (each with its colon) and texts, {0} to {11}, one pair a line.</summary>
    public const string FactSheet = "{0} {1}\n{2} {3}\n{4} {5}\n{6} {7}\n{8} {9}\n{10} {11}";

    public static Prefab<CountryInfoScreen> Create() => new("CountryInfoScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = UiKit.Canvas("CountryInfoScreen", parent, Size);
        ScenarioKit.OnArc(root, Yaw, Distance, Height);
        var screen = root.AddComponent<CountryInfoScreen>();
        var flank = root.AddComponent<FlankPlacement>();
        flank.side = -1;
        flank.SetFootprint(root.GetComponent<Canvas>()!);

        // Captions run long in some languages ("Choisir quelqu'un d'autre").
        var left = new Vector2(-Size.X / 2f + TopButtonSize.X / 2f + 10f, Size.Y / 2f - TopButtonSize.Y / 2f);
        screen.exitButton = ScenarioKit.Caption(UiKit.Button("ExitButton", root, ExitKey, TopButtonSize, left), TypeScale.ButtonText - 4f);
        screen.mapButton = ScenarioKit.Caption(UiKit.Button("MapButton", root, MapKey, TopButtonSize, left), TypeScale.ButtonText - 4f);
        ScenarioKit.Highlight(screen.mapButton);
        // In the place of the folded panel, to bring it back.
        screen.showInfoButton = UiKit.Button("ShowInfoButton", root, ShowKey, new Vector2(560f, 140f), new Vector2(0f, PanelY));
        screen.showInfoButton.Node.AddComponent<AlphaFadeParent>();
        screen.showInfoButton.Node.SetActive(false);

        TextPanel(root, screen);
        CategoryInfo(root, screen);
        Categories(root, screen);
        return root;
    }

    /// <summary>The info box's close button: narrower than the hide button, for a title of up to three lines beside it.</summary>
    private static readonly Vector2 CloseButtonSize = new(260f, 140f);


    private static void TextPanel(SceneNode root, CountryInfoScreen screen)
    {
        // Hinged at its outer (left) edge, so that it folds back like a door.
        var node = UiKit.Rect("InfoPanel", root, PanelSize, new Vector2(-PanelSize.X / 2f, PanelY), pivot: new Vector2(0f, 0.5f));
        var panel = node.AddComponent<PanelElement>();
        panel.elementName = "InfoPanel";
        node.AddComponent<PlaySoundOnMoveOut>();
        screen.infoPanel = panel;
        // The map's flags are drawn over the screens: where the panel has nothing to press, a
        // flag seen over it takes the click (its texts scroll through their own viewport).
        ScenarioKit.Background(node);

        // Top to bottom: the heading row (flag, name, hide button), a gold line, the body in the room left.
        // The row grows when the name takes more lines than it holds (a larger text size).
        var column = LayoutKit.Column("Column", node, 0f, 10f);
        column.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(40f, 20f, 5f, 30f);
        var header = HeaderRow(column);
        screen.countryFlag = UiKit.Picture("Flag", header, null, new Vector2(120f, 80f), Vector2.Zero);
        LayoutKit.Fixed(screen.countryFlag.Node, 120f, 80f);
        screen.countryNameText = UiKit.Label("Heading", header, default, default, screen.headingSize, TextAnchor.MiddleLeft, bold: true);
        screen.countryNameText.Wrap = true;
        LayoutKit.AtLeast(LayoutKit.Flexible(screen.countryNameText.Node), height: HeaderHeight - 20f);
        FitsWords.Add(screen.countryNameText, screen.headingSize, screen.headingMinSize, HeaderHeight - 20f);
        // The name has the row's room; the button keeps its width.
        screen.hideButton = UiKit.KeepsWidth(ScenarioKit.Caption(UiKit.Button("HideButton", header, HideKey, HeaderButtonSize, Vector2.Zero), TypeScale.Small));
        LayoutKit.Fixed(screen.hideButton.Node, HeaderButtonSize.X, HeaderButtonSize.Y);
        LayoutKit.Fixed(ScenarioKit.Divider(column, 0f, 0f).Node, height: 4f);

        var (bodyScroll, body) = ScenarioKit.ScrollText("Body", column, default, default, TypeScale.Body);
        LayoutKit.Flexible(bodyScroll.Node, height: true);
        InsetFromMask(body);
        // At the panel's foot, as tall as its wrapped text; the body scrolls in the height left above it.
        var status = UiKit.Label("StatisticsStatus", column, default, default, TypeScale.Small, TextAnchor.LowerLeft, color: Palette.TextMuted);
        status.Node.AddComponent<StatisticsStatusLine>();
        // The fact-sheet template; the screen reads it when it is created.
        body.Text = FactSheet;
        screen.content = body;

        screen.alpha = node.AddComponent<AlphaFadeParent>();
        ScenarioKit.FadeWithoutSwitching(node);

        screen.sidePosition = Placement("SidePosition", root, node.Transform.LocalPosition, Quaternion.Identity);
        screen.centerPosition = Placement("CenterPosition", root, node.Transform.LocalPosition, Rotation.Euler(0f, FoldYaw, 0f));
    }

    /// <summary>A heading row of a panel's column: its children side by side, centred in its height, at least <see cref="HeaderHeight"/> tall.</summary>
    private static SceneNode HeaderRow(SceneNode column)
    {
        var row = LayoutKit.AtLeast(UiKit.Rect("Header", column, default, default), height: HeaderHeight);
        var layout = UiKit.Group<HorizontalLayoutGroup>(row, 20f, alignment: TextAnchor.MiddleLeft, fillAcross: false);
        layout.ChildForceExpandHeight = false;
        return row;
    }

    /// <summary>Makes a rectangle as tall as its parent less <paramref name="inset"/> above and below, keeping its width and place across.</summary>
    private static void StretchHeight(SceneNode node, float inset)
    {
        var rt = (RectTransform)node.Transform;
        var width = rt.SizeDelta.X;
        var x = rt.AnchoredPosition.X;
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(width, -2f * inset);
        rt.AnchoredPosition = new Vector2(x, 0f);
    }

    /// <summary>Keeps a scroll view's text a little inside its mask's left edge, which would otherwise clip the lines' first pixel.</summary>
    private static void InsetFromMask(Label text)
    {
        var rt = text.RectTransform;
        rt.OffsetMin = rt.OffsetMin with { X = 4f };
    }

    private static Transform Placement(string name, SceneNode root, Vector3 position, Quaternion rotation)
    {
        var node = new SceneNode(name, root.Transform);
        node.Transform.LocalPosition = position;
        node.Transform.LocalRotation = rotation;
        return node.Transform;
    }

    /// <summary>
    /// The category info box over the text panel: a title of up to two lines, a close button, the
    /// source (as tall as its text, see <see cref="CountryInfoScreen.SetupCategoryInfo"/>) and the
    /// explanation, which scrolls in the height the source leaves it.
    /// </summary>
    private static void CategoryInfo(SceneNode root, CountryInfoScreen screen)
    {
        var node = UiKit.Rect("CategoryInfo", root, PanelSize, new Vector2(0f, PanelY));
        // The box lies in the text panel's plane: drawn after it, or the panel hides it.
        ScenarioKit.OnTop(node, InfoBoxOrder);
        // Opaque: the text panel behind must not show through.
        ScenarioKit.Background(node, Palette.InnerPanel.WithAlpha(1f), takesPointer: true);
        var frame = ScenarioKit.Block("Frame", node, new Vector2(PanelSize.X, 6f), new Vector2(0f, PanelSize.Y / 2f - 3f), Palette.Gold);
        frame.RaycastTarget = false;

        // Top to bottom: the heading row (title, close button), the source as tall as its text
        // (see CountryInfoScreen.SetupCategoryInfo), the explanation scrolling in the rest.
        var column = LayoutKit.Column("Column", node, 0f, 16f);
        column.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(40f, 20f, 5f, 30f);
        var header = HeaderRow(column);
        screen.categoryInfoTitle = UiKit.Label("Title", header, default, default, TypeScale.Body, TextAnchor.MiddleLeft, bold: true);
        screen.categoryInfoTitle.Wrap = true;
        LayoutKit.AtLeast(LayoutKit.Flexible(screen.categoryInfoTitle.Node), height: HeaderHeight - 10f);
        FitsWords.Add(screen.categoryInfoTitle, TypeScale.Body, TypeScale.Small, HeaderHeight - 10f);
        var close = UiKit.KeepsWidth(ScenarioKit.Caption(UiKit.Button("CloseButton", header, CloseInfoKey, CloseButtonSize, Vector2.Zero), TypeScale.Small));
        LayoutKit.Fixed(close.Node, CloseButtonSize.X, CloseButtonSize.Y);
        screen.categoryInfoHideButton = close.GetComponent<ButtonElement>();
        var (linkScroll, link) = ScenarioKit.ScrollText("Link", column, default, default, TypeScale.Small, Palette.TextMuted);
        LayoutKit.Fixed(linkScroll.Node, height: 0f);
        InsetFromMask(link);
        screen.categoryInfoLink = link;
        var (extraScroll, extra) = ScenarioKit.ScrollText("Explanation", column, default, default, TypeScale.Body - 2f);
        LayoutKit.Flexible(extraScroll.Node, height: true);
        InsetFromMask(extra);
        screen.categoryInfoExtra = extra;
        screen.categoryInfo = node;
        node.SetActive(false);
    }

    private static void Categories(SceneNode root, CountryInfoScreen screen)
    {
        // The heading and the rows float over the map: a panel behind them keeps them readable
        // over whatever stands behind (the gold of the selected country).
        // Like the text panel's, it lets the pointer through to the flags drawn over it.
        // Laid out top down from under the text panel; larger texts lengthen it downwards.
        var block = UiKit.Rect("Categories", root, new Vector2(Size.X, CategoriesTop - CategoriesBottom), new Vector2(0f, CategoriesTop), pivot: new Vector2(0.5f, 1f));
        ScenarioKit.Background(block);
        UiKit.Group<VerticalLayoutGroup>(block, 10f, new RectOffset(20f, 20f, 10f, 10f));
        var heading = UiKit.LocalizedLabel("CategoriesHeading", block, CategoriesKey, default, default, TypeScale.Body, TextAnchor.MiddleLeft, bold: true, color: Palette.Gold);
        LayoutKit.AtLeast(heading.Node, height: CategoriesHeadingHeight);
        // The rows' tooltips hang from the block's foot, wherever the rows' heights put it.
        var foot = UiKit.Rect("Foot", block, Vector2.Zero, new Vector2(0f, -TooltipGap), new Vector2(0.5f, 0f));
        foot.AddComponent<LayoutElement>().IgnoreLayout = true;
        for (var i = 0; i < CategoryButtonCount; i++) screen.categoryButtons.Add(CategoryButton(block, i, foot));
        GrowToContent.Add(block, block);
    }

    /// <summary>
    /// One category row: a toggle (box, icon, name, and in the overview the category's colour on
    /// the map) that switches the category, and an info button; the tooltips of both hang below
    /// the rows (from <paramref name="foot"/> down), where they cover none of the screen.
    /// </summary>
    private static CategoryButtonElement CategoryButton(SceneNode block, int index, SceneNode foot)
    {
        var size = CategoryButtonSize;
        var node = UiKit.Rect("CategoryButton" + index, block, size, Vector2.Zero);
        ScenarioKit.Background(node, Palette.InnerPanel, takesPointer: true);
        var element = node.AddComponent<CategoryButtonElement>();
        element.elementName = "CategoryButton" + index;

        var toggleWidth = size.X - InfoButtonSize.X - 20f;
        // The toggle and its name stretch with the row, which grows when the name needs more lines.
        var toggleNode = UiKit.Rect("Toggle", node, new Vector2(toggleWidth, size.Y), new Vector2(-size.X / 2f + toggleWidth / 2f, 0f));
        StretchHeight(toggleNode, 0f);
        var hit = toggleNode.AddComponent<Image>();
        hit.Color = Color.Clear;
        toggleNode.AddComponent<AlphaFadeElement>().alpha = 0f;
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.Transition = Transition.None;
        element.toggleScreenElement = toggleNode.AddComponent<ScreenElement>();
        element.toggleScreenElement.elementName = "Toggle";
        toggleNode.AddComponent<PlaySoundOnClick>();

        var left = -toggleWidth / 2f;
        var box = ScenarioKit.Block("Box", toggleNode, new Vector2(66f, 66f), new Vector2(left + 50f, 0f), Palette.Navy);
        box.Sprite = UiKit.ButtonSprite;
        box.Type = ImageType.Sliced;
        var check = ScenarioKit.Block("Check", box.Node, new Vector2(40f, 40f), Vector2.Zero, Palette.Gold);
        check.Sprite = UiKit.ButtonSprite;
        check.Type = ImageType.Sliced;
        toggle.Checkmark = check;
        element.toggle = toggle;
        // The map's legend: the colour of the category's columns, behind its icon.
        var swatch = ScenarioKit.Block("Swatch", toggleNode, new Vector2(92f, 92f), new Vector2(left + 132f, 0f), Color.White);
        swatch.Sprite = UiKit.ButtonSprite;
        swatch.Type = ImageType.Sliced;
        swatch.Node.SetActive(false);
        element.swatch = swatch;
        element.image = UiKit.Picture("Icon", toggleNode, null, new Vector2(76f, 76f), new Vector2(left + 132f, 0f));
        var nameLeft = left + 190f;
        var nameRight = toggleWidth / 2f - 15f;
        // Two lines where a name is longer than the row ("Purchasing power").
        element.text = UiKit.Label("Name", toggleNode, new Vector2(nameRight - nameLeft, size.Y - 20f), new Vector2((nameLeft + nameRight) / 2f, 0f), TypeScale.Body, TextAnchor.MiddleLeft, bold: true);
        element.text.Wrap = true;
        StretchHeight(element.text.Node, 10f);
        FitsWords.Add(element.text, element.nameSize, TypeScale.Small, size.Y - 20f);
        FitsCaption.Add(node, element.text, 0f);

        var info = ScenarioKit.IconButton("InfoButton", node, "i", InfoButtonSize, new Vector2(size.X / 2f - InfoButtonSize.X / 2f - 5f, 0f), TypeScale.Heading);
        element.button = info;
        var infoElement = info.GetComponent<ButtonElement>()!;
        element.screenElement = infoElement;
        // Below the rows, its right edge under the button's: one line of readable size (two at larger sizes).
        var infoRight = size.X / 2f - 5f;
        var (infoTooltip, infoTooltipText) = ScenarioKit.Tooltip("InfoTooltip" + index, foot, new Vector2(Width - 100f, 84f), new Vector2(infoRight, 0f), TypeScale.Body, new Vector2(0.5f, 0.5f), new Vector2(1f, 1f));
        infoTooltipText.Wrap = true;
        FitsCaption.Add(infoTooltip, infoTooltipText, 0f);
        infoTooltipText.Node.AddComponent<LocalizedText>().key = InfoButtonKey;
        infoElement.tooltip = infoTooltip;
        // The letter lets the pointer through to the button: a press on the button and a release
        // on a click target of its own would click neither, and the box would never open.
        info.Node.GetComponentInChildren<Label>()!.RaycastTarget = false;

        // Three lines ("Stundenlohn junger Frauen und Männer …").
        var (tooltip, tooltipText) = ScenarioKit.Tooltip("Tooltip" + index, foot, new Vector2(size.X - 40f, 200f), Vector2.Zero, TypeScale.Body, null, new Vector2(0.5f, 1f));
        tooltipText.Wrap = true;
        FitsCaption.Add(tooltip, tooltipText, 0f);
        element.tooltip = tooltip;
        element.tooltipText = tooltipText;
        return element;
    }
}
