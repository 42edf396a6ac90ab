using System.Globalization;
using System.Numerics;
using System.Text;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The result, side by side with the decision screen: the verdict per country (flag, smiley and
/// text) with the persona's portrait and the three ways on. The panel slides out from behind the
/// decision screen to its place left of it. The comparison board with the stars stands further left.
/// The panel is laid out in a column: header, the countries side by side in the room left, the three ways on.
/// </summary>
public static class ResultScreenTemplate
{
    private static readonly CompositeFormat SmileyPath = CompositeFormat.Parse(ScenarioKit.SmileyPathFormat);

    /// <summary>
    /// Degrees to the right of the screens' forward direction, as authored; the result turns it
    /// and the decision screen together to where the user looks (see <see cref="GazeOffset"/>).
    /// </summary>
    public const float Yaw = 12f;
    /// <summary>Centred a little below the eyes: the panel is short enough that its top and foot stay near their height.</summary>
    public const float Height = 1.62f;
    /// <summary>
    /// Degrees right of where the user looks at which the result opens: left of the look, so that
    /// the persona with the verdict above it stands at the look, and both open within the view's
    /// middle (within 35° of the look).
    /// </summary>
    public const float GazeOffset = -30f;
    /// <summary>Nearer than the screens beside it: the verdict is what the user reads first.</summary>
    public const float Distance = 1.6f;
    /// <summary>
    /// Wide and low: the two countries stand side by side, so that their lines stay short and
    /// the panel's top and foot near the eyes' height, where a panel seen from the side still
    /// reads level.
    /// </summary>
    public static readonly Vector2 Size = new(1300f, 1240f);

    public static readonly Vector2 FlagSize = new(150f, 100f);
    public static readonly Vector2 SmileySize = new(110f, 110f);
    public const float Padding = 36f;
    public const float HeaderHeight = 110f;
    /// <summary>The flag and smiley above a country's text.</summary>
    public const float PictureRowHeight = 112f;
    /// <summary>Between the two countries' columns, with a gold line in the middle.</summary>
    public const float ColumnGap = 60f;
    /// <summary>
    /// Clear room above and below the countries' texts: seen from the side a long line slants, and
    /// the pictures above and the buttons' captions below must stay clear of it.
    /// </summary>
    public const float TextClearanceAbove = 28f;
    public const float TextClearanceBelow = 185f;
    /// <summary>Result texts run to a dozen lines in some languages; they scroll when longer than their block.</summary>
    public const float CountryTextFontSize = 40f;
    public const float ChoiceButtonHeight = 150f;
    public const float ChoiceFontSize = 46f;

    public const string TitleKey = "result_title";
    public const string NextKey = "result_next";
    public const string FreeRoamKey = "result_free_roam";
    public const string RestartKey = "result_restart";

    /// <summary>The scores that have a smiley, with the name of its picture.</summary>
    public static readonly ResultData.ResultScore[] SmileyScores =
        [ResultData.ResultScore.Good, ResultData.ResultScore.OK, ResultData.ResultScore.Medium, ResultData.ResultScore.Bad];

    public static Prefab<ResultScreen> Create() => new("ResultScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = new SceneNode("ResultScreen", parent);
        var screen = root.AddComponent<ResultScreen>();
        foreach (var score in SmileyScores)
            screen.smileys.Add(new ResultScreen.ScoreToSprite
            {
                score = score,
                sprite = ScenarioKit.Sprite(string.Format(CultureInfo.InvariantCulture, SmileyPath, score)),
            });

        // It starts behind the decision screen and slides to its own place.
        screen.centralPosition = ScenarioKit.Slot("CentralPosition", root, DecisionScreenTemplate.Yaw, ScreenLayout.Distance + 0.3f, Height);
        screen.targetPosition = ScenarioKit.Slot("TargetPosition", root, Yaw, Distance, Height);

        var panel = UiKit.Canvas("CharacterPanel", root.Transform, Size);
        ScenarioKit.OnArc(panel, Yaw, Distance, Height);
        screen.characterPanel = panel;
        ScenarioKit.Background(panel);

        // Top to bottom: portrait and title, the general text, the countries side by side, the three ways on.
        var column = LayoutKit.Column("Column", panel, Padding, 0f);

        var header = LayoutKit.Row("Header", column, HeaderHeight, 24f);
        screen.portrait = UiKit.Picture("Portrait", header, null, new Vector2(HeaderHeight, HeaderHeight), Vector2.Zero);
        LayoutKit.Fixed(screen.portrait.Node, width: HeaderHeight);
        var title = UiKit.LocalizedLabel("Title", header, TitleKey, Vector2.Zero, Vector2.Zero, TypeScale.Heading, TextAnchor.MiddleCenter, bold: true, color: Palette.Gold);
        LayoutKit.Flexible(title.Node);
        // Balances the portrait, so that the title stands in the middle.
        LayoutKit.Fixed(UiKit.Rect("Balance", header, Vector2.Zero, Vector2.Zero), width: HeaderHeight);
        Gap(column, 40f);

        // The general text; the result passes none, and an empty one takes no room.
        screen.textBox = UiKit.Label("Text", column, Vector2.Zero, Vector2.Zero, TypeScale.Small, TextAnchor.MiddleCenter, color: Palette.TextMuted);
        screen.textBox.Node.SetActive(false);

        // Two columns of the same width, a gold line between them. A single country's column takes
        // part of the second's room and stands in the middle: its lines stay short enough to read level.
        var countries = LayoutKit.Row("Countries", column, null, 0f);
        var countryWidth = (Size.X - 2f * Padding - ColumnGap) / 2f;
        Margin(countries);
        (screen.countryFlagImage1, screen.smileyImage1, screen.countryTextComp1) = Country(countries, "1", countryWidth);
        screen.secondCountry = UiKit.Rect("SecondCountry", countries, Vector2.Zero, Vector2.Zero);
        LayoutKit.Fixed(screen.secondCountry, width: countryWidth + ColumnGap);
        var second = screen.secondCountry.AddComponent<HorizontalLayoutGroup>();
        second.Spacing = (ColumnGap - 4f) / 2f;
        second.Padding = new RectOffset((ColumnGap - 4f) / 2f, 0f, 0f, 0f);
        second.ChildControlWidth = true;
        second.ChildControlHeight = true;
        second.ChildForceExpandHeight = true;
        var line = ScenarioKit.Divider(screen.secondCountry, 0f, 0f);
        LayoutKit.Fixed(line.Node, width: 4f);
        (screen.countryFlagImage2, screen.smileyImage2, screen.countryTextComp2) = Country(screen.secondCountry, "2", countryWidth);
        Margin(countries);
        Gap(column, TextClearanceBelow);

        // Free roaming first: it leads to the map, which lies on this side of the result.
        var buttons = LayoutKit.Row("Buttons", column, null, 20f);
        // As tall as the longest caption needs (two lines in some languages, more at larger sizes).
        var element = buttons.GetComponent<LayoutElement>()!;
        element.FlexibleHeight = -1f;
        element.PreferredHeight = -1f;
        element.MinHeight = ChoiceButtonHeight;
        screen.freeRoamButton = ChoiceButton(buttons, "FreeRoamButton", FreeRoamKey);
        screen.nextScenarioButton = ChoiceButton(buttons, "NextScenarioButton", NextKey);
        screen.restartButton = ChoiceButton(buttons, "RestartButton", RestartKey);

        screen.alphaFade = panel.AddComponent<AlphaFadeParent>();
        // Transparent until the first show fades it in.
        foreach (var graphic in panel.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = graphic.Color.WithAlpha(0f);
        return root;
    }

    /// <summary>An empty row of <paramref name="height"/> in a column.</summary>
    private static void Gap(SceneNode column, float height) => LayoutKit.Row("Gap", column, height, 0f);

    /// <summary>Empty room at a side of the countries' row, taking a share of what a missing second country leaves.</summary>
    private static void Margin(SceneNode row)
    {
        var margin = UiKit.Rect("Margin", row, Vector2.Zero, Vector2.Zero);
        LayoutKit.Flexible(margin);
        // Each margin takes twice the column's share: the lone column stays clear of the outer buttons' captions.
        margin.GetComponent<LayoutElement>()!.FlexibleWidth = 2f;
    }

    /// <summary>One evaluated country, a column <paramref name="width"/> wide, growing into the room a missing neighbour leaves: its flag and smiley side by side above its result text (scrolling when long).</summary>
    private static (Image Flag, Image Smiley, Label Text) Country(SceneNode row, string suffix, float width)
    {
        var country = UiKit.Rect("Country" + suffix, row, Vector2.Zero, Vector2.Zero);
        LayoutKit.Flexible(country);
        LayoutKit.Fixed(country, width: width);
        LayoutKit.Stack(country, 0f);

        var pictures = LayoutKit.Row("Pictures", country, PictureRowHeight, 30f);
        var layout = pictures.GetComponent<HorizontalLayoutGroup>()!;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        var flag = UiKit.Picture("Flag" + suffix, pictures, null, FlagSize, Vector2.Zero);
        var smiley = UiKit.Picture("Smiley" + suffix, pictures, null, SmileySize, Vector2.Zero);
        Gap(country, TextClearanceAbove);

        var (scroll, text) = ScenarioKit.ScrollText("CountryText" + suffix, country, Vector2.Zero, Vector2.Zero, CountryTextFontSize);
        LayoutKit.Flexible(scroll.Node, height: true);
        return (flag, smiley, text);
    }

    /// <summary>One of the three ways on, a third of the row; some languages' captions are long ("Volver a intentarlo") and take two lines.</summary>
    private static Button ChoiceButton(SceneNode row, string name, string key)
    {
        var button = ScenarioKit.Caption(UiKit.Button(name, row, key, Vector2.Zero, Vector2.Zero), ChoiceFontSize, wrap: true);
        LayoutKit.Flexible(button.Node);
        var caption = button.Node.GetComponentInChildren<Label>()!;
        ScenarioKit.Stretch(caption.Node, 6f);
        // The three share the row: a long word is set to fit its third rather than push the others out.
        button.GetComponent<FitsCaption>()!.widensForWords = false;
        FitsWords.Add(caption, ChoiceFontSize, ChoiceFontSize);
        return button;
    }
}
