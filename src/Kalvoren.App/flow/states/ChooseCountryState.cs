using Kalvoren.App.UI;
using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Controllers;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// The country choice: the player stands above the whole map, reads the persona's introduction,
/// switches the scenario's categories and clicks a country, which opens the country view. The
/// comparison board is there with whatever was pinned, and can ask for the result.
/// </summary>
public class ChooseCountryState : BaseState
{
    public const string IntroductionKey = "introduction";

    private CountryInfoScreen? countryInfoScreen;
    private PinCountryScreenController? pinCountryScreenController;
    private NextStepHintController? nextStepHintController;
    private MainSceneRoot? mainSceneRoot;
    /// <summary>
    /// This and the map below are kept as the very objects Begin subscribed to, so End unsubscribes
    /// from the same ones whatever AppController returns by then.
    /// </summary>
    private LocaManager? listeningTo;
    private MapComponent? listeningMap;

    public ChooseCountryState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    private static DataContainer? Data => AppController.Instance.Data.OrNone();

    public override void Begin()
    {
        var data = Data;
        if (data == null) return;
        data.ActiveCountry = null;

        countryInfoScreen = ScreenController.Instance.GetScreen<CountryInfoScreen>();
        if (countryInfoScreen != null)
        {
            countryInfoScreen.CategoryButtonPressedEvent += CountryInfoScreen_CategoryButtonPressedEvent;
            countryInfoScreen.CategoryInfoButtonPressedEvent += CountryInfoScreen_CategoryInfoButtonPressedEvent;
            countryInfoScreen.ExitButtonClicked += OnExitButtonClicked;

            var loca = AppController.Instance.Loca;
            countryInfoScreen.SetText(loca.GetLoca(IntroductionKey), data.ActiveCharacter?.IntroductionText ?? "");
            countryInfoScreen.SetExitButtonVisible(true);
            countryInfoScreen.SetMapButtonVisible(false);
            countryInfoScreen.SetCategoryButtons(data.Categories);
            UpdateCategoryButtons();
            countryInfoScreen.SetLegendShown(true);
            countryInfoScreen.Show();
            countryInfoScreen.SetShowState(true, false);
        }

        var pinScreen = ScreenController.Instance.GetScreen<PinCountryScreen>();
        if (pinScreen != null)
        {
            pinCountryScreenController = new PinCountryScreenController(pinScreen, data);
            pinCountryScreenController.Init();
            pinCountryScreenController.ShowResult += OnShowResult;
            nextStepHintController = new NextStepHintController(pinScreen, countryInfoScreen, data);
            nextStepHintController.Init();
        }

        // The overview lies straight ahead (north up): the screens turn back beside it from
        // wherever the last country view had turned them, and the side screens stand clear of it.
        ScreenController.Instance.OrNone()?.UpdateScreenRotation(Vector3.UnitZ);
        var boardShown = pinScreen is { AreComparisonPanelsVisible: true };
        ScreenController.Instance.OrNone()?.KeepFlanksClearOfMiddle(ScreenLayout.OverviewClearYawWest,
            boardShown ? ScreenLayout.OverviewClearYawEastWithBoard : ScreenLayout.OverviewClearYawEast);

        var map = AppController.Instance.Map.OrNone();
        map?.Reset();
        map?.MoveIn();

        mainSceneRoot = SceneNode.FindObjectOfType<MainSceneRoot>();
        mainSceneRoot.OrNone()?.GotoOverview();

        AppController.Instance.HoloMap.OrNone()?.FadeOut(null);

        if (map != null)
        {
            map.CountryClicked += OnCountryClicked;
            listeningMap = map;
        }
        listeningTo = AppController.Instance.LocaManager;
        if (listeningTo != null) listeningTo.LocaChanged += OnLocaChanged;
    }

