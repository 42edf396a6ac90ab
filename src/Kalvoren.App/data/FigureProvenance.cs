namespace Kalvoren.App.Data;

/// <summary>Where a figure comes from.</summary>
public enum FigureOrigin
{
    /// <summary>Shipped with the application; <see cref="FigureProvenance.Period"/> is the built-in figure's year.</summary>
    BuiltIn,
    /// <summary>Downloaded from the data service in this session.</summary>
    Download,
}

/// <summary>
/// The provenance of one figure: its period, its origin, the dataset it is from, its status flag
/// (the statistics office's letters: p provisional, e estimated, b break in series, d definition
/// differs, u low reliability), for the EU average the aggregate code whose value it is, and for a
/// downloaded figure the day its dataset was last updated, as the answer says (null when it does not).
/// </summary>
public sealed record FigureProvenance(FigureOrigin Origin, string? Period, string Dataset, string? Status, string? Aggregate = null, DateOnly? Updated = null)
{
    /// <summary>The dataset each category's built-in figure was written from.</summary>
    public static string BuiltInDataset(Category category) => category switch
    {
        Category.AverageIncome or Category.PurchasingPowerStandard or Category.PayGap => "earn_ses_hourly",
        Category.EmploymentRate => "lfsa_urgaed",
        Category.ManagerPositions => "lfsa_egais",
        Category.PartTimeWorkers => "lfsa_eppgan",
        Category.AirPollution => "sdg_11_50",
        Category.PublicTransportation => "ilc_hcmp06",
        Category.WasteRecycling => "sdg_11_60",
        Category.Population => "tps00001",
        _ => "",
    };

    /// <summary>
    /// The provenance of a figure made of two (men's and women's): downloaded only when both are, of
    /// the older period, with the flags of both, of the later update.
    /// </summary>
    public static FigureProvenance Combine(FigureProvenance first, FigureProvenance second)
    {
        if (first.Origin != second.Origin) return first.Origin == FigureOrigin.BuiltIn ? first : second;
        if (first == second) return first;
        var period = string.CompareOrdinal(first.Period, second.Period) <= 0 ? first.Period ?? second.Period : second.Period ?? first.Period;
        return first with { Period = period, Status = JsonStatReader.Merge(first.Status, second.Status), Aggregate = first.Aggregate ?? second.Aggregate,
            Updated = first.Updated > second.Updated ? first.Updated : second.Updated ?? first.Updated };
    }

    /// <summary>
    /// The day of a JSON-stat <c>updated</c> member ("2024-05-02" or "2024-05-02T09:00:00+0200"), as
    /// written, whatever the time zone; null when it does not begin with a date.
    /// </summary>
    public static DateOnly? UpdatedDay(string? updated) =>
        updated is { Length: >= 10 } && DateOnly.TryParseExact(updated.AsSpan(0, 10), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out var day) ? day : null;
}
