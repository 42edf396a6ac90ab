/*
 * Checks the reader and the updater on answers with several dimensions, periods and status flags.
 * LiveAnswer.Write builds most bodies from a function that computes each cell from its position,
 * so an expected figure can be worked out by hand and a wrongly addressed cell shows up as another
 * number. Some tests stop at JsonStatReader.Figures, others go on through ApplyDataset to the
 * records, their provenance and the log. The shortest bodies are written out as JSON where the
 * notation itself is under test.
 */
using System.Globalization;
using Kalvoren.App.Data;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Data;

/// <summary>The reader and the updater on answers shaped as the live data service gives them.</summary>
public class LiveAnswerTests
{
    /// <summary>
    /// The order matters: a code's position goes into its figures in Air(), so inserting or moving
    /// a code changes the expected numbers.
    /// </summary>
    private static readonly string[] Geo = ["EU27_2020", "EU28", "EA20", "DE", "FR", "MT", "LI", "UK", "RS"];
    private static readonly string[] Years = ["2018", "2019", "2020", "2021", "2022", "2023"];

    /// <summary>
    /// An air-pollution answer of six years: EU28 and the United Kingdom end in 2019, Malta's
    /// newest figure is of 2021, France's 2023 cell is confidential, Germany's 2023 provisional.
    /// </summary>
    private static string Air() => LiveAnswer.Write("sdg_11_50",
        [("freq", ["A"]), ("airpol", ["PM2_5"]), ("unit", ["UG_M3"]), ("geo", Geo), ("time", Years)],
        p =>
        {
            // Positions 3 and 4 are geo and time, as listed in the dimensions above.
            var (geo, year) = (Geo[p[3]], int.Parse(Years[p[4]], CultureInfo.InvariantCulture));
            // The first fitting arm wins. The last one encodes year and code: FR at position 4 has
            // 22 + 0.4 = 22.4 in 2022, and the United Kingdom at position 7 has 19.7 in 2019.
            return (geo, year) switch
            {
                ("EU28" or "UK", > 2019) => (null, null),
                ("MT", > 2021) => (null, null),
                ("LI", _) => (null, null),
                ("FR", 2023) => (9.9, "c"),
                ("DE", 2023) => (8.4, "p"),
                ("EU27_2020", 2023) => (11.2, "e"),
                _ => (year - 2000 + p[3] / 10.0, null),
            };
        });

    [Fact]
    public void Each_code_has_its_newest_period_with_a_value_and_a_confidential_cell_counts_as_missing()
    {
        // No dimensions to add up are passed: apart from geo and time each dimension has one
        // category, so nothing is ambiguous.
        var reading = JsonStatReader.Figures(DataUpdate.ReadDataset(Air()));
        Assert.Equal(new StatFigure(8.4, "2023", "p"), reading.ByGeo["DE"]);
        // The 2023 cell holds 9.9, but its flag "c" rules it out and the search goes back a year.
        Assert.Equal(new StatFigure(22.4, "2022", null), reading.ByGeo["FR"]);
        Assert.Equal(new StatFigure(21.5, "2021", null), reading.ByGeo["MT"]);
        Assert.Equal(new StatFigure(19.7, "2019", null), reading.ByGeo["UK"]);
        Assert.Equal(new StatFigure(19.1, "2019", null), reading.ByGeo["EU28"]);
        // Without a value in any year a code has no entry at all.
        Assert.False(reading.ByGeo.ContainsKey("LI"));
    }

