/*
 * Checks which states the statistics status passes through while the start-up chain runs, and the
 * line each state is logged as. StatesOf subscribes to the status, runs the chain and returns the
 * recorded states; StatusNotes then reads the lines of that same run from the log, so it has to be
 * called second. The runs cover a full download, one where nothing usable arrives, one where a
 * single dataset answers, and a start without requests. The language test instead hands chosen
 * states straight to ProvenanceText.StatusLine and compares the wording.
 */
using System.Net;
using System.Net.Sockets;
using Kalvoren.App.Data;
using Kalvoren.DataService;

namespace Kalvoren.App.Tests.Integration;

/// <summary>The download's status line through a download, its failure and an offline start, against the stand-in on loopback.</summary>
public class StatisticsStatusTests
{
    /// <summary>
    /// StatusNotes both filters by this prefix and cuts it off, so it must match the logged text
    /// exactly or the list comes back empty.
    /// </summary>
    private const string Note = "Statistics status: ";
    /// <summary>
    /// Eight codes are enough to hit all thirteen requests, because some requests share a dataset
    /// and differ only in their parameters, as the male and female part-time ones do. A selector
    /// made from a bare code matches them all.
    /// </summary>
    private static readonly string[] Datasets = ["earn_ses_hourly", "lfsa_urgaed", "lfsa_egais", "lfsa_eppgan", "sdg_11_50", "ilc_hcmp06", "sdg_11_60", "tps00001"];

    /// <summary>Runs the chain and gives every state the status went through, in order.</summary>
    private static List<StatisticsState> StatesOf(StartupChain chain)
    {
        var states = new List<StatisticsState>();
        var status = StatisticsStatus.Of(chain.Host.World);
        // The handler has to be attached before the chain runs, or the first changes would be
        // missed. The state held before the first change is not recorded.
        status.Changed += () => states.Add(status.Current);
        chain.RunChain();
        return states;
    }

    /// <summary>
    /// The count starts at 1: Counted(13) runs from 1 of 13 to 13 of 13, with no 0 of 13 before it.
    /// </summary>
    private static IEnumerable<StatisticsState> Counted(int requests) =>
        Enumerable.Range(1, requests).Select(n => new StatisticsState(StatisticsPhase.Updating, n, requests));

    /// <summary>The status notes of the log, the line as it read in English.</summary>
    private static List<string> StatusNotes(StartupChain chain) =>
        chain.Host.LogCapture.Notes.Where(n => n.StartsWith(Note, StringComparison.Ordinal)).Select(n => n[Note.Length..]).ToList();

    [Fact]
    public async Task A_download_counts_its_thirteen_requests_then_tells_the_day_the_answers_were_updated_and_logs_each_change_once()
    {
        // The service's own texts would do as well; the shipped ones are what a classroom sees.
        await using var service = await LoopbackService.StartAsync(new DataServiceOptions { DataFile = ShippedDataFile, DataFileName = "kalvoren-data.csv" });
        using var chain = new StartupChain(service.Addresses);
        var states = StatesOf(chain);

        // The stand-in's answers say they were updated on 2 May 2024.
        var updated = new StatisticsState(StatisticsPhase.Updated, Date: new DateOnly(2024, 5, 2));
        // The whole sequence is compared, so a skipped, repeated or misplaced state fails the
        // test, not just a wrong last one.
        Assert.Equal(Counted(13).Append(updated), states);
        var notes = StatusNotes(chain);
        // Thirteen counting lines and the closing one; a change logged twice would raise the
        // number.
        Assert.Equal(14, notes.Count);
        // The index is zero-based, so notes[6] is the seventh request's line.
        Assert.Equal("Updating statistics … 7 of 13", notes[6]);
        Assert.Equal("Statistics of 2 May 2024 from the statistics office", notes[^1]);
    }

