using System.Net;
using System.Text;
using Kalvoren.DataService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kalvoren.App.Tests.Integration;

/// <summary>What the front plays instead of the service's answer.</summary>
public enum ProxyFaultKind
{
    /// <summary>200 with a declared length over the client's 8 MiB limit.</summary>
    HugeBody,
    /// <summary>200 sent in chunks, with no length, until it is over the limit.</summary>
    HugeChunkedBody,
    /// <summary>Headers and half the declared body, then the connection is cut.</summary>
    CutBody,
    /// <summary>200 with an empty body.</summary>
    EmptyBody,
    /// <summary>No answer at all, until the client gives up.</summary>
    Hang,
    /// <summary>A redirect the client does not follow (300, no Location), as some proxies answer.</summary>
    Redirect,
}

/// <summary>Which requests a fault is played on.</summary>
public sealed record ProxyFault(string Target, ProxyFaultKind Kind)
{
    public const string PortalPage = "portal page";
    public const string DataFile = "data file";

    /// <summary>A dataset request matching the selector (as the stand-in's --fail takes it).</summary>
    public static ProxyFault Dataset(string selector, ProxyFaultKind kind) => new(selector, kind);

    internal bool Matches(HttpRequest request, DataServiceOptions upstream)
    {
        var path = request.Path.Value ?? "";
        return Target switch
        {
            PortalPage => path == upstream.PortalPath,
            DataFile => path.StartsWith(DataServiceHost.FilesPath, StringComparison.Ordinal),
            _ => path.StartsWith(DataServiceHost.DataPath, StringComparison.Ordinal)
                && DatasetSelector.Parse(Target).Matches(DatasetRequest.FromQuery(path[DataServiceHost.DataPath.Length..], request.QueryString.Value)),
        };
    }

    public override string ToString() => $"{Target}: {Kind}";
}

/// <summary>
/// A loopback front for the stand-in data service that plays the faults the service itself
/// does not: bodies over the client's limit, answers that never come, connections cut halfway.
/// Everything else is passed through, with the address the client asked for, so that the
/// portal page links to files behind the front. Start the service, then the front, and point
/// the app at <see cref="Addresses"/>.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    /// <summary>A little over the client's limit.</summary>
    public const int HugeBytes = Kalvoren.Engine.WebRequest.MaxBodyBytes + 512 * 1024;

    private static readonly HashSet<string> HopHeaders = new(StringComparer.OrdinalIgnoreCase)
        { "Transfer-Encoding", "Connection", "Keep-Alive", "Content-Length" };

    private readonly WebApplication app;
    private readonly HttpClient upstreamClient;

    private FaultProxy(WebApplication app, HttpClient upstreamClient, DataServiceAddresses addresses)
    {
        this.app = app;
        this.upstreamClient = upstreamClient;
        Addresses = addresses;
    }

    public DataServiceAddresses Addresses { get; }

    /// <summary>How many requests matched a fault, by fault.</summary>
    public Dictionary<ProxyFault, int> Played { get; } = new();

    public static async Task<FaultProxy> StartAsync(DataServiceAddresses upstream, DataServiceOptions upstreamOptions, params ProxyFault[] faults)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };
        FaultProxy? proxy = null;
        var stopping = app.Lifetime.ApplicationStopping;

        app.Run(async context =>
        {
            var fault = faults.FirstOrDefault(f => f.Matches(context.Request, upstreamOptions));
            if (fault != null)
            {
                lock (proxy!.Played) proxy.Played[fault] = proxy.Played.GetValueOrDefault(fault) + 1;
                await Play(context, fault.Kind, stopping);
                return;
            }
            await Forward(context, client, upstream.BaseAddress, context.Request.Path == upstreamOptions.PortalPath);
        });
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound).Port;
        var root = new Uri($"http://127.0.0.1:{port}");
        proxy = new FaultProxy(app, client, new DataServiceAddresses(
            root,
            new Uri(root, DataServiceHost.DataPath).AbsoluteUri,
            new Uri(root, upstreamOptions.PortalPath).AbsoluteUri,
            new Uri(root, DataServiceHost.FilesPath).AbsoluteUri));
        return proxy;
    }

    private static async Task Forward(HttpContext context, HttpClient client, Uri upstream, bool portalPage)
    {
        var target = new Uri(upstream, context.Request.Path.Value + context.Request.QueryString.Value);
        using var request = new HttpRequestMessage(HttpMethod.Get, target);
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
            context.Response.StatusCode = (int)response.StatusCode;
            foreach (var (name, values) in response.Content.Headers.Concat(response.Headers))
                if (!HopHeaders.Contains(name)) context.Response.Headers[name] = values.ToArray();
            var body = await response.Content.ReadAsByteArrayAsync(context.RequestAborted);
            // The portal's links name the service's own address; a front puts its own in their place,
            // as a rewriting reverse proxy does, so that the client finds the links it was configured with.
            if (portalPage)
            {
                var front = $"{context.Request.Scheme}://{context.Request.Host.Value}";
                body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(upstream.GetLeftPart(UriPartial.Authority), front, StringComparison.Ordinal));
            }
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client gave up; so does the front.
        }
        catch (HttpRequestException)
        {
            // The service cut the connection (its own latency was cancelled): pass the cut on.
            context.Abort();
        }
    }

    private static async Task Play(HttpContext context, ProxyFaultKind kind, CancellationToken stopping)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var token = cancel.Token;
        var response = context.Response;
        try
        {
            switch (kind)
            {
                case ProxyFaultKind.Hang:
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case ProxyFaultKind.Redirect:
                    response.StatusCode = 300;
                    response.ContentType = "text/html; charset=utf-8";
                    await response.Body.WriteAsync(Encoding.UTF8.GetBytes("<html><body>Choose a mirror</body></html>"), token);
                    break;
                case ProxyFaultKind.EmptyBody:
                    response.StatusCode = 200;
                    response.ContentType = "application/json; charset=utf-8";
                    response.ContentLength = 0;
                    break;
                case ProxyFaultKind.HugeBody:
                case ProxyFaultKind.HugeChunkedBody:
                    response.StatusCode = 200;
                    response.ContentType = "application/json; charset=utf-8";
                    if (kind == ProxyFaultKind.HugeBody) response.ContentLength = HugeBytes;
                    // A dataset whose label never ends: valid JSON as far as it goes.
                    var head = Encoding.UTF8.GetBytes("{\"class\":\"dataset\",\"label\":\"");
                    await response.Body.WriteAsync(head, token);
                    var chunk = Enumerable.Repeat((byte)'x', 64 * 1024).ToArray();
                    for (var sent = head.Length; sent < HugeBytes; sent += chunk.Length)
                        await response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, HugeBytes - sent)), token);
                    break;
                case ProxyFaultKind.CutBody:
                    var whole = Encoding.UTF8.GetBytes("{\"class\":\"dataset\",\"value\":{\"0\":1.5},\"dimension\":{\"geo\":{\"category\":{\"index\":{\"DE\":0}}}}}");
                    response.StatusCode = 200;
                    response.ContentType = "application/json; charset=utf-8";
                    response.ContentLength = whole.Length;
                    await response.Body.WriteAsync(whole.AsMemory(0, whole.Length / 2), token);
                    await response.Body.FlushAsync(token);
                    context.Abort();
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            try { await app.StopAsync(stop.Token); }
            catch (OperationCanceledException) { }
        }
        await app.DisposeAsync();
        upstreamClient.Dispose();
    }
}
