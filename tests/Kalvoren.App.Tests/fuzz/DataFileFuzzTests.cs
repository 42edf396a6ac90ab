using System.Text;
using CsCheck;
using Kalvoren.DataService;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.Fuzz;

/// <summary>
/// The data file reader (<see cref="DataUpdate.ReadTextData"/>) on damaged files: seeds are the
/// shipped file and the copy the stand-in portal publishes, damaged line by line and as a whole.
/// Nothing may escape a line's reading (the reader's last-resort catch reports it as "could not
/// be read"), and the lines that are well formed still take effect.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class DataFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string[] Breaks = ["\n", "\r\n", "\r"];

    private readonly ReaderWorld world = new();

    public void Dispose() => world.Dispose();

    private static string[] Lines(string text) => text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None);

    private static readonly string[] Shipped = Lines(File.ReadAllText(Path.Combine(Kalvoren.Engine.Application.AssetsPath, "data", "kalvoren-data.csv")));
    private static readonly string[] Portal = Lines(Encoding.UTF8.GetString(PublishedFile.Create(null, null).Bytes.ToArray()));

    // Request lines as an operator might write them, beside the portal copy's own.
    private static readonly string[] Requests =
    [
        "average;;EU27_2020,",
        "population;x;tps00001?indic_de=JAN&precision=1&lastTimePeriod=1,\r",
        "api;;http://127.0.0.1:9/alternative/",
        "scen1;BAR3;earn_ses_hourly?indic_se=ERN_MN_PPS",
        "scen2;bar1a;lfsa_egais?sex=F",
        "scen2;bar3b;earn_ses_hourly?sex=M,,",
        "scen3;bar2;ilc_hcmp06?time=2012",
        "country;de;0;1",
        "country; fr ;1;0;1;#102030;#405060",
    ];

    /// <summary>Lines whose effect the oracle can check: complete text lines, placeable result texts, known countries, request lines.</summary>
    private string[] WellFormed()
    {
        var template = world.Controller._resultDataTemplate!;
        return Shipped.Concat(Portal).Concat(Requests).Distinct().Where(line =>
        {
            var c = line.Split(';');
            if (c.Length < 3 || line.StartsWith("l|languages", StringComparison.OrdinalIgnoreCase)) return false;
            if (line.StartsWith("l|", StringComparison.Ordinal)) return c.Length == 5 && c[0].Length > 2 && c[0].IndexOf('|', 2) < 0;
            if (line.StartsWith("rt|", StringComparison.Ordinal))
            {
                var f = c[0].Split('|');
                return c.Length == 5 && f.Length == 4 && f[2] is "Result" or "StarResults" && template.FindTextProblem([f[1], f[2], f[3], c[1]]) == null;
            }
            if (c[0] == "country") return world.Data.GetCountry(c[1].Trim().ToUpperInvariant()) != null && c[2].Length > 0 && char.IsAsciiDigit(c[2][0]) && (c.Length < 4 || (c[3].Length > 0 && char.IsAsciiDigit(c[3][0])));
            return DataFileOracle.Target(line) != null;
        }).ToArray();
    }

    private static readonly Gen<string> Junk = Gen.OneOf(";|\"\r\n,# lrt0123456789abcXYZ\0\u0085\uD800é\t".ToCharArray()).Array[0, 80].Select(a => new string(a));

    private void Check(string text, DataFileOracle oracle)
    {
        world.Reset();
        var checkedLines = oracle.Checked(text);
        DataFileOracle.Poison(world, checkedLines);
        world.Update.ReadTextData(text);

        var escaped = world.Host.Warnings.FirstOrDefault(w => w.Contains("could not be read", StringComparison.Ordinal));
        Assert.True(escaped == null, escaped);
        // Result texts of an unknown type are the one data-file problem the rules report as an error.
        var error = world.Host.Errors.FirstOrDefault(e => !e.StartsWith("Result Type not found", StringComparison.Ordinal));
        Assert.True(error == null, error);
        foreach (var line in checkedLines)
        {
            var missing = DataFileOracle.Missing(world, line);
            Assert.True(missing == null, $"the well-formed line '{Printable.Text(line, 200)}' did not take effect: {missing}");
        }
    }

    [Fact]
    public void Well_formed_lines_between_damaged_ones_still_take_effect()
    {
        var good = WellFormed();
        var oracle = new DataFileOracle(good);
        var seeds = Shipped.Concat(Portal).Concat(Requests).ToArray();
        var gen = Gen.Int[0, good.Length - 1].Array[1, 8].SelectMany(picks =>
        {
            // Damage is most telling next to the lines it resembles.
            var near = picks.Select(i => good[i]).ToArray();
            var source = Gen.Frequency((1, Gen.OneOf(near)), (1, Gen.OneOf(seeds)));
            var damaged = Gen.Select(source, TextEdit.Several(3), TextEdit.ApplyAll);
            var item = Gen.Frequency((2, Gen.OneOf(near)), (4, damaged), (1, Junk));
            return Gen.Select(item.Array[1, 24], Gen.OneOf(Breaks).Array[25], (items, breaks) =>
            {
                var sb = new StringBuilder(DataFileOracle.LanguagesLine);
                for (var i = 0; i < items.Length; i++) sb.Append(breaks[i]).Append(items[i]);
                return sb.ToString();
            });
        });
        FuzzRun.Sample(output, "data file, lines among damaged lines", gen, text => Check(text, oracle), text => Printable.Text(text));
    }

    [Fact]
    public void Data_files_damaged_anywhere_are_read_to_the_end()
    {
        var oracle = new DataFileOracle(WellFormed());
        // A stretch of a seed file after its languages line, damaged as a whole.
        var gen = Gen.Select(Gen.Bool, Gen.Double[0, 1], Gen.Int[1, 120], TextEdit.Several(8), (portal, from, count, edits) =>
        {
            var seed = portal ? Portal : Shipped;
            var start = 1 + (int)(from * (seed.Length - 1));
            var body = string.Join("\n", seed.Skip(start).Take(count));
            return DataFileOracle.LanguagesLine + "\n" + TextEdit.ApplyAll(body, edits);
        });
        FuzzRun.Sample(output, "data file, damaged as a whole", gen, text => Check(text, oracle), text => Printable.Text(text));
    }
}
