using System.Globalization;
using Kalvoren.Engine;
using Kalvoren.App;
using QRN;

/// <summary>
/// Picks the language at start, before its first tick: the session's language (<see cref="Kalvoren.App.LaunchSession"/>), else
/// the remembered one, else the device language.
/// </summary>
public class LocaLoader : Component
{
    public const string ENGLISH = "English";
    public const string GERMAN = "Deutsch";
    public const string FRENCH = "Français";
    public const string SPANISH = "Español";

    /// <summary>The display names of the languages the app knows, as the data file names them.</summary>
    public static readonly IReadOnlyList<string> LanguageNames = [ENGLISH, GERMAN, FRENCH, SPANISH];

    public LocaChangeManager? locaChangeManager;

    /// <summary>The device language as a table name: French, German and Spanish by name, any other English.</summary>
    public static string GetSystemLanguageCode()
    {
        var culture = Application.SystemLanguage;
        var dash = culture.IndexOf('-');
        var language = (dash < 0 ? culture : culture[..dash]).ToLowerInvariant();
        return language switch
        {
            "fr" => FRENCH,
            "de" => GERMAN,
            "es" => SPANISH,
            _ => ENGLISH,
        };
    }

    protected override void Start()
    {
        if (locaChangeManager == null)
        {
            Log.Error("LocaLoader has no LocaChangeManager; the language stays " + ENGLISH);
            return;
        }

        var sessionLanguage = LaunchSession.Of(World).Language;
        if (sessionLanguage != null)
        {
            Log.Note("Language for this session: " + sessionLanguage);
            locaChangeManager.ApplyWithoutSaving(sessionLanguage);
            return;
        }

        var key = locaChangeManager.saveKeyName;
        if (PlayerSettings.HasKey(key))
        {
            // A value stored as a number reads as empty, and counts as unknown like any other name.
            var stored = PlayerSettings.GetString(key);
            if (LanguageNames.Contains(stored))
            {
                locaChangeManager.SetActive(stored);
                return;
            }
            var fallback = GetSystemLanguageCode();
            Log.Warning($"The stored language \"{stored}\" (setting \"{key}\") is none of {string.Join(", ", LanguageNames)}; starting in {fallback}");
            // Leave the stored value as it is: only a choice of the user replaces it.
            locaChangeManager.ApplyWithoutSaving(fallback);
            return;
        }

        var system = GetSystemLanguageCode();
        Log.Note("System language: " + system);
        locaChangeManager.SetActive(system);
    }

    /// <summary>One of <see cref="LanguageNames"/> for a text that names it, ignoring case and
    /// accents ("francais" is "Français"); none for any other text.</summary>
    public static string? FindLanguage(string name)
    {
        var compare = CultureInfo.InvariantCulture.CompareInfo;
        foreach (var known in LanguageNames)
            if (compare.Compare(known, name.Trim(), CompareOptions.IgnoreCase | CompareOptions.IgnoreNonSpace) == 0) return known;
        return null;
    }
}
