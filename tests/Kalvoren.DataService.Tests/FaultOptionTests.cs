/*
 * Starts a data service with a fault or format option set and checks over HTTP what a client then
 * receives. Each test case builds its own DataServiceOptions, passes them to
 * RunningService.StartAsync and disposes the service at its end, so no fault carries over to
 * another case. Requests are made from the queries in AppSide.Queries, and AppSide.ReadByGeo plays
 * the reader wherever a body must be readable or must not be.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Kalvoren.DataService.Tests;

public sealed class FaultOptionTests
{
    private static DatasetSelector Sel(string text) => DatasetSelector.Parse(text);

    [Fact]
    public async Task Fail_answers_the_chosen_status_for_matching_datasets_only()
    {
        // One selector is a bare dataset code, the other also carries a query condition. Their
        // statuses differ so that each failure can be traced to the rule that matched.
        await using var service = await RunningService.StartAsync(new DataServiceOptions
        {
            Fail = [new FailRule(Sel("lfsa_egais"), 503), new FailRule(Sel("earn_ses_hourly?indic_se=ERN_MN_PPS"), 500)],
        });
        foreach (var (name, status) in new[]
                 {
                     ("managerPositionsMale", HttpStatusCode.ServiceUnavailable),
                     ("managerPositionsFemale", HttpStatusCode.ServiceUnavailable),
                     ("pps", HttpStatusCode.InternalServerError),
                     ("averageIncome", HttpStatusCode.OK),
                     ("payGapMale", HttpStatusCode.OK),
                     ("population", HttpStatusCode.OK),
                 })
        {
            using var response = await service.GetDatasetAsync(AppSide.Queries[name]);
            // The query's name goes into the message because one loop covers six of them.
            Assert.True(status == response.StatusCode, $"{name}: {response.StatusCode}");
            if (status != HttpStatusCode.OK)
            {
                // A forced failure still has a JSON body, and its id tells it from a failure the
                // service did not intend.
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                Assert.Equal("FORCED_FAILURE", doc.RootElement.GetProperty("error").GetProperty("id").GetString());
            }
        }
    }

    [Theory]
    [InlineData(MalformedKind.Shape)]
    [InlineData(MalformedKind.Truncated)]
    [InlineData(MalformedKind.Html)]
    public async Task Malformed_answers_200_with_a_body_the_application_cannot_read(MalformedKind kind)
    {
        await using var service = await RunningService.StartAsync(new DataServiceOptions
        {
            Malformed = [Sel("sdg_11_50")],
            MalformedKind = kind,
        });
        var body = await service.GetDatasetTextAsync(AppSide.Queries["airPollution"]);
        // ThrowsAny also accepts derived exception types, since the three kinds of broken body
        // need not fail in the same way.
        Assert.ThrowsAny<Exception>(() => AppSide.ReadByGeo(body));
        Assert.Contains("EU27_2020", AppSide.ReadByGeo(await service.GetDatasetTextAsync(AppSide.Queries["wasteRecycling"])));
    }

    // Lower bounds show a delay was applied; the upper bounds leave a wide margin and only show that a
    // narrower rule replaced the broader one rather than adding to it.
    [Fact]
    public async Task Latency_delays_every_request_and_the_most_specific_rule_wins()
    {
        // With the broad 100 ms rule listed first, a service that took the first match would
        // answer all three requests after about 100 ms and miss the lower bounds of 600 and 1200.
        await using var service = await RunningService.StartAsync(new DataServiceOptions
        {
            Latency =
            [
                LatencyRule.Everything(TimeSpan.FromMilliseconds(100)),
                LatencyRule.Portal(TimeSpan.FromMilliseconds(1200)),
                LatencyRule.ForDataset(Sel("sdg_11_50"), TimeSpan.FromMilliseconds(600)),
            ],
        });
        // Takes a function rather than a started task, so that the request begins only once the
        // clock is running.
        async Task<double> Timed(Func<Task<HttpResponseMessage>> get)
        {
            var watch = Stopwatch.StartNew();
            using var response = await get();
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return watch.Elapsed.TotalMilliseconds;
        }
        // WhenAll returns the results in argument order, which the indexes below rely on. Starting
        // the requests together lets the waits overlap: about 1.2 s instead of 1.9 s.
        var times = await Task.WhenAll(
            Timed(() => service.GetDatasetAsync(AppSide.Queries["wasteRecycling"])),
            Timed(() => service.GetDatasetAsync(AppSide.Queries["airPollution"])),
            Timed(() => service.Client.GetAsync(service.Addresses.PortalUrl)));
        Assert.InRange(times[0], 100, 599);
        Assert.InRange(times[1], 600, 1199);
        Assert.True(times[2] >= 1200, $"portal answered after {times[2]} ms");
    }

    [Fact]
    public async Task Array_form_server_answers_arrays_unless_a_request_asks_for_the_map()
    {
        await using var service = await RunningService.StartAsync(new DataServiceOptions { ArrayForm = true });
        var query = AppSide.Queries["partTimeMale"];
        using (var doc = JsonDocument.Parse(await service.GetDatasetTextAsync(query)))
            Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("value").ValueKind);
        // The request's own parameter wins over the server's setting. Joining it with & relies on
        // the query already having a ? part.
        using (var doc = JsonDocument.Parse(await service.GetDatasetTextAsync(query + "&form=map")))
            Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("value").ValueKind);
    }
}
