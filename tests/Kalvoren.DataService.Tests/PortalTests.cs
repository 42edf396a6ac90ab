/*
 * Checks the portal page and the data file behind its link by fetching both from a running
 * service. Most tests take the application's path: get PortalUrl, let AppSide.FindLink pick the
 * link for an asset name under PortalFilesUrl, then request that link. Start options vary the
 * file's source, its published name, whether it is there and the path of the page. Tests with a
 * file of their own write it to a fresh temporary folder before the service starts, because the
 * service reads it at start.
 */
using System.Net;
using System.Text;

namespace Kalvoren.DataService.Tests;

public sealed class PortalTests
{
    [Theory]
    [InlineData("sample-datafile")]      // an asset name without its extension
    [InlineData("sample-datafile.csv")]
    public async Task The_portal_page_links_the_data_file_as_the_application_looks_it_up(string assetName)
    {
        await using var service = await RunningService.StartAsync();
        var page = await service.Client.GetStringAsync(service.Addresses.PortalUrl);

        var link = AppSide.FindLink(page, service.Addresses.PortalFilesUrl, assetName);
        // Both asset names must lead to the same full address, with the extension present even
        // where the asset name lacks it.
        Assert.Equal(service.Addresses.PortalFilesUrl + "sample-datafile.csv", link);

        using var response = await service.Client.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        // The accented letters make this a check of the encoding too: text decoded with the wrong
        // charset would not match.
        Assert.StartsWith("l|languages;English;Deutsch;Français;Español", text);
    }

    // The Host header is the client's to choose; the page's links are the service's own address.
    [Theory]
    [InlineData("localhost")]
    [InlineData("evil.example")]
    [InlineData("evil.example:8080")]
    public async Task Links_are_built_from_the_services_address_whatever_host_the_request_names(string host)
    {
        await using var service = await RunningService.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, service.Addresses.PortalUrl);
        // This changes only the header; the connection still goes to the address in PortalUrl.
        request.Headers.Host = host;
        using var response = await service.Client.SendAsync(request);
        var page = await response.Content.ReadAsStringAsync();
        Assert.NotNull(AppSide.FindLink(page, service.Addresses.PortalFilesUrl, "sample-datafile"));
        // The port is cut off and a colon added, so evil.example:8080 is searched for as
        // "evil.example:". For localhost this finds an address with a port but not the bare word,
        // and it relies on the service not writing its own address as localhost.
        Assert.DoesNotContain(host.Split(':')[0] + ":", page);
        Assert.DoesNotContain("evil", page);
    }

    // Read once at start: what is served is the file as it was then, whatever happens to it later.
    [Fact]
    public async Task The_data_file_is_read_once_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("kalvoren-ds-");
        try
        {
            var path = Path.Combine(folder.FullName, "classroom-data.csv");
            const string content = "l|languages;English;Deutsch;Français;Español\n";
            // Written without a byte order mark, so the file holds the text's bytes and nothing
            // before them.
            await File.WriteAllTextAsync(path, content, new UTF8Encoding(false));
            await using var service = await RunningService.StartAsync(new DataServiceOptions { DataFile = path });
            // The new content is 8000 bytes against 47 before, so a service that reread the file
            // or its length would give itself away.
            await File.WriteAllTextAsync(path, string.Concat(Enumerable.Repeat("changed\n", 1000)));
            Assert.Equal(content, await service.Client.GetStringAsync(service.Addresses.PortalFilesUrl + "classroom-data.csv"));
            // With the file gone, an answer can no longer depend on opening it or on checking that
            // it exists.
            File.Delete(path);
            Assert.Equal(content, await service.Client.GetStringAsync(service.Addresses.PortalFilesUrl + "classroom-data.csv"));
            // The size shown must also be the one from the start: 47 bytes round to 0.0 KB, which
            // 8000 bytes would not.
            Assert.Contains("<td>0.0 KB</td>", await service.Client.GetStringAsync(service.Addresses.PortalUrl));
        }
        finally
        {
            // The service is declared inside the try block, so it has been disposed by the time
            // its folder is deleted.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Missing_file_lists_the_file_but_its_link_answers_404()
    {
        // This option makes page and file disagree: the link is found as usual, and only following
        // it fails.
        await using var service = await RunningService.StartAsync(new DataServiceOptions { MissingFile = true });
        var page = await service.Client.GetStringAsync(service.Addresses.PortalUrl);
        var link = AppSide.FindLink(page, service.Addresses.PortalFilesUrl, "sample-datafile");
        Assert.NotNull(link);
        using var response = await service.Client.GetAsync(link);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData(null, "classroom-data.csv")]
    [InlineData("kalvoren-data.csv", "kalvoren-data.csv")]
    public async Task A_given_data_file_is_published_under_its_name_or_the_chosen_one(string? publishAs, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("kalvoren-ds-");
        try
        {
            var path = Path.Combine(folder.FullName, "classroom-data.csv");
            var content = "l|languages;English;Deutsch;Français;Español\nl|welcome_title;Hello class;Hallo Klasse;Bonjour la classe;Hola clase\n";
            await File.WriteAllTextAsync(path, content, new UTF8Encoding(false));
            // A null DataFileName keeps the name on disk, classroom-data.csv; otherwise the chosen
            // name replaces it in both the link and the address served.
            await using var service = await RunningService.StartAsync(new DataServiceOptions { DataFile = path, DataFileName = publishAs });

            var page = await service.Client.GetStringAsync(service.Addresses.PortalUrl);
            var link = AppSide.FindLink(page, service.Addresses.PortalFilesUrl, Path.GetFileNameWithoutExtension(expected));
            Assert.Equal(service.Addresses.PortalFilesUrl + expected, link);
            Assert.Equal(content, await service.Client.GetStringAsync(link));
            // Only the published name is served.
            using var other = await service.Client.GetAsync(service.Addresses.PortalFilesUrl + "sample-datafile.csv");
            // Both rows publish a name other than the sample's, so 404 is due here; OK would be
            // right only for a row that publishes under that very name.
            Assert.Equal(expected == "sample-datafile.csv" ? HttpStatusCode.OK : HttpStatusCode.NotFound, other.StatusCode);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task The_portal_page_moves_with_the_portal_path()
    {
        await using var service = await RunningService.StartAsync(new DataServiceOptions { PortalPath = "/en/published" });
        // PortalUrl has to follow the option, since clients take the page's address from there.
        Assert.EndsWith("/en/published", service.Addresses.PortalUrl);
        var page = await service.Client.GetStringAsync(service.Addresses.PortalUrl);
        Assert.NotNull(AppSide.FindLink(page, service.Addresses.PortalFilesUrl, "sample-datafile"));
        // The relative address resolves against the client's base address. The path used without
        // the option must not stay alive beside the new one.
        using var old = await service.Client.GetAsync("/portal/files");
        Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
    }
}
