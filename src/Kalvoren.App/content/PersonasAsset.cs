/*
 * Builds the Character objects from the personas JSON, with portrait and music already looked up.
 * Load reads the text and passes it to Parse, which converts the entries in order and afterwards
 * checks which names never came up. An entry is left out if it is null or repeats a name; other
 * flaws are only logged and the character is still added. Without readable data the result is an
 * empty list, not null.
 */
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>The three personas with their scenario categories (<c>assets/data/personas.json</c>).</summary>
public static class PersonasAsset
{
    public const string AssetName = "data/personas.json";

    public sealed class FileFormat
    {
        public List<PersonaFormat> personas = new();
    }

    public sealed class PersonaFormat
    {
        public string scenario = "";
        public Character.CharacterNames characterName;
        public List<Category> categories = new();
        public Country.CountryNames country;
        public string? portrait;
        public string descriptionFull = "";
        public string descriptionShort = "";
        public string title = "";
        public string introductionText = "";
        public string fullName = "";
        public string task = "";
        public string resultTier1 = "";
        public string resultTier2 = "";
        public string resultTier3 = "";
        public string? backgroundTrack;
    }

    public static List<Character> Load()
    {
        var json = DataAssetJson.ReadAsset(AssetName);
        return json == null ? new List<Character>() : Parse(json, AssetName);
    }

    /// <summary>The personas in the file's order; a persona given twice is dropped, one without three categories reported.</summary>
    public static List<Character> Parse(string json, string source)
    {
        var file = DataAssetJson.Parse<FileFormat>(json, source);
        var personas = new List<Character>();
        if (file == null) return personas;
        // Serves twice: it catches a repeated name in the loop, and afterwards it tells which
        // names are missing.
        var seen = new HashSet<Character.CharacterNames>();
        foreach (var entry in file.personas)
        {
            if (entry == null) continue;
            if (!seen.Add(entry.characterName))
            {
                Log.Warning($"{source}: a second persona {entry.characterName}; it is dropped");
                continue;
            }
            // The distinct count catches repeats that the length check lets through: AirPollution,
            // AirPollution, PayGap has three entries but only two different ones.
            if (entry.categories.Count != DataContainer.MaxActiveCategories || entry.categories.Contains(Category.Invalid)
                || entry.categories.Distinct().Count() != entry.categories.Count)
                Log.Warning($"{source}: {entry.characterName} should have three different categories, not [{string.Join(", ", entry.categories)}]");
            if (entry.scenario.Length == 0) Log.Warning($"{source}: {entry.characterName} has no scenario key; its texts read KNF");
            // The category list is copied, so the character does not share it with the parsed
            // entry. Title, Task and the other LocalText properties of Character look their text
            // up by the scenario key and do not read the text fields filled here, while the
            // ResultTier properties return theirs directly.
            personas.Add(new Character(entry.characterName)
            {
                scenario = entry.scenario,
                categories = new List<Category>(entry.categories),
                country = entry.country,
                portrait = string.IsNullOrEmpty(entry.portrait) ? null : Texture.Get(entry.portrait),
                descriptionFull = entry.descriptionFull,
                descriptionShort = entry.descriptionShort,
                title = entry.title,
                introductionText = entry.introductionText,
                fullName = entry.fullName,
                task = entry.task,
                resultTier1 = entry.resultTier1,
                resultTier2 = entry.resultTier2,
                resultTier3 = entry.resultTier3,
                backgroundTrack = string.IsNullOrEmpty(entry.backgroundTrack) ? null : LoadTrack(entry.backgroundTrack, source),
            });
        }
        // Must follow the loop, when seen is complete. It only warns, so the list can hold fewer
        // personas than there are names.
        foreach (var name in Enum.GetValues<Character.CharacterNames>())
            if (!seen.Contains(name)) Log.Warning($"{source}: no persona {name}");
        return personas;
    }

    private static AudioClip? LoadTrack(string path, string source)
    {
        // A null clip is passed on, which leaves backgroundTrack null just as when the entry names
        // no track.
        var clip = AudioClip.Load(path);
        if (clip == null) Log.Warning($"{source}: the music \"{path}\" is missing; the persona starts without it");
        return clip;
    }
}
