using Kalvoren.App.MainScene;
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Controllers;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// The country view: the map brings the clicked country before the player, the screens turn
/// towards it and show its facts; the user can click further countries, pin them, switch
/// categories, ask for the result, or go back to the map overview.
/// </summary>
public class CountryInfoState : BaseState
{
    public const float FlagFadeSeconds = 1f;

    private CountryInfoScreen? screen;
    private PinCountryScreen? pinCountryScreen;
    private PinCountryScreenController? pinCountryScreenController;
    private NextStepHintController? nextStepHintController;
    /// <summary>
    /// The map and the LocaManager that RegisterEvents subscribed to, kept so that UnregisterEvents
    /// detaches from the same objects.
    /// </summary>
    private MapComponent? listeningMap;
    private LocaManager? listeningTo;

    public CountryInfoState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    private static DataContainer? Data => AppController.Instance.Data.OrNone();

    private static MapComponent? Map => AppController.Instance.Map.OrNone();

    /// <summary>The pin controller of this visit (none before it began and after it ended).</summary>
    public PinCountryScreenController? PinController => pinCountryScreenController;

    public override void Begin()
    {
        var data = Data;
        if (data == null) return;
        var remembered = data.ActiveCountry;

        screen = ScreenController.Instance.GetScreen<CountryInfoScreen>();
        if (screen != null)
        {
            screen.SetExitButtonVisible(false);
            screen.SetMapButtonVisible(true);
            // The legend tells the overview's colours; up close the columns carry their numbers and icons.
            screen.SetLegendShown(false);
            screen.Show();
        }

        pinCountryScreen = ScreenController.Instance.GetScreen<PinCountryScreen>();
        if (pinCountryScreen != null)
        {
            pinCountryScreenController = new PinCountryScreenController(pinCountryScreen, data);
            pinCountryScreenController.Init();
            nextStepHintController = new NextStepHintController(pinCountryScreen, screen, data);
            nextStepHintController.Init();
        }

        UnregisterEvents();
        RegisterEvents();

        var map = Map;
        if (data.StayedHighlightedCountry != null)
        {
            var stayed = map?.GetCountry(data.StayedHighlightedCountry.CountryName);
            if (stayed != null) DeactivateCountry(stayed, false);
            data.StayedHighlightedCountry = null;
        }

        map?.MoveIn();
        AppController.Instance.HoloMap.OrNone()?.FadeOut(null);

        if (remembered != null && map?.GetCountry(remembered.CountryName) is { } component) ActivateCountry(component);
    }

    public override void End()
    {
        // Must run before the pin controller field is cleared below, as the ShowResult handler is
        // removed through that field.
        UnregisterEvents();
        var map = Map;
        map?.MoveOut();
        AppController.Instance.HoloMap.OrNone()?.FadeIn(null);
        if (screen != null)
        {
            screen.HideCategoryInfo();
            screen.Hide();
        }
        var data = Data;
        if (data?.ActiveCountry is { } active)
        {
            var component = map?.GetCountry(active.CountryName);
            if (component != null) DeactivateCountry(component, true);
            data.StayedHighlightedCountry = active;
            // Clearing this also stops a flag fade that is still running from hiding the flag,
            // since its callback gives up when no country is active.
            data.ActiveCountry = null;
        }
        pinCountryScreenController?.Deinit();
        nextStepHintController?.Deinit();
        pinCountryScreenController = null;
        nextStepHintController = null;
    }

    public override void GoBack() => GoToMapOverview();

    /// <summary>
    /// Adds the handlers without checking for earlier ones, so UnregisterEvents has to come before
    /// any second call.
    /// </summary>
    public void RegisterEvents()
    {
        if (screen != null)
        {
            screen.MapButtonClicked += OnMapButtonClicked;
            screen.CategoryButtonPressedEvent += OnCategoryButtonClicked;
            screen.CategoryInfoButtonPressedEvent += CountryInfoScreen_CategoryInfoButtonPressedEvent;
        }
        if (pinCountryScreenController != null) pinCountryScreenController.ShowResult += OnShowResult;
        listeningMap = Map;
        if (listeningMap != null) listeningMap.CountryClicked += OnCountryClicked;
        listeningTo = AppController.Instance.LocaManager;
        if (listeningTo != null) listeningTo.LocaChanged += OnLocaChanged;
    }

    /// <summary>
    /// May be called at any time, even twice in a row or before the first registration.
    /// </summary>
    public void UnregisterEvents()
    {
        if (screen != null)
        {
            screen.MapButtonClicked -= OnMapButtonClicked;
            screen.CategoryButtonPressedEvent -= OnCategoryButtonClicked;
            screen.CategoryInfoButtonPressedEvent -= CountryInfoScreen_CategoryInfoButtonPressedEvent;
        }
        if (pinCountryScreenController != null) pinCountryScreenController.ShowResult -= OnShowResult;
        if (listeningMap != null) listeningMap.CountryClicked -= OnCountryClicked;
        listeningMap = null;
        if (listeningTo != null) listeningTo.LocaChanged -= OnLocaChanged;
        listeningTo = null;
    }

