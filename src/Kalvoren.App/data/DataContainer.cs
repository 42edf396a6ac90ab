using System.Globalization;
using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// The one holder of the statistics and of the user's working set during a scenario: countries,
/// EU average, personas, display formats, active persona and country, pinned countries, active
/// categories and the display switches the states flip. Also answers every query across countries.
/// </summary>
public class DataContainer : Component
{
    /// <summary>Height of the EU average on the 3D map.</summary>
    public const float AVERAGE_HEIGHT_CHEAT = 3.0f;
    /// <summary>Height of 100 % (or of the maximum) on the 3D map.</summary>
    public const float MAX_HEIGHT_CHEAT = 6.0f;
    public const int MaxActiveCategories = 3;

    private const string NotAvailable = "N/A";

    // Authored in the main scene.
    public List<Country> countryList = new();
    public List<Category> categoryList = new();
    public List<Character> characterList = new();
    public List<CategoryFormat> categoryFormatList = new();
    public ResultDataManager? resultDataManager;
    public Country euAverage = new(default, new CountryInfoData());

    private Country? activeCountry;

    public List<Category> Categories => categoryList;
    public List<Character> Characters => characterList;
    public ResultDataManager? ResultDataManager => resultDataManager;
    public Country EUAverage => euAverage;

    /// <summary>The result rules of the active language; an empty set without a manager.</summary>
    public ResultData ResultData => resultDataManager?.Active ?? new ResultData();

    /// <summary>The persona chosen by the user, or null.</summary>
    public Character? ActiveCharacter { get; set; }

    /// <summary>Raised with the new active country (or null) when it changes.</summary>
    public event Action<Country?>? ActiveCountryChangedEvent;

    /// <summary>Raised after the pin list changed; whoever changes it raises it.</summary>
    public event Action? PinnedCountriesChanged;

    /// <summary>Raised after the active categories changed.</summary>
    public event Action? activeCategoriesUpdatedEvent;

    /// <summary>Pinned countries in pin order; null before the first scenario. Setting raises nothing.</summary>
    public List<Country>? PinnedCountries { get; set; }

    /// <summary>Active categories in activation order; null before the first scenario.</summary>
    public List<Category>? ActiveCategories { get; private set; }

    public bool ShowAverage { get; set; }
    public bool CanUserPinCountries { get; set; } = true;
    public bool ShowPinnedCountries { get; set; } = true;

    /// <summary>The country that stays highlighted after the country view was left, or null.</summary>
    public Country? StayedHighlightedCountry { get; set; }

    /// <summary>The country selected on the map, or null; setting another one raises <see cref="ActiveCountryChangedEvent"/>.</summary>
    public Country? ActiveCountry
    {
        get => activeCountry;
        set
        {
            if (ReferenceEquals(activeCountry, value)) return;
            activeCountry = value;
            ActiveCountryChangedEvent?.Invoke(value);
        }
    }

    public void OnActiveCountryChangedEvent(Country? country) => ActiveCountryChangedEvent?.Invoke(country);

    public void OnPinnedCountriesChanged() => PinnedCountriesChanged?.Invoke();

    // ---- look-ups ----

    public Country? GetCountry(Country.CountryNames countryName)
    {
        foreach (var country in countryList)
            if (country != null && country.countryName == countryName) return country;
        return null;
    }

    /// <summary>The country whose record has exactly this geo code (case-sensitive), or null.</summary>
    public Country? GetCountry(string shortCode)
    {
        foreach (var country in countryList)
            if (country?.data != null && string.Equals(country.data.shortCode, shortCode, StringComparison.Ordinal)) return country;
        return null;
    }

    public string GetNumberFormat(Category category) => FindFormat(category)?.numberFormat ?? "";

    public string GetUnit(Category category) => FindFormat(category)?.unit ?? "";

    public bool IsGenderSpecificCategory(Category category) => IsGenderSpecific(category);

    internal static bool IsGenderSpecific(Category category) =>
        category >= Category.ManagerPositions && category <= Category.PayGap;

    public bool IsGenderSpecificCategoryForResult(Category category) =>
        category is Category.ManagerPositions or Category.PartTimeWorkers;

    private CategoryFormat? FindFormat(Category category)
    {
        foreach (var format in categoryFormatList)
            if (format != null && format.category == category) return format;
        return null;
    }

    // ---- formatting ----

    /// <summary>
    /// The value in the category's format and the active language's number format, followed
    /// directly by the unit (<paramref name="unitOverride"/> when given); "N/A" for a value below
    /// zero or not a number.
    /// </summary>
    public string GetValueString(Category category, float value, string? unitOverride) =>
        Format(value, GetNumberFormat(category), unitOverride ?? GetUnit(category), CurrentNumberFormat());

    /// <summary>Formats through the app controller's data container; plain numbers without one.</summary>
    internal static string FormatWithCurrent(Category category, float value, string? unitOverride)
    {
        var data = AppController.Instance.Data.OrNone();
        return data != null
            ? data.GetValueString(category, value, unitOverride)
            : Format(value, "", unitOverride ?? "", CurrentNumberFormat());
    }

