/*
 * Points two DataTest components in one headless world at the loopback service, one at its data
 * address and one at a path answered with HTTP 404, then steps frames until both outcomes show in
 * the log.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Integration;

public class DataTestTests
{
    [Fact]
    public async Task The_diagnostic_logs_the_source_of_one_dataset_or_the_error()
    {
        await using var service = await LoopbackService.StartAsync();
        using var host = new HeadlessHost();
        var probe = new SceneNode("DataTest").AddComponent<DataTest>();
        probe.apiUrl = service.Addresses.ApiUrl;
        var failing = new SceneNode("DataTest").AddComponent<DataTest>();
        failing.apiUrl = service.Addresses.BaseAddress + "nowhere/";

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The failing component's Result stays null, so the wait also counts log notes, one per
        // component; after 20 s the loop gives up and the asserts decide.
        while ((probe.Result == null || host.LogCapture.Notes.Count() < 2) && DateTime.UtcNow < deadline)
        {
            host.Step();
            // The requests take real time, so each frame yields briefly instead of spinning.
            Thread.Sleep(1);
        }

        Assert.Equal("Kalvoren data service (service values)", probe.Result!.source);
        // The last period, 2022: 41 codes, of which EU28, the United Kingdom, Liechtenstein, Bosnia and Albania have no value.
        Assert.Equal(41 - 5, probe.Result.value.Count);
        Assert.Contains("Kalvoren data service (service values)", host.LogCapture.Notes);
        Assert.Contains(host.LogCapture.Notes, n => n.StartsWith("HTTP 404", StringComparison.Ordinal));
        Assert.Null(failing.Result);
    }
}
