/*
 * Runs one data service as a recorder in front of another and checks what it answers and what it
 * keeps on disk. The other service's ApiUrl becomes the recorder's Upstream, so a request goes
 * from test to recorder to upstream, and a good answer leaves a file in _folder on its way back.
 * Counting the files there shows whether something was kept. The last test uses no HTTP and asks
 * UpstreamRecorder directly for a file path.
 */
using System.Net;

namespace Kalvoren.DataService.Tests;

/// <summary>The service as a recorder of another: a second stand-in plays the real service on loopback.</summary>
public sealed class UpstreamTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not the folder. xUnit creates a new instance for each test case,
    /// so the random name keeps the cases' files apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kalvoren-upstream-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that never led to the folder being created has nothing to delete, and
        // Directory.Delete would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Each_answer_is_fetched_once_kept_on_disk_and_served_from_there_when_the_upstream_has_gone()
    {
        // Not declared with await using, because the test shuts this service down halfway to play
        // the lost upstream.
        var real = await RunningService.StartAsync();
        var query = AppSide.Queries["airPollution"];
        var direct = await real.GetDatasetTextAsync(query);
        await using var recorder = await RunningService.StartAsync(new DataServiceOptions { Upstream = new Uri(real.Addresses.ApiUrl), UpstreamCache = _folder });

        Assert.Equal(direct, await recorder.GetDatasetTextAsync(query));
        var kept = Assert.Single(Directory.GetFiles(_folder));
        Assert.StartsWith("sdg_11_50-", Path.GetFileName(kept));
        // The same request in another order, with other case in its names and the service's own form parameter, is the same answer.
        var reordered = "sdg_11_50?lastTimePeriod=3&PRECISION=1&airpol=PM2_5&form=map";
        // From here on only the kept file can supply an answer.
        await real.DisposeAsync();

        Assert.Equal(direct, await recorder.GetDatasetTextAsync(reordered));
        Assert.Single(Directory.GetFiles(_folder));

        // Not kept and no upstream: the service says so, and keeps nothing.
        using var missing = await recorder.GetDatasetAsync(AppSide.Queries["population"]);
        // This dataset was not requested before the upstream stopped, so there is no file to fall
        // back on.
        Assert.Equal(HttpStatusCode.BadGateway, missing.StatusCode);
        Assert.Contains("UPSTREAM_FAILED", await missing.Content.ReadAsStringAsync());
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task The_upstream_s_errors_pass_through_unrecorded()
    {
        await using var real = await RunningService.StartAsync(new DataServiceOptions { Fail = [new FailRule(DatasetSelector.Parse("sdg_11_60"), 503)] });
        // The recorder has no Fail rule of its own, so a FORCED_FAILURE in its answer can only
        // have come from the upstream.
        await using var recorder = await RunningService.StartAsync(new DataServiceOptions { Upstream = new Uri(real.Addresses.ApiUrl), UpstreamCache = _folder });

        using var failed = await recorder.GetDatasetAsync(AppSide.Queries["wasteRecycling"]);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Contains("FORCED_FAILURE", await failed.Content.ReadAsStringAsync());
        using var unknown = await recorder.GetDatasetAsync("nosuch_dataset?sex=M");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // GetFiles throws if the folder is missing, so the recorder must have created it although
        // nothing was kept.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    // Whatever the request holds, its file is a plain name in the folder.
    [InlineData("..%2F..%2Fetc%2Fpasswd?a=1")]
    [InlineData("sdg_11_50?x=..%2F..%2Fevil&y=%00")]
    [InlineData("%2E%2E?a=b")]
    public void A_request_s_file_is_a_plain_name_in_the_folder(string query)
    {
        using var recorder = new UpstreamRecorder(new Uri("http://127.0.0.1:9/api/"), _folder, TimeSpan.FromSeconds(1));
        // The code is unescaped while the query part stays escaped: the first row passes
        // ../../etc/passwd as its dataset code.
        var code = Uri.UnescapeDataString(query[..query.IndexOf('?')]);
        var file = recorder.FileOf(DatasetRequest.FromQuery(code, query[query.IndexOf('?')..]));
        // A separator left in the name would make the directory part differ from the folder.
        Assert.Equal(recorder.Folder, Path.GetDirectoryName(file));
        Assert.Matches("^[a-z0-9_]*-?[0-9a-f]{32}\\.json$", Path.GetFileName(file));
    }
}
