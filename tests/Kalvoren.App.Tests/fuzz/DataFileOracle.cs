/*
 * Predicts which lines of a data file must take effect and verifies that they did. Checked splits
 * the text and keeps the well-formed lines whose target no later line shares, Poison then
 * overwrites the switches and request fields those lines should set, and once the reader has run,
 * Missing compares each line's columns with the world's state. The order matters, since poisoning
 * after the read would wipe out the results. Target only decides which line overrules which; the
 * exact expected values are worked out in Missing.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kalvoren.App.Data;

namespace Kalvoren.App.Tests.Fuzz;

/// <summary>
/// What a data file must still do after damage: every line that is one of the known well-formed
/// lines takes effect, unless a later line of the file aims at the same thing (the same text
/// key, result text, country or request field), well formed or not, since the last word is
/// the file's. The targets are worked out from the line's columns alone, coarsely, so that any
/// later line that might have changed the outcome excuses the check.
/// </summary>
internal sealed class DataFileOracle
{
    /// <summary>
    /// Position matters: Languages[j - 1] is the language of column j, so this order has to match
    /// LanguagesLine.
    /// </summary>
    public static readonly string[] Languages = ["English", "Deutsch", "Français", "Español"];
    public const string LanguagesLine = "l|languages;English;Deutsch;Français;Español";

    /// <summary>
    /// The pair comes first in the alternation, so CRLF counts as one break and yields no empty
    /// line in between.
    /// </summary>
    private static readonly Regex LineBreaks = new("\r\n|\r|\n", RegexOptions.CultureInvariant);

    private readonly HashSet<string> wellFormed;

    public DataFileOracle(IEnumerable<string> wellFormedLines) => wellFormed = new HashSet<string>(wellFormedLines, StringComparer.Ordinal);

    /// <summary>The checks a file calls for, found before it is read.</summary>
    public List<string> Checked(string text)
    {
        var lines = LineBreaks.Split(text);
        var targets = lines.Select(Target).ToArray();
        var result = new List<string>();
        for (var i = 1; i < lines.Length; i++)
        {
            if (targets[i] == null || !wellFormed.Contains(lines[i])) continue;
            var overruled = false;
            // Of two identical lines only the later one is checked, since the earlier finds its
            // own target again further down. Lines with a null target overrule nothing.
            for (var k = i + 1; k < lines.Length && !overruled; k++) overruled = targets[k] == targets[i];
            if (!overruled) result.Add(lines[i]);
        }
        return result;
    }

    /// <summary>Sets what the checked lines will set to values none of them holds.</summary>
    public static void Poison(ReaderWorld world, IEnumerable<string> checkedLines)
    {
        foreach (var line in checkedLines)
        {
            var c = line.Split(';');
            // Text lines (l and rt) match no case and are left as they are; Missing still compares
            // them.
            switch (c[0])
            {
                case "country":
                    var record = world.Data.GetCountry(c[1].Trim().ToUpperInvariant())!.data;
                    // The opposite of the expected value, so that an unread line cannot pass by
                    // luck: "country;de;0;1" sets the shape to true and the flag to false here,
                    // and reading the line has to turn both round.
                    record.isShapeActive = !Switch(c[2]);
                    if (c.Length >= 4) record.isFlagActive = !Switch(c[3]);
                    break;
                case "average": world.Update.euAverage = ReaderWorld.Poison; break;
                case "population": world.Update.population = ReaderWorld.Poison; break;
                case "api": world.Update.apiUrl = ReaderWorld.Poison; break;
            }
            // The bar has to be one that QueryField knows; for any other it returns null and
            // GetField throws.
            if (c[0].StartsWith("scen", StringComparison.Ordinal)) typeof(DataUpdate).GetField(QueryField(c[0], c[1])!)!.SetValue(world.Update, ReaderWorld.Poison);
        }
    }

    /// <summary>Why a checked line did not take effect, or null when it did.</summary>
    public static string? Missing(ReaderWorld world, string line)
    {
        var c = line.Split(';');
        var bar = c[0].IndexOf('|');
        var kind = bar < 0 ? c[0] : c[0][..bar];
        if (kind == "l")
        {
            var key = Key(c[0]);
            for (var j = 1; j <= 4; j++)
            {
                var expected = c[j];
                // Column 3 alone goes through the URL clean-up before the comparison.
                if (j == 3) DataUpdate.SenityURLString(ref expected);
                expected = expected.Replace("\"\"", "\"", StringComparison.Ordinal);
                var found = world.Loca.GetLocaViaCode(Languages[j - 1]).TryGetLoca(key, out var text);
                // An empty column means the key must be absent, not present with an empty text.
                // Otherwise a backslash followed by n in the column stands for a real line break
                // in the stored text.
                if (expected.Length == 0 ? found : text != expected.Replace("\\n", "\n", StringComparison.Ordinal))
                    return $"{Languages[j - 1]} '{key}' reads '{text}', not '{expected}'";
            }
            return null;
        }
        if (kind == "rt")
        {
            var f = c[0].Split('|');
            for (var j = 1; j <= 4; j++)
            {
                var rules = world.Results.GetLocaViaCode(Languages[j - 1]).characters[Index(f[1])];
                // The parts after rt select character, list and entry: rt|2|Result|5 reads
                // characters[2].results[5].
                var text = f[2] == "Result" ? rules.results[Index(f[3])].text : rules.starResults[Index(f[3])].text;
                if (text != c[j]) return $"{Languages[j - 1]} {c[0]} reads '{text}', not '{c[j]}'";
            }
            return null;
        }
        switch (c[0])
        {
            case "country":
                var record = world.Data.GetCountry(c[1].Trim().ToUpperInvariant())!.data;
                if (record.IsShapeActive != Switch(c[2])) return $"{c[1]}: shape {record.IsShapeActive}";
                // A line of three columns says nothing about the flag, so there is nothing to
                // compare.
                if (c.Length >= 4 && record.IsFlagActive != Switch(c[3])) return $"{c[1]}: flag {record.IsFlagActive}";
                return null;
            case "average": return Same(world.Update.euAverage, c[2]);
            case "population": return Same(world.Update.population, c[2]);
            case "api":
                var url = c[2];
                DataUpdate.SenityURLString(ref url);
                return world.Update.apiUrl == DataServiceSettings.AsDirectory(url.Trim()) ? null : $"apiUrl is '{world.Update.apiUrl}'";
            default:
                return Same((string)typeof(DataUpdate).GetField(QueryField(c[0], c[1])!)!.GetValue(world.Update)!, c[2]);
        }
    }

    private static string? Same(string field, string column)
    {
        DataUpdate.SenityURLString(ref column);
        return field == column ? null : $"the field is '{field}', not '{column}'";
    }

    private static bool Switch(string column)
    {
        DataUpdate.SenityURLString(ref column);
        // Only the first character counts, so "1x" is on as well. The column must not be empty
        // after the clean-up, or the indexer throws.
        return column[0] == '1';
    }

    /// <summary>What a line aims at, coarsely; null for lines that can do nothing.</summary>
    public static string? Target(string line)
    {
        var c = line.Split(';');
        if (c.Length < 3) return null;
        var bar = c[0].IndexOf('|');
        var kind = bar < 0 ? c[0] : c[0][..bar];
        // Case is folded so that a later l|ABC line excuses an earlier l|abc line.
        if (kind == "l") return "l:" + Key(c[0]).ToLowerInvariant();
        if (kind == "rt")
        {
            var f = c[0].Split('|');
            // Index folds spellings of one number together: rt|07|Result|2 and rt|7|Result|2 both
            // give rt:7:Result:2.
            return f.Length < 4 ? null : $"rt:{Index(f[1])}:{f[2]}:{Index(f[3])}";
        }
        return c[0] switch
        {
            "country" => "country:" + c[1].Trim().ToUpperInvariant(),
            "average" or "population" or "api" => c[0],
            "scen1" or "scen2" or "scen3" => c[0] + ":" + c[1].ToLowerInvariant(),
            _ => null,
        };
    }

    /// <summary>
    /// Takes what stands between the first and second bar, so l|a|b gives a. Without a bar the
    /// whole column is the key.
    /// </summary>
    private static string Key(string column0)
    {
        var rest = column0[(column0.IndexOf('|') + 1)..];
        var second = rest.IndexOf('|');
        return second < 0 ? rest : rest[..second];
    }

    /// <summary>
    /// NumberStyles.None refuses signs, so -1 can only mean unreadable or overflowing text, never a
    /// parsed number.
    /// </summary>
    private static int Index(string text) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;

    /// <summary>
    /// Bars of scen1 match in any case, those of scen2 and scen3 only as spelled here. Target folds
    /// case for all three, which can merely excuse more checks.
    /// </summary>
    private static string? QueryField(string scenario, string bar) => (scenario, scenario == "scen1" ? bar.ToLowerInvariant() : bar) switch
    {
        ("scen1", "bar1") => nameof(DataUpdate.unemploymentIT),
        ("scen1", "bar2") => nameof(DataUpdate.averageIncome),
        ("scen1", "bar3") => nameof(DataUpdate.pps),
        ("scen2", "bar1a") => nameof(DataUpdate.managerPositionsFemale),
        ("scen2", "bar1b") => nameof(DataUpdate.managerPositionsMale),
        ("scen2", "bar2a") => nameof(DataUpdate.partTimeFemale),
        ("scen2", "bar2b") => nameof(DataUpdate.partTimeMale),
        ("scen2", "bar3a") => nameof(DataUpdate.payGapFemale),
        ("scen2", "bar3b") => nameof(DataUpdate.payGapMale),
        ("scen3", "bar1") => nameof(DataUpdate.airPollution),
        ("scen3", "bar2") => nameof(DataUpdate.publicTransportation),
        ("scen3", "bar3") => nameof(DataUpdate.wasteRecycling),
        _ => null,
    };
}
