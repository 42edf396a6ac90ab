using Kalvoren.Engine;

namespace Kalvoren.App.UI.Controllers;

/// <summary>
/// Chooses the hint for the next step from the pinned countries and the active country, and
/// highlights the button the user should press: pin a country, choose another one, evaluate, or
/// remove countries until no more than two are left.
/// </summary>
public class NextStepHintController
{
    public const string UsePinKey = "next_step_use_pin";
    public const string ChooseCountryKey = "next_step_choose_country";
    public const string ChooseOrEvaluateKey = "next_step_choose_or_evaluate";
    public const string EvaluateKey = "next_step_evaluate";
    public const string DeleteKey = "next_step_delete";

    private readonly CountryInfoScreen? countryInfoScreen;
    private readonly DataContainer data;
    private readonly PinCountryScreen pinCountryScreen;
    private readonly Action<Country?> onActiveCountryChanged;
    private readonly Action onPinnedCountriesChanged;

    public NextStepHintController(PinCountryScreen pinCountryScreen, CountryInfoScreen? countryInfoScreen, DataContainer data)
    {
        this.pinCountryScreen = pinCountryScreen ?? throw new ArgumentNullException(nameof(pinCountryScreen));
        this.countryInfoScreen = countryInfoScreen;
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        onActiveCountryChanged = OnActiveCountryChanged;
        onPinnedCountriesChanged = OnPinnedCountriesChanged;
    }

    public void Init()
    {
        data.ActiveCountryChangedEvent += onActiveCountryChanged;
        data.PinnedCountriesChanged += onPinnedCountriesChanged;
        UpdateNextStepHint(data.PinnedCountries, data.ActiveCountry);
    }

    public void Deinit()
    {
        data.ActiveCountryChangedEvent -= onActiveCountryChanged;
        data.PinnedCountriesChanged -= onPinnedCountriesChanged;
    }

    public void OnActiveCountryChanged(Country? activeCountry) => UpdateNextStepHint(data.PinnedCountries, data.ActiveCountry);

    public void OnPinnedCountriesChanged() => UpdateNextStepHint(data.PinnedCountries, data.ActiveCountry);

    /// <summary>The hint key for a number of pinned countries and whether a country is active.</summary>
    public static string HintKey(int pinned, bool countryActive) => pinned switch
    {
        0 => countryActive ? UsePinKey : ChooseCountryKey,
        1 => ChooseOrEvaluateKey,
        2 => EvaluateKey,
        _ => DeleteKey,
    };

    public void UpdateNextStepHint(List<Country>? pinnedCountries, Country? activeCountry)
    {
        var n = pinnedCountries?.Count ?? 0;
        pinCountryScreen.SetNextStepHint(HintKey(n, activeCountry != null));
        countryInfoScreen.OrNone()?.SetMapButtonHighlighted(false);
        pinCountryScreen.SetPinButtonHighlighted(n == 0 && activeCountry != null);
        pinCountryScreen.SetResultButtonHighlighted(n is 1 or 2);
    }
}
