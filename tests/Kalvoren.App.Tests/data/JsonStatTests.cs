/*
 * Checks how JSON-stat text becomes figures per country code and how these reach the records. The
 * first tests go through ReadDataset and then ValuesByGeo or JsonStatReader.Figures, covering both
 * notations, summed dimensions and malformed bodies. The later ones hand bodies to the updater's
 * Apply methods in a DataWorld and compare the records with the fixture figures. A record that
 * should stay untouched is recognised by its fixture number, and the reason is read from the
 * host's warnings.
 */
using Kalvoren.App.Data;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Data;

public class JsonStatTests
{
    /// <summary>
    /// Values are keyed by cell number, and FR's cell 1 is simply absent.
    /// </summary>
    private const string MapForm = """
        {"source":"fixture","value":{"0":1.5,"2":3},
         "dimension":{"geo":{"category":{"index":{"DE":0,"FR":1,"MT":2}}}}}
        """;

    /// <summary>
    /// The same data as arrays: the place in the array is the cell number, so FR's gap needs an
    /// explicit null to keep MT at 2.
    /// </summary>
    private const string ArrayForm = """
        {"source":"fixture","value":[1.5,null,3],
         "dimension":{"geo":{"category":{"index":["DE","FR","MT"]}}}}
        """;

    [Theory]
    [InlineData(MapForm)]
    [InlineData(ArrayForm)]
    // Mixed: values as a map, codes as an array.
    [InlineData("""{"value":{"0":1.5,"2":3},"dimension":{"geo":{"category":{"index":["DE","FR","MT"]}}}}""")]
    public void Values_are_read_by_geo_position_and_missing_cells_have_no_value(string body)
    {
        // A code without a value has no key in the result, so callers cannot mistake a gap for
        // zero.
        var values = DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(body));
        Assert.Equal(new Dictionary<string, double> { ["DE"] = 1.5, ["MT"] = 3 }, values);
    }

    [Fact]
    public void Two_categories_the_request_repeats_add_up_and_each_code_takes_its_newest_complete_period()
    {
        // lev_diff (LOW, VLOW) before geo (DE, FR), then two periods: cell = lev × 4 + geo × 2 + time.
        const string body = """
            {"id":["freq","lev_diff","geo","time"],"size":[1,2,2,2],
             "value":{"0":10,"1":30.5,"2":20,"3":25,"4":11,"5":40.25,"6":21},
             "dimension":{"geo":{"category":{"index":{"DE":0,"FR":1}}},
                          "lev_diff":{"category":{"index":{"LOW":0,"VLOW":1}}},
                          "time":{"category":{"index":{"2011":0,"2012":1}}}}}
            """;
        var dataset = DataUpdate.ReadDataset(body);
        // The request names lev_diff twice with different values, which makes it a dimension to
        // add up; unit appears once and is not. For DE in 2012 the cells are 0 × 4 + 0 × 2 + 1 = 1
        // and 1 × 4 + 0 × 2 + 1 = 5.
        var reading = JsonStatReader.Figures(dataset, JsonStatReader.SummedDimensions("ilc_hcmp06?lev_diff=LOW&unit=PC&lev_diff=VLOW"));
        // DE: 30.5 + 40.25 of 2012; FR lacks its 2012 VLOW cell (7), so its 2011 pair counts.
        Assert.Equal(new StatFigure(70.75, "2012", null), reading.ByGeo["DE"]);
        // Cells 2 and 6 give 20 + 21 = 41. The 25 that FR does have for 2012 is not used, as half
        // a sum would look like a real figure.
        Assert.Equal(new StatFigure(41, "2011", null), reading.ByGeo["FR"]);

        // Without the request saying so, nothing is added up: the dimension makes the dataset ambiguous.
        var plain = JsonStatReader.Figures(dataset);
        // The result is empty instead of taking the first category, and Ambiguous names the
        // dimension with its number of categories.
        Assert.Empty(plain.ByGeo);
        Assert.Equal([("lev_diff", 2)], plain.Ambiguous);
    }

    [Fact]
    public void A_layout_with_one_category_elsewhere_reads_by_position_as_without_layout()
    {
        // The large number needs the precision of a double: a float would turn 83020417 into
        // 83020416.
        var body = Fixtures.Dataset(("DE", 1), ("FR", null), ("MT", 83020417));
        var values = DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(body));
        Assert.Equal(new Dictionary<string, double> { ["DE"] = 1, ["MT"] = 83020417 }, values);
    }

    /// <summary>
    /// The cases run from text that does not parse, through a wrong root, to single members that
    /// are missing or of the wrong type. Each reason is only a part of the message, so the rest of
    /// the wording may change.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("<!DOCTYPE html><html><body>Maintenance</body></html>", "not JSON")]
    [InlineData("""{"value":{"0":1.5,"1":""", "not JSON")]
    [InlineData("[1,2]", "is a JSON array, not an object")]
    [InlineData("""{"dimension":{"geo":{"category":{"index":{"DE":0}}}}}""", "has no \"value\"")]
    [InlineData("""{"value":"not available","dimension":{"geo":{"category":{"index":{"DE":0}}}}}""", "value is a JSON string")]
    [InlineData("""{"value":{"x":1},"dimension":{"geo":{"category":{"index":{"DE":0}}}}}""", "no cell index")]
    [InlineData("""{"value":{"0":"1"},"dimension":{"geo":{"category":{"index":{"DE":0}}}}}""", "value[0] is a JSON string")]
    [InlineData("""{"value":{"0":1}}""", "has no \"dimension\"")]
    [InlineData("""{"value":{"0":1},"dimension":{"time":{}}}""", "has no \"geo\"")]
    [InlineData("""{"value":{"0":1},"dimension":{"geo":{"category":{"index":"DE,FR"}}}}""", "index is a JSON string")]
    [InlineData("""{"value":{"0":1},"dimension":{"geo":{"category":{"index":{"DE":"0"}}}}}""", "no position")]
    public void A_body_that_is_not_a_dataset_of_the_expected_shape_says_what_is_wrong(string body, string reason)
    {
        // Throws accepts exactly this exception type, so a JsonException that escapes from the
        // parser fails the test.
        var error = Assert.Throws<DataUpdate.DatasetFormatException>(() => DataUpdate.ReadDataset(body));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_EU_code_feeds_the_EU_record_and_other_unknown_codes_are_dropped()
    {
        using var world = new DataWorld();
        // Four outcomes in one body: EU28 goes to the average, DE to its record, XK has no record
        // and is dropped, and FR without a value keeps its fixture 12.
        world.Update.ApplyDataset(Category.AirPollution, "air", Fixtures.Dataset(("EU28", 11.6), ("DE", 9.7), ("XK", 20), ("FR", null)));
        Assert.Equal(11.6f, world.EU.airPollution);
        Assert.Equal(9.7f, world.Record(Germany).airPollution);
        Assert.Equal(12f, world.Record(France).airPollution);

        // A data file can make a country's code the EU average's: both records get the value.
        world.Update.euAverage = "DE";
        // EU28 is now a code like any other without a record, so its 47.3 goes nowhere and DE's
        // 67.4 feeds both records.
        world.Update.ApplyDataset(Category.WasteRecycling, "waste", Fixtures.Dataset(("EU28", 47.3), ("DE", 67.4)));
        Assert.Equal(67.4f, world.EU.wasteRecycling);
        Assert.Equal(67.4f, world.Record(Germany).wasteRecycling);

        // Only the women's half is written when isMale is false. DE is missing from this body, so
        // the average has no source and keeps 8 and 30.
        world.Update.ApplyDatasetGenderSpecific(Category.PartTimeWorkers, "part time", Fixtures.Dataset(("EU28", 29.6), ("MT", 19.8)), isMale: false);
        Assert.Equal((8f, 30f), (world.EU.PartTimerWorker.maleData, world.EU.PartTimerWorker.femaleData)); // EU28 is not the EU code now
        Assert.Equal(19.8f, world.Record(Malta).PartTimerWorker.femaleData);
        // Single also shows that the two earlier calls warned of nothing, not even of the unknown
        // XK.
        Assert.Contains("none of the EU aggregates DE has a value", Assert.Single(world.Host.Warnings));
    }

    [Fact]
    public void A_malformed_body_is_reported_with_the_request_and_leaves_the_values()
    {
        using var world = new DataWorld();
        // The body is valid JSON with text where the values belong. The first argument serves to
        // name the request in the warning.
        world.Update.ApplyDataset(Category.AverageIncome, "http://127.0.0.1:9/api/earn_ses_hourly?sex=M", "{\"value\":\"n/a\"}");
        var warning = Assert.Single(world.Host.Warnings);
        Assert.Contains("http://127.0.0.1:9/api/earn_ses_hourly?sex=M", warning);
        Assert.Contains("AverageIncome keeps its values", warning);
        Assert.Equal(24f, world.Record(Germany).averageIncome);
    }

    [Fact]
    public void Manager_shares_are_the_percentages_of_men_and_women_among_the_counted_managers()
    {
        using var world = new DataWorld();
        // The counts cover each combination: both present (EU28, DE, FR), women missing (MT), men
        // missing (LI), and a country without a record (IS).
        world.Update.ApplyManagerPositions(
            "male", Fixtures.Dataset(("EU28", 2310.4), ("DE", 300), ("FR", 1), ("MT", 3.2), ("IS", 0)),
            "female", Fixtures.Dataset(("EU28", 1324.8), ("DE", 100), ("FR", 3), ("MT", null), ("LI", 1.9), ("IS", 1.9)));

        // Germany has 300 / (300 + 100) = 75 % men, France 1 / (1 + 3) = 25 %.
        Assert.Equal((75f, 25f), (world.Record(Germany).ManagerPositions.maleData, world.Record(Germany).ManagerPositions.femaleData));
        Assert.Equal((25f, 75f), (world.Record(France).ManagerPositions.maleData, world.Record(France).ManagerPositions.femaleData));
        // Compared to three decimals because the shares are rounded floats; the men's is about
        // 63.556.
        Assert.Equal(100f, world.EU.ManagerPositions.maleData + world.EU.ManagerPositions.femaleData, 3);
        Assert.Equal(2310.4f / 3635.2f * 100f, world.EU.ManagerPositions.maleData, 3);
        // Without the women's count (or without any manager) the shares are not 100 % and 0 %: the values stay.
        Assert.Equal((80f, 20f), (world.Record(Malta).ManagerPositions.maleData, world.Record(Malta).ManagerPositions.femaleData));
        Assert.Equal(-1f, world.Record(Liechtenstein).ManagerPositions.maleData);

        // One warning per direction: LI has only a women's count, MT only a men's.
        var warnings = world.Host.Warnings.ToArray();
        Assert.Equal(2, warnings.Length);
        // Iceland has no record here: its counts are dropped without a word.
        Assert.Contains(warnings, w => w.StartsWith("Statistics request female: LI only in the female count", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no female count (or no managers) for MT;", StringComparison.Ordinal));

        // The constructor takes the men's count and leaves the women's at 0 until it is set.
        // GetManagerPositions returns fractions of 1, here 300 / 400, not the percentages stored
        // in the records.
        var record = new DataUpdate.ManagerPositionsData(300f);
        Assert.Equal(0f, record.female);
        record.female = 100f;
        Assert.Equal(0.75f, record.GetManagerPositions(true));
        Assert.Equal(0.25f, record.GetManagerPositions(false));
    }
}
