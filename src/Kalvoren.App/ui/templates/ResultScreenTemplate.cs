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
    public const float Yaw = 6f;
    public const float Height = 1.45f;
    public static readonly Vector2 Size = new(1150f, 1300f);

    public static readonly Vector2 FlagSize = new(180f, 120f);
    public static readonly Vector2 SmileySize = new(150f, 150f);
    public static readonly Vector2 CountryTextSize = new(820f, 370f);
    public static readonly Vector2 ChoiceButtonSize = new(366f, 110f);
    public const float ChoiceFontSize = 34f;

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
        screen.targetPosition = ScenarioKit.Slot("TargetPosition", root, Yaw, ScreenLayout.Distance, Height);

        var panel = UiKit.Canvas("CharacterPanel", root.Transform, Size);
        ScenarioKit.OnArc(panel, Yaw, ScreenLayout.Distance, Height);
        screen.characterPanel = panel;
        ScenarioKit.Background(panel);

        var top = Size.Y / 2f - 75f;
        screen.portrait = UiKit.Picture("Portrait", panel, null, new Vector2(130f, 130f), new Vector2(-Size.X / 2f + 100f, top - 5f));
        UiKit.LocalizedLabel("Title", panel, TitleKey, new Vector2(800f, 100f), new Vector2(0f, top), UiKit.TitleSize, TextAnchor.MiddleCenter, bold: true);
        screen.textBox = UiKit.Label("Text", panel, new Vector2(Size.X - 100f, 60f), new Vector2(0f, top - 95f), UiKit.SmallSize, TextAnchor.MiddleCenter, color: UiKit.TextMuted);

        (screen.countryFlagImage1, screen.smileyImage1, screen.countryTextComp1) = Country(panel, "1", 235f);
        (screen.countryFlagImage2, screen.smileyImage2, screen.countryTextComp2) = Country(panel, "2", -175f);
        // The line between the two countries goes with the second one.
        var divider = ScenarioKit.Divider(screen.countryTextComp2.Node, Size.X - 100f, CountryTextSize.Y / 2f + 18f);
        ((RectTransform)divider.Transform).AnchoredPosition = new Vector2(-CountryTextX, CountryTextSize.Y / 2f + 18f);

        var y = -Size.Y / 2f + 85f;
        screen.nextScenarioButton = ChoiceButton(panel, "NextScenarioButton", NextKey, -380f, y);
        screen.freeRoamButton = ChoiceButton(panel, "FreeRoamButton", FreeRoamKey, 0f, y);
        screen.restartButton = ChoiceButton(panel, "RestartButton", RestartKey, 380f, y);

        screen.alphaFade = panel.AddComponent<AlphaFadeParent>();
        // Transparent until the first show fades it in.
        foreach (var graphic in panel.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = graphic.Color.WithAlpha(0f);
        return root;
    }

    private static float PictureX => -Size.X / 2f + 135f;
    private static float CountryTextX => PictureX + 110f + CountryTextSize.X / 2f;

    /// <summary>One evaluated country: flag and smiley on the left, its result text beside them.</summary>
    private static (Image Flag, Image Smiley, Label Text) Country(SceneNode panel, string suffix, float y)
    {
        var flag = UiKit.Picture("Flag" + suffix, panel, null, FlagSize, new Vector2(PictureX, y + 95f));
        var smiley = UiKit.Picture("Smiley" + suffix, panel, null, SmileySize, new Vector2(PictureX, y - 80f));
        var text = UiKit.Label("CountryText" + suffix, panel, CountryTextSize, new Vector2(CountryTextX, y), UiKit.SmallSize, TextAnchor.MiddleLeft);
        return (flag, smiley, text);
    }

    private static Button ChoiceButton(SceneNode panel, string name, string key, float x, float y)
    {
        var button = UiKit.Button(name, panel, key, ChoiceButtonSize, new Vector2(x, y));
        // Some languages' captions are long; they stay on one line at this size.
        var caption = button.Node.GetComponentInChildren<Label>()!;
        caption.FontSize = ChoiceFontSize;
        return button;
    }
}
