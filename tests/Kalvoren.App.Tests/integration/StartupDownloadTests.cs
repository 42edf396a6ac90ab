/*
 * Runs the start-up chain against a data service on loopback and checks what ends up in the
 * country records, the text tables, the log and the JSON dump. Each test starts a LoopbackService
 * whose options shape its answers, builds a StartupChain on that service's addresses and steps it
 * before asserting. Results are held against two references: Served.Value or Served.Figure for
 * what the service hands out, and the built-in figures for what a record keeps when a request
 * brings nothing usable. The service has to start first because the chain needs its addresses, and
 * the reverse disposal order of the using declarations ends the chain before the service.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kalvoren.DataService;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.Integration;

/// <summary>The start-up download against the stand-in data service on loopback.</summary>
public class StartupDownloadTests(ITestOutputHelper output)
{
    /// <summary>
    /// The datasets whose one served number lands in one float field. Stored turns the served
    /// number into the one the record should hold: an unemployment figure of 4 is kept as an
    /// employment rate of 96, the others pass unchanged. Manager positions need two counts and
    /// population is kept as text, so the test checks those apart from this table.
    /// </summary>
    private static readonly (string Dataset, Func<CountryInfoData, float> Read, Func<double, double> Stored)[] SingleValues =
    [
        ("averageIncome", r => r.averageIncome, v => v),
        ("unemploymentIT", r => r.employmentRate, v => 100 - v),
        ("pps", r => r.purchasingPowerStandard, v => v),
        ("partTimeMale", r => r.PartTimerWorker.maleData, v => v),
        ("partTimeFemale", r => r.PartTimerWorker.femaleData, v => v),
        ("payGapMale", r => r.PayGap.maleData, v => v),
        ("payGapFemale", r => r.PayGap.femaleData, v => v),
        ("airPollution", r => r.airPollution, v => v),
        ("publicTransportation", r => r.publicTransportation, v => v),
        ("wasteRecycling", r => r.wasteRecycling, v => v),
    ];

    /// <summary>
    /// Both runs share one set of expectations, so the records must come out the same whichever
    /// form ArrayForm makes the service answer in.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_start_up_download_replaces_the_built_in_values_with_the_served_ones(bool arrayForm)
    {
        await using var service = await LoopbackService.StartAsync(new DataServiceOptions { DataFileName = "kalvoren-data.csv", ArrayForm = arrayForm });
        using var chain = new StartupChain(service.Addresses);
        chain.RunChain();

        // The portal's copy of the data file replaced the shipped one.
        Assert.Contains($"Reading CSV data from '{service.Addresses.PortalFilesUrl}kalvoren-data.csv'", chain.Host.LogCapture.Notes);
        // The "(portal copy)" ending tells the two data files apart: the shipped file's title is
        // plain "Welcome to Kalvoren", which the portal fault test expects.
        Assert.Equal("Welcome to Kalvoren (portal copy)", chain.English.GetLoca("welcome_title"));
        Assert.False(chain.Record("LI").IsFlagActive);

        // Counts the served figures that differ from the built-in ones. Without it the loop could
        // pass on figures that are equal in both sources, which would not show that a download
        // wrote anything.
        var replaced = 0;
        foreach (var code in Served.GeoCodes)
        {
            var record = chain.Record(code);
            var builtIn = Served.BuiltIn(code);
            foreach (var (dataset, read, stored) in SingleValues)
            {
                // Null means the service has no figure for this country, and the record must then
                // still hold its built-in value. The conversion runs in double and is cast to
                // float last, hence the small tolerance in the comparison.
                var served = Served.Value(dataset, code);
                var expected = served is { } v ? (float)stored(v) : read(builtIn);
                Assert.True(MathF.Abs(expected - read(record)) < 1e-3f, $"{code} {dataset}: expected {expected}, holds {read(record)}");
                if (served != null && MathF.Abs(read(builtIn) - read(record)) > 1e-3f) replaced++;
            }
            // Population is compared as formatted text, so the grouping of the digits counts as
            // well as the number.
            var population = Served.Value("population", code);
            Assert.Equal(population is { } p ? Served.Population(p) : builtIn.population, record.population);

            // Shares exist only when both counts are served and their sum is above zero, which
            // also keeps 0/0 out of the expectation. Counts of 150 men and 50 women give 75 and
            // 25; with one count missing, both shares stay built-in, never just one of them.
            var (male, female) = (Served.Value("managerPositionsMale", code), Served.Value("managerPositionsFemale", code));
            var shares = male is { } m && female is { } f && m + f > 0
                ? ((float)(m / (m + f) * 100), (float)(f / (m + f) * 100))
                : (builtIn.ManagerPositions.maleData, builtIn.ManagerPositions.femaleData);
            Assert.Equal(shares.Item1, record.ManagerPositions.maleData, 3);
            Assert.Equal(shares.Item2, record.ManagerPositions.femaleData, 3);
        }
        // Only the ten single-value datasets feed this counter; manager shares and population are
        // left out of it.
        Assert.True(replaced > 300, $"only {replaced} values differ from the built-in ones");
        Assert.Equal("84 860 139", chain.Record("DE").population);

        // Malta is served with a male count only; Liechtenstein with hardly anything.
        Assert.Empty(chain.Host.Errors);
        Assert.Contains("no female count (or no managers) for MT", Assert.Single(chain.Host.Warnings));

        using var dump = JsonDocument.Parse(chain.Update.DumpStatisticsJson());
        // The EU average is a property of its own in the dump and is not among the 32 countries.
        Assert.Equal(32, dump.RootElement.GetProperty("countries").GetArrayLength());
        Assert.Equal(Served.Value("pps", Served.EuCode)!.Value, dump.RootElement.GetProperty("euAverage").GetProperty("purchasingPowerStandard").GetDouble(), 3);
    }

    [Fact]
    public async Task The_dump_of_a_download_gives_every_figure_its_period_origin_dataset_and_status()
    {
        // No fault is configured here, so a "built-in" origin in the dump can only stem from a
        // figure the service does not have or, for a paired category, from a missing half.
        await using var service = await LoopbackService.StartAsync(new DataServiceOptions { DataFileName = "kalvoren-data.csv" });
        using var chain = new StartupChain(service.Addresses);
        chain.RunChain();
        using var dump = JsonDocument.Parse(chain.Update.DumpStatisticsJson());

        (string Dataset, string Served)[] categories =
        [
            ("AverageIncome", "averageIncome"), ("EmploymentRate", "unemploymentIT"), ("PurchasingPowerStandard", "pps"),
            ("AirPollution", "airPollution"), ("PublicTransportation", "publicTransportation"), ("WasteRecycling", "wasteRecycling"),
            ("Population", "population"), ("PartTimeWorkers", "partTimeFemale"), ("PayGap", "payGapFemale"), ("ManagerPositions", "managerPositionsFemale"),
        ];
        // The EU average is appended so that one loop checks it by the same rules as the
        // countries. The sequence is lazy and reads from the dump, which must stay undisposed
        // until the loop ends.
        var records = dump.RootElement.GetProperty("countries").EnumerateArray().Append(dump.RootElement.GetProperty("euAverage"));
        foreach (var record in records)
        {
            var isEu = record.GetProperty("countryName").GetString() == "EU average";
            // The EU record is told by its name, and its code for the Served lookups comes from
            // Served.EuCode instead of the dump.
            var code = isEu ? Served.EuCode : record.GetProperty("shortCode").GetString()!;
            var provenance = record.GetProperty("provenance");
            foreach (var (category, served) in categories)
            {
                var entry = provenance.GetProperty(category);
                var figure = Served.Figure(served, code);
                // A figure that was not served is expected with the built-in year, 2012 for public
                // transportation and 2018 for the rest. Paired categories are looked up by their
                // female half, and the condition below then takes the older year of the two:
                // female 2022 with male 2021 gives 2021. Ordinal comparison is enough because
                // four-digit years sort by time.
                var (origin, period) = figure is { } f ? ("download", f.Period) : ("built-in", category == "PublicTransportation" ? "2012" : "2018");
                // A gender-specific figure is downloaded only when both halves are.
                if (category is "PartTimeWorkers" or "PayGap" or "ManagerPositions" && figure != null
                    && Served.Figure(served.Replace("Female", "Male", StringComparison.Ordinal), code) is { } male && string.CompareOrdinal(male.Period, period) < 0)
                    period = male.Period;
                // Malta's manager shares cannot be computed from a male count alone, so its entry
                // must name the built-in source whatever the lookup above gave.
                if (category == "ManagerPositions" && code == "MT") (origin, period) = ("built-in", "2018");
                Assert.True(origin == entry.GetProperty("origin").GetString(), $"{code} {category}: {entry}");
                Assert.True(period == entry.GetProperty("period").GetString(), $"{code} {category}: {entry}");
                Assert.False(string.IsNullOrEmpty(entry.GetProperty("dataset").GetString()));
                // The aggregate follows the origin of each figure, so one EU record can carry both
                // codes. For a country the property must be absent altogether, not null.
                if (isEu) Assert.Equal(origin == "download" ? "EU27_2020" : "EU28", entry.GetProperty("aggregate").GetString());
                else Assert.False(entry.TryGetProperty("aggregate", out _));
            }
        }
        var france = dump.RootElement.GetProperty("countries").EnumerateArray().Single(c => c.GetProperty("shortCode").GetString() == "FR");
        Assert.Equal("p", france.GetProperty("provenance").GetProperty("PartTimeWorkers").GetProperty("status").GetString());
        Assert.Equal("lfsa_eppgan", france.GetProperty("provenance").GetProperty("PartTimeWorkers").GetProperty("dataset").GetString());
        // GetProperty throws when a property is missing, so a figure without a status must still
        // have the property, written as JSON null.
        Assert.Equal(JsonValueKind.Null, france.GetProperty("provenance").GetProperty("AirPollution").GetProperty("status").ValueKind);
        Assert.Equal("e", dump.RootElement.GetProperty("euAverage").GetProperty("provenance").GetProperty("AirPollution").GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_failing_step_is_logged_and_the_chain_goes_on()
    {
        // The second selector names sex=F as well as the dataset, so the male part-time request to
        // the same dataset still succeeds.
        await using var service = await LoopbackService.StartAsync(new DataServiceOptions
        {
            DataFileName = "kalvoren-data.csv",
            Fail =
            [
                new FailRule(DatasetSelector.Parse("earn_ses_hourly?indic_se=ERN_MN_PPS"), 503),
                new FailRule(DatasetSelector.Parse("lfsa_eppgan?sex=F"), 500),
            ],
        });
        using var chain = new StartupChain(service.Addresses);
        chain.RunChain();

        // Single also proves that the 500 was not logged as an error; the check on the notes below
        // finds it there.
        var error = Assert.Single(chain.Host.Errors);
        Assert.StartsWith("HTTP 503", error);
        Assert.Contains("indic_se=ERN_MN_PPS", error);
        Assert.Contains(chain.Host.LogCapture.Notes, n => n.StartsWith("HTTP 500", StringComparison.Ordinal) && n.Contains("lfsa_eppgan"));

        var germany = chain.Record("DE");
        Assert.Equal(Served.BuiltIn("DE").purchasingPowerStandard, germany.purchasingPowerStandard);
        Assert.Equal(Served.BuiltIn("DE").PartTimerWorker.femaleData, germany.PartTimerWorker.femaleData);
        // The steps before and after went through, to the last one.
        Assert.Equal(25.3f, germany.averageIncome);
        // The two part-time halves are stored independently: after this run the record holds a
        // downloaded male value beside a built-in female one.
        Assert.Equal((float)Served.Value("partTimeMale", "DE")!, germany.PartTimerWorker.maleData);
        Assert.Equal("84 860 139", germany.population);
    }

    /// <summary>
    /// Each row pairs a portal fault with the start of the log message it must cause. In the last
    /// row the portal works but offers its file under another name, so the lookup for
    /// 'kalvoren-data' finds no match.
    /// </summary>
    public static TheoryData<DataServiceOptions, string> PortalFaults => new()
    {
        // Slower than the portal's time allowance: the shipped file is read, without waiting for the portal.
        { new DataServiceOptions { DataFileName = "kalvoren-data.csv", Latency = [LatencyRule.Portal(TimeSpan.FromSeconds(6))] }, "request timed out after 3 s" },
        { new DataServiceOptions { DataFileName = "kalvoren-data.csv", MissingFile = true }, "HTTP 404" },
        { new DataServiceOptions { DataFileName = "sample-datafile.csv" }, "Cannot find file 'kalvoren-data' on server! Using local csv..." },
    };

    [Theory]
    [MemberData(nameof(PortalFaults))]
    public async Task Without_a_usable_portal_copy_the_shipped_data_file_is_read(DataServiceOptions options, string logged)
    {
        await using var service = await LoopbackService.StartAsync(options);
        using var chain = new StartupChain(service.Addresses);
        // Steps only until the texts are in, so the title and the log are checked before the rest
        // of the chain runs.
        Assert.True(chain.RunUntil(() => chain.Update.IsLocaUpdated, 10));
        output.WriteLine($"texts read {chain.LocaUpdatedAfter!.Value.TotalSeconds:0.00} s after the scene was built");

        Assert.Equal("Welcome to Kalvoren", chain.English.GetLoca("welcome_title"));
        Assert.Contains(chain.Host.LogCapture.Entries, e => e.Message.StartsWith(logged, StringComparison.Ordinal));
        // Running on to the end shows that a portal fault does not keep the statistics from being
        // downloaded.
        chain.RunChain();
        Assert.Equal(25.3f, chain.Record("DE").averageIncome);
    }

    /// <summary>
    /// An unusable body ends in a warning and leaves the error list empty, unlike the 503 in the
    /// failing-step test. Shape is reported by the wrong type of a value, the other two kinds as
    /// text that does not parse.
    /// </summary>
    [Theory]
    [InlineData(MalformedKind.Shape, "value is a JSON string")]
    [InlineData(MalformedKind.Truncated, "not JSON")]
    [InlineData(MalformedKind.Html, "not JSON")]
    public async Task A_malformed_body_is_reported_with_its_request_and_the_chain_goes_on(MalformedKind kind, string reason)
    {
        await using var service = await LoopbackService.StartAsync(new DataServiceOptions
        {
            DataFileName = "kalvoren-data.csv",
            Malformed = [DatasetSelector.Parse("sdg_11_50")],
            MalformedKind = kind,
        });
        using var chain = new StartupChain(service.Addresses);
        chain.RunChain();

        var warning = Assert.Single(chain.Host.Warnings, w => w.Contains("sdg_11_50", StringComparison.Ordinal));
        Assert.Contains(reason, warning);
        Assert.Contains("AirPollution keeps its values", warning);
        Assert.Equal(Served.BuiltIn("DE").airPollution, chain.Record("DE").airPollution);
        // Waste recycling is requested after air pollution, so its served value shows that the
        // chain went on past the bad body.
        Assert.Equal((float)Served.Value("wasteRecycling", "DE")!, chain.Record("DE").wasteRecycling);
        Assert.Empty(chain.Host.Errors);
    }

    [Fact]
    public async Task An_api_line_of_the_data_file_moves_only_the_single_value_requests()
    {
        // A loopback port nobody listens on.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. It has to be read before Stop, while the
        // listener is still bound.
        listener.Start();
        var deadPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        // The GUID keeps runs that share the temp folder from writing to the same file.
        var file = Path.Combine(Path.GetTempPath(), $"kalvoren-data-{Guid.NewGuid():N}.csv");
        await File.WriteAllTextAsync(file,
            "l|languages;English;Deutsch;Français;Español\n" +
            "l|welcome_title;Moved;Verschoben;Déplacé;Movido\n" +
            $"api;;http://127.0.0.1:{deadPort}{DataServiceHost.DataPath},\n");
        try
        {
            // DataFile is the file to serve and DataFileName the name it is offered under, which
            // must be the one the chain looks for.
            await using var service = await LoopbackService.StartAsync(new DataServiceOptions { DataFile = file, DataFileName = "kalvoren-data.csv" });
            using var chain = new StartupChain(service.Addresses);
            chain.RunChain();

            // The comma that ends the api line in the file must not become part of the address.
            Assert.Equal($"http://127.0.0.1:{deadPort}{DataServiceHost.DataPath}", chain.Update.apiUrl);
            Assert.Equal("Moved", chain.English.GetLoca("welcome_title"));
            // Steps 1 to 3 and 9 to 12 fail; the manager, part-time and pay-gap requests keep the fixed base.
            Assert.Equal(7, chain.Host.Errors.Count());
            // Every error names the dead port, so none of them came from the live service.
            Assert.All(chain.Host.Errors, e => Assert.Contains($"127.0.0.1:{deadPort}", e));
            var germany = chain.Record("DE");
            Assert.Equal(Served.BuiltIn("DE").averageIncome, germany.averageIncome);
            Assert.Equal((float)Served.Value("payGapMale", "DE")!, germany.PayGap.maleData);
            Assert.Equal(Served.BuiltIn("DE").population, germany.population);
        }
        finally
        {
            // The chain and the service are disposed on leaving the try block, so the file is
            // deleted only after the service is done with it.
            File.Delete(file);
        }
    }
}
