using System.Diagnostics;
using System.Globalization;
using Kalvoren.App.Content;
using Kalvoren.App.Data;
using Kalvoren.App.Tests.Localisation;
using Kalvoren.DataService;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using Microsoft.AspNetCore.Builder;

namespace Kalvoren.App.Tests.Integration;

/// <summary>The stand-in data service, started in-process on a free loopback port.</summary>
internal sealed class LoopbackService : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackService(WebApplication app)
    {
        this.app = app;
        Addresses = DataServiceHost.GetAddresses(app);
    }

    public DataServiceAddresses Addresses { get; }

    /// <summary>Publishes the service's sample data file under the app's data-file name unless told otherwise.</summary>
    public static async Task<LoopbackService> StartAsync(DataServiceOptions? options = null)
    {
        var app = DataServiceHost.Build((options ?? new DataServiceOptions { DataFileName = MainSceneData.DataFileName + ".csv" })
            with { Host = "127.0.0.1", Port = 0 });
        await app.StartAsync();
        return new LoopbackService(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// The main scene's text managers, data container and data updater with the shipped assets, in
/// a headless world whose settings point at a service (or nowhere). Stepped in real time, since
/// the requests are real.
/// </summary>
internal sealed class StartupChain : IDisposable
{
    private readonly SettingsFile settings;

    public StartupChain(DataServiceAddresses? service, bool offline = false)
    {
        Host = new HeadlessHost();
        settings = new SettingsFile();
        Kalvoren.Engine.Application.SetSystemLanguage("en_US.UTF-8");
        LaunchSession.StartIn(Host.World, new LaunchSession
        {
            ApiUrl = service?.ApiUrl,
            PortalUrl = service?.PortalUrl,
            PortalFilesUrl = service?.PortalFilesUrl,
            Offline = offline,
        });
        Host.RegisterScene("Main", _ =>
        {
            var flow = MainSceneLocalisation.Build(null);
            var data = MainSceneData.Build(null, flow.AppController);
            Controller = flow.AppController;
            Data = data.DataContainer;
            Update = data.DataUpdate;
            Update.OnLocaUpdated += () => LocaUpdatedAfter = Clock.Elapsed;
        });
        SceneManager.LoadScene("Main");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public AppController Controller { get; private set; } = null!;
    public DataContainer Data { get; private set; } = null!;
    public DataUpdate Update { get; private set; } = null!;
    public Stopwatch Clock { get; } = Stopwatch.StartNew();
    public TimeSpan? LocaUpdatedAfter { get; private set; }

    public Loca English => Controller.LocaManager!.GetLocaViaCode("English");

    /// <summary>Steps the world until the condition holds, for at most <paramref name="seconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunChain() => Assert.True(RunUntil(() => Update.IsDataRequestsFinished), "the chain of requests did not end");

    public CountryInfoData Record(string code) => code == Served.EuCode ? Data.EUAverage.data : Data.GetCountry(code)!.data;

    public void Dispose()
    {
        Host.Dispose();
        settings.Dispose();
    }
}

/// <summary>What the service serves, read from its own store, and what the records would hold after reading it.</summary>
internal static class Served
{
    private static readonly DatasetStore Store = DatasetStore.LoadBuiltIn();

    /// <summary>The EU aggregate the application picks from the service's answers.</summary>
    public const string EuCode = "EU27_2020";

    /// <summary>The served codes that have a record in the application: the countries' and the EU aggregate's.</summary>
    public static IEnumerable<string> GeoCodes => Store.Geo.Select(g => g.Key)
        .Where(code => code == EuCode || CountryRecordsAsset.Load().Countries.Any(c => c.data.shortCode == code));

    /// <summary>
    /// The served figure of a dataset for a code, as the application reads it: of the periods the
    /// query asks for, the newest with a value (a confidential one is none); the public-transport
    /// levels added; null when there is none.
    /// </summary>
    public static double? Value(string dataset, string code) => Figure(dataset, code)?.Value;

    public static (double Value, string Period, string? Status)? Figure(string dataset, string code)
    {
        var entry = Store.Entries.Single(e => e.Name == dataset);
        var position = Store.Geo.Select(g => g.Key).ToList().IndexOf(code);
        var levels = entry.Split?.Categories.Count ?? 1;
        foreach (var period in entry.SelectPeriods(entry.Request).AsEnumerable().Reverse())
        {
            double sum = 0;
            string? status = null;
            var complete = true;
            for (var level = 0; level < levels && complete; level++)
            {
                var flag = entry.Flag(level, period, position);
                if (entry.Value(level, period, position) is not { } cell || flag?.Contains('c') == true) complete = false;
                else
                {
                    sum += cell;
                    status ??= flag;
                }
            }
            if (complete) return (sum, entry.Periods[period], status);
        }
        return null;
    }

    public static string Population(double value) => string.Format(new CultureInfo("en-US") { NumberFormat = { NumberGroupSeparator = " " } }, "{0:N0}", value);

    /// <summary>The shipped built-in record of a code, fresh from the asset.</summary>
    public static CountryInfoData BuiltIn(string code)
    {
        var records = CountryRecordsAsset.Load();
        return code == EuCode ? records.EUAverage.data : records.Countries.Single(c => c.data.shortCode == code).data;
    }
}
