using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// The result rules (<c>assets/data/result-rules.json</c>): per persona the ordered result entries
/// and the star results. This is the template from which each language's copy is made; the data
/// file's "rt" lines then replace the texts per language.
/// </summary>
public static class ResultRulesAsset
{
    public const string AssetName = "data/result-rules.json";

    public static ResultData Load()
    {
        var json = DataAssetJson.ReadAsset(AssetName);
        return json == null ? new ResultData() : Parse(json, AssetName);
    }

    /// <summary>The rules as written; a persona without rules or a pair of scores without star result is reported.</summary>
    public static ResultData Parse(string json, string source)
    {
        var rules = DataAssetJson.Parse<ResultData>(json, source) ?? new ResultData();
        rules.characters.RemoveAll(c => c == null);
        var scores = Enum.GetValues<ResultData.ResultScore>().Where(s => s != ResultData.ResultScore.None).ToArray();
        foreach (var name in Enum.GetValues<Character.CharacterNames>())
        {
            var persona = rules.characters.Find(c => c.character == name);
            if (persona == null)
            {
                Log.Warning($"{source}: no rules for {name}; its results score None");
                continue;
            }
            persona.results.RemoveAll(r => r == null);
            persona.starResults.RemoveAll(s => s == null);
            foreach (var entry in persona.results)
            {
                entry.conditions.RemoveAll(c => c == null);
                entry.text ??= "";
                entry.alternativeText ??= "";
            }
            var missing = new List<string>();
            foreach (var one in scores)
            foreach (var two in scores.Prepend(ResultData.ResultScore.None))
                if (!persona.starResults.Exists(s => s.countryOne == one && s.countryTwo == two)) missing.Add($"{one}/{two}");
            if (missing.Count > 0) Log.Warning($"{source}: {name} has no star result for {string.Join(", ", missing)}");
        }
        return rules;
    }
}
