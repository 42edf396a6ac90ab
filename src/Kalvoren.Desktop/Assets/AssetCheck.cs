using Kalvoren.Engine;

namespace Kalvoren.Desktop.Assets;

/// <summary>
/// Whether the shipped content is there before anything uses it: a run without its data file,
/// fonts or map would only show a magenta world with placeholder texts.
/// </summary>
internal static class AssetCheck
{
    /// <summary>The files no run can do without, relative to the assets folder.</summary>
    public static readonly string[] Required =
    [
        "data/kalvoren-data.csv", "data/assetdb.json", "data/countries.json", "data/personas.json",
        "map/europe.json", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "shaders/mesh.vs", "shaders/unlit.fs",
    ];

    /// <summary>The list of every shipped file the build writes beside the executable.</summary>
    public static string ListFileName => typeof(AssetCheck).Assembly.GetName().Name + ".assets.txt";

    private const int NamedAtMost = 8;

    /// <summary>Why the content cannot be used, in one line; null when it is complete.</summary>
    public static string? Problem()
    {
        var executable = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        if (!Application.AssetsFound)
            return $"No assets folder beside {executable}: the shipped content is missing; run a build or publish output as a whole (dotnet publish -c Release src/Kalvoren.Desktop)";
        return Missing(Application.AssetsPath, Path.Combine(executable, ListFileName));
    }

    /// <summary>Why the assets in <paramref name="folder"/> are incomplete against the required files and
    /// the file list <paramref name="listFile"/> (when it exists); null when nothing is missing.</summary>
    public static string? Missing(string folder, string listFile)
    {
        var expected = new List<string>(Required);
        if (File.Exists(listFile))
        {
            try
            {
                expected.AddRange(File.ReadLines(listFile).Select(l => l.Trim().Replace('\\', '/')).Where(l => l.Length > 0));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"The list of shipped files {listFile} is unreadable: {e.Message}";
            }
        }
        var missing = expected.Distinct(StringComparer.Ordinal)
            .Where(relative => !File.Exists(Path.Combine(folder, relative)))
            .ToList();
        if (missing.Count == 0) return null;
        var named = string.Join(", ", missing.Take(NamedAtMost));
        var more = missing.Count > NamedAtMost ? $" and {missing.Count - NamedAtMost} more" : "";
        return $"The shipped content in {folder} is incomplete: {named}{more} missing; install the build or publish output again";
    }
}