    /// <summary>
    /// The rows fail at three different levels: the connection, the HTTP status and the body. Null
    /// options mean that no service is started at all, and the text only labels the failure
    /// message.
    /// </summary>
    public static TheoryData<string, DataServiceOptions?> Failures => new()
    {
        { "nothing listens", null },
        { "every dataset answers 503", new DataServiceOptions { DataFileName = "kalvoren-data.csv", Fail = [.. Datasets.Select(d => new FailRule(DatasetSelector.Parse(d), 503))] } },
        { "every body is no dataset", new DataServiceOptions { DataFileName = "kalvoren-data.csv", Malformed = [.. Datasets.Select(DatasetSelector.Parse)] } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task When_no_figure_arrives_the_line_says_the_service_could_not_be_reached(string what, DataServiceOptions? options)
    {
        // Declared outside the try so that finally can reach it; it stays null in the case that
        // runs against a closed port. The chain, declared inside the try, is disposed before the
        // service.
        LoopbackService? service = null;
        try
        {
            var addresses = options == null ? ClosedPort() : (service = await LoopbackService.StartAsync(options)).Addresses;
            using var chain = new StartupChain(addresses);
            var states = StatesOf(chain);

            // Failed requests are counted like successful ones, so the line still reaches 13 of 13
            // before it turns to Unreachable. SequenceEqual is used so that the message can name
            // the case and list the states.
            Assert.True(Counted(13).Append(new StatisticsState(StatisticsPhase.Unreachable)).SequenceEqual(states), $"{what}: {string.Join(", ", states)}");
            Assert.Equal("Could not reach the statistics service: built-in statistics shown", StatusNotes(chain)[^1]);
        }
        finally
        {
            if (service != null) await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task Some_figures_arriving_is_an_update_though_other_requests_failed()
    {
        // Every dataset but tps00001 answers 503. One dataset that arrives is enough for Updated,
        // and the date shown is the one its answer carries.
        await using var service = await LoopbackService.StartAsync(new DataServiceOptions
        {
            DataFileName = "kalvoren-data.csv",
            Fail = [.. Datasets.Where(d => d != "tps00001").Select(d => new FailRule(DatasetSelector.Parse(d), 503))],
        });
        using var chain = new StartupChain(service.Addresses);
        Assert.Equal(new StatisticsState(StatisticsPhase.Updated, Date: new DateOnly(2024, 5, 2)), StatesOf(chain)[^1]);
    }

    [Theory]
    [InlineData(true, "2018", "2018")]
    // The year is the built-in data's, not one the code knows.
    [InlineData(true, "2016", "2016")]
    // An address never configured is an offline start too.
    [InlineData(false, "2018", "2018")]
    public void Without_requests_the_line_says_offline_with_the_built_in_figures_year(bool offline, string builtInYear, string shown)
    {
        using var chain = new StartupChain(null, offline);
        // The year is stamped on every country and on the EU average before the run, because the
        // status takes it from these records. The 2016 case would fail if 2018 were fixed in the
        // code.
        foreach (var record in chain.Data.countryList.Select(c => c.data).Append(chain.Data.EUAverage.data)) record.builtInPeriod = builtInYear;
        var states = StatesOf(chain);

        // Offline is the only state: with no requests made, no Updating count comes before it.
        Assert.Equal([new StatisticsState(StatisticsPhase.Offline, BuiltInYear: shown)], states);
        Assert.Equal([$"Offline: built-in statistics ({shown})"], StatusNotes(chain));
    }

    [Theory]
    [InlineData("English", "Updating statistics … 7 of 13", "Statistics of 1 Jan 2027 from the statistics office",
        "Offline: built-in statistics (2018)", "Could not reach the statistics service: built-in statistics shown")]
    [InlineData("Deutsch", "Statistiken werden aktualisiert … 7 von 13", "Statistiken vom 1. Jan. 2027 aus dem Statistikamt",
        "Offline: hinterlegte Statistiken (2018)", "Statistikdienst nicht erreichbar: hinterlegte Statistiken werden gezeigt")]
    [InlineData("Français", "Mise à jour des statistiques … 7 sur 13", "Statistiques du 1 janv. 2027 de l'office statistique",
        "Hors ligne\u00a0: statistiques intégrées (2018)", "Service statistique injoignable\u00a0: statistiques intégrées affichées")]
    [InlineData("Español", "Actualizando las estadísticas … 7 de 13", "Estadísticas del 1 ene 2027 de la oficina de estadística",
        "Sin conexión: estadísticas incluidas (2018)", "No se pudo contactar con el servicio de estadísticas: se muestran las incluidas")]
    public void The_line_reads_in_each_language_with_its_date_format(string language, string updating, string updated, string offline, string unreachable)
    {
        using var chain = new StartupChain(null, offline: true);
        // The run is needed only for its text tables, which are looked up from the LocaManager
        // afterwards; the states below are made by hand.
        chain.RunChain();
        var loca = chain.Controller.LocaManager!.GetLocaViaCode(language);
        string Line(StatisticsState state) => ProvenanceText.StatusLine(state, loca, language);

        Assert.Equal(updating, Line(new StatisticsState(StatisticsPhase.Updating, 7, 13)));
        Assert.Equal(updated, Line(new StatisticsState(StatisticsPhase.Updated, Date: new DateOnly(2027, 1, 1))));
        Assert.Equal(offline, Line(new StatisticsState(StatisticsPhase.Offline, BuiltInYear: "2018")));
        Assert.Equal(unreachable, Line(new StatisticsState(StatisticsPhase.Unreachable)));
        // Before anything is requested there is nothing to tell.
        Assert.Equal("", Line(StatisticsState.Waiting));
    }

    /// <summary>
    /// A property, not a field, so the assets path is read when a test asks for it and not when the
    /// class is initialised.
    /// </summary>
    private static string ShippedDataFile => Path.Combine(Kalvoren.Engine.Application.AssetsPath, "data", "kalvoren-data.csv");

    /// <summary>Addresses on a loopback port nobody listens on: every request is refused at once.</summary>
    private static DataServiceAddresses ClosedPort()
    {
        // The listener only serves to obtain a free port number, which has to be read before Stop
        // gives the port up.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var root = $"http://127.0.0.1:{port}";
        // All four addresses share the one root, so the portal's file requests meet the closed
        // port just as the statistics requests do.
        return new DataServiceAddresses(new Uri(root), root + DataServiceSettings.DataServicePath, root + "/portal/files", root + "/system/files/");
    }
}