    internal static string Format(float value, string numberFormat, string unit, NumberFormatInfo numbers)
    {
        if (!(value >= 0f)) return NotAvailable;
        string number;
        try
        {
            number = value.ToString(numberFormat, numbers);
        }
        catch (FormatException)
        {
            // The content loader reports unusable formats; show the plain number meanwhile.
            number = value.ToString(numbers);
        }
        return number + unit;
    }

    /// <summary>The active language's number format (blank digit groups); US English without a localisation manager.</summary>
    internal static NumberFormatInfo CurrentNumberFormat() =>
        (AppController.Instance.LocaManager ?? FallbackNumbers).GetNumberFormatInfo();

    private static readonly LocaManager FallbackNumbers = new();

    // ---- EU average and maximum ----

    /// <summary>
    /// The EU figure of a category: for average income the purchasing-power figure, for the
    /// gender-specific ones the mean of the male and female values; -1 for population.
    /// </summary>
    public float GetAverageValue(Category category)
    {
        var eu = euAverage.data;
        if (category == Category.AverageIncome) return eu.GetData(Category.PurchasingPowerStandard);
        if (IsGenderSpecificCategory(category))
            return (eu.GetGenderSpecificData(category, true) + eu.GetGenderSpecificData(category, false)) / 2f;
        return eu.GetData(category);
    }

    /// <summary>For the pay gap the EU gap in percent of the male earnings, else <see cref="GetAverageValue"/>.</summary>
    public float GetAverageValueResult(Category category)
    {
        if (category != Category.PayGap) return GetAverageValue(category);
        var gap = euAverage.data.PayGap;
        return PayGapPercent(gap.maleData, gap.femaleData);
    }

    public float GetAverageValueGenderSpecific(Category category, bool isMale) =>
        IsGenderSpecificCategory(category) ? euAverage.data.GetGenderSpecificData(category, isMale) : -1f;

    public string GetAverageValueString(Category category) => GetValueString(category, GetAverageValue(category), null);

    /// <summary>The pay gap always reads in percent, whatever unit its earnings have.</summary>
    public string GetAverageValueStringResult(Category category) =>
        category == Category.PayGap
            ? GetValueString(Category.PayGap, GetAverageValueResult(Category.PayGap), "%")
            : GetAverageValueString(category);

    public string GetAverageValueStringGenderSpecific(Category category, bool isMale) =>
        GetValueString(category, GetAverageValueGenderSpecific(category, isMale), null);

    /// <summary>The largest value of the countries whose flag is shown; never below 0.</summary>
    public float GetMaxValue(Category category)
    {
        var max = 0f;
        var genderSpecific = IsGenderSpecificCategory(category);
        foreach (var country in countryList)
        {
            var data = country?.data;
            if (data == null || !data.isFlagActive) continue;
            if (genderSpecific)
                max = MathF.Max(max, MathF.Max(data.GetGenderSpecificData(category, true), data.GetGenderSpecificData(category, false)));
            else
                max = MathF.Max(max, data.GetData(category));
        }
        return max;
    }

    /// <summary>
    /// (male − female) ÷ male × 100: how much less women earn, in percent of the men's earnings;
    /// NaN (shown as N/A) when the men's earnings are missing or zero or the women's are missing,
    /// for a gap made up from missing earnings is no gap. The one guard of the board, the result
    /// texts and the EU gap.
    /// </summary>
    public static float PayGapPercent(float male, float female) =>
        male > 0f && female >= 0f ? (male - female) / male * 100f : float.NaN;

    // ---- heights on the 3D map ----

    /// <summary>The drawn height of one statistic of a country: the EU average at 3, 100 % at 6.</summary>
    public float DataRelation(Category activeCategory, Country givenCountry, bool isMale)
    {
        var data = givenCountry.data;
        switch (activeCategory)
        {
            case Category.AverageIncome:
            case Category.EmploymentRate:
            case Category.PurchasingPowerStandard:
            case Category.AirPollution:
            case Category.PublicTransportation:
            case Category.WasteRecycling:
                return RelativeToAverage(activeCategory, data.GetData(activeCategory));
            case Category.ManagerPositions:
            case Category.PartTimeWorkers:
                return RelativePercentage(activeCategory, data.GetGenderSpecificData(activeCategory, isMale));
            case Category.PayGap:
                return RelativeToAverage(Category.PayGap, data.GetGenderSpecificData(Category.PayGap, isMale));
            default:
                Log.Warning("Default Value returned.");
                return 0f;
        }
    }

    public float RelativeToAverage(Category category, float value) => value / GetAverageValue(category) * AVERAGE_HEIGHT_CHEAT;

    public float RelativePercentage(Category category, float value) => value / 100f * MAX_HEIGHT_CHEAT;

