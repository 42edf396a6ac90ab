/*
 * Checks the two files the service brings along. The sample data file is downloaded from the
 * shared running service and split into fields, then tested for its line format and for queries
 * that the application knows and the service answers. The statistics file is tested without the
 * service: faulty JSON goes straight to the store's loader, which must refuse it with a reason.
 */
using System.Text;

namespace Kalvoren.DataService.Tests;

/// <summary>The service's own files: the sample data file in the application's format, and the statistics file.</summary>
public sealed class DataFileTests(DefaultServiceFixture fixture) : IClassFixture<DefaultServiceFixture>
{
    private readonly RunningService _service = fixture.Service;

    /// <summary>
    /// Downloads the sample and returns one array of fields per non-empty line. "\r\n" is listed
    /// first so that it counts as one break. Fields are cut at every semicolon with no regard for
    /// quotes, so no text in the file may contain one.
    /// </summary>
    private async Task<string[][]> SampleLines()
    {
        var text = await _service.Client.GetStringAsync(_service.Addresses.PortalFilesUrl + "sample-datafile.csv");
        return text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None)
            .Where(l => l.Length > 0).Select(l => l.Split(';')).ToArray();
    }

    [Fact]
    public async Task The_sample_is_in_the_data_file_format_in_four_languages()
    {
        // Looks at the raw bytes, because decoding to a string can drop the mark unnoticed.
        var bytes = await _service.Client.GetByteArrayAsync(_service.Addresses.PortalFilesUrl + "sample-datafile.csv");
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "a byte-order mark would spoil the first line's kind");

        var lines = await SampleLines();
        Assert.Equal(["l|languages", "English", "Deutsch", "Français", "Español"], lines[0]);
        string[] kinds = ["l", "rt", "country", "average", "population", "scen1", "scen2", "scen3"];
        foreach (var line in lines)
        {
            // The kind is the part of the first field before any "|", so "l|languages" has the
            // kind "l".
            var kind = line[0].Split('|')[0];
            Assert.Contains(kind, kinds);
            Assert.True(line.Length >= 3, string.Join(";", line));
            // Text lines hold the key and one column per language, hence five fields. Other kinds
            // only need the three checked above.
            if (kind is "l" or "rt")
                Assert.True(line.Length == 5, $"{line[0]} has {line.Length - 1} text columns");
            if (kind == "rt")
                Assert.Matches(@"^rt\|\d+\|(Result|StarResults)\|\d+$", line[0]);
            if (kind == "country")
                Assert.Contains(line[1].ToUpperInvariant(), AppSide.CountryCodes);
        }
        // The loop above rejects unknown kinds; this one requires each known kind to occur at
        // least once.
        foreach (var kind in kinds)
            Assert.Contains(lines, l => l[0].Split('|')[0] == kind);
    }

    [Fact]
    public async Task Every_query_override_in_the_sample_is_a_query_of_the_application_and_is_served()
    {
        // The whole first field is compared here, so these kinds carry no "|" suffix. The query is
        // the third field.
        var queries = (await SampleLines()).Where(l => l[0] is "scen1" or "scen2" or "scen3" or "population").Select(l => l[2]).ToList();
        // Several lines may use the same query; only the distinct ones are counted.
        Assert.Equal(13, queries.Distinct().Count());
        foreach (var query in queries)
        {
            // The text must equal an application query exactly, including parameter order,
            // although the service itself accepts other orders.
            Assert.Contains(query, AppSide.Queries.Values);
            Assert.NotEmpty(AppSide.ReadByGeo(await _service.GetDatasetTextAsync(query), query));
        }
    }

    /// <summary>
    /// Each row is a small file with one fault. In the first, geo lists DE and FR but 2020 holds
    /// only DE, so a period needs a cell for every listed code. In the row with two datasets,
    /// "d?a=1" and "d?a=1&amp;precision=1" clash, which shows that precision does not make a query
    /// distinct.
    /// </summary>
    [Theory]
    [InlineData("""{"geo":{"DE":"Germany","FR":"France"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo","time"],"values":{"2020":{"DE":1}}}]}""", "x 2020: no cell for 'FR'")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo","time"],"values":{"2020":{"DE":1,"XX":2}}}]}""", "unknown geo code 'XX'")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1&b=1&b=2&c=1&c=2","dimensions":["a","b","c","geo","time"],"values":{}}]}""", "more than one parameter")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1&time=2019","dimensions":["a","geo","time"],"values":{"2020":{"DE":1}}}]}""", "time 2019 is not among the periods")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo","time"],"values":{}}]}""", "x: no time period")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo","time"],"values":{"2021":{"DE":1},"2020":{"DE":1}}}]}""", "not in ascending order")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","unit","geo","time"],"values":{"2020":{"DE":1}}}]}""", "unit is neither in the query nor fixed")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1&b=2","dimensions":["a","geo","time"],"values":{"2020":{"DE":1}}}]}""", "parameter b is no dimension")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo"],"values":{"2020":{"DE":1}}}]}""", "must name geo and time")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo","time"],"values":{"2020":{"DE":1}}},{"name":"y","query":"d?a=1&precision=1","dimensions":["a","geo","time"],"values":{"2020":{"DE":2}}}]}""", "same query as x")]
    [InlineData("""{"geo":{"DE":"Germany"},"datasets":[{"name":"x","query":"d?a=1","dimensions":["a","geo","time"],"values":{"2020":{"DE":"high"}}}]}""", "x 2020: cell 'DE' is not a number")]
    public void A_faulty_statistics_file_is_refused_with_the_reason(string json, string reason)
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(json));
        // Loading must throw instead of returning a partly filled store, and the message must name
        // the particular fault, so a refusal for another reason fails the test.
        var error = Assert.Throws<InvalidDataException>(() => DatasetStore.Load(stream, "test.json"));
        Assert.Contains(reason, error.Message);
    }
}
