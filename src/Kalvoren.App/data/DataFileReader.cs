using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Data;

/// <summary>
/// The data file: semicolon-separated lines (no quoting) of texts per language ("l"), result texts
/// ("rt"), country display settings ("country") and overrides of the data requests. A faulty line
/// is reported with its number and the reason; the rest of the file is read. The reader is handed
/// its targets: the updater whose queries the file may replace, the text and result managers, the
/// data container and the two maps (any of them may be absent).
/// </summary>
public sealed class DataFileReader(DataUpdate owner, LocaManager? locaManager, ResultDataManager? resultDataManager,
    DataContainer? data, ICountryMap? map, ICountryMap? holoMap)
{
    private readonly List<string> languages = new();
    private bool reportedNoLoca, reportedNoResults, reportedNoData;

    /// <summary>Reads every line of <paramref name="text"/>; a faulty line is reported and skipped.</summary>
    public void Read(string? text)
    {
        foreach (var (line, columns) in Lines(text)) ApplyLine(line, columns);
    }

    /// <summary>The lines of three columns or more, numbered from 1; pure, so it may run off the main thread.</summary>
    public static List<(int Line, string[] Columns)> Lines(string? text)
    {
        var result = new List<(int, string[])>();
        var all = (text ?? "").AsSpan();
        var number = 0;
        var start = 0;
        // Lines end at "\r\n", "\r" or "\n"; only a line with two semicolons (three columns) is split.
        while (true)
        {
            number++;
            var rest = all[start..];
            var end = rest.IndexOfAny('\r', '\n');
            var line = end < 0 ? rest : rest[..end];
            var first = line.IndexOf(';');
            if (first >= 0 && line[(first + 1)..].IndexOf(';') >= 0) result.Add((number, line.ToString().Split(';')));
            if (end < 0) break;
            start += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
        }
        return result;
    }

    /// <summary>Applies one line; a fault is reported with its number and the line skipped.</summary>
    public void ApplyLine(int line, string[] columns)
    {
        try
        {
            Apply(line, columns);
        }
        catch (Exception e)
        {
            Log.Warning($"Data file line {line}: could not be read ({e.GetType().Name}: {e.Message}); the line is skipped");
        }
    }

    public void Apply(int line, string[] columns)
    {
        var first = columns[0];
        var bar = first.IndexOf('|');
        var kind = bar < 0 ? first : first[..bar];
        switch (kind)
        {
            case "l":
                TextLine(line, columns, bar < 0 ? "" : first[(bar + 1)..]);
                return;
            case "rt":
                ResultTextLine(line, columns, first.Split('|'));
                return;
        }
        switch (first)
        {
            case "country": CountryLine(line, columns); break;
            case "average": SetText(line, ref owner.euAverage, columns[2], "the EU average's geo code"); break;
            case "population": SetText(line, ref owner.population, columns[2], "the population query"); break;
            case "api": ApiLine(line, columns[2]); break;
            case "scen1":
                switch (columns[1].ToLowerInvariant())
                {
                    case "bar1": SetText(line, ref owner.unemploymentIT, columns[2], "a query"); break;
                    case "bar2": SetText(line, ref owner.averageIncome, columns[2], "a query"); break;
                    case "bar3": SetText(line, ref owner.pps, columns[2], "a query"); break;
                }
                break;
            case "scen2":
                switch (columns[1])
                {
                    case "bar1a": SetText(line, ref owner.managerPositionsFemale, columns[2], "a query"); break;
                    case "bar1b": SetText(line, ref owner.managerPositionsMale, columns[2], "a query"); break;
                    case "bar2a": SetText(line, ref owner.partTimeFemale, columns[2], "a query"); break;
                    case "bar2b": SetText(line, ref owner.partTimeMale, columns[2], "a query"); break;
                    case "bar3a": SetText(line, ref owner.payGapFemale, columns[2], "a query"); break;
                    case "bar3b": SetText(line, ref owner.payGapMale, columns[2], "a query"); break;
                }
                break;
            case "scen3":
                switch (columns[1])
                {
                    case "bar1": SetText(line, ref owner.airPollution, columns[2], "a query"); break;
                    case "bar2": SetText(line, ref owner.publicTransportation, columns[2], "a query"); break;
                    case "bar3": SetText(line, ref owner.wasteRecycling, columns[2], "a query"); break;
                }
                break;
        }
    }

    // "l|key;English;Deutsch;…": one text per language, in the order of the languages line.
    private void TextLine(int line, string[] columns, string rest)
    {
        var second = rest.IndexOf('|');
        var key = second < 0 ? rest : rest[..second];
        if (key.Length == 0)
        {
            Log.Warning($"Data file line {line}: a text line without key; the line is skipped");
            return;
        }
        if (string.Equals(key, "languages", StringComparison.OrdinalIgnoreCase))
            for (var j = 1; j < columns.Length; j++) languages.Add(columns[j]);
        if (columns.Length < 4)
            Log.Warning($"Data file line {line} ({key}): {columns.Length - 1} text columns, fewer than three; the languages without a column lack the text");
        else
            DataUpdate.SenityURLString(ref columns[3]);
        if (locaManager == null)
        {
            if (!reportedNoLoca) Log.Error("No localisation manager: the texts of the data file have nowhere to go");
            reportedNoLoca = true;
            return;
        }
        var count = TextColumns(line, columns.Length, key);
        for (var j = 1; j <= count; j++)
            locaManager.GetLocaViaCode(languages[j - 1]).UpdateLoca(key, columns[j].Replace("\"\"", "\"", StringComparison.Ordinal));
    }

    // "rt|persona|type|index;English;Deutsch;…": one result text per language.
    private void ResultTextLine(int line, string[] columns, string[] fields)
    {
        if (fields.Length < 4)
        {
            Log.Warning($"Data file line {line}: a result text line needs \"rt|persona|type|index\", not \"{columns[0]}\"; the line is skipped");
            return;
        }
        if (resultDataManager == null)
        {
            if (!reportedNoResults) Log.Error("No result-data manager: the result texts of the data file have nowhere to go");
            reportedNoResults = true;
            return;
        }
        var count = TextColumns(line, columns.Length, columns[0]);
        for (var j = 1; j <= count; j++)
        {
            var table = resultDataManager.GetLocaViaCode(languages[j - 1]);
            string[] entries = [fields[1], fields[2], fields[3], columns[j]];
            // The rule sets are the same in every language: one report per line is enough.
            var problem = table.FindTextProblem(entries);
            if (problem != null)
            {
                Log.Warning($"Data file line {line} ({columns[0]}): {problem}; the line is skipped");
                return;
            }
            table.UpdateData(entries);
        }
    }

    /// <summary>How many text columns of a line have a language; reports the surplus.</summary>
    private int TextColumns(int line, int columnCount, string what)
    {
        var texts = columnCount - 1;
        if (texts <= languages.Count) return texts;
        Log.Warning(languages.Count == 0
            ? $"Data file line {line} ({what}): text before the languages line; the line is skipped"
            : $"Data file line {line} ({what}): {texts} text columns but {languages.Count} languages; the extra columns are ignored");
        return languages.Count;
    }

    // "country;code;shape;flag;outline;colour;focused colour"
    private void CountryLine(int line, string[] columns)
    {
        DataUpdate.SenityURLString(ref columns[2]);
        if (data == null)
        {
            if (!reportedNoData) Log.Error("No data container: the country lines of the data file have nowhere to go");
            reportedNoData = true;
            return;
        }
        var code = columns[1].Trim().ToUpperInvariant();
        var country = data.GetCountry(code);
        if (country?.data == null)
        {
            Log.Warning($"Data file line {line}: no country has the code '{columns[1]}'; the line is skipped");
            return;
        }
        var record = country.data;
        if (Switch(line, columns[2], "shape") is { } shape) record.SetShapeActive(shape);
        if (columns.Length >= 4 && Switch(line, columns[3], "flag") is { } flag) record.SetFlagActive(flag);

        var mapShape = map?.GetCountryShape(country.countryName);
        var holoShape = holoMap?.GetCountryShape(country.countryName);
        if (columns.Length >= 5 && Switch(line, columns[4], "outline") is { } outline) mapShape?.SetOutline(outline);
        if (columns.Length >= 6 && Colour(line, columns[5], "colour") is { } colour)
        {
            mapShape?.SetColor(colour);
            holoShape?.SetColor(colour);
        }
        if (columns.Length >= 7 && Colour(line, columns[6], "focused colour") is { } focused) mapShape?.SetColorFocused(focused);
    }

    /// <summary>The digit a switch column starts with (1 is on), or null with a warning.</summary>
    private static int? Switch(int line, string column, string what)
    {
        if (column.Length > 0 && char.IsAsciiDigit(column[0])) return column[0] - '0';
        Log.Warning($"Data file line {line}: the {what} switch '{column}' does not start with a digit; it is left as it was");
        return null;
    }

    /// <summary>An HTML-style colour ("#RRGGBB"); an empty column is no colour, anything else a warning.</summary>
    private static Color? Colour(int line, string column, string what)
    {
        var text = column.Trim();
        if (text.Length == 0) return null;
        if (text.StartsWith('#') && Color.TryParseHtml(text, out var colour)) return colour;
        Log.Warning($"Data file line {line}: the {what} '{column}' is not a colour like #3A6EA5; it is left as it was");
        return null;
    }

    private void ApiLine(int line, string column)
    {
        DataUpdate.SenityURLString(ref column);
        var url = column.Trim();
        if (!DataServiceSettings.IsWebAddress(url))
        {
            Log.Warning($"Data file line {line}: '{column}' is not an absolute http or https address; the data service address stays {owner.apiUrl}");
            return;
        }
        owner.apiUrl = DataServiceSettings.AsDirectory(url);
    }

    private static void SetText(int line, ref string field, string column, string what)
    {
        DataUpdate.SenityURLString(ref column);
        if (column.Trim().Length == 0)
        {
            Log.Warning($"Data file line {line}: {what} is empty; it stays '{field}'");
            return;
        }
        field = column;
    }
}
