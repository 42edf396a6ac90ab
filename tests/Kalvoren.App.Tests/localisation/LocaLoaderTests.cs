/*
 * Checks which language becomes active at start-up and what the settings file holds afterwards.
 * The loader tests first prepare the stored value, the device language or the session, then call
 * StartLoader, since the choice falls during the host's first step. They read the outcome from
 * both managers, from the host's warnings and from the settings read back from disk. The remaining
 * tests cover LaunchSession alone: the names it takes and its life within one world.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class LocaLoaderTests
{
    private static LocaChangeManager StartLoader(HeadlessHost host)
    {
        var change = new LocaChangeManager { ResultDataManager = new ResultDataManager(), LocaManager = new LocaManager() };
        new SceneNode("Loader").AddComponent<LocaLoader>().locaChangeManager = change;
        host.Step(); // the language is chosen before the loader's first tick
        return change;
    }

    /// <summary>
    /// An unknown stored name warns once, gives way to the device language and stays on disk:
    /// "Klingon" with es-ES starts in Español. Stored names must match exactly, so "deutsch" is
    /// unknown, while the session's "english" is accepted. A session language is not written to
    /// disk.
    /// </summary>
    [Theory]
    // stored, device, session: active language, stored afterwards, warnings
    [InlineData(null, "it-IT", null, "English", "English", 0)]
    [InlineData(null, "fr-FR", null, "Français", "Français", 0)]
    [InlineData(null, "de-AT", null, "Deutsch", "Deutsch", 0)]
    [InlineData(null, "es-MX", null, "Español", "Español", 0)]
    [InlineData(null, "en-US", null, "English", "English", 0)]
    [InlineData("Deutsch", "fr-FR", null, "Deutsch", "Deutsch", 0)]
    [InlineData("Klingon", "es-ES", null, "Español", "Klingon", 1)]
    [InlineData("", "fr-FR", null, "Français", "", 1)]
    [InlineData("deutsch", "it-IT", null, "English", "deutsch", 1)]
    [InlineData("Deutsch", "fr-FR", "Español", "Español", "Deutsch", 0)]
    [InlineData(null, "fr-FR", "english", "English", null, 0)]
    public void The_session_language_wins_then_the_remembered_then_the_device_language(
        string? stored, string device, string? session, string active, string? storedAfter, int warnings)
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        // Null leaves the key absent, which gives no warning; an empty string is a stored value
        // and counts as unknown.
        if (stored != null)
        {
            PlayerSettings.SetString("SavedLanguage", stored);
            PlayerSettings.Save();
        }
        Application.SetSystemLanguage(device);
        LaunchSession.StartIn(host.World, new LaunchSession { Language = session });

        var change = StartLoader(host);

        Assert.Equal(active, change.LocaManager!.ActiveLoca);
        Assert.Equal(active, change.ResultDataManager!.ActiveLoca);
        Assert.Equal(storedAfter, settings.StoredOnDisk("SavedLanguage"));
        Assert.Equal(warnings, host.Warnings.Count());
    }

    [Fact]
    public void A_stored_number_counts_as_an_unknown_language()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        PlayerSettings.SetInt("SavedLanguage", 3);
        PlayerSettings.Save();

        var change = StartLoader(host);

        Assert.Equal("English", change.LocaManager!.ActiveLoca);
        Assert.Single(host.Warnings);
        // The path is set again so that the number is read as a fresh start would find it, still
        // 3.
        PlayerSettings.SetSettingsPath(settings.Path);
        Assert.Equal(3, PlayerSettings.GetInt("SavedLanguage"));
    }

    [Theory]
    [InlineData("Deutsch", true, "Deutsch")]
    [InlineData("FRANCAIS", true, "Français")]
    [InlineData(" español ", true, "Español")]
    [InlineData("Italiano", false, null)]
    [InlineData("", false, null)]
    public void The_session_language_takes_the_four_names_only(string name, bool accepted, string? expected)
    {
        // The initialiser itself throws, so the rejected name must be set inside the lambda.
        if (accepted) Assert.Equal(expected, new LaunchSession { Language = name }.Language);
        else Assert.Throws<ArgumentException>(() => new LaunchSession { Language = name });
    }

    [Fact]
    public void The_session_language_is_forgotten_between_runs()
    {
        // The first host is disposed before the second opens, and the session is looked up by
        // world.
        using (var first = new HeadlessHost()) LaunchSession.StartIn(first.World, new LaunchSession { Language = "Deutsch" });
        using var host = new HeadlessHost();
        Assert.Null(LaunchSession.Of(host.World).Language);
    }
}
