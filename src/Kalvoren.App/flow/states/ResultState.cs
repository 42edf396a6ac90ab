using Kalvoren.App.UI;
using System.Globalization;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Controllers;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// The verdict: the one or two pinned countries are scored against the persona's wishes, shown
/// with a smiley each on the result screen beside the persona, and with stars and the combined
/// text on the comparison board, to the music of the rating. From here: a new persona, the same
/// scenario again, or free roaming.
/// </summary>
public class ResultState : BaseState
{
    private ResultScreen? screen;
    private DecisionScreen? decisionScreen;
    private PinCountryScreen? pinScreen;
    private PinCountryScreenController? pinCountryScreenController;
    private LocaManager? listeningTo;

    public ResultState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    private static DataContainer? Data => AppController.Instance.Data.OrNone();

    /// <summary>The pin controller of this visit (none before it began and after it ended).</summary>
    public PinCountryScreenController? PinController => pinCountryScreenController;

    public override void Begin()
    {
        var data = Data;
        if (data == null) return;
        data.CanUserPinCountries = false;

        var screens = ScreenController.Instance;
        screen = screens.GetScreen<ResultScreen>();
        decisionScreen = screens.GetScreen<DecisionScreen>();
        FaceGaze();
        screen?.Show();
        decisionScreen?.Show();
        decisionScreen?.SetButtonPanelState(false);

        pinScreen = screens.GetScreen<PinCountryScreen>();
        if (pinScreen != null)
        {
            pinCountryScreenController = new PinCountryScreenController(pinScreen, data);
            pinCountryScreenController.Init();
            pinScreen.SetNextStepHint(null);
            pinScreen.ShowAverage(true);
            pinScreen.SetFade(true);
            if (decisionScreen?.Node.Transform is RectTransform persona) pinScreen.PlaceResultPanelBelow(persona);
        }

        UpdateResult();

        if (screen != null)
        {
            screen.confirmButtonClickedEvent += OnResultScreenConfirmed;
            screen.freeRoamButtonClickedEvent += OnFreeRoamButtonClicked;
            screen.restartButtonClickedEvent += OnRestartClicked;
        }
        listeningTo = AppController.Instance.LocaManager;
        if (listeningTo != null) listeningTo.LocaChanged += OnLocaChanged;
    }

    public override void End()
    {
        pinCountryScreenController?.Deinit();
        pinCountryScreenController = null;
        decisionScreen?.Hide();
        if (screen != null)
        {
            screen.Hide();
            screen.confirmButtonClickedEvent -= OnResultScreenConfirmed;
            screen.freeRoamButtonClickedEvent -= OnFreeRoamButtonClicked;
            screen.restartButtonClickedEvent -= OnRestartClicked;
        }
        if (listeningTo != null) listeningTo.LocaChanged -= OnLocaChanged;
        listeningTo = null;
    }

    /// <summary>
    /// Turns the result and the decision screen about the player so that they open where the user
    /// looks (the comparison board's button that asked for them), not where they were authored.
    /// </summary>
    private void FaceGaze()
    {
        var frame = (screen ?? (BaseScreen?)decisionScreen)?.Node.Transform.Parent;
        if (frame == null) return;
        var player = ScreenLayout.PlayerIn(frame);
        var target = screen?.targetPosition;
        var resultYaw = target == null ? ResultScreenTemplate.Yaw : ScreenLayout.YawFrom(player, target.LocalPosition);
        var turn = ScreenLayout.GazeYaw(frame) + ResultScreenTemplate.GazeOffset - resultYaw;
        if (screen != null)
            ScreenLayout.TurnAbout(screen.Node.Transform, player, screen.Node.Transform.LocalPosition with { X = 0f, Z = 0f }, 0f, turn);
        if (decisionScreen != null)
            ScreenLayout.TurnAbout(decisionScreen.Node.Transform, player, ScreenLayout.OnArc(DecisionScreenTemplate.Yaw, ScreenLayout.Distance, decisionScreen.Node.Transform.LocalPosition.Y), DecisionScreenTemplate.Yaw, turn);
    }