    public override void End()
    {
        // SetActiveState calls End and the next Begin in one go. On the way to the country view
        // the map is therefore told to move out and straight away in again, and the hologram map
        // to fade in and out again.
        AppController.Instance.Map.OrNone()?.MoveOut();
        mainSceneRoot.OrNone()?.GotoCountry();
        AppController.Instance.HoloMap.OrNone()?.FadeIn(null);
        if (countryInfoScreen != null)
        {
            countryInfoScreen.HideCategoryInfo();
            countryInfoScreen.CategoryButtonPressedEvent -= CountryInfoScreen_CategoryButtonPressedEvent;
            countryInfoScreen.CategoryInfoButtonPressedEvent -= CountryInfoScreen_CategoryInfoButtonPressedEvent;
            countryInfoScreen.ExitButtonClicked -= OnExitButtonClicked;
            countryInfoScreen.Hide();
        }
        if (pinCountryScreenController != null)
        {
            pinCountryScreenController.ShowResult -= OnShowResult;
            pinCountryScreenController.Deinit();
            // Cleared so that PinController gives null once the visit is over.
            pinCountryScreenController = null;
        }
        nextStepHintController?.Deinit();
        nextStepHintController = null;
        if (listeningMap != null) listeningMap.CountryClicked -= OnCountryClicked;
        listeningMap = null;
        if (listeningTo != null) listeningTo.LocaChanged -= OnLocaChanged;
        listeningTo = null;
    }

    public override void GoBack() => BaseStateMachine.SetActiveState(StateNames.States.CharacterChoiceState);

    /// <summary>The pin controller of this visit (none before it began and after it ended).</summary>
    public PinCountryScreenController? PinController => pinCountryScreenController;

    /// <summary>Active categories selected and usable; the others usable while fewer than three are active.</summary>
    public void UpdateCategoryButtons() => UpdateCategoryButtons(countryInfoScreen, Data);

    internal static void UpdateCategoryButtons(CountryInfoScreen? screen, DataContainer? data)
    {
        if (screen == null || data == null) return;
        var full = data.IsActiveCategoryLimitReached();
        var active = data.ActiveCategories;
        foreach (var category in data.Categories)
        {
            if (active != null && active.Contains(category)) screen.SetCategoryButtonState(category, true, true);
            else screen.SetCategoryButtonState(category, false, !full);
        }
        screen.SetLegend(data.Categories, active);
    }

    public void CountryInfoScreen_CategoryButtonPressedEvent(Category category)
    {
        Data?.ToggleActiveCategory(category);
        // All buttons are refreshed, not just the clicked one, because reaching or leaving the
        // limit changes whether the others can be used.
        UpdateCategoryButtons();
    }

    public void CountryInfoScreen_CategoryInfoButtonPressedEvent(Category category) => ShowCategoryInfo(countryInfoScreen, category);

    /// <summary>Title, source and explanation of a category in the info box.</summary>
    internal static void ShowCategoryInfo(CountryInfoScreen? screen, Category category)
    {
        if (screen == null) return;
        var loca = AppController.Instance.Loca;
        var name = category.ToString();
        // The figures' provenance opens the explanation, which scrolls; the source above it keeps its height.
        screen.SetupCategoryInfo(loca.GetLoca(name + "_title"), loca.GetLoca(name + "_link"), FiguresShown(category, loca) + "\n" + loca.GetLoca(name + "_infobox"));
    }

    /// <summary>The dataset and periods of the figures the learner sees: the active country's, if any, and the EU's.</summary>
    private static string FiguresShown(Category category, Loca loca)
    {
        var data = AppController.Instance.Data.OrNone();
        if (data?.EUAverage?.data == null) return "";
        var country = data.ActiveCountry;
        return ProvenanceText.InfoLine(category, country?.data, country == null ? null : loca.GetLoca(country.countryName.ToString()), data.EUAverage.data, loca);
    }

    /// <summary>A country's flag was clicked: it becomes the active country and the country view begins at once.</summary>
    public void OnCountryClicked(CountryComponent country)
    {
        var data = Data;
        if (data == null || country.IsNone()) return;
        // Must be set before the switch, because CountryInfoState.Begin reads it to know which
        // country to bring forward, and End leaves it alone. If no record is found it is null and
        // the view opens without a country.
        data.ActiveCountry = data.GetCountry(country.CountryName);
        countryInfoScreen?.SetShowState(false, false);
        AudioController.Find()?.PlayOneShot(AppController.Instance.Assets?.SoundEffects.ZoomInToCountry);
        BaseStateMachine.SetActiveState(StateNames.States.CountryInfoState);
    }

    public void OnExitButtonClicked() => BaseStateMachine.SetActiveState(StateNames.States.CharacterChoiceState);

    /// <summary>
    /// Goes to the result with the active categories as they are, whereas the country view's
    /// handler first switches on the missing ones.
    /// </summary>
    public void OnShowResult() => BaseStateMachine.SetActiveState(StateNames.States.ResultState);

    /// <summary>The introduction and the board keep their texts until the next visit; the legend follows the language.</summary>
    public void OnLocaChanged() => UpdateCategoryButtons();
}
