using System.Globalization;
using Kalvoren.App.Data;

/// <summary>
/// A figure's provenance as the learner reads it, short enough for a line under a figure:
/// "2023 · provisional" for a downloaded figure (its period and what its status flags say),
/// "built-in 2018" for one shipped with the app.
/// </summary>
public static class ProvenanceText
{
    public const string BuiltInKey = "provenance_builtin";
    /// <summary>The key of a status flag's words is this prefix and the flag's letter.</summary>
    public const string StatusKeyPrefix = "provenance_status_";
    public const string InfoKey = "provenance_info";
    public const string EuAverageKey = "eu_average";
    public const string Separator = " · ";

    /// <summary>The keys of the download's status line; the date's pattern ("d MMM yyyy") is a text of its own.</summary>
    public const string UpdatingKey = "statistics_updating";
    public const string UpdatedKey = "statistics_updated";
    public const string DateKey = "statistics_date";
    public const string OfflineKey = "statistics_offline";
    public const string UnreachableKey = "statistics_unreachable";

    /// <summary>The flags the learner is told about; confidential cells never reach a record.</summary>
    private const string KnownFlags = "pebdu";

    public static string Line(FigureProvenance provenance, Loca loca)
    {
        ArgumentNullException.ThrowIfNull(provenance);
        ArgumentNullException.ThrowIfNull(loca);
        if (provenance.Origin == FigureOrigin.BuiltIn)
            return Format(loca.GetLoca(BuiltInKey), provenance.Period ?? "").Trim();
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(provenance.Period)) parts.Add(provenance.Period);
        foreach (var flag in provenance.Status ?? "")
            if (KnownFlags.Contains(flag) && loca.TryGetLoca(StatusKeyPrefix + flag, out var words)) parts.Add(words!);
        return string.Join(Separator, parts);
    }

    /// <summary>The info box's line: the dataset, then the country's figure (if one is chosen) and the EU's, each with its provenance.</summary>
    public static string InfoLine(Category category, CountryInfoData? country, string? countryName, CountryInfoData eu, Loca loca)
    {
        var euProvenance = eu.Provenance(category);
        var figures = new List<string> { euProvenance.Dataset };
        if (country != null && countryName != null) figures.Add(countryName + " " + Line(country.Provenance(category), loca));
        var euLine = Line(euProvenance, loca);
        figures.Add(loca.TryGetLoca(EuAverageKey, out var euName) ? euName + " " + euLine : euLine);
        return Format(loca.GetLoca(InfoKey), string.Join(", ", figures.Where(f => f.Length > 0)));
    }

    /// <summary>
    /// The download's status line in <paramref name="loca"/>, whose language is <paramref name="language"/>: "Updating statistics … 7 of 13",
    /// "Statistics of 2 May 2024 from the statistics office" (the date in the language's culture),
    /// "Offline: built-in statistics (2018)" or "Could not reach the statistics service: …"; empty
    /// before anything is requested.
    /// </summary>
    public static string StatusLine(StatisticsState state, Loca loca, string? language)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(loca);
        var culture = CultureInfo.GetCultureInfo(QRN.LocaManager.CultureNameFor(language));
        return state.Phase switch
        {
            StatisticsPhase.Updating => Format(loca.GetLoca(UpdatingKey), culture, state.Request, state.Requests),
            StatisticsPhase.Updated when state.Date is { } date => Format(loca.GetLoca(UpdatedKey), culture, Day(date, loca, culture)),
            StatisticsPhase.Offline => Format(loca.GetLoca(OfflineKey), culture, state.BuiltInYear ?? "").Replace(" ()", "", StringComparison.Ordinal),
            StatisticsPhase.Unreachable => loca.GetLoca(UnreachableKey),
            _ => "",
        };
    }

    private static string Day(DateOnly date, Loca loca, CultureInfo culture)
    {
        if (!loca.TryGetLoca(DateKey, out var pattern)) pattern = "d MMM yyyy";
        try
        {
            return date.ToString(pattern, culture);
        }
        catch (FormatException)
        {
            return date.ToString("d", culture);
        }
    }

    // A text that does not take its {0} shows the figure after it rather than failing.
    private static string Format(string pattern, string value) => Format(pattern, CultureInfo.InvariantCulture, value);

    private static string Format(string pattern, CultureInfo culture, params object[] values)
    {
        try
        {
            return pattern.Contains("{0}", StringComparison.Ordinal) ? string.Format(culture, pattern, values) : pattern + " " + string.Join(" ", values);
        }
        catch (FormatException)
        {
            return pattern + " " + string.Join(" ", values);
        }
    }
}
