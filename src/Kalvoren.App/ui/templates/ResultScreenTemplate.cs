using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The result, side by side with the decision screen: the verdict per country (flag, smiley and
/// text) with the persona's portrait and the three ways on. The panel slides out from behind the
/// decision screen to its place left of it. The comparison board with the stars stands further left.
/// The panel is laid out in a column: header, the countries sharing the room left, the three ways on.
/// </summary>
public static class ResultScreenTemplate
{
    /// <summary>
    /// Degrees to the right of the screens' forward direction, as authored; the result turns it
    /// and the decision screen together to where the user looks (see <see cref="GazeOffset"/>).
    /// </summary>
    public const float Yaw = 12f;
    public const float Height = 1.45f;
    /// <summary>
    /// Degrees right of where the user looks at which the result opens: a little left, so that the
    /// decision screen beside it stays in view too.
    /// </summary>
    public const float GazeOffset = -8f;
    /// <summary>Nearer than the screens beside it: the verdict is what the user reads first.</summary>
    public const float Distance = 1.6f;
    public static readonly Vector2 Size = new(1040f, 1360f);

    public static readonly Vector2 FlagSize = new(170f, 114f);
    public static readonly Vector2 SmileySize = new(140f, 140f);
    public const float Padding = 30f;
    public const float HeaderHeight = 130f;
    /// <summary>Room for the flag and the smiley left of a country's text.</summary>
    public const float PictureColumnWidth = 190f;
    /// <summary>
    /// Result texts run to a dozen lines in some languages; at this size (at least 20
    /// distance-independent millimetres from the head) they stay readable, and scroll when longer
    /// than their block.
    /// </summary>
    public const float CountryTextFontSize = 36f;
    public const float ChoiceButtonHeight = 130f;
    public const float ChoiceFontSize = 38f;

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
                sprite = ScenarioKit.Sprite(string.Format(CultureInfo.InvariantCulture, ScenarioKit.SmileyPathFormat, score)),
            });

        // It starts behind the decision screen and slides to its own place.
        screen.centralPosition = ScenarioKit.Slot("CentralPosition", root, DecisionScreenTemplate.Yaw, ScreenLayout.Distance + 0.3f, Height);
        screen.targetPosition = ScenarioKit.Slot("TargetPosition", root, Yaw, Distance, Height);

        var panel = UiKit.Canvas("CharacterPanel", root.Transform, Size);
        ScenarioKit.OnArc(panel, Yaw, Distance, Height);
        screen.characterPanel = panel;
        ScenarioKit.Background(panel);

        // Top to bottom: portrait and title, the general text, the countries sharing the room left, the three ways on.
        var column = LayoutKit.Column("Column", panel, Padding, 20f);

        var header = LayoutKit.Row("Header", column, HeaderHeight, 24f);
        screen.portrait = UiKit.Picture("Portrait", header, null, new Vector2(120f, 120f), Vector2.Zero);
        LayoutKit.Fixed(screen.portrait.Node, width: 120f);
        var title = UiKit.LocalizedLabel("Title", header, TitleKey, Vector2.Zero, Vector2.Zero, TypeScale.Title, TextAnchor.MiddleCenter, bold: true);
        LayoutKit.Flexible(title.Node);
        // Balances the portrait, so that the title stands in the middle.
        LayoutKit.Fixed(UiKit.Rect("Balance", header, Vector2.Zero, Vector2.Zero), width: 120f);

        // The general text; the result passes none, and an empty one takes no room.
        screen.textBox = UiKit.Label("Text", column, Vector2.Zero, Vector2.Zero, TypeScale.Small, TextAnchor.MiddleCenter, color: Palette.TextMuted);
        screen.textBox.Node.SetActive(false);

        (screen.countryFlagImage1, screen.smileyImage1, screen.countryTextComp1) = Country(column, "1");
        // The line between the two countries goes with the second one.
        screen.secondCountry = UiKit.Rect("SecondCountry", column, Vector2.Zero, Vector2.Zero);
        LayoutKit.Flexible(screen.secondCountry, height: true);
        LayoutKit.Stack(screen.secondCountry, 20f);
        LayoutKit.Fixed(ScenarioKit.Divider(screen.secondCountry, 0f, 0f).Node, height: 4f);
        (screen.countryFlagImage2, screen.smileyImage2, screen.countryTextComp2) = Country(screen.secondCountry, "2");

        var buttons = LayoutKit.Row("Buttons", column, ChoiceButtonHeight, 16f);
        screen.nextScenarioButton = ChoiceButton(buttons, "NextScenarioButton", NextKey);
        screen.freeRoamButton = ChoiceButton(buttons, "FreeRoamButton", FreeRoamKey);
        screen.restartButton = ChoiceButton(buttons, "RestartButton", RestartKey);

        screen.alphaFade = panel.AddComponent<AlphaFadeParent>();
        // Transparent until the first show fades it in.
        foreach (var graphic in panel.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = graphic.Color.WithAlpha(0f);
        return root;
    }

    /// <summary>One evaluated country, sharing the column's spare room: flag and smiley on the left, its result text (scrolling when long) beside them.</summary>
    private static (Image Flag, Image Smiley, Label Text) Country(SceneNode column, string suffix)
    {
        var row = LayoutKit.Row("Country" + suffix, column, null, 24f);

        var pictures = UiKit.Rect("Pictures", row, Vector2.Zero, Vector2.Zero);
        LayoutKit.Fixed(pictures, width: PictureColumnWidth);
        var stack = pictures.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 30f;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        var flag = UiKit.Picture("Flag" + suffix, pictures, null, FlagSize, Vector2.Zero);
        var smiley = UiKit.Picture("Smiley" + suffix, pictures, null, SmileySize, Vector2.Zero);

        var (scroll, text) = ScenarioKit.ScrollText("CountryText" + suffix, row, Vector2.Zero, Vector2.Zero, CountryTextFontSize);
        LayoutKit.Flexible(scroll.Node);
        return (flag, smiley, text);
    }

    /// <summary>One of the three ways on, a third of the row; some languages' captions are long ("Volver a intentarlo") and take two lines.</summary>
    private static Button ChoiceButton(SceneNode row, string name, string key)
    {
        var button = ScenarioKit.Caption(UiKit.Button(name, row, key, Vector2.Zero, Vector2.Zero), ChoiceFontSize, wrap: true);
        LayoutKit.Flexible(button.Node);
        var caption = button.Node.GetComponentInChildren<Label>()!;
        ScenarioKit.Stretch(caption.Node, 6f);
        return button;
    }
}
