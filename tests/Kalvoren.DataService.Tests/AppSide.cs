using System.Text.Json;

namespace Kalvoren.DataService.Tests;

/// <summary>What the application sends and how it reads the answers, written out independently of the service.</summary>
internal static class AppSide
{
    /// <summary>The application's query texts by field name; averageIncomeTotal is the diagnostic request.</summary>
    public static readonly IReadOnlyDictionary<string, string> Queries = new Dictionary<string, string>
    {
        ["unemploymentIT"] = "lfsa_urgaed?sex=M&precision=1&lastTimePeriod=3&unit=PC&isced11=ED5-8&age=Y25-29",
        ["averageIncome"] = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=M&precision=1&isco08=OC2&lastTimePeriod=3&age=Y_LT30&worktime=TOTAL",
        ["pps"] = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_PPS&sex=M&precision=1&isco08=OC2&lastTimePeriod=3&age=Y_LT30&worktime=TOTAL",
        ["managerPositionsFemale"] = "lfsa_egais?precision=1&sex=F&lastTimePeriod=3&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39",
        ["managerPositionsMale"] = "lfsa_egais?precision=1&sex=M&lastTimePeriod=3&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39",
        ["partTimeFemale"] = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=F&lastTimePeriod=3&unit=PC&age=Y25-54",
        ["partTimeMale"] = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=M&lastTimePeriod=3&unit=PC&age=Y25-54",
        ["payGapFemale"] = "earn_ses_hourly?precision=1&sex=F&lastTimePeriod=3&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O",
        ["payGapMale"] = "earn_ses_hourly?precision=1&sex=M&lastTimePeriod=3&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O",
        ["airPollution"] = "sdg_11_50?airpol=PM2_5&precision=1&lastTimePeriod=3",
        ["publicTransportation"] = "ilc_hcmp06?precision=1&deg_urb=TOTAL&unit=PC&quantile=TOTAL&time=2012&lev_diff=LOW&lev_diff=VLOW",
        ["wasteRecycling"] = "sdg_11_60?precision=1&lastTimePeriod=3&wst_oper=RCY&unit=PC",
        ["population"] = "tps00001?indic_de=JAN&precision=1&lastTimePeriod=3",
        ["averageIncomeTotal"] = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=T&precision=1&isco08=OC2&lastTimePeriod=3&age=Y_LT30&worktime=TOTAL",
    };

    public static TheoryData<string> QueryNames() => new(Queries.Keys);

    /// <summary>The 32 countries' geo codes in the order of the country enumeration.</summary>
    public static readonly string[] CountryCodes =
    [
        "UK", "SE", "DK", "NL", "DE", "PL", "BE", "LU", "FR", "AT", "BG", "HR", "CY", "CZ", "EE", "FI",
        "EL", "HU", "IE", "IT", "LV", "LT", "MT", "PT", "RO", "SK", "SI", "ES", "CH", "IS", "NO", "LI",
    ];

    /// <summary>
    /// The application's reading: geo code → value of the newest period with one. Every dimension is
    /// read by its id and size; a dimension of several categories must be one <paramref name="query"/>
    /// repeats, and is added up; a confidential cell ("c") counts as missing. Reads the array forms
    /// (value and status with nulls, index as codes) as well.
    /// </summary>
    public static Dictionary<string, double> ReadByGeo(string json, string query = "") => ReadFigures(json, query).ToDictionary(p => p.Key, p => p.Value.Value);

    public static Dictionary<string, (double Value, string Period, string? Status)> ReadFigures(string json, string query = "")
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var ids = root.GetProperty("id").EnumerateArray().Select(e => e.GetString()!).ToList();
        var sizes = root.GetProperty("size").EnumerateArray().Select(e => e.GetInt32()).ToList();
        var repeated = query.Contains('?')
            ? query[(query.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')[0]).GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet()
            : [];
        for (var k = 0; k < ids.Count; k++)
        {
            if (sizes[k] > 1 && ids[k] is not ("geo" or "time") && !repeated.Contains(ids[k]))
                throw new InvalidDataException($"{ids[k]} has {sizes[k]} categories the query does not add up");
        }
        var geo = Codes(root, "geo");
        var time = Codes(root, "time");
        var values = Cells(root.GetProperty("value"), v => v.GetDouble());
        var status = root.TryGetProperty("status", out var st) ? Cells(st, v => v.GetString()!) : [];

        var perFigure = sizes.Where((_, k) => ids[k] is not ("geo" or "time")).Aggregate(1, (a, b) => a * b);
        var sums = new Dictionary<(int Geo, int Time), (double Sum, int Count, string? Status)>();
        foreach (var (index, value) in values)
        {
            if (status.TryGetValue(index, out var flag) && flag.Contains('c'))
                continue;
            var rest = index;
            int g = 0, t = 0;
            for (var k = ids.Count - 1; k >= 0; k--)
            {
                var position = rest % sizes[k];
                rest /= sizes[k];
                if (ids[k] == "geo") g = position;
                if (ids[k] == "time") t = position;
            }
            var sum = sums.GetValueOrDefault((g, t));
            sums[(g, t)] = (sum.Sum + value, sum.Count + 1, sum.Status ?? flag);
        }
        var result = new Dictionary<string, (double, string, string?)>();
        foreach (var ((g, t), sum) in sums.Where(s => s.Value.Count == perFigure).OrderBy(s => s.Key.Time))
            result[geo[g]] = (Math.Round(sum.Sum, 6), time[t], sum.Status);
        return result;
    }

    private static List<string> Codes(JsonElement root, string id)
    {
        var index = root.GetProperty("dimension").GetProperty(id).GetProperty("category").GetProperty("index");
        return index.ValueKind == JsonValueKind.Array
            ? index.EnumerateArray().Select(code => code.GetString()!).ToList()
            : index.EnumerateObject().OrderBy(p => p.Value.GetInt32()).Select(p => p.Name).ToList();
    }

    private static Dictionary<int, T> Cells<T>(JsonElement cells, Func<JsonElement, T> read)
    {
        var result = new Dictionary<int, T>();
        if (cells.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var cell in cells.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Null)
                    result[i] = read(cell);
                i++;
            }
        }
        else
        {
            foreach (var cell in cells.EnumerateObject())
                result[int.Parse(cell.Name, System.Globalization.CultureInfo.InvariantCulture)] = read(cell.Value);
        }
        return result;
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
