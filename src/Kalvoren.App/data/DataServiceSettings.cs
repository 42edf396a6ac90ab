using Kalvoren.Engine;

namespace Kalvoren.App.Data;

/// <summary>
/// Where the statistics come from: the data service's base address, the portal's file-list page
/// and the prefix of the portal's file links. Read from the settings asset
/// (<c>assets/data/dataservice.json</c>), overridden for one session by the host's command line.
/// The built-in addresses lie in the reserved ".example" domain, which never resolves: an
/// unconfigured start is an offline start.
/// </summary>
public sealed record DataServiceSettings(string ApiUrl, string PortalUrl, string PortalFilesUrl)
{
    public const string DataServicePath = "/kalvoren/wdds/rest/data/v2.1/json/en/";

    public static readonly DataServiceSettings BuiltIn = new(
        "https://statistics.example" + DataServicePath,
        "https://statistics.example/portal/files",
        "https://statistics.example/system/files/");

    private static string? sessionApiUrl;
    private static string? sessionPortalUrl;
    private static string? sessionPortalFilesUrl;
    private static bool sessionOffline;
    private static TextWriter? dumpStatisticsTo;

    static DataServiceSettings() => StaticState.Register(() =>
    {
        sessionApiUrl = sessionPortalUrl = sessionPortalFilesUrl = null;
        sessionOffline = false;
        dumpStatisticsTo = null;
    });

    /// <summary>
    /// Offline for this session (the host's offline option): the shipped data file is read at
    /// once and no statistics are requested; the built-in values stay.
    /// </summary>
    public static bool SessionOffline
    {
        get => sessionOffline;
        set => sessionOffline = value;
    }

    /// <summary>
    /// When set (the host's statistics-dump option), the data updater writes every country record
    /// and the EU average as JSON here once its chain of requests has ended, then asks the app to quit.
    /// </summary>
    public static TextWriter? DumpStatisticsTo
    {
        get => dumpStatisticsTo;
        set => dumpStatisticsTo = value;
    }

    /// <summary>Overrides the data-service base address for this session; null clears. False (and unchanged) unless absolute http or https.</summary>
    public static bool TrySetSessionApiUrl(string? url) => TrySet(ref sessionApiUrl, url, directory: true);

    /// <summary>Overrides the portal's file-list page for this session; null clears.</summary>
    public static bool TrySetSessionPortalUrl(string? url) => TrySet(ref sessionPortalUrl, url, directory: false);

    /// <summary>Overrides the portal's file-link prefix for this session; null clears.</summary>
    public static bool TrySetSessionPortalFilesUrl(string? url) => TrySet(ref sessionPortalFilesUrl, url, directory: true);

    /// <summary>These settings with the session's overrides applied.</summary>
    public DataServiceSettings WithSessionOverrides() => new(
        sessionApiUrl ?? ApiUrl,
        sessionPortalUrl ?? PortalUrl,
        sessionPortalFilesUrl ?? PortalFilesUrl);

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>True when the address points into the reserved ".example" domain, i.e. was never configured.</summary>
    public static bool IsUnconfigured(string? url) =>
        !Uri.TryCreate(url, UriKind.Absolute, out var uri)
        || uri.Host.Equals("example", StringComparison.OrdinalIgnoreCase)
        || uri.Host.EndsWith(".example", StringComparison.OrdinalIgnoreCase);

    /// <summary>A base or prefix that text is appended to must end in "/".</summary>
    public static string AsDirectory(string url) => url.EndsWith('/') ? url : url + "/";

    private static bool TrySet(ref string? field, string? url, bool directory)
    {
        if (url == null)
        {
            field = null;
            return true;
        }
        url = url.Trim();
        if (!IsWebAddress(url)) return false;
        field = directory ? AsDirectory(url) : url;
        return true;
    }
}