    /// <summary>
    /// The preference is a comma-separated list whose blanks are ignored. Codes must match in full:
    /// EU27 does not stand for EU27_2020, so the third case moves on to EU28.
    /// </summary>
    [Theory]
    // The current aggregate first; EU28 ended in 2019.
    [InlineData("EU27_2020,EU28", "EU27_2020", 11.2f, "2023")]
    // A data file can prefer the old aggregate, or name one the answer lacks before it.
    [InlineData("EU28", "EU28", 19.1f, "2019")]
    [InlineData("EU27, EU28", "EU28", 19.1f, "2019")]
    public void The_EU_average_is_the_first_aggregate_with_a_value_and_the_choice_is_logged(string preference, string used, float value, string period)
    {
        using var world = new DataWorld();
        world.Update.euAverage = preference;
        world.Update.ApplyDataset(Category.AirPollution, "http://127.0.0.1:9/api/sdg_11_50?airpol=PM2_5&lastTimePeriod=6", Air());

        Assert.Equal(value, world.EU.airPollution);
        // The answer says it was updated on 2 May 2024.
        var updated = new DateOnly(2024, 5, 2);
        // Only the 2023 cell of EU27_2020 is flagged "e"; EU28's 2019 cell has no flag. The
        // provenance also names the aggregate used.
        Assert.Equal(new FigureProvenance(FigureOrigin.Download, period, "sdg_11_50", period == "2023" ? "e" : null, used, updated), world.EU.Provenance(Category.AirPollution));
        Assert.Contains(world.Host.LogCapture.Notes, n => n.EndsWith($"the EU average of AirPollution is {used}'s ({period})", StringComparison.Ordinal));
        // Liechtenstein's missing figure is no reason for a warning; its provenance tells enough.
        Assert.Empty(world.Host.Warnings);

        Assert.Equal(8.4f, world.Record(Germany).airPollution);
        // The aggregate is left out here, since a country's figure comes from its own code.
        Assert.Equal(new FigureProvenance(FigureOrigin.Download, "2023", "sdg_11_50", "p", Updated: updated), world.Record(Germany).Provenance(Category.AirPollution));
        Assert.Equal(22.4f, world.Record(France).airPollution);
        Assert.Equal(21.5f, world.Record(Malta).airPollution);
        // No cell at all: the built-in figure stays, and says so.
        Assert.Equal(-1f, world.Record(Liechtenstein).airPollution);
        Assert.Equal(FigureOrigin.BuiltIn, world.Record(Liechtenstein).Provenance(Category.AirPollution).Origin);
    }

    [Fact]
    public void An_aggregate_listed_without_data_is_named_in_the_warning_and_the_EU_value_stays()
    {
        using var world = new DataWorld();
        world.Update.euAverage = "EU28";
        // EU28 has neither value nor flag, so Write puts its position 0 into the no-data list.
        // That is where the bracketed part of the warning comes from.
        var body = LiveAnswer.Write("sdg_11_60", [("freq", ["A"]), ("geo", ["EU28", "DE"]), ("time", ["2022"])],
            p => p[1] == 0 ? (null, null) : (67.8, null));
        world.Update.ApplyDataset(Category.WasteRecycling, "waste", body);

        // The EU average keeps its fixture 45 while Germany moves from 65 to 67.8: a missing
        // aggregate does not hold back the countries.
        Assert.Equal(45f, world.EU.wasteRecycling);
        Assert.Equal(67.8f, world.Record(Germany).wasteRecycling);
        Assert.Equal("Statistics request waste: none of the EU aggregates EU28 has a value (EU28 listed without data); the EU average of WasteRecycling keeps its value",
            Assert.Single(world.Host.Warnings));
    }

    [Fact]
    public void A_dimension_of_several_categories_the_request_does_not_add_up_makes_the_dataset_ambiguous()
    {
        using var world = new DataWorld();
        // The tax categories yield 10, 11 and 12, so choosing any of them would give a plausible
        // but arbitrary income.
        var body = LiveAnswer.Write("earn_ses_hourly", [("freq", ["A"]), ("tax", ["GROSS", "NET", "TAX"]), ("sex", ["M"]), ("geo", ["EU27_2020", "DE"]), ("time", ["2018"])],
            p => (10 + p[1], null));
        const string request = "http://127.0.0.1:9/api/earn_ses_hourly?sex=M&lastTimePeriod=1";
        world.Update.ApplyDataset(Category.AverageIncome, request, body);

        // An ambiguous dataset is refused as a whole, so countries and average both keep their
        // fixture figures.
        Assert.Equal(24f, world.Record(Germany).averageIncome);
        Assert.Equal(15f, world.EU.averageIncome);
        Assert.Equal($"Statistics request {request}: the dataset is ambiguous, the request neither fixes nor adds up tax (3 categories); AverageIncome keeps its values",
            Assert.Single(world.Host.Warnings));
    }

