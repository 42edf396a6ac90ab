/*
 * Assembles the web application from DataServiceOptions and works out the addresses clients should
 * use. Build loads the statistics, validates the options against them, configures logging and
 * Kestrel, then chains two middlewares in front of the endpoints: the outer one times and logs,
 * the inner one applies the delay chosen by DelayFor. The port may be known only after the start,
 * so GetAddresses needs a started application, and the endpoints receive it as a function.
 * RunAsync is the whole life of a service: build, start, print the addresses, wait, stop. Listen,
 * IsLoopback and DisplayHost rely on the host text having passed Validate.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kalvoren.DataService;

/// <summary>The addresses a client of the running service is configured with.</summary>
public sealed record DataServiceAddresses(Uri BaseAddress, string ApiUrl, string PortalUrl, string PortalFilesUrl)
{
    /// <summary>The application's options that point it at this service.</summary>
    public string ToCommandLine() => $"--api-url {ApiUrl} --portal-url {PortalUrl} --portal-files-url {PortalFilesUrl}";
}

/// <summary>Builds the service as a web application; tests host it in-process on a free loopback port.</summary>
public static partial class DataServiceHost
{
    /// <summary>Path of the data service; a dataset query follows it.</summary>
    public const string DataPath = "/kalvoren/wdds/rest/data/v2.1/json/en/";

    /// <summary>Path prefix under which the portal publishes files.</summary>
    public const string FilesPath = "/system/files/";

    /// <summary>Builds the application without starting it; throws <see cref="ArgumentException"/> for unusable options.</summary>
    public static WebApplication Build(DataServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The store is loaded first because Validate compares the dataset codes in the fault rules
        // with it.
        var store = options.StatisticsFile is null ? DatasetStore.LoadBuiltIn() : DatasetStore.LoadFile(options.StatisticsFile);
        Validate(options, store);
        var file = PublishedFile.Create(options.DataFile, options.DataFileName);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DataServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Dropping the default providers means that without LogRequests nothing is logged at all,
        // since no other provider is added.
        builder.Logging.ClearProviders();
        if (options.LogRequests)
        {
            // Both console calls configure the same console provider: this one sets the format,
            // the next the output stream.
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss ";
            });
            // Standard output carries only the address line, for scripts that read it.
            builder.Logging.AddConsole(c => c.LogToStandardErrorThreshold = LogLevel.Trace);
        }
        // The longest matching category prefix decides, so the hosting filter below overrides this
        // one for its own categories.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start (port taken) reaches the caller as an exception; the host's own account repeats it at length.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // Registered so that GetAddresses can recover the options from the application alone.
        builder.Services.AddSingleton(options);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            Listen(kestrel, options.Host, options.Port);
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kalvoren.DataService");
        var upstream = options.Upstream is null ? null : new UpstreamRecorder(options.Upstream, options.UpstreamCache, TimeSpan.FromSeconds(30));
        // Disposed on ApplicationStopped rather than ApplicationStopping, because requests still
        // being finished during shutdown may be using it.
        if (upstream is not null)
            app.Lifetime.ApplicationStopped.Register(upstream.Dispose);
        // The files address is passed as a lambda because no port is bound yet; calling
        // GetAddresses at this point would throw.
        var endpoints = new DataEndpoints(options, store, file, log, () => GetAddresses(app).PortalFilesUrl, upstream);
        var stopping = app.Lifetime.ApplicationStopping;

        // Registered before the delay, so the logged time includes it. The line is written after
        // the rest of the pipeline returns, and an exception from there skips it.
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            await next(context);
            LogRequest(log, context.Request.Method, context.Request.Path, context.Request.QueryString, context.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
        });
        app.Use(async (context, next) =>
        {
            var delay = DelayFor(options, context.Request);
            if (delay > TimeSpan.Zero)
            {
                // The wait ends when the client goes away or the service stops. Without the
                // stopping token a long delay would hold up shutdown until its timeout of two
                // seconds.
                using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
                try
                {
                    await Task.Delay(delay, cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    // Drops the connection without an answer, and the return keeps the endpoint
                    // from running for a request that nobody awaits or that came too late.
                    context.Abort();
                    return;
                }
            }
            await next(context);
        });

        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(DataPath + "{dataset}", methods, endpoints.Dataset);
        app.MapMethods(options.PortalPath, methods, endpoints.Portal);
        app.MapMethods(FilesPath + "{name}", methods, endpoints.File);
        app.MapFallback(DataEndpoints.NotFound);
        return app;
    }

    /// <summary>The client-side addresses of a started application.</summary>
    public static DataServiceAddresses GetAddresses(WebApplication app)
    {
        var options = app.Services.GetRequiredService<DataServiceOptions>();
        // Kestrel fills this list at start, with the real port where 0 was asked for; an empty
        // list therefore means the application is not running yet.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .FirstOrDefault() ?? throw new InvalidOperationException("the service has not been started");
        // A wildcard host such as "+" or "*" is not valid in a Uri, so it is swapped for
        // localhost. Just the port is taken from the result; the host comes from the options.
        var port = new Uri(bound.Replace("://+", "://localhost").Replace("://*", "://localhost")).Port;
        var root = new Uri($"http://{DisplayHost(options.Host)}:{port}");
        // The paths begin with "/", so each replaces the root's path instead of being appended to
        // it.
        return new DataServiceAddresses(
            root,
            new Uri(root, DataPath).AbsoluteUri,
            new Uri(root, options.PortalPath).AbsoluteUri,
            new Uri(root, FilesPath).AbsoluteUri);
    }

    /// <summary>Starts the service, prints the address line and runs until stopped.</summary>
    public static async Task RunAsync(DataServiceOptions options, TextWriter output, CancellationToken cancel)
    {
        await using var app = Build(options);
        await app.StartAsync(cancel);
        // Comes after StartAsync, so a failed start does not also warn about listening.
        if (!IsLoopback(options.Host))
            await Console.Error.WriteLineAsync($"warning: listening on {options.Host}, which other machines can reach");
        // Written once the port is bound, so a script that reads the line can connect at once; the
        // flush matters when the output is a pipe or a file.
        await output.WriteLineAsync(GetAddresses(app).ToCommandLine());
        await output.FlushAsync(cancel);
        try
        {
            await app.WaitForShutdownAsync(cancel);
        }
        catch (OperationCanceledException)
        {
        }
        // The caller's token may already be cancelled here and would cut the graceful stop short,
        // hence None.
        await app.StopAsync(CancellationToken.None);
    }

    private static void Validate(DataServiceOptions options, DatasetStore store)
    {
        // Brackets are trimmed so that "[::1]" and "::1" both pass. Other host names are refused,
        // as Listen parses the text as an address without a lookup.
        if (!options.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            && !IPAddress.TryParse(options.Host.Trim('[', ']'), out _))
        {
            throw new ArgumentException($"host '{options.Host}' must be an IP address or localhost");
        }
        if (options.Port is < 0 or > 65535)
            throw new ArgumentException($"port {options.Port} is out of range 0 to 65535");
        // The path becomes a route pattern, in which braces would declare a parameter, so the
        // characters are restricted. The prefixes are compared without case because routes match
        // that way too.
        if (!options.PortalPath.StartsWith('/') || options.PortalPath.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.'))
            || options.PortalPath.StartsWith(FilesPath, StringComparison.OrdinalIgnoreCase)
            || options.PortalPath.StartsWith(DataPath, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException(
                $"portal path '{options.PortalPath}' must start with '/', hold only letters, digits, '/', '-', '_', '.', and lie outside {FilesPath} and {DataPath}");
        }
        // The command line has checked this range, but options created in code, as tests do, reach
        // Build without it. The same goes for negative delays.
        foreach (var rule in options.Fail)
        {
            if (rule.Status is < 400 or > 599)
                throw new ArgumentException($"failure status {rule.Status} for {rule.Selector} must be 400 to 599");
        }
        if (options.Latency.Any(l => l.Delay < TimeSpan.Zero))
            throw new ArgumentException("a latency must not be negative");
        // A misspelt dataset would leave the fault silently unplayed.
        var selectors = options.Fail.Select(f => f.Selector).Concat(options.Malformed)
            .Concat(options.Latency.Where(l => l.Selector is not null).Select(l => l.Selector!));
        // Only the code is looked up; a selector with a known code but parameters that no request
        // carries is accepted.
        foreach (var selector in selectors)
        {
            if (!store.HasDataset(selector.Code))
            {
                var known = string.Join(", ", store.Entries.Select(e => e.Code).Distinct());
                throw new ArgumentException($"unknown dataset '{selector.Code}' (served: {known})");
            }
        }
    }

    /// <summary>
    /// Picks one rule and never adds delays up. A dataset or portal rule replaces the general one
    /// even when it is 0, so "200" with "portal=0" delays everything but the portal.
    /// </summary>
    private static TimeSpan DelayFor(DataServiceOptions options, HttpRequest request)
    {
        if (options.Latency.Count == 0)
            return TimeSpan.Zero;
        LatencyRule? chosen = null;
        var path = request.Path.Value ?? "";
        if (path.StartsWith(DataPath, StringComparison.Ordinal))
        {
            var dataset = DatasetRequest.FromQuery(path[DataPath.Length..], request.QueryString.Value);
            // With "lfsa_egais=100" and "lfsa_egais?sex=F=500" the specificities are 0 and 1, so a
            // request carrying sex=F waits 500 ms and others 100. The sort is stable: among equals
            // the first rule given wins, while portal and general rules take the last.
            chosen = options.Latency.Where(l => l.Target == LatencyTarget.Dataset && l.Selector!.Matches(dataset))
                .OrderByDescending(l => l.Selector!.Specificity).FirstOrDefault();
        }
        else if (path == options.PortalPath || path.StartsWith(FilesPath, StringComparison.Ordinal))
        {
            chosen = options.Latency.LastOrDefault(l => l.Target == LatencyTarget.Portal);
        }
        chosen ??= options.Latency.LastOrDefault(l => l.Target == LatencyTarget.Everything);
        return chosen?.Delay ?? TimeSpan.Zero;
    }

    private static void Listen(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions kestrel, string host, int port)
    {
        // ListenLocalhost binds the IPv4 and the IPv6 loopback on one port; with port 0 the
        // service listens on IPv4 alone.
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            // Kestrel cannot pick a free port for both loopback families at once.
            if (port == 0)
                kestrel.Listen(IPAddress.Loopback, 0);
            else
                kestrel.ListenLocalhost(port);
            return;
        }
        kestrel.Listen(IPAddress.Parse(host.Trim('[', ']')), port);
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// A wildcard address can be bound but is no destination for a client, so the loopback address
    /// of the same family stands in. IPv6 addresses get the brackets that a URL needs around them.
    /// </summary>
    private static string DisplayHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || !IPAddress.TryParse(host.Trim('[', ']'), out var address))
            return host;
        if (address.Equals(IPAddress.Any))
            return "127.0.0.1";
        if (address.Equals(IPAddress.IPv6Any))
            return "[::1]";
        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }

    /// <summary>
    /// The body is generated from this template. Path and query touch because QueryString brings
    /// its own "?"; the time is rounded to whole milliseconds.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path}{Query} {Status} {Ms:0} ms")]
    private static partial void LogRequest(ILogger logger, string method, PathString path, QueryString query, int status, double ms);
}
