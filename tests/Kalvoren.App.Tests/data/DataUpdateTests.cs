/*
 * Checks how the updater starts without a service, how it finds the data file's link in a page,
 * and how service addresses are accepted and combined. The start-up tests prepare a StartupChain,
 * run it once and then read its log, texts and records, so listeners and session options must be
 * in place before RunChain. The link and address tests pass text straight to the functions
 * concerned. The last test follows addresses from the settings asset through the overrides of a
 * session.
 */
using System.Text.Json;
using Kalvoren.App.Content;
using Kalvoren.App.Data;
using Kalvoren.App.Tests.Integration;

namespace Kalvoren.App.Tests.Data;

public class DataUpdateTests
{
    [Fact]
    public void An_offline_session_reads_the_shipped_file_requests_nothing_and_can_dump_the_built_in_values()
    {
        var dump = new StringWriter();
        using var chain = new StartupChain(service: null, offline: true);
        // The with expression copies the session the chain has set up, so its offline choice stays
        // and only the dump target is added. This has to happen before RunChain.
        LaunchSession.StartIn(chain.Host.World, LaunchSession.Of(chain.Host.World) with { DumpStatisticsTo = dump });
        chain.RunChain();

        Assert.True(chain.Update.OnlyUseLocalCSV);
        Assert.Equal("Bienvenue dans Kalvoren", chain.Controller.LocaManager!.GetLocaViaCode("Français").GetLoca("welcome_title"));
        // Exactly one offline note and no warnings or errors: running offline is a normal state,
        // not a failure.
        Assert.Single(chain.Host.LogCapture.Notes, n => n.StartsWith("Offline", StringComparison.Ordinal));
        Assert.Empty(chain.Host.Warnings);
        Assert.Empty(chain.Host.Errors);

        // The dump is every record as stored, and the app is asked to quit.
        Assert.True(Kalvoren.Engine.Application.IsQuitRequested);
        using var json = JsonDocument.Parse(dump.ToString());
        var countries = json.RootElement.GetProperty("countries").EnumerateArray().ToArray();
        // These are the chain's own records, not the four fixture countries. The EU average is not
        // among them; it has its own member, checked at the end.
        Assert.Equal(32, countries.Length);
        var germany = countries.Single(c => c.GetProperty("shortCode").GetString() == "DE");
        Assert.Equal("Germany", germany.GetProperty("countryName").GetString());
        // Compared without tolerance, so the dump must write floats with enough digits to read
        // back the same value. Population is text in the record and stays text in the JSON.
        Assert.Equal(chain.Record("DE").averageIncome, germany.GetProperty("averageIncome").GetSingle());
        Assert.Equal(chain.Record("DE").population, germany.GetProperty("population").GetString());
        Assert.Equal(chain.Record("DE").PayGap.femaleData, germany.GetProperty("PayGap").GetProperty("femaleData").GetSingle());
        Assert.Equal("EU28", json.RootElement.GetProperty("euAverage").GetProperty("shortCode").GetString());
    }

    [Fact]
    public void An_unconfigured_start_is_an_offline_start_and_a_failing_listener_stops_nothing()
    {
        // Offline is not asked for here; the missing service alone must lead to it.
        using var chain = new StartupChain(service: null);
        // Subscribed before the run so that it throws in the middle of the start. The later steps
        // must still happen: the texts count as updated and the finish event comes once.
        chain.Update.OnLocaUpdated += () => throw new InvalidOperationException("listener fault");
        var finished = 0;
        chain.Update.DataRequestsFinished += () => finished++;
        chain.RunChain();

        Assert.True(chain.Update.IsLocaUpdated);
        Assert.Equal(1, finished);
        Assert.Contains(chain.Host.LogCapture.Notes, n => n.StartsWith("The portal address is not configured", StringComparison.Ordinal));
        Assert.Contains(chain.Host.LogCapture.Notes, n => n.StartsWith("The data service address is not configured", StringComparison.Ordinal));
        // Compares the whole list, so the fault is reported once, with event, exception type and
        // message, and nothing else is logged as an error.
        Assert.Equal(["A listener of OnLocaUpdated failed: InvalidOperationException: listener fault"], chain.Host.Errors);
        Assert.Equal("Welcome to Kalvoren", chain.English.GetLoca("welcome_title"));
    }