    public float RelativeToMax(Category category, float value) => value / GetMaxValue(category) * MAX_HEIGHT_CHEAT;

    // ---- active categories ----

    /// <summary>Replaces the active categories with a copy of <paramref name="list"/>.</summary>
    public void SetActiveCategories(List<Category> list)
    {
        ActiveCategories = new List<Category>(list);
        activeCategoriesUpdatedEvent?.Invoke();
    }

    public void ActivateCategory(Category category)
    {
        ActiveCategories ??= new List<Category>();
        if (ActiveCategories.Contains(category)) return;
        ActiveCategories.Add(category);
        activeCategoriesUpdatedEvent?.Invoke();
    }

    public void DeactivateCategory(Category category)
    {
        if (ActiveCategories == null || !ActiveCategories.Remove(category)) return;
        activeCategoriesUpdatedEvent?.Invoke();
    }

    /// <summary>Switches a category on or off; a fourth category is ignored.</summary>
    public void ToggleActiveCategory(Category category)
    {
        if (ActiveCategories != null && ActiveCategories.Contains(category)) DeactivateCategory(category);
        else if (!IsActiveCategoryLimitReached()) ActivateCategory(category);
    }

    public bool IsActiveCategoryLimitReached() => ActiveCategories != null && ActiveCategories.Count > MaxActiveCategories - 1;

    /// <summary>Forgets the active categories; raises nothing.</summary>
    public void ResetActiveCategories() => ActiveCategories = null;

    /// <summary>The scenario's categories become those of the active persona, in its order.</summary>
    public void SetScenarioCategories()
    {
        categoryList.Clear();
        if (ActiveCharacter != null) categoryList.AddRange(ActiveCharacter.Categories);
    }

    // ---- pin-screen data ----

    /// <summary>One bar per active category, in the order of <see cref="ActiveCategories"/>.</summary>
    public PinCountryEntry.PinCategoryEntry[] CreatePinEntryData(Country country)
    {
        var categories = ActiveCategories ?? new List<Category>();
        var entries = new PinCountryEntry.PinCategoryEntry[categories.Count];
        for (var i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            var entry = new PinCountryEntry.PinCategoryEntry { countryName = country.countryName, category = category };
            if (IsGenderSpecificCategory(category))
            {
                entry.value = country.data.GetGenderSpecificData(category, true);
                entry.value2 = country.data.GetGenderSpecificData(category, false);
            }
            else
            {
                entry.value = country.data.GetData(category);
            }
            entry.categoryMax = GetMaxValue(category);
            entry.categoryAverage = GetAverageValue(category);
            entries[i] = entry;
        }
        return entries;
    }

    /// <summary>As <see cref="CreatePinEntryData"/>, with the pay gap as one percentage and the EU figures of the result views.</summary>
    public PinCountryEntry.PinCategoryEntry[] CreatePinEntryDataResult(Country country)
    {
        var categories = ActiveCategories ?? new List<Category>();
        var entries = new PinCountryEntry.PinCategoryEntry[categories.Count];
        for (var i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            var entry = new PinCountryEntry.PinCategoryEntry { countryName = country.countryName, category = category };
            if (IsGenderSpecificCategoryForResult(category))
            {
                entry.value = country.data.GetGenderSpecificData(category, true);
                entry.value2 = country.data.GetGenderSpecificData(category, false);
            }
            else if (category == Category.PayGap)
            {
                var gap = country.data.PayGap;
                entry.value = PayGapPercent(gap.maleData, gap.femaleData);
            }
            else
            {
                entry.value = country.data.GetData(category);
            }
            entry.categoryMax = GetMaxValue(category);
            entry.categoryAverage = GetAverageValueResult(category);
            entries[i] = entry;
        }
        return entries;
    }

    // ---- life cycle of the working set ----

    /// <summary>Start of a scenario: the persona's categories become active unless some already are.</summary>
    public void Initialize()
    {
        ActiveCategories ??= new List<Category>(categoryList);
        PinnedCountries ??= new List<Country>();
        activeCategoriesUpdatedEvent?.Invoke();
    }

    /// <summary>Back to the persona choice after a result: the working set is emptied, its lists kept.</summary>
    public void Reset()
    {
        ActiveCharacter = null;
        ClearActiveCountry();
        PinnedCountries?.Clear();
        ActiveCategories?.Clear();
        ShowAverage = false;
        CanUserPinCountries = true;
        ShowPinnedCountries = true;
        activeCategoriesUpdatedEvent?.Invoke();
    }

    /// <summary>The persona choice is entered or the scenario restarts: no country active, nothing pinned.</summary>
    public void ResetForCharacter()
    {
        ClearActiveCountry();
        if (PinnedCountries == null) return;
        PinnedCountries.Clear();
        IPinCountryScreen.InLoadedScenes?.UnpinAll();
    }

    private void ClearActiveCountry()
    {
        if (activeCountry == null) return;
        activeCountry = null;
        ActiveCountryChangedEvent?.Invoke(null);
    }
}
