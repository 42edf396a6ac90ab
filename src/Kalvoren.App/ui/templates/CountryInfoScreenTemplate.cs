using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The country information screen to the left of the view, beside the map: the exit or map button
/// on top, the text panel (flag, heading, scrolling body) that folds away like a door, the category
/// info box over it, and the persona's category toggles below.
/// </summary>
public static class CountryInfoScreenTemplate
{
    /// <summary>
    /// Degrees to the left of the screens' forward direction: beside the map overview and the
    /// country ahead, not over them, and near enough to be read without turning far.
    /// </summary>
    public const float Yaw = -37f;
    public const float Height = 1.45f;
    public static readonly Vector2 Size = new(1150f, 1350f);

    public static readonly Vector2 PanelSize = new(1150f, 800f);
    public const float PanelY = 150f;
    /// <summary>The text panel folds back about its outer edge by this many degrees when it is put aside.</summary>
    public const float FoldYaw = 70f;

    /// <summary>The info box draws over the text panel; tooltips (order 10) over the box.</summary>
    public const int InfoBoxOrder = 5;

    public const int CategoryButtonCount = 3;
    public static readonly Vector2 CategoryButtonSize = new(1110f, 86f);
    public const float FirstCategoryButtonY = -385f;
    public const float CategoryButtonSpacing = 96f;

    public const string ExitKey = "country_exit";
    public const string MapKey = "country_map";
    public const string HideKey = "country_hide";
    public const string ShowKey = "country_show";
    public const string CategoriesKey = "categories_heading";
    public const string LegendKey = "map_legend_heading";

    /// <summary>The map's legend: below the category rows, on the side towards the map.</summary>
    public static readonly Vector2 LegendSize = new(760f, 340f);
    public const float LegendRowHeight = 74f;
    public const string InfoButtonKey = "category_info_button";
    public const string CloseInfoKey = "category_info_close";

    /// <summary>The fact sheet: the six labels (each with its colon) and texts, {0} to {11}, one pair a line.</summary>
    public const string FactSheet = "{0} {1}\n{2} {3}\n{4} {5}\n{6} {7}\n{8} {9}\n{10} {11}";

    public static Prefab<CountryInfoScreen> Create() => new("CountryInfoScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = UiKit.Canvas("CountryInfoScreen", parent, Size);
        ScenarioKit.OnArc(root, Yaw, ScreenLayout.Distance, Height);
        var screen = root.AddComponent<CountryInfoScreen>();

        var top = Size.Y / 2f - 65f;
        // Captions run long in some languages ("Choisir quelqu'un d'autre").
        var wide = new Vector2(760f, 100f);
        var left = new Vector2(-Size.X / 2f + wide.X / 2f + 10f, top);
        screen.exitButton = ScenarioKit.Caption(UiKit.Button("ExitButton", root, ExitKey, wide, left), TypeScale.ButtonText - 4f);
        screen.mapButton = ScenarioKit.Caption(UiKit.Button("MapButton", root, MapKey, wide, left), TypeScale.ButtonText - 4f);
        ScenarioKit.Highlight(screen.mapButton);
        // In the place of the folded panel, to bring it back.
        screen.showInfoButton = UiKit.Button("ShowInfoButton", root, ShowKey, new Vector2(560f, 120f), new Vector2(0f, PanelY));
        screen.showInfoButton.Node.AddComponent<AlphaFadeParent>();
        screen.showInfoButton.Node.SetActive(false);

        TextPanel(root, screen);
        CategoryInfo(root, screen);
        Categories(root, screen);
        Legend(root, screen);
        return root;
    }

    private static void TextPanel(SceneNode root, CountryInfoScreen screen)
    {
        // Hinged at its outer (left) edge, so that it folds back like a door.
        var node = UiKit.Rect("InfoPanel", root, PanelSize, new Vector2(-PanelSize.X / 2f, PanelY), pivot: new Vector2(0f, 0.5f));
        var panel = node.AddComponent<PanelElement>();
        panel.elementName = "InfoPanel";
        node.AddComponent<PlaySoundOnMoveOut>();
        screen.infoPanel = panel;
        ScenarioKit.Background(node, takesPointer: true);

        var top = PanelSize.Y / 2f - 70f;
        screen.countryFlag = UiKit.Picture("Flag", node, null, new Vector2(150f, 100f), new Vector2(-PanelSize.X / 2f + 110f, top));
        // Between the flag and the hide button.
        screen.countryNameText = UiKit.Label("Heading", node, new Vector2(600f, 100f), new Vector2(-50f, top), screen.headingSize, TextAnchor.MiddleLeft, bold: true);
        screen.countryNameText.Wrap = false;
        screen.hideButton = ScenarioKit.Caption(UiKit.Button("HideButton", node, HideKey, new Vector2(300f, 84f), new Vector2(PanelSize.X / 2f - 175f, top)), TypeScale.Small - 2f);
        ScenarioKit.Divider(node, PanelSize.X - 80f, top - 68f);

        var (_, body) = ScenarioKit.ScrollText("Body", node, new Vector2(PanelSize.X - 80f, 590f), new Vector2(0f, -85f), TypeScale.Body);
        // The fact-sheet template; the screen reads it when it is created.
        body.Text = FactSheet;
        screen.content = body;

        screen.alpha = node.AddComponent<AlphaFadeParent>();
        ScenarioKit.FadeWithoutSwitching(node);

        screen.sidePosition = Placement("SidePosition", root, node.Transform.LocalPosition, Quaternion.Identity);
        screen.centerPosition = Placement("CenterPosition", root, node.Transform.LocalPosition, Rotation.Euler(0f, FoldYaw, 0f));
    }

