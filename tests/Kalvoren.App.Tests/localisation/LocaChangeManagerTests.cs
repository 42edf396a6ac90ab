/*
 * Checks in which order a language change reaches the result tables, the texts and the stored
 * setting. Both tests wire a LocaChangeManager to two new managers, with a SettingsFile made first
 * so that PlayerSettings, which is shared by the whole process, works on a file of the test's own.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class LocaChangeManagerTests
{
    [Fact]
    public void SetActive_switches_results_then_texts_then_stores_and_saves()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        var change = new LocaChangeManager { ResultDataManager = new ResultDataManager(), LocaManager = new LocaManager() };
        var calls = new List<string>();
        // The listeners note the state at the moment they are called, so the order can be read
        // from the entries: the results are already French while the texts are still English.
        change.ResultDataManager.LocaChanged += () => calls.Add($"results {change.ResultDataManager.ActiveLoca}, texts {change.LocaManager.ActiveLoca}, stored {PlayerSettings.GetString("SavedLanguage", "-")}");
        change.LocaManager.LocaChanged += () => calls.Add($"texts {change.LocaManager.ActiveLoca}, stored {PlayerSettings.GetString("SavedLanguage", "-")}");

        change.SetActive("Français");

        // Both entries end in "stored -", so the name is written only after both managers have
        // announced the change.
        Assert.Equal(["results Français, texts English, stored -", "texts Français, stored -"], calls);
        Assert.Equal("SavedLanguage", change.saveKeyName);
        Assert.Equal("Français", settings.StoredOnDisk("SavedLanguage"));
    }

    [Fact]
    public void ApplyWithoutSaving_leaves_the_stored_language_alone()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        // A different name is stored first, so that an unwanted write would show.
        PlayerSettings.SetString("SavedLanguage", "Deutsch");
        PlayerSettings.Save();
        var change = new LocaChangeManager { ResultDataManager = new ResultDataManager(), LocaManager = new LocaManager() };

        change.ApplyWithoutSaving("Español");

        Assert.Equal("Español", change.LocaManager.ActiveLoca);
        Assert.Equal("Español", change.ResultDataManager.ActiveLoca);
        // Read before StoredOnDisk, which sets the settings path again and so would hide a change
        // made only in memory.
        Assert.Equal("Deutsch", PlayerSettings.GetString("SavedLanguage"));
        Assert.Equal("Deutsch", settings.StoredOnDisk("SavedLanguage"));
    }
}
