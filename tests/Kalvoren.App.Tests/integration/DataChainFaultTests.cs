using Kalvoren.DataService;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.Integration;

/// <summary>
/// The start-up chain against the stand-in service (and a front for the faults it cannot play)
/// when things go wrong: every request failing in turn, bodies that are no dataset, slow and
/// silent answers, a portal that never answers. Whatever happens, the welcome state begins
/// within about the portal's time allowance, no step waits on the network, every failing
/// request is logged with its address and skipped, and the others still land.
/// KALVOREN_FAULTS=long adds the slow forms (several seconds on every request, every request
/// silent); CI runs the short ones.
/// </summary>
[Trait("Category", "Faults")]
public class DataChainFaultTests(ITestOutputHelper output)
{
    private const string Germany = "DE";

    private const string Every = "every request";

    private static bool IsManagers(string name) => name.StartsWith("managerPositions", StringComparison.Ordinal);

    internal static bool Long => Environment.GetEnvironmentVariable("KALVOREN_FAULTS") == "long";

    private static DataServiceOptions Options(Func<DataServiceOptions, DataServiceOptions>? change = null)
    {
        var options = new DataServiceOptions { DataFileName = "kalvoren-data.csv" };
        return change == null ? options : change(options);
    }

    /// <summary>Every other request landed in Germany's record with the served value; the failed ones kept the built-in value.</summary>
    private static void AssertLanded(StartupChain chain, params string[] failed)
    {
        var record = chain.Record(Germany);
        var builtIn = Served.BuiltIn(Germany);
        foreach (var name in ChainRequests.Names)
        {
            var expected = failed.Contains(name) || (IsManagers(name) && failed.Any(IsManagers))
                ? ChainRequests.Read(builtIn, name)
                : ChainRequests.Served(Germany, name);
            Assert.True(expected == ChainRequests.Read(record, name), $"{name}: {ChainRequests.Read(record, name)}, expected {expected}");
        }
    }

    /// <summary>A log line names the request; for a failed download it is a warning or an error, except the gender-specific requests' plain line.</summary>
    private static void AssertLogged(StartupChain chain, string name, string? reason = null)
    {
        var query = ChainRequests.Query(name);
        var entries = chain.Host.LogCapture.Entries.Where(e => e.Message.Contains(query, StringComparison.Ordinal)).ToList();
        Assert.True(entries.Count > 0, $"nothing logged names {query}");
        if (!name.StartsWith("partTime", StringComparison.Ordinal) && !name.StartsWith("payGap", StringComparison.Ordinal))
            Assert.Contains(entries, e => e.Level >= Kalvoren.Engine.LogLevel.Warning);
        if (reason != null) Assert.Contains(entries, e => e.Message.Contains(reason, StringComparison.Ordinal));
    }

    public static TheoryData<string> EveryRequest => new(ChainRequests.Names);

    [Theory]
    [MemberData(nameof(EveryRequest))]
    public async Task Each_request_failing_in_turn_is_logged_and_skipped(string failing)
    {
        await using var service = await LoopbackService.StartAsync(Options(o => o with
        {
            Fail = [new FailRule(DatasetSelector.Parse(ChainRequests.Selector(failing)), 503)],
        }));
        using var chain = new StartupChain(service.Addresses);
        var run = FaultRun.Start(chain);

        Assert.True(run.Finished, "the chain did not end");
        run.AssertResponsive(output, failing + " 503");
        AssertLogged(chain, failing, "HTTP 503");
        // Only the failing request is reported, the other manager count included.
        Assert.All(ChainRequests.Names.Where(n => n != failing), n =>
            Assert.DoesNotContain(chain.Host.LogCapture.Entries, e => e.Message.Contains(ChainRequests.Query(n), StringComparison.Ordinal) && e.Message.Contains("HTTP", StringComparison.Ordinal)));
        AssertLanded(chain, failing);
        Assert.Equal("Welcome to Kalvoren (portal copy)", chain.English.GetLoca("welcome_title"));
    }

