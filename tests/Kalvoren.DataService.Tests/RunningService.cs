/*
 * Runs the data service inside the test process and gives tests a client and the addresses to
 * call. StartAsync builds the host, starts it and only then reads its addresses, and disposal
 * takes it down again. DefaultServiceFixture wraps one such service for tests that can share it.
 */
using Microsoft.AspNetCore.Builder;

namespace Kalvoren.DataService.Tests;

/// <summary>A service started in-process on a free loopback port, with a client pointed at it.</summary>
internal sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningService(WebApplication app, DataServiceAddresses addresses)
    {
        _app = app;
        Addresses = addresses;
        // The timeout turns a request that hangs into a failure after ten seconds; delays
        // configured by tests have to stay below it.
        Client = new HttpClient { BaseAddress = addresses.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public DataServiceAddresses Addresses { get; }

    public HttpClient Client { get; }

    public static async Task<RunningService> StartAsync(DataServiceOptions? options = null)
    {
        // Host and Port are overwritten even when the caller set them. Port 0 lets the system pick
        // a free port, so the real address is known only after the start.
        var app = DataServiceHost.Build((options ?? new DataServiceOptions()) with { Host = "127.0.0.1", Port = 0 });
        await app.StartAsync();
        return new RunningService(app, DataServiceHost.GetAddresses(app));
    }

    /// <summary>GET data-service base + query, as the application does.</summary>
    public Task<HttpResponseMessage> GetDatasetAsync(string query) => Client.GetAsync(Addresses.ApiUrl + query);

    public async Task<string> GetDatasetTextAsync(string query)
    {
        using var response = await GetDatasetAsync(query);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server is asked
        // to stop.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>One default service shared by the tests that need no special options.</summary>
public sealed class DefaultServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until xunit has awaited InitializeAsync, which it does before running the tests that
    /// use the fixture.
    /// </summary>
    internal RunningService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await RunningService.StartAsync();

    public async Task DisposeAsync() => await Service.DisposeAsync();
}
