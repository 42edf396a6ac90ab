using System.Diagnostics;
using System.Globalization;
using Kalvoren.DataService;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.Integration;

/// <summary>
/// Runs the start-up chain in real time, as a device would: step, sleep a frame's worth, step,
/// and measures what a user would notice — when the welcome state began (from the building of
/// the scene) and the longest single step (a frame that waited on the network).
/// </summary>
internal sealed class FaultRun
{
    /// <summary>A step this long is a visible stall; far more than any step of the chain should take.</summary>
    public const double StallSeconds = 1.0;
    /// <summary>The portal's time allowance (3 s) and room for a loaded machine.</summary>
    public const double WelcomeBoundSeconds = 4.5;

    private readonly List<double> steps = new();

    private FaultRun(StartupChain chain) => Chain = chain;

    public StartupChain Chain { get; }
    public TimeSpan? WelcomeAfter { get; private set; }
    public double LongestStepSeconds => steps.Count == 0 ? 0 : steps.Max();
    public int Steps => steps.Count;

    /// <summary>Steps until <paramref name="until"/> holds (default: the chain of statistics requests has ended).</summary>
    public static FaultRun Start(StartupChain chain, double seconds = 90, Func<StartupChain, bool>? until = null)
    {
        var run = new FaultRun(chain);
        run.RunUntil(until ?? (c => c.Update.IsDataRequestsFinished), seconds);
        return run;
    }

    public bool Finished { get; private set; }

    private void RunUntil(Func<StartupChain, bool> until, double seconds)
    {
        var limit = Stopwatch.StartNew();
        var step = new Stopwatch();
        while (!until(Chain))
        {
            if (limit.Elapsed.TotalSeconds > seconds) return;
            step.Restart();
            Chain.Host.Step();
            steps.Add(step.Elapsed.TotalSeconds);
            if (WelcomeAfter == null && Chain.Controller.StateMachine.ActiveState is WelcomeState) WelcomeAfter = Chain.Clock.Elapsed;
            Thread.Sleep(2);
        }
        Finished = true;
    }

    /// <summary>The figures, for the test output and the reliability table.</summary>
    public string Summary(string name)
    {
        var sorted = steps.Order().ToArray();
        var p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return string.Create(CultureInfo.InvariantCulture,
            $"fault {name}: welcome after {WelcomeAfter?.TotalSeconds:0.00} s, chain {(Chain.Update.IsDataRequestsFinished ? "ended" : "running")} after {Chain.Clock.Elapsed.TotalSeconds:0.0} s, {Steps} steps, p99 {p99 * 1000:0.0} ms, longest {LongestStepSeconds * 1000:0.0} ms");
    }

    /// <summary>The welcome began in time and no step stalled.</summary>
    public void AssertResponsive(ITestOutputHelper output, string name)
    {
        output.WriteLine(Summary(name));
        Assert.True(WelcomeAfter != null, "the welcome state never began");
        Assert.True(WelcomeAfter!.Value.TotalSeconds < WelcomeBoundSeconds, $"the welcome state began after {WelcomeAfter.Value.TotalSeconds:0.00} s");
        Assert.True(LongestStepSeconds < StallSeconds, $"a step took {LongestStepSeconds:0.000} s");
    }
}

/// <summary>The thirteen requests of the chain, as the stand-in serves them, and where each value lands.</summary>
internal static class ChainRequests
{
    private static readonly DatasetStore Store = DatasetStore.LoadBuiltIn();

    /// <summary>The data service's name of each request the chain makes, in the chain's order.</summary>
    public static readonly string[] Names =
    [
        "averageIncome", "unemploymentIT", "pps", "managerPositionsMale", "managerPositionsFemale",
        "partTimeMale", "partTimeFemale", "payGapMale", "payGapFemale",
        "airPollution", "publicTransportation", "wasteRecycling", "population",
    ];

    public static string Query(string name) => Store.Entries.Single(e => e.Name == name).Query;

    /// <summary>The dataset code and the parameters that tell it from the chain's other requests.</summary>
    public static string Selector(string name) => Query(name);

    /// <summary>What a record holds for a request, as text (population is formatted, managers are shares).</summary>
    public static string Read(CountryInfoData r, string name) => name switch
    {
        "averageIncome" => F(r.averageIncome),
        "unemploymentIT" => F(r.employmentRate),
        "pps" => F(r.purchasingPowerStandard),
        "managerPositionsMale" or "managerPositionsFemale" => F(r.ManagerPositions.maleData) + "/" + F(r.ManagerPositions.femaleData),
        "partTimeMale" => F(r.PartTimerWorker.maleData),
        "partTimeFemale" => F(r.PartTimerWorker.femaleData),
        "payGapMale" => F(r.PayGap.maleData),
        "payGapFemale" => F(r.PayGap.femaleData),
        "airPollution" => F(r.airPollution),
        "publicTransportation" => F(r.publicTransportation),
        "wasteRecycling" => F(r.wasteRecycling),
        _ => r.population,
    };

    /// <summary>What the record of <paramref name="code"/> holds for a request after a successful download.</summary>
    public static string Served(string code, string name)
    {
        double V(string n) => Integration.Served.Value(n, code)!.Value;
        return name switch
        {
            "unemploymentIT" => F((float)(100 - V(name))),
            "managerPositionsMale" or "managerPositionsFemale" =>
                F((float)(V("managerPositionsMale") / (V("managerPositionsMale") + V("managerPositionsFemale")) * 100))
                + "/" + F((float)(V("managerPositionsFemale") / (V("managerPositionsMale") + V("managerPositionsFemale")) * 100)),
            "population" => Integration.Served.Population(V(name)),
            _ => F((float)V(name)),
        };
    }

    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
