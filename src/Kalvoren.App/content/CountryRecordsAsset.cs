/*
 * Builds the country list and the EU average record from the shipped JSON. Load reads the text and
 * Parse checks and converts it entry by entry; if either step yields nothing, Empty supplies an
 * empty list and an EU record without figures. Callers therefore get a Records object in these
 * cases too and need no null check. A figure of -1 means "no data" throughout, which keeps it
 * apart from a real 0.
 */
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// The country records with their built-in statistics (<c>assets/data/countries.json</c>): the
/// 32 countries and the EU average. The built-in values are what the app shows offline and
/// wherever a request of the start-up download fails.
/// </summary>
public static class CountryRecordsAsset
{
    public const string AssetName = "data/countries.json";

    /// <summary>The countries in the file's order and the EU average record.</summary>
    public sealed record Records(List<Country> Countries, Country EUAverage);

    public sealed class FileFormat
    {
        public string? source;
        /// <summary>Year of the built-in figures, and per category (by name) where it differs.</summary>
        public string builtInPeriod = "";
        public Dictionary<Category, string> builtInPeriods = new();
        public List<RecordFormat> countries = new();
        public RecordFormat? euAverage;
    }

    /// <summary>
    /// Figures start at -1, so one left out of the file counts as missing and not as zero.
    /// </summary>
    public sealed class RecordFormat
    {
        public Country.CountryNames countryName;
        public string shortCode = "";
        public bool isShapeActive = true;
        public bool isFlagActive = true;
        public string population = "";
        public string? flag;
        public string? flagGreyedOut;
        public float averageIncome = -1f;
        public float employmentRate = -1f;
        public float purchasingPowerStandard = -1f;
        public PairFormat ManagerPositions = new();
        public PairFormat PartTimerWorker = new();
        public PairFormat PayGap = new();
        public float airPollution = -1f;
        public float publicTransportation = -1f;
        public float wasteRecycling = -1f;
    }

    /// <summary>
    /// Each half is missing on its own: a pair with only femaleData keeps maleData at -1.
    /// </summary>
    public sealed class PairFormat
    {
        public float maleData = -1f;
        public float femaleData = -1f;
    }

    /// <summary>Fresh records from the shipped asset; none (with an error) when it is missing or broken.</summary>
    public static Records Load()
    {
        var json = DataAssetJson.ReadAsset(AssetName);
        return json == null ? Empty() : Parse(json, AssetName);
    }

    /// <summary>
    /// Records from <paramref name="json"/>. A second record of a country or of a geo code is
    /// dropped with a warning; a missing country is reported and left out.
    /// </summary>
    public static Records Parse(string json, string source)
    {
        var file = DataAssetJson.Parse<FileFormat>(json, source);
        if (file == null) return Empty();
        var countries = new List<Country>();
        var names = new HashSet<Country.CountryNames>();
        // Ordinal comparison makes codes match exactly, letter case included.
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in file.countries)
        {
            if (entry == null) continue;
            // The order matters: an undefined value is rejected before Add can put it into names.
            // Add returns false for a name already there, so the first record of a country wins.
            if (!Enum.IsDefined(entry.countryName) || !names.Add(entry.countryName))
            {
                Log.Warning($"{source}: a second record of {entry.countryName}; it is dropped");
                continue;
            }
            // This only warns; the record is still added below, even with a code that is taken.
            // Digits and underscores pass, as only lower-case letters are refused. Because the
            // tests stop at the first hit, an empty or lower-case code is not entered in codes.
            if (entry.shortCode.Length == 0 || entry.shortCode.Any(char.IsLower) || !codes.Add(entry.shortCode))
                Log.Warning($"{source}: {entry.countryName} has the geo code '{entry.shortCode}', which is empty, not upper-case or taken; downloads and country lines will not find it");
            countries.Add(new Country(entry.countryName, ToRecord(entry)));
        }
        // Only names accepted above are in the set, so this reports each country that ended up
        // without a record.
        foreach (var name in Enum.GetValues<Country.CountryNames>())
            if (!names.Contains(name)) Log.Warning($"{source}: no record of {name}");

        Country eu;
        if (file.euAverage == null)
        {
            Log.Warning($"{source}: no EU average record; every EU figure reads N/A");
            eu = new Country(default, new CountryInfoData());
            // Without this the figures would keep the initial values of CountryInfoData instead of
            // the -1 that marks them as missing.
            SetMissing(eu.data);
        }
        else
        {
            // The EU record skips the name and code checks above, so its name may equal a
            // country's without a warning.
            eu = new Country(file.euAverage.countryName, ToRecord(file.euAverage));
        }
        // The periods stand once in the file but are needed on each record, so they are set here,
        // after the list is complete, on the EU record as well.
        foreach (var record in countries.Select(c => c.data).Append(eu.data))
        {
            record.builtInPeriod = file.builtInPeriod;
            record.builtInPeriods = file.builtInPeriods;
        }
        return new Records(countries, eu);
    }

    /// <summary>
    /// Used when the asset is missing or cannot be parsed, both already logged. The record's
    /// periods are not set, as there is no file to take them from.
    /// </summary>
    private static Records Empty()
    {
        var eu = new CountryInfoData();
        SetMissing(eu);
        return new Records(new List<Country>(), new Country(default, eu));
    }

    /// <summary>
    /// An empty flag path gives null without a texture look-up. The figures are taken over
    /// unchanged, so -1 stays the mark for missing data.
    /// </summary>
    private static CountryInfoData ToRecord(RecordFormat entry) => new()
    {
        countryName = entry.countryName,
        shortCode = entry.shortCode,
        isShapeActive = entry.isShapeActive,
        isFlagActive = entry.isFlagActive,
        population = entry.population,
        flag = string.IsNullOrEmpty(entry.flag) ? null : Texture.Get(entry.flag),
        flagGreyedOut = string.IsNullOrEmpty(entry.flagGreyedOut) ? null : Texture.Get(entry.flagGreyedOut),
        averageIncome = entry.averageIncome,
        employmentRate = entry.employmentRate,
        purchasingPowerStandard = entry.purchasingPowerStandard,
        ManagerPositions = new CountryInfoData.GenderSpecificData(entry.ManagerPositions.maleData, entry.ManagerPositions.femaleData),
        PartTimerWorker = new CountryInfoData.GenderSpecificData(entry.PartTimerWorker.maleData, entry.PartTimerWorker.femaleData),
        PayGap = new CountryInfoData.GenderSpecificData(entry.PayGap.maleData, entry.PayGap.femaleData),
        airPollution = entry.airPollution,
        publicTransportation = entry.publicTransportation,
        wasteRecycling = entry.wasteRecycling,
    };

    /// <summary>
    /// Must cover each figure that ToRecord fills: a new statistic left out here would not be
    /// marked as missing in a record without data.
    /// </summary>
    private static void SetMissing(CountryInfoData record)
    {
        record.averageIncome = record.employmentRate = record.purchasingPowerStandard = -1f;
        record.airPollution = record.publicTransportation = record.wasteRecycling = -1f;
        record.ManagerPositions = new(-1f, -1f);
        record.PartTimerWorker = new(-1f, -1f);
        record.PayGap = new(-1f, -1f);
    }
}
