namespace Kalvoren.App.UI.Controllers;

/// <summary>
/// Binds the comparison board to the data container's active country, pinned countries and active
/// categories, and decides what pinning, unpinning and evaluating do. Each state that shows the
/// board makes one when it begins (<see cref="Init"/>) and lets it go when it ends (<see cref="Deinit"/>).
/// </summary>
public class PinCountryScreenController
{
    private readonly DataContainer data;
    private readonly PinCountryScreen screen;
    private readonly Action<Country?> onActiveCountryChanged;
    private readonly Action onPinnedCountriesChanged;
    private readonly Action onCategoriesUpdated;
    private readonly Action onPinButtonClicked;
    private readonly Action onResultButtonClicked;
    private readonly Action<Country.CountryNames> onPinEntryClicked;

    public PinCountryScreenController(PinCountryScreen screen, DataContainer data)
    {
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        onActiveCountryChanged = OnActiveCountryChanged;
        onPinnedCountriesChanged = OnPinnedCountriesChanged;
        onCategoriesUpdated = OnCategoriesUpdated;
        onPinButtonClicked = OnPinButtonClicked;
        onResultButtonClicked = OnResultButtonClicked;
        onPinEntryClicked = OnPinEntryClicked;
    }

    /// <summary>Told when the user asks for the result with one or two countries pinned.</summary>
    public event Action? ShowResult;

    public PinCountryScreen Screen => screen;

    public void Init()
    {
        // The panels take their categories before they are matched against the active ones below;
        // otherwise a new persona's panels would stay hidden (and get no bars) until the next change.
        screen.SetupCategories(data.Categories, null);
        screen.Reset();
        screen.ShowComparisonPanels(PinnedCount > 0, false);
        UpdateComparisonPanels();
        // The bars read against the EU average: its line and figure are always there.
        screen.ShowAverage(true);
        UpdateAverages();

        bool show, centre;
        if (data.CanUserPinCountries)
        {
            screen.SetupCategories(data.Categories, null);
            show = true;
            centre = false;
        }
        else
        {
            screen.SetupCategoriesResult();
            show = false;
            centre = true;
        }
        screen.SetButtonPanelState(show);
        screen.SetEntriesRemovable(show);
        screen.SetupRotationState(centre);
        screen.ShowResultPanel(centre);
        screen.ShowCloseButton(show);

        UpdatePinButton();
        UpdateResultButton();

        if (data.ShowPinnedCountries) screen.Show();
        else screen.Hide();

        Unregister();
        screen.PinEntryRemovedEvent += onPinEntryClicked;
        screen.PinButtonPressedEvent += onPinButtonClicked;
        screen.ResultButtonClickedEvent += onResultButtonClicked;
        data.ActiveCountryChangedEvent += onActiveCountryChanged;
        data.PinnedCountriesChanged += onPinnedCountriesChanged;
        data.activeCategoriesUpdatedEvent += onCategoriesUpdated;
    }

    public void Deinit()
    {
        screen.ShowComparisonPanels(false, false);
        screen.Hide();
        Unregister();
    }

    private void Unregister()
    {
        screen.PinEntryRemovedEvent -= onPinEntryClicked;
        screen.PinButtonPressedEvent -= onPinButtonClicked;
        screen.ResultButtonClickedEvent -= onResultButtonClicked;
        data.ActiveCountryChangedEvent -= onActiveCountryChanged;
        data.PinnedCountriesChanged -= onPinnedCountriesChanged;
        data.activeCategoriesUpdatedEvent -= onCategoriesUpdated;
    }

    private int PinnedCount => data.PinnedCountries?.Count ?? 0;

    private bool IsActiveCountryPinned => data.ActiveCountry != null && data.PinnedCountries != null && data.PinnedCountries.Contains(data.ActiveCountry);

    /// <summary>Empty panels for the active categories, then every pinned country's bars in pin order.</summary>
    public void UpdateComparisonPanels()
    {
        screen.ResetComparisonPanelEntries();
        if (data.PinnedCountries == null) return;
        foreach (var country in data.PinnedCountries)
            if (country != null) screen.AddContentEntry(country.CountryName, data.CreatePinEntryData(country));
    }

