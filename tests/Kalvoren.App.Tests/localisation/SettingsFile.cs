using Kalvoren.Engine;

namespace Kalvoren.App.Tests.Localisation;

/// <summary>A settings file of its own for one test, removed afterwards.</summary>
internal sealed class SettingsFile : IDisposable
{
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kalvoren-tests-" + Guid.NewGuid().ToString("N"));

    public SettingsFile()
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, "settings.json");
        PlayerSettings.SetSettingsPath(Path);
    }

    public string Path { get; }

    /// <summary>What a fresh start would read from the file.</summary>
    public string? StoredOnDisk(string key)
    {
        PlayerSettings.SetSettingsPath(Path);
        return PlayerSettings.HasKey(key) ? PlayerSettings.GetString(key) : null;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
