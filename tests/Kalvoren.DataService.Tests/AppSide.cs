using System.Text.Json;

namespace Kalvoren.DataService.Tests;

/// <summary>What the application sends and how it reads the answers, written out independently of the service.</summary>
internal static class AppSide
{
    /// <summary>The application's query texts by field name; averageIncomeTotal is the diagnostic request.</summary>
    public static readonly IReadOnlyDictionary<string, string> Queries = new Dictionary<string, string>
    {
        ["unemploymentIT"] = "lfsa_urgaed?sex=M&precision=1&lastTimePeriod=1&unit=PC&isced11=ED5-8&age=Y25-29",
        ["averageIncome"] = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=M&precision=1&isco08=OC2&lastTimePeriod=1&age=Y_LT30&worktime=TOTAL",
        ["pps"] = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_PPS&sex=M&precision=1&isco08=OC2&lastTimePeriod=1&age=Y_LT30&worktime=TOTAL",
        ["managerPositionsFemale"] = "lfsa_egais?precision=1&sex=F&lastTimePeriod=1&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39",
        ["managerPositionsMale"] = "lfsa_egais?precision=1&sex=M&lastTimePeriod=1&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39",
        ["partTimeFemale"] = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=F&lastTimePeriod=1&unit=PC&age=Y25-54",
        ["partTimeMale"] = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=M&lastTimePeriod=1&unit=PC&age=Y25-54",
        ["payGapFemale"] = "earn_ses_hourly?precision=1&sex=F&lastTimePeriod=1&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O",
        ["payGapMale"] = "earn_ses_hourly?precision=1&sex=M&lastTimePeriod=1&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O",
        ["airPollution"] = "sdg_11_50?airpol=PM2_5&precision=1&lastTimePeriod=1",
        ["publicTransportation"] = "ilc_hcmp06?precision=1&deg_urb=TOTAL&unit=PC&quantile=TOTAL&time=2012&lev_diff=LOW&lev_diff=VLOW",
        ["wasteRecycling"] = "sdg_11_60?precision=1&lastTimePeriod=1&wst_oper=RCY&unit=PC",
        ["population"] = "tps00001?indic_de=JAN&precision=1&lastTimePeriod=1",
        ["averageIncomeTotal"] = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=T&precision=1&isco08=OC2&lastTimePeriod=1&age=Y_LT30&worktime=TOTAL",
    };

    public static TheoryData<string> QueryNames() => new(Queries.Keys);

    /// <summary>The 32 countries' geo codes in the order of the country enumeration, then the EU average.</summary>
    public static readonly string[] GeoCodes =
    [
        "UK", "SE", "DK", "NL", "DE", "PL", "BE", "LU", "FR", "AT", "BG", "HR", "CY", "CZ", "EE", "FI",
        "EL", "HU", "IE", "IT", "LV", "LT", "MT", "PT", "RO", "SK", "SI", "ES", "CH", "IS", "NO", "LI", "EU28",
    ];

    /// <summary>
    /// The application's reading: geo code → value, looking each code's position in the geo index up in
    /// the value map. Also reads the array forms (value with nulls, index as codes) by position.
    /// </summary>
    public static Dictionary<string, double> ReadByGeo(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var index = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index");
        var positions = index.ValueKind == JsonValueKind.Array
            ? index.EnumerateArray().Select((code, i) => (Code: code.GetString()!, Position: i)).ToList()
            : index.EnumerateObject().Select(p => (Code: p.Name, Position: p.Value.GetInt32())).ToList();

        var value = root.GetProperty("value");
        var cells = new Dictionary<int, double>();
        if (value.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var cell in value.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Null)
                    cells[i] = cell.GetDouble();
                i++;
            }
        }
        else
        {
            foreach (var cell in value.EnumerateObject())
                cells[int.Parse(cell.Name, System.Globalization.CultureInfo.InvariantCulture)] = cell.Value.GetDouble();
        }
        return positions.Where(p => cells.ContainsKey(p.Position)).ToDictionary(p => p.Code, p => cells[p.Position]);
    }

    /// <summary>
    /// The application's portal look-up: the page must hold the asset name; the link starts at the first
    /// occurrence of prefix + asset name and ends with the first ".csv" after it. Null when not found.
    /// </summary>
    public static string? FindLink(string page, string prefix, string assetName)
    {
        if (!page.Contains(assetName, StringComparison.Ordinal))
            return null;
        var start = page.IndexOf(prefix + assetName, StringComparison.Ordinal);
        if (start < 0)
            return null;
        var rest = page[start..];
        var end = rest.IndexOf(".csv", StringComparison.Ordinal);
        return end < 0 ? null : rest[..(end + 4)];
    }
}
