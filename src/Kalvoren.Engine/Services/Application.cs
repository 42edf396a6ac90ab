namespace Kalvoren.Engine;

/// <summary>
/// Process-level facts and requests: quitting, where the app keeps its data, the device language
/// and where the shipped assets are. Every value the host can override on the command line has a
/// setter; the defaults follow the XDG base-directory conventions.
/// </summary>
public static class Application
{
    private const string AppFolder = "kalvoren";
    private const string FallbackLanguage = "en-US";

    private static readonly object gate = new();
    private static string? dataPathOverride;
    private static string? resolvedDataPath;
    private static string? languageOverride;
    private static string? assetsPathOverride;
    private static string? resolvedAssetsPath;

    static Application() => StaticState.Register(Reset);

    /// <summary>True once anything asked the app to end; the host stops after the current frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>True while the quit hooks run and afterwards; shutdown code tests it.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Asks the host to end the app. Asking again changes nothing.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>Called by the world when it starts running the quit hooks.</summary>
    internal static void MarkQuitting() => IsQuitting = true;

    /// <summary>
    /// Folder for files the app writes (screenshots, logs): <c>$XDG_DATA_HOME/kalvoren</c>, else
    /// <c>~/.local/share/kalvoren</c>, unless the host set another one. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (gate)
            {
                if (resolvedDataPath != null) return resolvedDataPath;
                var path = dataPathOverride ?? Path.Combine(XdgFolder("XDG_DATA_HOME", ".local", "share"), AppFolder);
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    // Writers report their own failures; the path itself is still the right answer.
                    Log.Warning($"Could not create the data folder {path}: {e.Message}");
                }
                resolvedDataPath = path;
                return path;
            }
        }
    }

    /// <summary>
    /// Makes the data folder (see <see cref="PersistentDataPath"/>) and answers why it is not a folder
    /// one can write to, or null when it is; nothing is logged.
    /// </summary>
    public static string? PreparePersistentDataPath()
    {
        lock (gate)
        {
            var path = dataPathOverride ?? Path.Combine(XdgFolder("XDG_DATA_HOME", ".local", "share"), AppFolder);
            resolvedDataPath = path;
            try
            {
                if (File.Exists(path)) return $"{path} is a file, not a folder";
                Directory.CreateDirectory(path);
                // Writing is what the folder is for: a folder that takes no file is no data folder.
                var probe = Path.Combine(path, $".kalvoren-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"{path} cannot be used: {e.Message}";
            }
        }
    }

    /// <summary>Uses <paramref name="path"/> as the data folder (the host's data-folder option).</summary>
    public static void SetPersistentDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (gate)
        {
            dataPathOverride = Path.GetFullPath(path);
            resolvedDataPath = null;
        }
    }

    /// <summary>
    /// The device language as a culture name ("de-DE"), from LC_ALL, LC_MESSAGES, then LANG;
    /// "en-US" when none is set or the locale is the plain C/POSIX one.
    /// </summary>
    public static string SystemLanguage
    {
        get
        {
            var forced = languageOverride;
            if (forced != null) return forced;
            foreach (var variable in LanguageVariables)
            {
                var value = Environment.GetEnvironmentVariable(variable);
                // An empty variable counts as unset, so the next one in line decides.
                if (!string.IsNullOrWhiteSpace(value)) return CultureFromLocale(value);
            }
            return FallbackLanguage;
        }
    }

    /// <summary>Forces the device language (a culture or locale name); null goes back to the environment.</summary>
    public static void SetSystemLanguage(string? language) =>
        languageOverride = language == null ? null : CultureFromLocale(language);

    /// <summary>
    /// The shipped assets folder: the "assets" folder beside the executable (a build or publish
    /// output carries it), else the one of the source tree the executable was built in (a folder
    /// above it that holds the solution file beside "assets"). Any other folder named "assets"
    /// above the executable is not taken: it is none of ours.
    /// </summary>
    public static string AssetsPath
    {
        get
        {
            lock (gate)
            {
                if (assetsPathOverride != null) return assetsPathOverride;
                return resolvedAssetsPath ??= FindAssetsFolder();
            }
        }
    }

    public static void SetAssetsPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (gate) assetsPathOverride = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }

    private static readonly string[] LanguageVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>"de_DE.UTF-8" or "de_DE@euro" to "de-DE"; C, POSIX and anything unusable to "en-US".</summary>
    internal static string CultureFromLocale(string locale)
    {
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name.Length == 0 || name == "C" || name == "POSIX") return FallbackLanguage;

        var parts = name.Split('_', '-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return FallbackLanguage;
        var result = parts[0].ToLowerInvariant();
        for (int i = 1; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || !part.All(char.IsAsciiLetterOrDigit)) return FallbackLanguage;
            // Culture-name casing: region "DE", script "Latn".
            result += "-" + (part.Length == 4
                ? char.ToUpperInvariant(part[0]) + part[1..].ToLowerInvariant()
                : part.ToUpperInvariant());
        }
        return result;
    }

    private static string XdgFolder(string variable, params string[] homeRelative)
    {
        // Relative values are invalid by the XDG rules and are ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine([home, .. homeRelative]);
    }

    internal static string ConfigFolder => Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), AppFolder);

    /// <summary>The file beside the assets folder that marks a folder as the source tree.</summary>
    internal const string SourceTreeMarker = "Kalvoren.sln";

    /// <summary>Whether an assets folder was found (beside the executable or in its source tree).</summary>
    public static bool AssetsFound
    {
        get
        {
            lock (gate)
            {
                if (assetsPathOverride != null) return true;
                resolvedAssetsPath ??= FindAssetsFolder();
                return assetsFound;
            }
        }
    }

    private static bool assetsFound;

    private static string FindAssetsFolder()
    {
        var start = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory));
        var found = FindAssetsFolder(start);
        assetsFound = found != null;
        if (found != null) return found;
        Log.Warning($"No assets folder beside {start}, nor in the source tree it was built in");
        return Path.Combine(start, "assets");
    }

    /// <summary>The assets folder for an executable in <paramref name="start"/>; null when there is none.</summary>
    internal static string? FindAssetsFolder(string start)
    {
        var beside = Path.Combine(start, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(start).Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, SourceTreeMarker))) return candidate;
        }
        return null;
    }

    private static void Reset()
    {
        lock (gate)
        {
            IsQuitRequested = false;
            IsQuitting = false;
            dataPathOverride = null;
            resolvedDataPath = null;
            languageOverride = null;
            assetsPathOverride = null;
            resolvedAssetsPath = null;
            assetsFound = false;
        }
    }
}
