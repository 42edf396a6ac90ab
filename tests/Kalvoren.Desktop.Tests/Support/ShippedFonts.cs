namespace Kalvoren.Desktop.Tests.Support;

/// <summary>Where the shipped font files are, found upwards from the test's build output.</summary>
public static class ShippedFonts
{
    public static string PathOf(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(file);
    }
}