    private static Transform Placement(string name, SceneNode root, Vector3 position, Quaternion rotation)
    {
        var node = new SceneNode(name, root.Transform);
        node.Transform.LocalPosition = position;
        node.Transform.LocalRotation = rotation;
        return node.Transform;
    }

    /// <summary>The category info box over the text panel: title, source, explanation and a close button.</summary>
    private static void CategoryInfo(SceneNode root, CountryInfoScreen screen)
    {
        var node = UiKit.Rect("CategoryInfo", root, PanelSize, new Vector2(0f, PanelY));
        // The box lies in the text panel's plane: drawn after it, or the panel hides it.
        ScenarioKit.OnTop(node, InfoBoxOrder);
        // Opaque: the text panel behind must not show through.
        ScenarioKit.Background(node, Palette.InnerPanel.WithAlpha(1f), takesPointer: true);
        var frame = ScenarioKit.Block("Frame", node, new Vector2(PanelSize.X, 6f), new Vector2(0f, PanelSize.Y / 2f - 3f), Palette.Gold);
        frame.RaycastTarget = false;

        var top = PanelSize.Y / 2f - 70f;
        screen.categoryInfoTitle = UiKit.Label("Title", node, new Vector2(760f, 100f), new Vector2(-175f, top), TypeScale.Heading, TextAnchor.MiddleLeft, bold: true);
        screen.categoryInfoTitle.Wrap = false;
        var close = ScenarioKit.Caption(UiKit.Button("CloseButton", node, CloseInfoKey, new Vector2(300f, 84f), new Vector2(PanelSize.X / 2f - 175f, top)), TypeScale.Small - 2f);
        screen.categoryInfoHideButton = close.GetComponent<ButtonElement>();
        screen.categoryInfoLink = UiKit.Label("Link", node, new Vector2(PanelSize.X - 80f, 90f), new Vector2(0f, top - 95f), TypeScale.Small - 6f, TextAnchor.UpperLeft, color: Palette.TextMuted);
        var (_, extra) = ScenarioKit.ScrollText("Explanation", node, new Vector2(PanelSize.X - 80f, 500f), new Vector2(0f, -120f), TypeScale.Body - 2f);
        screen.categoryInfoExtra = extra;
        screen.categoryInfo = node;
        node.SetActive(false);
    }

    /// <summary>The legend of the map's columns: a colour swatch and the name of each active category.</summary>
    private static void Legend(SceneNode root, CountryInfoScreen screen)
    {
        var lastY = FirstCategoryButtonY - (CategoryButtonCount - 1) * CategoryButtonSpacing;
        var top = lastY - CategoryButtonSize.Y / 2f - 40f;
        var node = UiKit.Rect("MapLegend", root, LegendSize, new Vector2(Size.X / 2f - LegendSize.X / 2f, top - LegendSize.Y / 2f));
        ScenarioKit.Background(node, takesPointer: true);
        var y = LegendSize.Y / 2f - 45f;
        UiKit.LocalizedLabel("Heading", node, LegendKey, new Vector2(LegendSize.X - 60f, 64f), new Vector2(0f, y), TypeScale.Body, TextAnchor.MiddleLeft, bold: true, color: Palette.Gold);
        for (var i = 0; i < CategoryButtonCount; i++)
        {
            var rowY = y - 72f - i * LegendRowHeight;
            var swatch = ScenarioKit.Block("Swatch" + i, node, new Vector2(56f, 56f), new Vector2(-LegendSize.X / 2f + 60f, rowY), Color.White);
            swatch.Sprite = UiKit.ButtonSprite;
            swatch.Type = ImageType.Sliced;
            var name = UiKit.Label("Name" + i, node, new Vector2(LegendSize.X - 140f, LegendRowHeight), new Vector2(50f, rowY), TypeScale.Body, TextAnchor.MiddleLeft);
            name.Wrap = false;
            screen.legendSwatches.Add(swatch);
            screen.legendNames.Add(name);
        }
        screen.legend = node;
        node.SetActive(false);
    }