    [Fact]
    public async Task Every_request_failing_at_once_still_ends_the_chain_with_the_built_in_values()
    {
        await using var service = await LoopbackService.StartAsync(Options(o => o with
        {
            Fail = ChainRequests.Names.Select(n => new FailRule(DatasetSelector.Parse(ChainRequests.Selector(n)), 500)).ToArray(),
            MissingFile = true,
        }));
        using var chain = new StartupChain(service.Addresses);
        var run = FaultRun.Start(chain);

        Assert.True(run.Finished);
        run.AssertResponsive(output, "everything 500");
        foreach (var name in ChainRequests.Names) AssertLogged(chain, name, "HTTP 500");
        AssertLanded(chain, ChainRequests.Names);
        Assert.Contains("Offline: Reading local CSV...", chain.Host.LogCapture.Notes);
        // The portal's failed request names its address.
        Assert.Contains(chain.Host.Errors, e => e.StartsWith("HTTP 404", StringComparison.Ordinal) && e.Contains(service.Addresses.PortalFilesUrl, StringComparison.Ordinal));
        Assert.Equal("Welcome to Kalvoren", chain.English.GetLoca("welcome_title"));
    }

    /// <summary>A request, what its body looks like, and a text the log line about it holds.</summary>
    public static TheoryData<string, string, string> BodyFaults => new()
    {
        { "averageIncome", "truncated", "not JSON" },
        { "unemploymentIT", "html", "not JSON" },
        { "pps", "shape", "value is a JSON string" },
        { "managerPositionsMale", nameof(ProxyFaultKind.HugeBody), "response body exceeds 8 MiB" },
        { "managerPositionsFemale", nameof(ProxyFaultKind.CutBody), "connection" },
        { "partTimeFemale", nameof(ProxyFaultKind.HugeChunkedBody), "response body exceeds 8 MiB" },
        { "payGapMale", nameof(ProxyFaultKind.CutBody), "connection" },
        { "airPollution", nameof(ProxyFaultKind.EmptyBody), "not JSON" },
        { "publicTransportation", nameof(ProxyFaultKind.HugeChunkedBody), "response body exceeds 8 MiB" },
        { "population", nameof(ProxyFaultKind.HugeBody), "response body exceeds 8 MiB" },
        { "wasteRecycling", nameof(ProxyFaultKind.Redirect), "redirect error: the answer is a redirect (300)" },
        { "payGapFemale", nameof(ProxyFaultKind.Redirect), "redirect error" },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public async Task A_body_that_is_no_dataset_is_logged_with_its_request_and_skipped(string failing, string body, string reason)
    {
        var selector = DatasetSelector.Parse(ChainRequests.Selector(failing));
        var options = Enum.TryParse<MalformedKind>(body, ignoreCase: true, out var malformed)
            ? Options(o => o with { Malformed = [selector], MalformedKind = malformed })
            : Options();
        await using var service = await LoopbackService.StartAsync(options);
        await using var front = await FaultProxy.StartAsync(service.Addresses, options,
            Enum.TryParse<ProxyFaultKind>(body, out var kind) ? [ProxyFault.Dataset(selector.Text, kind)] : []);
        using var chain = new StartupChain(front.Addresses);
        var run = FaultRun.Start(chain);

        Assert.True(run.Finished);
        run.AssertResponsive(output, $"{failing} {body}");
        AssertLogged(chain, failing, reason);
        AssertLanded(chain, failing);
        // The body is one thing the chain reports, not a failure of the app.
        Assert.DoesNotContain(chain.Host.Errors, e => e.Contains("could not be stored", StringComparison.Ordinal));
    }

    /// <summary>Latency on some requests: the slow ones land (under the request timeout) or time out and are skipped.</summary>
    public static TheoryData<string, double, bool> SlowRequests
    {
        get
        {
            var rows = new TheoryData<string, double, bool>
            {
                { "airPollution", 4, true },
                // Longer than the 10 s a statistics request may take: it never answers.
                { "population", 600, false },
            };
            if (Long)
            {
                // Several seconds on every request at once.
                rows.Add(Every, 3, true);
                rows.Add("averageIncome", 600, false);
                rows.Add("managerPositionsFemale", 600, false);
            }
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(SlowRequests))]
    public async Task A_slow_or_silent_request_does_not_hold_up_the_welcome_or_a_frame(string slow, double seconds, bool lands)
    {
        var slowOnes = slow == Every ? ChainRequests.Names : [slow];
        var options = Options(o => o with { Latency = slowOnes.Select(n => LatencyRule.ForDataset(DatasetSelector.Parse(ChainRequests.Selector(n)), TimeSpan.FromSeconds(seconds))).ToArray() });
        await using var service = await LoopbackService.StartAsync(options);
        using var chain = new StartupChain(service.Addresses);
        var run = FaultRun.Start(chain, seconds: 120);

        Assert.True(run.Finished);
        run.AssertResponsive(output, $"{slow} {seconds} s");
        // The welcome does not wait for the statistics.
        Assert.True(run.WelcomeAfter!.Value.TotalSeconds < 2, $"welcome after {run.WelcomeAfter.Value.TotalSeconds:0.00} s");
        if (lands)
        {
            AssertLanded(chain);
            Assert.Empty(chain.Host.Errors);
        }
        else
        {
            AssertLogged(chain, slow, "request timed out after 10 s");
            AssertLanded(chain, slow);
        }
    }

    [LongFaultFact]
    public async Task Every_request_silent_ends_the_chain_with_each_timeout_logged()
    {
        var options = Options(o => o with { Latency = ChainRequests.Names.Select(n => LatencyRule.ForDataset(DatasetSelector.Parse(ChainRequests.Selector(n)), TimeSpan.FromSeconds(600))).ToArray() });
        await using var service = await LoopbackService.StartAsync(options);
        using var chain = new StartupChain(service.Addresses);
        var run = FaultRun.Start(chain, seconds: 200);

        Assert.True(run.Finished);
        run.AssertResponsive(output, "every request silent");
        foreach (var name in ChainRequests.Names) AssertLogged(chain, name, "request timed out after 10 s");
        AssertLanded(chain, ChainRequests.Names);
    }

    /// <summary>Portal faults: its latency, and which copy of the data file is read.</summary>
    public static TheoryData<string, double, string?, bool> PortalFaults
    {
        get
        {
            var rows = new TheoryData<string, double, string?, bool>
            {
                // Page and file together within the allowance: the portal's copy.
                { "slow", 1, null, true },
                // The page in time, the file not: its remaining allowance runs out.
                { "slower", 2, null, false },
                // A portal that never answers.
                { "silent", 600, null, false },
                { "huge page", 0, ProxyFault.PortalPage + "|" + nameof(ProxyFaultKind.HugeBody), false },
                { "huge data file", 0, ProxyFault.DataFile + "|" + nameof(ProxyFaultKind.HugeChunkedBody), false },
                { "cut data file", 0, ProxyFault.DataFile + "|" + nameof(ProxyFaultKind.CutBody), false },
                { "silent data file", 0, ProxyFault.DataFile + "|" + nameof(ProxyFaultKind.Hang), false },
                { "empty data file", 0, ProxyFault.DataFile + "|" + nameof(ProxyFaultKind.EmptyBody), false },
            };
            if (Long) rows.Add("everything slow", 3, null, false);
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(PortalFaults))]
    public async Task A_slow_silent_or_broken_portal_still_lets_the_welcome_begin_in_time(string name, double latency, string? fault, bool portalCopy)
    {
        var options = Options(o => o with
        {
            Latency = name == "everything slow" ? [LatencyRule.Everything(TimeSpan.FromSeconds(latency))]
                : latency > 0 ? [LatencyRule.Portal(TimeSpan.FromSeconds(latency))] : [],
        });
        await using var service = await LoopbackService.StartAsync(options);
        var parts = fault?.Split('|');
        await using var front = await FaultProxy.StartAsync(service.Addresses, options,
            parts == null ? [] : [new ProxyFault(parts[0], Enum.Parse<ProxyFaultKind>(parts[1]))]);
        using var chain = new StartupChain(front.Addresses);
        var run = FaultRun.Start(chain, until: c => c.Update.IsLocaUpdated && c.Controller.StateMachine.ActiveState is WelcomeState);

        run.AssertResponsive(output, "portal " + name);
        Assert.Equal(portalCopy ? "Welcome to Kalvoren (portal copy)" : "Welcome to Kalvoren", chain.English.GetLoca("welcome_title"));
        if (!portalCopy)
        {
            // The failure is named, and the shipped file takes over (a file that is no data file is only warned about).
            Assert.True(chain.Host.Errors.Any() || chain.Host.Warnings.Any(), "the portal's failure was not logged");
            Assert.Contains(chain.Host.LogCapture.Entries, e => e.Message is "Offline: Reading local CSV..." || e.Message.Contains("using the shipped data file", StringComparison.Ordinal));
        }
        if (name == "everything slow")
        {
            var rest = FaultRun.Start(chain);
            Assert.True(rest.Finished);
            output.WriteLine(rest.Summary(name + ", to the end"));
            Assert.True(rest.LongestStepSeconds < FaultRun.StallSeconds);
            AssertLanded(chain);
        }
    }
}

/// <summary>A fault run too slow for CI: skipped unless KALVOREN_FAULTS=long.</summary>
public sealed class LongFaultFactAttribute : FactAttribute
{
    public LongFaultFactAttribute()
    {
        if (!DataChainFaultTests.Long) Skip = "takes minutes: run with KALVOREN_FAULTS=long (scripts/quality/faults.sh)";
    }
}
