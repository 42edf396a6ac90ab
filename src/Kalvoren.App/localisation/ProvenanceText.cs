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

    // A text that does not take its {0} shows the figure after it rather than failing.
    private static string Format(string pattern, string value)
    {
        try
        {
            return pattern.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, pattern, value) : pattern + " " + value;
        }
        catch (FormatException)
        {
            return pattern + " " + value;
        }
    }
}
