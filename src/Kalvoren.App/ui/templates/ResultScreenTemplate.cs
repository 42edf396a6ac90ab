using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// The result, side by side with the decision screen: the verdict per country (flag, smiley and
/// text) with the persona's portrait and the three ways on. The panel slides out from behind the
/// decision screen to its place left of it. The comparison board with the stars stands further left.
/// </summary>
public static class ResultScreenTemplate
{
    /// <summary>Degrees to the right of the screens' forward direction.</summary>
    public const float Yaw = 14f;
    public const float Height = 1.45f;
    /// <summary>Nearer than the screens beside it: the verdict is what the user reads first.</summary>
    public const float Distance = 1.6f;
    public static readonly Vector2 Size = new(1100f, 1360f);

    public static readonly Vector2 FlagSize = new(170f, 114f);
    public static readonly Vector2 SmileySize = new(140f, 140f);
    public const float CountryBlockHeight = 480f;
    public const float FirstCountryY = 322f;
    public const float SecondCountryY = -168f;
    /// <summary>Result texts run to a dozen lines in some languages; at this size they fit their block.</summary>
    public const float CountryTextFontSize = 30f;
    public static readonly Vector2 CountryTextSize = new(840f, CountryBlockHeight - 20f);
    public static readonly Vector2 ChoiceButtonSize = new(340f, 120f);
    public const float ChoiceFontSize = 32f;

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

        var top = Size.Y / 2f - 75f;
        screen.portrait = UiKit.Picture("Portrait", panel, null, new Vector2(120f, 120f), new Vector2(-Size.X / 2f + 95f, top - 5f));
        UiKit.LocalizedLabel("Title", panel, TitleKey, new Vector2(760f, 100f), new Vector2(0f, top), TypeScale.Title, TextAnchor.MiddleCenter, bold: true);
        // The general text; the result passes none, so it takes no room of its own.
        screen.textBox = UiKit.Label("Text", panel, new Vector2(Size.X - 100f, 50f), new Vector2(0f, top - 70f), TypeScale.Small - 4f, TextAnchor.MiddleCenter, color: Palette.TextMuted);

        (screen.countryFlagImage1, screen.smileyImage1, screen.countryTextComp1) = Country(panel, "1", FirstCountryY);
        (screen.countryFlagImage2, screen.smileyImage2, screen.countryTextComp2) = Country(panel, "2", SecondCountryY);
        // The line between the two countries goes with the second country's flag.
        var divider = ScenarioKit.Divider(screen.countryFlagImage2.Node, Size.X - 100f, 0f);
        var flagY = SecondCountryY + CountryBlockHeight / 2f - 95f;
        ((RectTransform)divider.Transform).AnchoredPosition = new Vector2(-PictureX, (FirstCountryY + SecondCountryY) / 2f - flagY);

        var y = -Size.Y / 2f + 85f;
        screen.nextScenarioButton = ChoiceButton(panel, "NextScenarioButton", NextKey, -360f, y);
        screen.freeRoamButton = ChoiceButton(panel, "FreeRoamButton", FreeRoamKey, 0f, y);
        screen.restartButton = ChoiceButton(panel, "RestartButton", RestartKey, 360f, y);

        screen.alphaFade = panel.AddComponent<AlphaFadeParent>();
        // Transparent until the first show fades it in.
        foreach (var graphic in panel.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = graphic.Color.WithAlpha(0f);
        return root;
    }

    private static float PictureX => -Size.X / 2f + 120f;
    private static float CountryTextX => PictureX + 95f + CountryTextSize.X / 2f;

    /// <summary>One evaluated country: flag and smiley on the left, its result text (scrolling when long) beside them.</summary>
    private static (Image Flag, Image Smiley, Label Text) Country(SceneNode panel, string suffix, float y)
    {
        var flag = UiKit.Picture("Flag" + suffix, panel, null, FlagSize, new Vector2(PictureX, y + CountryBlockHeight / 2f - 95f));
        var smiley = UiKit.Picture("Smiley" + suffix, panel, null, SmileySize, new Vector2(PictureX, y + CountryBlockHeight / 2f - 260f));
        var (_, text) = ScenarioKit.ScrollText("CountryText" + suffix, panel, CountryTextSize, new Vector2(CountryTextX, y), CountryTextFontSize);
        return (flag, smiley, text);
    }

    private static Button ChoiceButton(SceneNode panel, string name, string key, float x, float y)
    {
        // Some languages' captions are long ("Volver a intentarlo"): they take two lines.
        var button = ScenarioKit.Caption(UiKit.Button(name, panel, key, ChoiceButtonSize, new Vector2(x, y)), ChoiceFontSize, wrap: true);
        var caption = button.Node.GetComponentInChildren<Label>()!;
        ((RectTransform)caption.Transform).SizeDelta = ChoiceButtonSize - new Vector2(30f, 10f);
        return button;
    }
}
