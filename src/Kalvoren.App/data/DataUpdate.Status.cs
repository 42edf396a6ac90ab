using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>How the download ended, for the status line: read from the records' provenance.</summary>
public partial class DataUpdate
{
    /// <summary>
    /// Updated, of the latest day an answer that landed says it was updated (today when none
    /// says), when any figure was downloaded; unreachable when none was.
    /// </summary>
    private static StatisticsState OutcomeOfDownload()
    {
        var data = AppController.Instance.Data.OrNone();
        var downloaded = Records(data).SelectMany(record => record.DownloadedProvenances).Where(p => p.Origin == FigureOrigin.Download).ToList();
        if (downloaded.Count == 0) return new StatisticsState(StatisticsPhase.Unreachable);
        var day = downloaded.Max(p => p.Updated) ?? DateOnly.FromDateTime(DateTime.Now);
        return new StatisticsState(StatisticsPhase.Updated, Date: day);
    }

    /// <summary>The year of the built-in figures: the one most of the EU average's categories are of (a category may be of another).</summary>
    private static string? BuiltInYear()
    {
        var eu = AppController.Instance.Data.OrNone()?.EUAverage?.data;
        if (eu == null) return null;
        return Provenanced.Select(eu.Provenance).Where(p => p.Origin == FigureOrigin.BuiltIn && p.Period != null)
            .GroupBy(p => p.Period!).OrderByDescending(g => g.Count()).ThenByDescending(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key).FirstOrDefault();
    }

    private static IEnumerable<CountryInfoData> Records(DataContainer? data)
    {
        if (data == null) yield break;
        foreach (var country in data.countryList)
            if (country?.data != null) yield return country.data;
        if (data.EUAverage?.data != null) yield return data.EUAverage.data;
    }
}