    /// <summary>
    /// Brings the country before the player and makes it the active country once it stands there;
    /// meanwhile it rises, its flag fades, and the screens turn towards it with its facts.
    /// </summary>
    public void ActivateCountry(CountryComponent country)
    {
        var data = Data;
        if (data == null || country.IsNone()) return;
        var record = data.GetCountry(country.CountryName);
        // The callback runs on arrival, while the lines below do not wait for it. After a switch
        // from another country ActiveCountry is therefore null during the move. Without a map the
        // callback does not run and ActiveCountry is not set here.
        Map?.MoveToNeighbour(country, () =>
        {
            data.ActiveCountry = record;
            screen?.SetShowState(true, false);
        });
        country.SetupStatistics();

        var flag = country.Flag.OrNone();
        // Guards against a late callback. If the user leaves country A for B during the fade,
        // DeactivateCountry has already brought A's flag back, and hiding it now would leave A
        // without one. The separate null check covers a country without a record, where null would
        // otherwise equal null.
        flag?.FadeOut(FlagFadeSeconds, () =>
        {
            // Only if the user has not moved on to another country meanwhile.
            if (data.ActiveCountry == null || data.ActiveCountry != record || flag.IsNone()) return;
            flag.DeactivateHoverEffect();
            flag.Node.SetActive(false);
            var map = Map;
            if (map == null) return;
            foreach (var other in map.countryDic.Values)
                other.OrNone()?.SetupStatistics();
        });

        country.SetSelected(true, false);
        // DeactivateCountry hides the average, so each activation decides afresh from the data
        // whether to show it.
        if (data.ShowAverage)
        {
            country.SetAverage();
            country.ShowAverage();
        }
        else
        {
            country.HideAverage();
        }
        // A country without a record still moves and rises, but the screens neither turn nor
        // change their text.
        if (record != null) SetupCountryInfo(country.Transform, record);
    }

    /// <summary>The screens turn towards the country and show its facts.</summary>
    public void SetupCountryInfo(Transform countryTransform, Country record)
    {
        ScreenController.Instance.UpdateScreenRotation(countryTransform.Position);
        ScreenController.Instance.KeepFlanksClearOfMiddle(0f, 0f);
        screen?.SetCountryText(record.Data, record.CountryName);
    }

    /// <summary>The country sinks back; its flag returns; with <paramref name="stayHighlighted"/> its shape keeps the focus colour.</summary>
    public void DeactivateCountry(CountryComponent country, bool stayHighlighted)
    {
        if (country.IsNone()) return;
        var flag = country.Flag.OrNone();
        if (flag != null)
        {
            // The fade-out in ActivateCountry ends by switching the flag's node off, so it must be
            // switched on before it can fade in.
            flag.Node.SetActive(true);
            flag.FadeIn(FlagFadeSeconds);
        }
        country.SetSelected(false, stayHighlighted);
        country.SetupStatistics();
        country.HideAverage();
    }

    /// <summary>Another country's flag was clicked: it takes the active one's place (ignored while the map moves).</summary>
    public void OnCountryClicked(CountryComponent country)
    {
        var map = Map;
        // During a move ActiveCountry may still be null. A click let through then would find no
        // country to lower, and two would stand raised.
        if (map != null && map.IsInTransition) return;
        var data = Data;
        if (data == null) return;
        if (data.ActiveCountry is { } active)
        {
            var component = map?.GetCountry(active.CountryName);
            if (component != null) DeactivateCountry(component, false);
            // Stays null until the new country arrives. The facts are hidden for the same span and
            // shown again by the arrival callback in ActivateCountry. Clicking the active country
            // itself also takes this path: it is lowered and then raised again.
            data.ActiveCountry = null;
            screen?.SetShowState(false, true);
        }
        AudioController.Find()?.PlayOneShot(AppController.Instance.Assets?.SoundEffects.SwitchCountry);
        ActivateCountry(country);
    }

    public void OnMapButtonClicked()
    {
        // Without a map the pattern does not match, so the button still leads back to the
        // overview.
        if (Map is { IsInTransition: true }) return;
        GoToMapOverview();
    }

    public void GoToMapOverview()
    {
        AudioController.Find()?.PlayOneShot(AppController.Instance.Assets?.SoundEffects.ZoomOutFromCountry);
        BaseStateMachine.SetActiveState(StateNames.States.ChooseCountryState);
    }

    public void OnCategoryButtonClicked(Category category)
    {
        // The active categories live in the shared data, so a choice made here also holds in the
        // map overview.
        Data?.ToggleActiveCategory(category);
        ChooseCountryState.UpdateCategoryButtons(screen, Data);
    }

    public void CountryInfoScreen_CategoryInfoButtonPressedEvent(Category category) => ChooseCountryState.ShowCategoryInfo(screen, category);

    /// <summary>Every scenario category that is off is switched on (as far as three allow), then the result begins.</summary>
    public void OnShowResult()
    {
        var data = Data;
        if (data != null)
        {
            // Toggling an active category would switch it off, hence the check, which reads the
            // list afresh on each pass because every toggle may change it. With A to D offered and
            // only A active, B, C and D are toggled in turn; the limit is not checked here but
            // left to ToggleActiveCategory. The loop runs over a copy, so changes to Categories
            // cannot disturb it.
            foreach (var category in data.Categories.ToArray())
                if (data.ActiveCategories == null || !data.ActiveCategories.Contains(category)) OnCategoryButtonClicked(category);
        }
        BaseStateMachine.SetActiveState(StateNames.States.ResultState);
    }

    public void OnLocaChanged()
    {
        var data = Data;
        // The facts were written in the old language when the country was activated, so they are
        // set again from its record. The pin board is refreshed even when no country is active.
        if (data?.ActiveCountry is { } active)
        {
            screen.OrNone()?.SetCountryText(active.Data, active.CountryName);
            Map?.GetCountry(active.CountryName)?.SetupStatistics();
        }
        pinCountryScreenController?.OnLocaChanged();
    }
}
