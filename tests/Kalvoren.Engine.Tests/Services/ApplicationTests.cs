/*
 * Checks how Application works out the system language, the data and assets folders and the quit
 * flags from environment variables, explicit overrides and the folders on disk. Application keeps
 * its state in statics, so the constructor and Dispose both call StaticState.ResetAll and no
 * override passes from one test to the next. Each test first sets up its variables or a tree
 * inside the temporary folder and only then reads the property, because some reads have effects,
 * such as creating the data folder.
 */
namespace Kalvoren.Engine.Tests.Services;

[Collection("static")]
public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly bool consoleWasEnabled;
    private readonly EnvironmentScope environment = new();

    public ApplicationTests()
    {
        StaticState.ResetAll();
        consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        environment.Dispose();
        StaticState.ResetAll();
        // Put back after the reset, so the saved value stands whatever the reset does to the flag.
        Log.ConsoleEnabled = consoleWasEnabled;
        folder.Dispose();
    }

    /// <summary>
    /// The first non-empty variable decides, in the order LC_ALL, LC_MESSAGES, LANG. The encoding
    /// after "." and the modifier after "@" are cut off, "_" becomes "-" and the case is put right,
    /// so "pt_br.utf8" gives "pt-BR". "C", "POSIX", malformed text and no value at all give
    /// "en-US". In the last row "C" in LC_ALL ends the search, although LANG names German.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData(null, null, "fr_FR", "fr-FR")]
    [InlineData(null, null, "es_ES@euro", "es-ES")]
    [InlineData(null, null, "pt_br.utf8", "pt-BR")]
    [InlineData(null, null, "de", "de")]
    [InlineData(null, null, "zh_Hant_TW.UTF-8", "zh-Hant-TW")]
    [InlineData(null, null, "es_419", "es-419")]
    [InlineData(null, null, "C", "en-US")]
    [InlineData(null, null, "C.UTF-8", "en-US")]
    [InlineData(null, null, "POSIX", "en-US")]
    [InlineData(null, null, "", "en-US")]
    [InlineData(null, null, null, "en-US")]
    [InlineData(null, null, "12_34", "en-US")]
    [InlineData("it_IT.UTF-8", "de_DE.UTF-8", "fr_FR.UTF-8", "it-IT")]
    [InlineData(null, "de_DE.UTF-8", "fr_FR.UTF-8", "de-DE")]
    [InlineData("", "", "fr_FR.UTF-8", "fr-FR")]
    [InlineData("C", null, "de_DE.UTF-8", "en-US")]
    public void System_language_comes_from_the_locale_variables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // All three are set in each case, so the locale of the machine running the tests can't
        // decide the result.
        environment.Set("LC_ALL", lcAll).Set("LC_MESSAGES", lcMessages).Set("LANG", lang);

        Assert.Equal(expected, Application.SystemLanguage);
    }

    [Fact]
    public void System_language_override_wins_until_cleared()
    {
        environment.Set("LC_ALL", null).Set("LC_MESSAGES", null).Set("LANG", "fr_FR.UTF-8");

        // The override goes through the same clean-up as the variables, hence "de-DE". Passing
        // null removes it and LANG counts again.
        Application.SetSystemLanguage("de_DE.UTF-8");
        Assert.Equal("de-DE", Application.SystemLanguage);
        Application.SetSystemLanguage(null);
        Assert.Equal("fr-FR", Application.SystemLanguage);
    }

    /// <summary>
    /// A usable XDG value is an absolute path. Absent, empty and relative values all fall back to
    /// the folders under HOME.
    /// </summary>
    [Theory]
    [InlineData("{tmp}/xdg-data", "{tmp}/xdg-config", "{tmp}/xdg-data/kalvoren", "{tmp}/xdg-config/kalvoren/settings.json")]
    [InlineData(null, null, "{tmp}/home/.local/share/kalvoren", "{tmp}/home/.config/kalvoren/settings.json")]
    [InlineData("", "", "{tmp}/home/.local/share/kalvoren", "{tmp}/home/.config/kalvoren/settings.json")]
    [InlineData("relative/data", "relative/config", "{tmp}/home/.local/share/kalvoren", "{tmp}/home/.config/kalvoren/settings.json")]
    public void Folders_follow_xdg_then_home(string? xdgData, string? xdgConfig, string expectedData, string expectedSettings)
    {
        // A null stays null, which lets one helper serve both the variables and the expected
        // paths; the "!" only quiets the nullable check.
        string Fill(string? text) => text?.Replace("{tmp}", folder.Path).Replace('/', Path.DirectorySeparatorChar)!;
        environment.Set("HOME", folder.Combine("home"))
                   .Set("XDG_DATA_HOME", Fill(xdgData))
                   .Set("XDG_CONFIG_HOME", Fill(xdgConfig));

        Assert.Equal(Fill(expectedData), Application.PersistentDataPath);
        // Reading PersistentDataPath in the line above is what creates the folder, so this check
        // has to come second.
        Assert.True(Directory.Exists(Fill(expectedData)));
        Assert.Equal(Fill(expectedSettings), PlayerSettings.SettingsPath);
    }

    [Fact]
    public void Data_path_override_is_created_on_first_use()
    {
        environment.Set("XDG_DATA_HOME", folder.Combine("xdg"));
        var chosen = folder.Combine("chosen", "data");

        // Setting the path only records it; the first read creates the folder. The reset further
        // down drops the override but not the environment variable, so the XDG folder is used
        // again.
        Application.SetPersistentDataPath(chosen);
        Assert.False(Directory.Exists(chosen));
        Assert.Equal(chosen, Application.PersistentDataPath);
        Assert.True(Directory.Exists(chosen));

        StaticState.ResetAll();
        Assert.Equal(folder.Combine("xdg", "kalvoren"), Application.PersistentDataPath);
    }

    [Fact]
    public void Assets_folder_is_found_above_the_test_binaries()
    {
        var found = Application.AssetsPath;
        Assert.Equal("assets", Path.GetFileName(found));
        Assert.True(Directory.Exists(found));
        // The parent of the folder found must be a leading part of the path of the test binaries,
        // which shows that it was found by going upwards.
        Assert.StartsWith(Path.GetDirectoryName(found)!, AppContext.BaseDirectory);

        Application.SetAssetsPath(folder.Path);
        Assert.Equal(folder.Path, Application.AssetsPath);
    }

    // Beside the executable first; above it only the source tree's (the solution file beside it), never
    // another folder that happens to be called "assets".
    [Theory]
    [InlineData("tree/src/bin/app", "tree/assets tree/Kalvoren.sln", "tree/assets")]
    [InlineData("tree/src/bin/app", "tree/assets tree/Kalvoren.sln tree/src/bin/app/assets", "tree/src/bin/app/assets")]
    [InlineData("home/app", "assets home/assets", "home/app/assets")]
    [InlineData("home/app", "assets home/assets", null, "home/app/assets")]
    public void The_assets_folder_is_the_executables_own_or_its_source_trees(string executable, string present, string? expected, string? removed = null)
    {
        foreach (var entry in present.Split(' '))
        {
            if (entry.EndsWith(".sln", StringComparison.Ordinal)) folder.Write(entry, "");
            else Directory.CreateDirectory(folder.Combine(entry));
        }
        // The executable's own assets folder is made in every case, which also makes the
        // executable's folder itself, and is deleted again unless the result should be there. In
        // the first row "tree/assets" doesn't start with "tree/src/bin/app", so it goes and the
        // search must climb. The last row deletes it through the removed argument and expects
        // null, although two outer folders are called "assets".
        Directory.CreateDirectory(folder.Combine(executable, "assets"));
        if (expected == null || removed != null) Directory.Delete(folder.Combine(removed ?? executable + "/assets"));
        else if (!expected.StartsWith(executable, StringComparison.Ordinal)) Directory.Delete(folder.Combine(executable, "assets"));

        var found = Application.FindAssetsFolder(folder.Combine(executable));
        Assert.Equal(expected == null ? null : folder.Combine(expected), found);
    }

    [Fact]
    public void Quit_flags_hold_until_reset()
    {
        // Asking twice does no harm. A request alone doesn't set IsQuitting; that takes
        // MarkQuitting.
        Application.Quit();
        Application.Quit();
        Assert.True(Application.IsQuitRequested);
        Assert.False(Application.IsQuitting);
        Application.MarkQuitting();
        Assert.True(Application.IsQuitting);

        StaticState.ResetAll();
        Assert.False(Application.IsQuitRequested);
        Assert.False(Application.IsQuitting);
    }
}