    private static void Categories(SceneNode root, CountryInfoScreen screen)
    {
        var headingY = FirstCategoryButtonY + 80f;
        // The heading and the rows float over the map: a panel behind them keeps them readable
        // over whatever stands behind (the gold of the selected country).
        var lastY = FirstCategoryButtonY - (CategoryButtonCount - 1) * CategoryButtonSpacing;
        var top = headingY + 40f;
        var bottom = lastY - CategoryButtonSize.Y / 2f - 14f;
        var back = UiKit.Rect("CategoriesBackground", root, new Vector2(Size.X, top - bottom), new Vector2(0f, (top + bottom) / 2f));
        ScenarioKit.Background(back, takesPointer: true);
        UiKit.LocalizedLabel("CategoriesHeading", root, CategoriesKey, new Vector2(CategoryButtonSize.X, 60f), new Vector2(0f, headingY), TypeScale.Body, TextAnchor.MiddleLeft, bold: true, color: Palette.Gold);
        for (var i = 0; i < CategoryButtonCount; i++)
        {
            var y = FirstCategoryButtonY - i * CategoryButtonSpacing;
            screen.categoryButtons.Add(CategoryButton(root, i, y, headingY + 40f));
        }
    }

    /// <summary>
    /// One category row: a toggle (box, icon and name) that switches the category, and an info
    /// button; its tooltip shows above the rows, over the lower part of the text panel.
    /// </summary>
    private static CategoryButtonElement CategoryButton(SceneNode root, int index, float y, float tooltipY)
    {
        var size = CategoryButtonSize;
        var node = UiKit.Rect("CategoryButton" + index, root, size, new Vector2(0f, y));
        ScenarioKit.Background(node, Palette.InnerPanel, takesPointer: true);
        var element = node.AddComponent<CategoryButtonElement>();
        element.elementName = "CategoryButton" + index;

        var toggleNode = UiKit.Rect("Toggle", node, new Vector2(size.X - 120f, size.Y), new Vector2(-60f, 0f));
        var hit = toggleNode.AddComponent<Image>();
        hit.Color = Color.Clear;
        toggleNode.AddComponent<AlphaFadeElement>().alpha = 0f;
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.Transition = Transition.None;
        element.toggleScreenElement = toggleNode.AddComponent<ScreenElement>();
        element.toggleScreenElement.elementName = "Toggle";
        toggleNode.AddComponent<PlaySoundOnClick>();

        var left = -(size.X - 120f) / 2f;
        var box = ScenarioKit.Block("Box", toggleNode, new Vector2(58f, 58f), new Vector2(left + 50f, 0f), Palette.Navy);
        box.Sprite = UiKit.ButtonSprite;
        box.Type = ImageType.Sliced;
        var check = ScenarioKit.Block("Check", box.Node, new Vector2(34f, 34f), Vector2.Zero, Palette.Gold);
        check.Sprite = UiKit.ButtonSprite;
        check.Type = ImageType.Sliced;
        toggle.Checkmark = check;
        element.toggle = toggle;
        element.image = UiKit.Picture("Icon", toggleNode, null, new Vector2(66f, 66f), new Vector2(left + 125f, 0f));
        element.text = UiKit.Label("Name", toggleNode, new Vector2(size.X - 340f, size.Y), new Vector2(left + 180f + (size.X - 340f) / 2f, 0f), TypeScale.Body - 2f, TextAnchor.MiddleLeft, bold: true);
        element.text.Wrap = false;

        var info = ScenarioKit.IconButton("InfoButton", node, "i", new Vector2(78f, 78f), new Vector2(size.X / 2f - 55f, 0f), TypeScale.Heading);
        element.button = info;
        var infoElement = info.GetComponent<ButtonElement>()!;
        element.screenElement = infoElement;
        // Above the button and out to its left, within the screen: one line of readable size.
        var (infoTooltip, infoTooltipText) = ScenarioKit.Tooltip("Tooltip", info.Node, new Vector2(780f, 70f), new Vector2(0f, 8f), TypeScale.Small, new Vector2(1f, 1f), new Vector2(1f, 0f));
        infoTooltipText.Wrap = false;
        infoTooltipText.Node.AddComponent<LocalizedText>().key = InfoButtonKey;
        infoElement.tooltip = infoTooltip;
        // The letter lets the pointer through to the button: a press on the button and a release
        // on a click target of its own would click neither, and the box would never open.
        info.Node.GetComponentInChildren<Label>()!.RaycastTarget = false;

        var (tooltip, tooltipText) = ScenarioKit.Tooltip("Tooltip", node, new Vector2(size.X - 40f, 110f), new Vector2(0f, tooltipY - y), TypeScale.Small - 2f, null, new Vector2(0.5f, 0f));
        tooltipText.Wrap = true;
        element.tooltip = tooltip;
        element.tooltipText = tooltipText;
        return element;
    }
}
