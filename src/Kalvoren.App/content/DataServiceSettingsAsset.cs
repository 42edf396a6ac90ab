using Kalvoren.App.Data;
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// The addresses of the statistics office (<c>assets/data/dataservice.json</c>): data-service base,
/// portal file-list page, portal file-link prefix. An address that is missing or not an absolute
/// http or https one keeps its built-in value (in the reserved ".example" domain: offline).
/// </summary>
public static class DataServiceSettingsAsset
{
    public const string AssetName = "data/dataservice.json";

    public sealed class FileFormat
    {
        public string? apiUrl;
        public string? portalUrl;
        public string? portalFilesUrl;
    }

    public static DataServiceSettings Load()
    {
        var asset = Resources.Load<TextAsset>(AssetName);
        // Without the file the app starts offline, as with its built-in addresses.
        return asset == null ? DataServiceSettings.BuiltIn : Parse(asset.Text, AssetName);
    }

    public static DataServiceSettings Parse(string json, string source)
    {
        var file = DataAssetJson.Parse<FileFormat>(json, source);
        var builtIn = DataServiceSettings.BuiltIn;
        if (file == null) return builtIn;
        return new DataServiceSettings(
            Pick(file.apiUrl, builtIn.ApiUrl, "apiUrl", source, directory: true),
            Pick(file.portalUrl, builtIn.PortalUrl, "portalUrl", source, directory: false),
            Pick(file.portalFilesUrl, builtIn.PortalFilesUrl, "portalFilesUrl", source, directory: true));
    }

    private static string Pick(string? value, string fallback, string name, string source, bool directory)
    {
        if (value == null) return fallback;
        var url = value.Trim();
        if (!DataServiceSettings.IsWebAddress(url))
        {
            Log.Warning($"{source}: {name} '{value}' is not an absolute http or https address; using {fallback}");
            return fallback;
        }
        return directory ? DataServiceSettings.AsDirectory(url) : url;
    }
}
