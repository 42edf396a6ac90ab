/*
 * Sends dataset requests to one shared running service and checks the JSON-stat answers. Some
 * tests examine the document itself: dimensions, cell keys, periods, status flags and error
 * bodies. Others pass the answer through the application's own reading in AppSide and compare the
 * resulting figures. Both layouts are covered, the default one with values keyed by cell number
 * and the one with plain arrays that form=array asks for. The cell arithmetic relies on geo and
 * time being the last two dimensions.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Kalvoren.DataService.Tests;

public sealed class DatasetTests(DefaultServiceFixture fixture) : IClassFixture<DefaultServiceFixture>
{
    /// <summary>
    /// xUnit creates a new test object for each case but shares the class fixture, so all requests
    /// here reach the same service.
    /// </summary>
    private readonly RunningService _service = fixture.Service;

    [Theory]
    [MemberData(nameof(AppSide.QueryNames), MemberType = typeof(AppSide))]
    public async Task Every_query_answers_a_JSON_stat_dataset_as_the_live_service_does(string name)
    {
        var query = AppSide.Queries[name];
        using var response = await _service.GetDatasetAsync(query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);

        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        Assert.Equal("2.0", root.GetProperty("version").GetString());
        Assert.Equal("dataset", root.GetProperty("class").GetString());
        Assert.All(new[] { "label", "source", "updated" }, m => Assert.Equal(JsonValueKind.String, root.GetProperty(m).ValueKind));
        // The dataset id is the query up to the "?": "sdg_11_50?airpol=PM2_5" gives "sdg_11_50". A
        // query without "?" would make the slice throw.
        Assert.Equal(query[..query.IndexOf('?')], root.GetProperty("extension").GetProperty("datasetId").GetString());
        // By default values and flags are objects keyed by cell number, which lets empty cells be
        // left out.
        Assert.Equal(JsonValueKind.Object, root.GetProperty("value").ValueKind);
        Assert.Equal(JsonValueKind.Object, root.GetProperty("status").ValueKind);

        // Geo in the service's order: aggregates first, the 32 countries and non-members among them.
        var index = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index");
        // Sorted by the index value, because that number gives a code's position, not the order of
        // the JSON properties.
        var geo = index.EnumerateObject().OrderBy(p => p.Value.GetInt32()).Select(p => p.Name).ToList();
        Assert.Equal(["EU27_2020", "EU28", "EA20"], geo.Take(3));
        // The first argument is the superset: the service may list more codes, but each country,
        // RS and TR must be present.
        Assert.Subset(geo.ToHashSet(), AppSide.CountryCodes.Append("RS").Append("TR").ToHashSet());

        // Every dimension of the dataset, size-1 ones included, geo and time last; id and size agree
        // with the dimensions, and every cell key lies inside the cube they span.
        var ids = root.GetProperty("id").EnumerateArray().Select(e => e.GetString()!).ToList();
        var sizes = root.GetProperty("size").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.Equal(ids.Count, sizes.Count);
        Assert.Equal("freq", ids[0]);
        Assert.Equal(["geo", "time"], ids.TakeLast(2));
        Assert.Equal(geo.Count, sizes[ids.IndexOf("geo")]);
        Assert.InRange(sizes[ids.IndexOf("time")], 1, 3);
        // For each dimension, the size at its place in the id list must equal the number of
        // categories in its index.
        Assert.All(ids, id => Assert.Equal(sizes[ids.IndexOf(id)], root.GetProperty("dimension").GetProperty(id).GetProperty("category").GetProperty("index").EnumerateObject().Count()));
        // The product of all sizes is the number of cells. Sizes 1, 1, 40 and 3 give 120, so keys
        // may run from 0 to 119.
        var cells = sizes.Aggregate(1, (a, b) => a * b);
        Assert.All(root.GetProperty("value").EnumerateObject(), c => Assert.InRange(int.Parse(c.Name, CultureInfo.InvariantCulture), 0, cells - 1));
        Assert.All(root.GetProperty("status").EnumerateObject(), c => Assert.InRange(int.Parse(c.Name, CultureInfo.InvariantCulture), 0, cells - 1));
    }

    // A figure per query from the service's data file, through the application's reading: this pins the
    // query-to-dataset selection (sex, euro against purchasing power, occupation), the geo positions and
    // the newest period with a value of each code.
    [Theory]
    [InlineData("averageIncome", "DE", 25.3, "2022")]
    [InlineData("averageIncome", "LI", null, null)]
    [InlineData("averageIncomeTotal", "DE", 23.5, "2022")]
    [InlineData("pps", "DE", 24.0, "2022")]
    [InlineData("unemploymentIT", "EL", 19.6, "2023")]
    [InlineData("unemploymentIT", "IS", null, null)]
    [InlineData("unemploymentIT", "UK", null, null)]
    [InlineData("managerPositionsFemale", "DE", 188.4, "2023")]
    [InlineData("managerPositionsFemale", "MT", null, null)]
    [InlineData("managerPositionsFemale", "CY", 1.7, "2022")] // 2023 is confidential
    [InlineData("managerPositionsMale", "DE", 402.6, "2023")]
    [InlineData("managerPositionsMale", "MT", 3.2, "2023")]
    [InlineData("partTimeFemale", "NL", 70.1, "2023")]
    [InlineData("partTimeMale", "NL", 18.3, "2023")]
    [InlineData("partTimeMale", "PT", 5.0, "2022")]
    [InlineData("payGapFemale", "UK", 22.3, "2018")]
    [InlineData("payGapMale", "UK", 25.6, "2018")]
    [InlineData("payGapMale", "DE", 27.7, "2022")]
    [InlineData("airPollution", "PL", 19.4, "2021")]
    [InlineData("airPollution", "LU", 8.7, "2020")]
    [InlineData("airPollution", "EU27_2020", 11.5, "2021")]
    [InlineData("airPollution", "EU28", 12.5, "2019")]
    [InlineData("publicTransportation", "DE", 81.2, "2012")]
    [InlineData("publicTransportation", "IS", null, null)]
    [InlineData("wasteRecycling", "LI", 68.2, "2022")]
    [InlineData("wasteRecycling", "CY", 15.5, "2021")]
    [InlineData("population", "DE", 84860139.0, "2024")]
    [InlineData("population", "BE", 11650401.0, "2023")]
    [InlineData("population", "EU27_2020", 465739920.0, "2024")]
    [InlineData("population", "EU28", null, null)]
    public async Task The_application_reads_the_service_figure_of_each_country(string name, string geo, double? expected, string? period)
    {
        var query = AppSide.Queries[name];
        var figures = AppSide.ReadFigures(await _service.GetDatasetTextAsync(query), query);
        // A code missing from the figures becomes a pair of nulls, so the rows that expect null
        // mean that the application finds no value in any period answered.
        Assert.Equal((expected, period), figures.TryGetValue(geo, out var f) ? (f.Value, f.Period) : ((double?)null, (string?)null));
    }

    /// <summary>
    /// The rows cover the last periods, a starting period, single periods and no period filter at
    /// all, which answers all five years. time=2020&amp;time=2019 must come back as 2019,2020, so
    /// the answer is in ascending order whatever the order of the request.
    /// </summary>
    [Theory]
    // EU28 and the United Kingdom end in 2019: listed, without data, in the last three periods.
    [InlineData("lfsa_eppgan?citizen=TOTAL&sex=F&unit=PC&age=Y25-54&lastTimePeriod=3", "EU28,UK", "2021,2022,2023")]
    [InlineData("lfsa_eppgan?citizen=TOTAL&sex=F&unit=PC&age=Y25-54&sinceTimePeriod=2019", "", "2019,2020,2021,2022,2023")]
    [InlineData("lfsa_eppgan?citizen=TOTAL&sex=F&unit=PC&age=Y25-54&time=2020&time=2019", "", "2019,2020")]
    [InlineData("lfsa_eppgan?citizen=TOTAL&sex=F&unit=PC&age=Y25-54&time=2020", "EU28,UK", "2020")]
    [InlineData("lfsa_eppgan?citizen=TOTAL&sex=F&unit=PC&age=Y25-54", "", "2019,2020,2021,2022,2023")]
    public async Task The_periods_asked_for_are_answered_and_codes_without_data_are_listed(string query, string withoutData, string periods)
    {
        using var doc = JsonDocument.Parse(await _service.GetDatasetTextAsync(query));
        var root = doc.RootElement;
        // Turns the index round, from position to code, because positions-with-no-data lists
        // positions.
        var geo = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index")
            .EnumerateObject().ToDictionary(p => p.Value.GetInt32(), p => p.Name);
        var empty = root.GetProperty("extension").GetProperty("positions-with-no-data").GetProperty("geo").EnumerateArray().Select(e => geo[e.GetInt32()]);
        // Only EU28 and UK are compared, so other codes without data do not affect the result.
        // Intersect keeps the order of the answer, which has to list EU28 before UK.
        Assert.Equal(withoutData, string.Join(",", empty.Intersect(["EU28", "UK"])));
        Assert.Equal(periods, string.Join(",", root.GetProperty("dimension").GetProperty("time").GetProperty("category").GetProperty("index")
            .EnumerateObject().OrderBy(p => p.Value.GetInt32()).Select(p => p.Name)));
    }

    [Fact]
    public async Task Status_flags_are_an_object_keyed_by_cell_and_a_confidential_cell_may_carry_a_value()
    {
        var query = AppSide.Queries["managerPositionsFemale"];
        using var doc = JsonDocument.Parse(await _service.GetDatasetTextAsync(query));
        var root = doc.RootElement;
        var geoIndex = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index");
        var timeIndex = root.GetProperty("dimension").GetProperty("time").GetProperty("category").GetProperty("index");
        var times = timeIndex.EnumerateObject().Count();
        // Time varies fastest and geo next, so a cell's key is geo position times number of
        // periods plus time position: geo 4, three periods and time 2 give 14. This holds only
        // while every dimension before geo has a single category.
        string Key(string code, string period) => (geoIndex.GetProperty(code).GetInt32() * times + timeIndex.GetProperty(period).GetInt32()).ToString(CultureInfo.InvariantCulture);

        // Flag and value sit under the same key. A reader that looked only at the value would take
        // 2023 for CY, whereas the application's reading is expected to fall back to 2022.
        Assert.Equal("c", root.GetProperty("status").GetProperty(Key("CY", "2023")).GetString());
        Assert.True(root.GetProperty("value").TryGetProperty(Key("CY", "2023"), out _));
        // Missing cells are simply absent.
        Assert.False(root.GetProperty("value").TryGetProperty(Key("MT", "2023"), out _));
        Assert.False(root.GetProperty("status").TryGetProperty(Key("MT", "2023"), out _));
    }

    [Fact]
    public async Task Queries_that_differ_only_in_sex_answer_different_values()
    {
        foreach (var (female, male) in new[] { ("managerPositionsFemale", "managerPositionsMale"),
                     ("partTimeFemale", "partTimeMale"), ("payGapFemale", "payGapMale") })
        {
            var f = AppSide.ReadByGeo(await _service.GetDatasetTextAsync(AppSide.Queries[female]));
            var m = AppSide.ReadByGeo(await _service.GetDatasetTextAsync(AppSide.Queries[male]));
            // Comparing one aggregate is enough: if the service ignored the sex parameter, both
            // answers would hold the same figure.
            Assert.NotEqual(f["EU27_2020"], m["EU27_2020"]);
        }
    }

    [Theory]
    [MemberData(nameof(AppSide.QueryNames), MemberType = typeof(AppSide))]
    public async Task Parameter_order_and_case_of_names_do_not_matter(string name)
    {
        var query = AppSide.Queries[name];
        var code = query[..query.IndexOf('?')];
        // Reverses the parameters and puts every second name in capitals, leaving the values
        // alone: "d?a=1&b=2&c=3" becomes "d?c=3&B=2&a=1". Each parameter must contain "=", or the
        // slice throws.
        var reordered = code + "?" + string.Join("&", query[(code.Length + 1)..].Split('&').Reverse()
            .Select((p, i) => i % 2 == 0 ? p : p[..p.IndexOf('=')].ToUpperInvariant() + p[p.IndexOf('=')..]));
        // The full texts are compared, so an answer may not echo the request's spelling or contain
        // anything that changes between two calls.
        Assert.Equal(await _service.GetDatasetTextAsync(query), await _service.GetDatasetTextAsync(reordered));
    }

    /// <summary>
    /// An unknown dataset and a known one with an unserved selection both answer 404 and differ
    /// only in the id. A selection has to match as a whole: leaving out parameters, using another
    /// age group or adding geo=DE finds nothing. An unknown form is a bad request, even though it
    /// too is given with a dataset.
    /// </summary>
    [Theory]
    [InlineData("nosuch_dataset?sex=M", HttpStatusCode.NotFound, "DATASET_NOT_FOUND")]
    [InlineData("lfsa_egais?sex=F", HttpStatusCode.NotFound, "NO_DATA_FOR_SELECTION")]
    [InlineData("lfsa_egais?precision=1&sex=T&lastTimePeriod=1&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39", HttpStatusCode.NotFound, "NO_DATA_FOR_SELECTION")]
    [InlineData("ilc_hcmp06?precision=1&deg_urb=TOTAL&unit=PC&quantile=TOTAL&time=2012&lev_diff=LOW", HttpStatusCode.NotFound, "NO_DATA_FOR_SELECTION")]
    [InlineData("ilc_hcmp06?precision=1&deg_urb=TOTAL&unit=PC&quantile=TOTAL&time=2015&lev_diff=LOW&lev_diff=VLOW", HttpStatusCode.NotFound, "NO_DATA_FOR_SELECTION")]
    [InlineData("sdg_11_50?airpol=PM2_5&geo=DE", HttpStatusCode.NotFound, "NO_DATA_FOR_SELECTION")]
    [InlineData("sdg_11_50?airpol=PM2_5&form=grid", HttpStatusCode.BadRequest, "BAD_FORM")]
    public async Task Unserved_requests_answer_a_JSON_error(string query, HttpStatusCode status, string id)
    {
        using var response = await _service.GetDatasetAsync(query);
        Assert.Equal(status, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(id, doc.RootElement.GetProperty("error").GetProperty("id").GetString());
        // The body repeats the HTTP status, and the two must agree.
        Assert.Equal((int)status, doc.RootElement.GetProperty("error").GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The rows are the data path with no dataset, the same path in another language, and a path
    /// outside it. Only the status is checked, as no error body is promised here.
    /// </summary>
    [Theory]
    [InlineData("/kalvoren/wdds/rest/data/v2.1/json/en/")]
    [InlineData("/kalvoren/wdds/rest/data/v2.1/json/de/sdg_11_50?airpol=PM2_5")]
    [InlineData("/elsewhere")]
    public async Task Other_paths_answer_404(string path)
    {
        using var response = await _service.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [MemberData(nameof(AppSide.QueryNames), MemberType = typeof(AppSide))]
    public async Task The_array_form_holds_the_same_values_by_position(string name)
    {
        var query = AppSide.Queries[name];
        // form is added to an otherwise unchanged query, so it must not take part in matching the
        // selection.
        var array = await _service.GetDatasetTextAsync(query + "&form=array");
        using (var doc = JsonDocument.Parse(array))
        {
            var root = doc.RootElement;
            var cells = root.GetProperty("size").EnumerateArray().Aggregate(1, (a, s) => a * s.GetInt32());
            // The array has one slot for every cell, including the empty ones that the keyed form
            // leaves out.
            Assert.Equal(cells, root.GetProperty("value").GetArrayLength());
            // Here a category index is a list of codes in position order, instead of an object
            // from code to position.
            Assert.All(root.GetProperty("dimension").EnumerateObject(),
                d => Assert.Equal(JsonValueKind.Array, d.Value.GetProperty("category").GetProperty("index").ValueKind));
        }
        // The same reader handles both layouts, so equal figures show that no value moved to
        // another code or period.
        Assert.Equal(AppSide.ReadFigures(await _service.GetDatasetTextAsync(query), query), AppSide.ReadFigures(array, query));
    }

    [Fact]
    public async Task Public_transport_spans_two_difficulty_levels_with_the_first_level_at_the_geo_positions()
    {
        // The array form is used so that a cell can be reached directly by its position.
        using var doc = JsonDocument.Parse(await _service.GetDatasetTextAsync(AppSide.Queries["publicTransportation"] + "&form=array"));
        var root = doc.RootElement;
        var ids = root.GetProperty("id").EnumerateArray().Select(e => e.GetString()).ToList();
        var sizes = root.GetProperty("size").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.Equal(["freq", "lev_diff", "quantile", "deg_urb", "unit", "geo", "time"], ids);
        Assert.Equal(2, sizes[ids.IndexOf("lev_diff")]);
        Assert.Equal(["LOW", "VLOW"], root.GetProperty("dimension").GetProperty("lev_diff").GetProperty("category")
            .GetProperty("index").EnumerateArray().Select(e => e.GetString()));
        var geo = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index")
            .EnumerateArray().Select(e => e.GetString()).ToList();
        var values = root.GetProperty("value");
        // Only lev_diff and geo have more than one category, so the number of cells is two levels
        // times the geo codes. The level comes earlier in the id list and varies more slowly: all
        // LOW cells stand first, then all VLOW cells.
        Assert.Equal(2 * geo.Count, values.GetArrayLength());
        // With 40 codes and DE at position 5, LOW would be at 5 and VLOW at 45. The two values add
        // up to 81.2, the figure expected from the application's reading for DE, so a reader that
        // used the geo position alone would get only the LOW part.
        var de = geo.IndexOf("DE");
        Assert.Equal(38.9, values[de].GetDouble());              // LOW
        Assert.Equal(42.3, values[geo.Count + de].GetDouble());  // VLOW
        // A missing value still takes its slot, as null. Leaving it out would shift every later
        // cell to the wrong code.
        Assert.Equal(JsonValueKind.Null, values[geo.Count + geo.IndexOf("IS")].ValueKind);
    }
}
