using System.Globalization;
using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The statistics record of one country (or of the EU average). Values start as authored and are
/// overwritten once by the start-up download; a negative value means there is none.
/// </summary>
[Serializable]
public class CountryInfoData
{
    /// <summary>A statistic that has a value for men and one for women.</summary>
    [Serializable]
    public class GenderSpecificData
    {
        public float maleData;
        public float femaleData;

        public GenderSpecificData() { }

        public GenderSpecificData(float maleData, float femaleData)
        {
            this.maleData = maleData;
            this.femaleData = femaleData;
        }
    }

    public bool isShapeActive = true;
    public bool isFlagActive = true;
    public Country.CountryNames countryName;
    /// <summary>The statistics office's upper-case geo code (UK, EL …).</summary>
    public string shortCode = "";
    /// <summary>Already formatted for display.</summary>
    public string population = "";
    public Texture? flag;
    public Texture? flagGreyedOut;
    public float averageIncome;
    public float employmentRate;
    public float purchasingPowerStandard;
    public GenderSpecificData ManagerPositions = new();
    public GenderSpecificData PartTimerWorker = new();
    public GenderSpecificData PayGap = new();
    public float airPollution;
    public float publicTransportation;
    public float wasteRecycling;
    /// <summary>Year of the built-in figures (per category where it differs); the records asset sets it.</summary>
    public string builtInPeriod = "";
    public Dictionary<Category, string> builtInPeriods = new();

    // Downloaded figures' provenance, per category and half (the women's half of a gender-specific category is true).
    private readonly Dictionary<(Category, bool), FigureProvenance> downloaded = new();

    public bool IsShapeActive => isShapeActive;
    public bool IsFlagActive => isFlagActive;
    public string ShortCode => shortCode;
    public string Population => population;
    public Texture? Flag => flag;
    public Texture? FlagGreyedOut => flagGreyedOut;

    public string Capital => LocalText("_capital");
    public string Government => LocalText("_government");
    public string Language => LocalText("_language");
    public string OtherLanguage => LocalText("_regionalLanguage");
    public string Currency => LocalText("_currency");

    private string LocalText(string suffix) =>
        AppController.Instance.Loca.GetLoca((shortCode ?? "").ToLowerInvariant() + suffix);

    /// <summary>The value of a single-value category; -1 for the gender-specific ones (with an error), for population and anything else.</summary>
    public float GetData(Category category)
    {
        switch (category)
        {
            case Category.AverageIncome: return averageIncome;
            case Category.EmploymentRate: return employmentRate;
            case Category.PurchasingPowerStandard: return purchasingPowerStandard;
            case Category.AirPollution: return airPollution;
            case Category.PublicTransportation: return publicTransportation;
            case Category.WasteRecycling: return wasteRecycling;
            case Category.ManagerPositions:
            case Category.PartTimeWorkers:
            case Category.PayGap:
                Log.Error("To get gender specific data, use GetGenderSpecificData");
                return -1f;
            default:
                return -1f;
        }
    }

    /// <summary>The male or female value of a gender-specific category; -1 with an error for any other.</summary>
    public float GetGenderSpecificData(Category category, bool IsMale)
    {
        var pair = GenderPair(category);
        if (pair == null)
        {
            Log.Error("To get single value data, use GetData");
            return -1f;
        }
        return IsMale ? pair.maleData : pair.femaleData;
    }

    public string GetDataString(Category category) =>
        DataContainer.FormatWithCurrent(category, GetData(category), null);

    public string GetGenderSpecificDataString(Category category, bool isMale) =>
        DataContainer.FormatWithCurrent(category, GetGenderSpecificData(category, isMale), null);

    /// <summary>
    /// Stores a downloaded single value. The value is taken in double precision so that a
    /// population above 16.7 million keeps its last digits; the statistics fields hold floats.
    /// </summary>
    public void UpdateData(Category category, double value)
    {
        switch (category)
        {
            case Category.AverageIncome: averageIncome = (float)value; break;
            // The service delivers an unemployment rate for this category.
            case Category.EmploymentRate: employmentRate = (float)(100.0 - value); break;
            case Category.PurchasingPowerStandard: purchasingPowerStandard = (float)value; break;
            case Category.AirPollution: airPollution = (float)value; break;
            case Category.PublicTransportation: publicTransportation = (float)value; break;
            case Category.WasteRecycling: wasteRecycling = (float)value; break;
            case Category.Population:
                // Formatted once, in the language active now; a later change of language keeps it.
                population = string.Format(DataContainer.CurrentNumberFormat(), "{0:N0}", value);
                break;
        }
    }

    /// <summary>Stores a downloaded gender-specific value; manager positions arrive as a share between 0 and 1.</summary>
    public void UpdateDataGenderSpecific(Category category, float value, bool isMale)
    {
        switch (category)
        {
            case Category.PayGap:
            case Category.PartTimeWorkers:
                Set(GenderPair(category)!, value, isMale);
                break;
            case Category.ManagerPositions:
                Set(ManagerPositions, value * 100f, isMale);
                break;
        }
    }

    /// <summary>The provenance of a category's figure: downloaded this session, or built-in with its year.</summary>
    public FigureProvenance Provenance(Category category)
    {
        var builtIn = new FigureProvenance(FigureOrigin.BuiltIn, builtInPeriods.GetValueOrDefault(category, builtInPeriod) is { Length: > 0 } year ? year : null,
            FigureProvenance.BuiltInDataset(category), null);
        if (!DataContainer.IsGenderSpecific(category)) return downloaded.GetValueOrDefault((category, false), builtIn);
        return FigureProvenance.Combine(downloaded.GetValueOrDefault((category, false), builtIn), downloaded.GetValueOrDefault((category, true), builtIn));
    }

    /// <summary>The provenance of every figure (or half of one) downloaded into this record.</summary>
    public IEnumerable<FigureProvenance> DownloadedProvenances => downloaded.Values;

    /// <summary>Notes that a category's figure (or its men's or women's half) was downloaded.</summary>
    public void SetDownloaded(Category category, FigureProvenance provenance, bool female = false) =>
        downloaded[(category, DataContainer.IsGenderSpecific(category) && female)] = provenance;

    /// <summary>Only 1 switches the shape on. The hologram map is told first, then the map.</summary>
    public void SetShapeActive(int v)
    {
        isShapeActive = v == 1;
        var controller = AppController.Instance;
        controller.HoloMap.OrNone()?.SetShapeActive(countryName, isShapeActive);
        controller.Map.OrNone()?.SetShapeActive(countryName, isShapeActive);
    }

    /// <summary>Only 1 switches the flag on; a country without flag drops out of the maximum computations.</summary>
    public void SetFlagActive(int v)
    {
        isFlagActive = v == 1;
        var controller = AppController.Instance;
        controller.HoloMap.OrNone()?.SetFlagActive(countryName, isFlagActive);
        controller.Map.OrNone()?.SetFlagActive(countryName, isFlagActive);
    }

    private GenderSpecificData? GenderPair(Category category) => category switch
    {
        Category.ManagerPositions => ManagerPositions,
        Category.PartTimeWorkers => PartTimerWorker,
        Category.PayGap => PayGap,
        _ => null,
    };

    private static void Set(GenderSpecificData pair, float value, bool isMale)
    {
        if (isMale) pair.maleData = value;
        else pair.femaleData = value;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{countryName} ({shortCode})");
}