    /// <summary>
    /// The EU figure each panel's line stands at, with its caption: for the categories split by
    /// gender that of the panel's focus gender (men for part-time work, women otherwise). The
    /// result lays its own figures over these.
    /// </summary>
    public void UpdateAverages()
    {
        if (data.ActiveCategories == null) return;
        foreach (var category in data.ActiveCategories)
        {
            if (data.IsGenderSpecificCategory(category))
            {
                var isMale = category == Category.PartTimeWorkers;
                screen.SetAverage(category, data.GetAverageValueStringGenderSpecific(category, isMale),
                    isMale ? PinCountryScreen.Gender.Male : PinCountryScreen.Gender.Female);
            }
            else
            {
                screen.SetAverage(category, data.GetAverageValueString(category), PinCountryScreen.Gender.Neutral);
            }
        }
    }

    /// <summary>The pin button is there exactly while a country is active, in its pinned or unpinned look.</summary>
    public void UpdatePinButton()
    {
        screen.SetPinButtonVisible(data.ActiveCountry != null);
        screen.UpdatePinButton(IsActiveCountryPinned);
    }

    /// <summary>The result button is there while a country is active or pinned; it evaluates one or two countries only.</summary>
    public void UpdateResultButton()
    {
        screen.SetResultButtonVisible(data.ActiveCountry != null || PinnedCount > 0);
        screen.SetResultButtonInteractable(PinnedCount is 1 or 2);
    }

    /// <summary>
    /// The panels are titled and the values formatted in the new language. In the result the
    /// result figures are laid over the comparison again, as the result view shows them.
    /// </summary>
    public void OnLocaChanged()
    {
        screen.SetupCategories(data.Categories, null);
        UpdateComparisonPanels();
        if (!data.CanUserPinCountries) screen.SetupCategoriesResult();
        else UpdateAverages();
    }

    public void OnShowResult() => ShowResult?.Invoke();

    /// <summary>Pins the active country, or unpins it when it is pinned already; there is no upper limit.</summary>
    public void OnPinButtonClicked()
    {
        var country = data.ActiveCountry;
        // The button is only offered while a country is active.
        if (country == null) return;
        data.PinnedCountries ??= new List<Country>();
        var wasPinned = data.PinnedCountries.Contains(country);
        if (wasPinned)
        {
            screen.UnpinCountry(country.CountryName);
            data.PinnedCountries.Remove(country);
        }
        else
        {
            screen.AddContentEntry(country.CountryName, data.CreatePinEntryData(country));
            if (data.PinnedCountries.Count == 0) screen.ShowComparisonPanels(true, false);
            data.PinnedCountries.Add(country);
        }
        screen.UpdatePinButton(!wasPinned);
        data.OnPinnedCountriesChanged();
    }

    /// <summary>A pinned country's remove button was pressed: it is unpinned in every panel and the header.</summary>
    public void OnPinEntryClicked(Country.CountryNames countryName)
    {
        screen.UnpinCountry(countryName);
        data.PinnedCountries?.RemoveAll(c => c != null && c.CountryName == countryName);
        data.OnPinnedCountriesChanged();
        screen.UpdatePinButton(IsActiveCountryPinned);
    }

    /// <summary>One or two countries are evaluated; otherwise the button's tooltip blinks.</summary>
    public void OnResultButtonClicked()
    {
        var n = PinnedCount;
        if (n == 0 || n > 2)
        {
            screen.ResultButtonTooltipBlink();
            return;
        }
        screen.ResultButtonTooltipHide();
        OnShowResult();
    }

    public void OnPinnedCountriesChanged()
    {
        UpdateResultButton();
        if (PinnedCount == 0) screen.ShowComparisonPanels(false, false);
    }

    public void OnActiveCountryChanged(Country? activeCountry)
    {
        UpdatePinButton();
        UpdateResultButton();
    }

    public void OnCategoriesUpdated()
    {
        UpdateComparisonPanels();
        if (data.CanUserPinCountries) UpdateAverages();
    }
}