    [Fact]
    public void Cells_are_addressed_right_in_a_layout_of_far_more_than_64_cells_per_code()
    {
        // 3 × 40 summed categories and 30 periods: 3 600 cells per code, each period complete but the last for FR.
        var levels = Enumerable.Range(0, 3).Select(i => "L" + i).ToArray();
        var groups = Enumerable.Range(0, 40).Select(i => "G" + i).ToArray();
        var years = Enumerable.Range(1994, 30).Select(y => y.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        string[] geo = ["DE", "FR"];
        // Geo stands between the two summed dimensions, so the cells of one sum are not adjacent.
        // The only gap is FR's last group of the last level in the last year: one of 120 cells,
        // yet enough to make that period incomplete.
        var body = LiveAnswer.Write("big", [("lev", levels), ("geo", geo), ("grp", groups), ("time", years)],
            p => p[1] == 1 && p[3] == 29 && p[0] == 2 && p[2] == 39 ? (null, null) : (p[0] * 1000 + p[2] + p[3] / 100.0 + p[1] * 0.001, null));
        // Each level and group is named in the request, so both lev and grp repeat and are added
        // up.
        var request = "big?" + string.Join("&", levels.Select(l => "lev=" + l).Concat(groups.Select(g => "grp=" + g)));

        var reading = JsonStatReader.Figures(DataUpdate.ReadDataset(body), JsonStatReader.SummedDimensions(request));

        // The sum in closed form. For DE in 2023 it is 120 × 0.29 + 40 × 3000 + 3 × 780 =
        // 122374.8; for FR in 2022 it is 120 × 0.281 + 120000 + 2340 = 122373.72.
        double Sum(int geoPos, int time) => levels.Length * groups.Length * (time / 100.0 + geoPos * 0.001)
            + groups.Length * (0 + 1000 + 2000) + levels.Length * Enumerable.Range(0, 40).Sum();
        // Six decimals leave room for the rounding of 120 added doubles.
        Assert.Equal(Sum(0, 29), reading.ByGeo["DE"].Value, 6);
        Assert.Equal("2023", reading.ByGeo["DE"].Period);
        Assert.Equal(Sum(1, 28), reading.ByGeo["FR"].Value, 6);
        Assert.Equal("2022", reading.ByGeo["FR"].Period);
    }

    /// <summary>
    /// An empty status counts as none and prints as "-". In the third case 1.5 + 2 = 3.5 and the
    /// flags "bp" and "b" merge to "bp" without repeating the b. In the last, DE has no value and
    /// FR's is confidential, so nothing remains.
    /// </summary>
    [Theory]
    // Old answers: value and status as arrays, one status for the whole dataset, flags of summed cells merged.
    [InlineData("""{"id":["geo","time"],"size":[2,1],"value":[1.5,2],"status":["p",""],"dimension":{"geo":{"category":{"index":["DE","FR"]}}}}""", "DE=1.5 p;FR=2 -")]
    [InlineData("""{"id":["geo","time"],"size":[2,1],"value":{"1":2,"0":1.5},"status":"e","dimension":{"geo":{"category":{"index":{"FR":1,"DE":0}}}}}""", "DE=1.5 e;FR=2 e")]
    [InlineData("""{"id":["lev","geo"],"size":[2,1],"value":{"1":2,"0":1.5},"status":{"1":"b","0":"bp"},"dimension":{"geo":{"category":{"index":{"DE":0}}},"lev":{"category":{"index":{"A":0,"B":1}}}}}""", "DE=3.5 bp")]
    // A confidential cell without a value, and one with.
    [InlineData("""{"id":["geo"],"size":[2],"value":{"1":2},"status":{"0":"c","1":"c"},"dimension":{"geo":{"category":{"index":{"DE":0,"FR":1}}}}}""", "")]
    public void Status_flags_travel_with_their_values(string body, string expected)
    {
        // The same request serves all cases; naming lev does no harm where the body has no such
        // dimension.
        var reading = JsonStatReader.Figures(DataUpdate.ReadDataset(body), JsonStatReader.SummedDimensions("x?lev=A&lev=B"));
        // Sorted because a dictionary promises no order, and formatted invariantly so that 1.5
        // keeps its point under any culture.
        var got = string.Join(";", reading.ByGeo.OrderBy(p => p.Key).Select(p =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.Key}={p.Value.Value} {p.Value.Status ?? "-"}")));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_number_beyond_the_double_range_is_reported_as_such()
    {
        // 1e400 is valid JSON but above the largest double, about 1.8e308. The message quotes the
        // number as written, which a converted value could no longer show.
        var error = Assert.Throws<DataUpdate.DatasetFormatException>(() =>
            DataUpdate.ReadDataset("""{"value":{"0":1e400},"dimension":{"geo":{"category":{"index":{"DE":0}}}}}"""));
        Assert.Equal("value[0] is 1e400, outside the range of a double", error.Message);
    }
}
