/*
 * Sends dataset queries to a running service and checks the JSON-stat answers, mostly with the
 * queries and the reading code of AppSide, so the service is judged by what the application would
 * see. The tests cover the shape of the answer, selected values, tolerance for parameter order and
 * case, refusals, and the array form. Cells are addressed by one number across all dimensions, and
 * the application uses the geo position alone as that number. Several tests therefore guard the
 * order and size of the dimensions.
 */
using System.Net;
using System.Text.Json;

namespace Kalvoren.DataService.Tests;

public sealed class DatasetTests(DefaultServiceFixture fixture) : IClassFixture<DefaultServiceFixture>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case but creates the class fixture
    /// once, so the cases share one service and must not depend on changing it.
    /// </summary>
    private readonly RunningService _service = fixture.Service;

    [Theory]
    [MemberData(nameof(AppSide.QueryNames), MemberType = typeof(AppSide))]
    public async Task Every_query_answers_a_JSON_stat_dataset_over_the_32_countries_and_the_EU_average(string name)
    {
        using var response = await _service.GetDatasetAsync(AppSide.Queries[name]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);

        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        Assert.Equal("2.0", root.GetProperty("version").GetString());
        Assert.Equal("dataset", root.GetProperty("class").GetString());
        // Without a form parameter the values come as a map keyed by cell number; the array is
        // sent only on request.
        Assert.Equal(JsonValueKind.Object, root.GetProperty("value").ValueKind);

        var index = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index");
        var geo = index.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.Equal(AppSide.GeoCodes.Order(), geo.Keys.Order());
        // Together with the code comparison above, this proves that the 33 codes fill positions 0
        // to 32 with no gap and no repeat.
        Assert.Equal(Enumerable.Range(0, 33), geo.Values.Order());

        // id and size agree, and every cell key lies inside the cube they span.
        var ids = root.GetProperty("id").EnumerateArray().Select(e => e.GetString()!).ToList();
        var sizes = root.GetProperty("size").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.Equal(ids.Count, sizes.Count);
        Assert.Equal(33, sizes[ids.IndexOf("geo")]);
        Assert.All(ids, id => Assert.True(root.GetProperty("dimension").TryGetProperty(id, out _), id));
        var cells = sizes.Aggregate(1, (a, b) => a * b);
        // The cell count is the product of the sizes: publicTransportation has 2 levels × 33 geo
        // codes = 66 cells, so its keys run from 0 to 65.
        Assert.All(root.GetProperty("value").EnumerateObject(), c => Assert.InRange(int.Parse(c.Name), 0, cells - 1));
    }

    // A value per query from the service's data file, through the application's reading: this pins the
    // query-to-dataset selection (sex, euro against purchasing power, occupation) and the geo positions.
    [Theory]
    [InlineData("averageIncome", "DE", 22.8)]
    [InlineData("averageIncome", "LI", null)]
    [InlineData("averageIncomeTotal", "DE", 21.9)]
    [InlineData("pps", "DE", 21.4)]
    [InlineData("unemploymentIT", "EL", 19.6)]
    [InlineData("unemploymentIT", "IS", null)]
    [InlineData("managerPositionsFemale", "DE", 188.4)]
    [InlineData("managerPositionsFemale", "MT", null)]
    [InlineData("managerPositionsMale", "DE", 402.6)]
    [InlineData("managerPositionsMale", "MT", 3.2)]
    [InlineData("partTimeFemale", "NL", 70.1)]
    [InlineData("partTimeMale", "NL", 18.3)]
    [InlineData("payGapFemale", "UK", 22.3)]
    [InlineData("payGapMale", "UK", 25.6)]
    [InlineData("airPollution", "PL", 19.4)]
    [InlineData("publicTransportation", "DE", 38.9)]
    [InlineData("publicTransportation", "IS", 22.1)]
    [InlineData("wasteRecycling", "LI", 68.2)]
    [InlineData("population", "DE", 83020417.0)]
    [InlineData("population", "EU28", 513402118.0)]
    public async Task The_application_reads_the_service_value_of_each_country(string name, string geo, double? expected)
    {
        var values = AppSide.ReadByGeo(await _service.GetDatasetTextAsync(AppSide.Queries[name]));
        // An expected null means the country has no cell. ReadByGeo leaves such a country out, so
        // a zero sent in place of a missing value would fail.
        Assert.Equal(expected, values.TryGetValue(geo, out var v) ? v : null);
    }

    [Fact]
    public async Task Queries_that_differ_only_in_sex_answer_different_values()
    {
        foreach (var (female, male) in new[] { ("managerPositionsFemale", "managerPositionsMale"),
                     ("partTimeFemale", "partTimeMale"), ("payGapFemale", "payGapMale") })
        {
            var f = AppSide.ReadByGeo(await _service.GetDatasetTextAsync(AppSide.Queries[female]));
            var m = AppSide.ReadByGeo(await _service.GetDatasetTextAsync(AppSide.Queries[male]));
            // Indexing throws when a key is absent, so both answers must also hold an EU average.
            Assert.NotEqual(f["EU28"], m["EU28"]);
        }
    }

    [Theory]
    [MemberData(nameof(AppSide.QueryNames), MemberType = typeof(AppSide))]
    public async Task Parameter_order_and_case_of_names_do_not_matter(string name)
    {
        var query = AppSide.Queries[name];
        var code = query[..query.IndexOf('?')];
        // Reverses the parameters and puts every second name in upper case, leaving values alone.
        // For population, "indic_de=JAN&precision=1&lastTimePeriod=1" becomes
        // "lastTimePeriod=1&PRECISION=1&indic_de=JAN". For publicTransportation the two lev_diff
        // values also swap places and their names differ in case.
        var reordered = code + "?" + string.Join("&", query[(code.Length + 1)..].Split('&').Reverse()
            .Select((p, i) => i % 2 == 0 ? p : p[..p.IndexOf('=')].ToUpperInvariant() + p[p.IndexOf('=')..]));
        // The full texts are compared, so nothing in the answer may reflect how the request was
        // written.
        Assert.Equal(await _service.GetDatasetTextAsync(query), await _service.GetDatasetTextAsync(reordered));
    }

    /// <summary>
    /// A known dataset code is not enough: "lfsa_egais?sex=F" finds no data because the remaining
    /// parameters are missing. The two ilc_hcmp06 rows show that both levels must be asked for and
    /// that the year must match. An unknown form is the one case answered with 400 instead of 404.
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
    /// The rows are the data path without a dataset, the same path with another language, and an
    /// unrelated path. Only the status is checked.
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
        var array = await _service.GetDatasetTextAsync(query + "&form=array");
        using (var doc = JsonDocument.Parse(array))
        {
            var root = doc.RootElement;
            var cells = root.GetProperty("size").EnumerateArray().Aggregate(1, (a, s) => a * s.GetInt32());
            // The array needs one entry for every cell, with null for a missing one, because
            // position is all that identifies a value here.
            Assert.Equal(cells, root.GetProperty("value").GetArrayLength());
            Assert.All(root.GetProperty("dimension").EnumerateObject(),
                d => Assert.Equal(JsonValueKind.Array, d.Value.GetProperty("category").GetProperty("index").ValueKind));
        }
        // ReadByGeo skips nulls in the array just as it never sees keys absent from the map, so
        // both forms must reduce to the same countries and values.
        Assert.Equal(AppSide.ReadByGeo(await _service.GetDatasetTextAsync(query)), AppSide.ReadByGeo(array));
    }

    [Fact]
    public async Task Public_transport_spans_two_difficulty_levels_with_the_first_level_at_the_geo_positions()
    {
        using var doc = JsonDocument.Parse(await _service.GetDatasetTextAsync(AppSide.Queries["publicTransportation"] + "&form=array"));
        var root = doc.RootElement;
        var ids = root.GetProperty("id").EnumerateArray().Select(e => e.GetString()).ToList();
        var sizes = root.GetProperty("size").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.Equal(2, sizes[ids.IndexOf("lev_diff")]);
        // The last dimension varies fastest, so with geo after lev_diff a cell is level × 33 + geo
        // position. LOW then fills cells 0 to 32, which is where the application looks. The other
        // order would place both levels of a country side by side and give it wrong values.
        Assert.True(ids.IndexOf("lev_diff") < ids.IndexOf("geo"));
        Assert.Equal(["LOW", "VLOW"], root.GetProperty("dimension").GetProperty("lev_diff").GetProperty("category")
            .GetProperty("index").EnumerateArray().Select(e => e.GetString()));
        var values = root.GetProperty("value");
        Assert.Equal(66, values.GetArrayLength());
        var geo = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index")
            .EnumerateArray().Select(e => e.GetString()).ToList();
        var de = geo.IndexOf("DE");
        Assert.Equal(38.9, values[de].GetDouble());       // LOW
        // The second level starts 33 cells later, so the same country is found at 33 plus its geo
        // position.
        Assert.Equal(42.3, values[33 + de].GetDouble());  // VLOW
        // Iceland has a value for LOW, 22.1, but none for VLOW, so a gap belongs to a single cell
        // and not to the whole country.
        Assert.Equal(JsonValueKind.Null, values[33 + geo.IndexOf("IS")].ValueKind);
    }

    [Fact]
    public async Task Missing_cells_are_absent_from_the_value_map_and_marked_in_status()
    {
        using var doc = JsonDocument.Parse(await _service.GetDatasetTextAsync(AppSide.Queries["managerPositionsFemale"]));
        var root = doc.RootElement;
        var mt = root.GetProperty("dimension").GetProperty("geo").GetProperty("category").GetProperty("index").GetProperty("MT").GetInt32();
        // Map keys are cell numbers written as text. A missing cell must have no key at all, since
        // a null there would break the application's number reading.
        Assert.False(root.GetProperty("value").TryGetProperty(mt.ToString(), out _));
        Assert.Equal(":", root.GetProperty("status").GetProperty(mt.ToString()).GetString());
    }
}