    /// <summary>
    /// Scores the pinned countries, fills the result screen, the verdict with its stars and the
    /// EU averages of the board, and picks the music. A pair of scores without a star record (or a
    /// second country without a score) falls back to the medium verdict without stars.
    /// </summary>
    public void UpdateResult()
    {
        var data = Data;
        if (data == null) return;
        var pins = data.PinnedCountries ?? new List<Country>();
        var rules = data.ResultData;

        var first = pins.Count > 0 ? pins[0] : null;
        var second = pins.Count > 1 ? pins[1] : null;
        var text1 = first != null ? rules.GetResultText(first) : "";
        var score1 = first != null ? rules.GetResultScore(first) : ResultData.ResultScore.None;
        var name1 = first != null ? rules.GetCountryNameWithArticle(first) : "";
        string? text2 = null;
        var score2 = ResultData.ResultScore.None;
        var name2 = "";
        if (second != null)
        {
            text2 = rules.GetResultText(second);
            score2 = rules.GetResultScore(second);
            name2 = rules.GetCountryNameWithArticle(second);
        }

        if (screen != null)
        {
            screen.SetText("", text1, Flag(first), score1, text2, Flag(second), score2);
            screen.SetPortrait(UiSprites.From(data.ActiveCharacter?.Portrait));
        }

        var two = second != null;
        var star = rules.GetStarResult(score1, score2);
        int shown;
        if (star == null || (two && score2 == ResultData.ResultScore.None))
        {
            star = two
                ? rules.GetStarResult(ResultData.ResultScore.Medium, ResultData.ResultScore.Medium)
                : rules.GetStarResult(ResultData.ResultScore.Medium, ResultData.ResultScore.None);
            shown = -1;
            if (star == null) Log.Warning($"The result rules of {data.ActiveCharacter?.CharacterName} have no medium verdict to fall back on");
        }
        else
        {
            shown = star.stars;
        }

        var verdict = star == null ? "" : Verdict(star.text, two ? [name1, name2] : [name1]);
        pinScreen?.SetupResultPanel(verdict, shown);

        var audio = AudioController.Find();
        if (audio != null) audio.SetTrack(AppController.Instance.Assets?.MusicTracks.GetResultTrack(star?.stars ?? -1));

        if (pinScreen != null && data.ActiveCategories != null)
        {
            foreach (var category in data.ActiveCategories)
            {
                string text;
                PinCountryScreen.Gender marker;
                if (data.IsGenderSpecificCategoryForResult(category))
                {
                    var isMale = category == Category.PartTimeWorkers;
                    text = data.GetAverageValueStringGenderSpecific(category, isMale);
                    marker = isMale ? PinCountryScreen.Gender.Male : PinCountryScreen.Gender.Female;
                }
                else
                {
                    text = data.GetAverageValueStringResult(category);
                    marker = PinCountryScreen.Gender.Neutral;
                }
                pinScreen.SetAverage(category, text, marker);
            }
        }
    }

    /// <summary>The star text with the countries' names; a text that does not take them is shown as written.</summary>
    private static string Verdict(string template, object[] names)
    {
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, template ?? "", names);
        }
        catch (FormatException)
        {
            Log.Warning($"The verdict \"{template}\" does not take {names.Length} country names; it is shown as written");
            text = template ?? "";
        }
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    private static Sprite? Flag(Country? country) => country == null ? null : UiSprites.From(country.Data?.Flag);

    /// <summary>Next persona: the working set is emptied completely.</summary>
    public void OnResultScreenConfirmed()
    {
        Data?.Reset();
        ResetBoard();
        BaseStateMachine.SetActiveState(StateNames.States.CharacterChoiceState);
    }

    /// <summary>The same scenario again (not while the map still moves): persona and categories stay.</summary>
    public void OnRestartClicked()
    {
        if (AppController.Instance.Map is { IsInTransition: true }) return;
        Data?.ResetForCharacter();
        ResetBoard();
        BaseStateMachine.SetActiveState(StateNames.States.StartScenarioState);
    }

    /// <summary>Free roaming (not while the map still moves): the persona stays, the pins go.</summary>
    public void OnFreeRoamButtonClicked()
    {
        if (AppController.Instance.Map is { IsInTransition: true }) return;
        // Nothing stays pinned while roaming: the board would otherwise come back with the old
        // pins whenever a country is selected.
        Data?.PinnedCountries?.Clear();
        ResetBoard();
        BaseStateMachine.SetActiveState(StateNames.States.FreeRoamState);
    }

    private void ResetBoard()
    {
        if (pinScreen == null) return;
        pinScreen.Reset();
        pinScreen.UnpinAll();
    }

    /// <summary>The persona's texts, the verdict and the board in the new language; the board keeps its result view.</summary>
    public void OnLocaChanged()
    {
        decisionScreen?.UpdateTexts();
        pinCountryScreenController?.OnLocaChanged();
        pinScreen?.SetFade(true);
        UpdateResult();
    }
}
