namespace Kalvoren.App.Data;

/// <summary>
/// Where the statistics come from: the data service's base address, the portal's file-list page
/// and the prefix of the portal's file links. Read from the settings asset
/// (<c>assets/data/dataservice.json</c>), overridden for one session by the host's command line
/// (<see cref="LaunchSession.Apply"/>).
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
}