    /// <summary>
    /// When two links fit, the first in the page wins, not the one with the plain name. The null
    /// cases lack one part each: the third has the name without the prefix, the fourth has both but
    /// no ".csv".
    /// </summary>
    [Theory]
    [InlineData("<a href=\"https://p.test/system/files/kalvoren-data.csv\">kalvoren-data.csv</a>", "https://p.test/system/files/kalvoren-data.csv")]
    // A newer copy may carry a suffix; the link runs to the first ".csv".
    [InlineData("<a href='https://p.test/system/files/kalvoren-data_2024-05.csv'>new</a> https://p.test/system/files/kalvoren-data.csv", "https://p.test/system/files/kalvoren-data_2024-05.csv")]
    [InlineData("kalvoren-data.csv is on its way", null)]
    [InlineData("https://p.test/system/files/kalvoren-data.txt", null)]
    public void The_data_file_link_starts_with_prefix_and_name_and_ends_at_the_first_csv(string page, string? link) =>
        Assert.Equal(link, DataUpdate.FindFileLink(page, "https://p.test/system/files/", "kalvoren-data"));

    /// <summary>
    /// The last label of the host decides, whatever its case: statistics.example and EXAMPLE count,
    /// data.example.org does not because it ends in org. Text that is no address counts as
    /// unconfigured too.
    /// </summary>
    [Theory]
    [InlineData("https://statistics.example/api/", true)]
    [InlineData("http://EXAMPLE/api/", true)]
    [InlineData("not an address", true)]
    [InlineData("http://127.0.0.1:5080/kalvoren/", false)]
    [InlineData("https://data.example.org/", false)]
    public void Addresses_in_the_reserved_example_domain_count_as_unconfigured(string url, bool unconfigured) =>
        Assert.Equal(unconfigured, DataServiceSettings.IsUnconfigured(url));

    [Fact]
    public void Settings_come_from_the_asset_and_the_sessions_overrides_take_only_web_addresses()
    {
        using var world = new DataWorld();
        // Three routes in one asset: apiUrl is accepted and gains a closing slash, portalUrl is
        // refused with a warning, and portalFilesUrl is absent. The last two fall back to the
        // built-in address, the absent one without a warning.
        var settings = DataServiceSettingsAsset.Parse(
            """{ "apiUrl": "http://data.test/api", "portalUrl": "file:///etc/passwd" }""", "settings fixture");
        Assert.Equal("http://data.test/api/", settings.ApiUrl);
        Assert.Equal(DataServiceSettings.BuiltIn.PortalUrl, settings.PortalUrl);
        Assert.Equal(DataServiceSettings.BuiltIn.PortalFilesUrl, settings.PortalFilesUrl);
        Assert.Contains("portalUrl 'file:///etc/passwd' is not an absolute http or https address", Assert.Single(world.Host.Warnings));

        // A session is stricter than the asset: a wrong scheme throws at once, where the asset
        // warns and falls back.
        Assert.Throws<ArgumentException>(() => new LaunchSession { ApiUrl = "ftp://data.test/" });
        // Blanks around the address are trimmed. PortalFilesUrl gains a slash, while PortalUrl is
        // kept as given.
        var session = new LaunchSession { PortalFilesUrl = " http://127.0.0.1:5080/system/files ", PortalUrl = "http://127.0.0.1:5080/portal/files" };
        var applied = session.Apply(settings);
        Assert.Equal(("http://data.test/api/", "http://127.0.0.1:5080/portal/files", "http://127.0.0.1:5080/system/files/"),
            (applied.ApiUrl, applied.PortalUrl, applied.PortalFilesUrl));
        // A session without overrides leaves the settings as they were.
        Assert.Equal(DataServiceSettings.BuiltIn.PortalUrl, new LaunchSession().Apply(settings).PortalUrl);
    }
}
