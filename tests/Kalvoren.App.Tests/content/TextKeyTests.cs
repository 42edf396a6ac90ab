/*
 * Compares three sources that must agree: the keys listed in keys.txt, the lines of the data file,
 * and the keys the code puts together at run time. Listed keys must have a text in each language,
 * built keys must be listed, and keys in the data file must be listed and unique. A new key
 * therefore has to be added to both keys.txt and the data file. The tests collect what is missing
 * and assert once at the end, so one run names all of it.
 */
namespace Kalvoren.App.Tests.Content;

/// <summary>The texts of the shipped data file against the keys the app looks up (assets/text/keys.txt).</summary>
public class TextKeyTests
{
    [Fact]
    public void Every_listed_key_has_a_text_in_every_language()
    {
        using var world = new ContentWorld();
        var keys = ContentWorld.ListedKeys();
        // Guards against a key list that was read empty or cut short, with which the loop below
        // would pass without checking much.
        Assert.True(keys.Count > 300, $"keys.txt lists only {keys.Count} keys");
        var missing = new List<string>();
        foreach (var language in ContentWorld.Languages)
        {
            var table = world.Texts(language);
            // TryGetLoca tells a missing key apart, while GetLoca would return a "KNF" text that
            // is not empty and would pass.
            foreach (var key in keys)
                if (!table.TryGetLoca(key, out var text) || string.IsNullOrWhiteSpace(text)) missing.Add($"{language}: {key}");
        }
        Assert.True(missing.Count == 0, "missing or empty:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_languages_line_names_the_four_languages_the_number_formats_know()
    {
        using var world = new ContentWorld();
        // The order counts as well as the names, since a text column belongs to a language by its
        // position.
        Assert.Equal(ContentWorld.Languages, world.Controller.LocaManager!.GetLocaStrings());
        Assert.Equal(ContentWorld.Languages, world.Controller.ResultDataManager!.GetLocaStrings());
        foreach (var language in ContentWorld.Languages)
            Assert.Equal(language, world.Texts(language).GetLoca("languages"));
    }

    /// <summary>Keys the code builds from enumerations, records and personas, and the fixed ones it names.</summary>
    [Fact]
    public void Keys_txt_lists_every_key_the_code_builds()
    {
        using var world = new ContentWorld();
        // Kept by hand: a key newly named in the code is only checked once it is added here.
        var built = new List<string>
        {
            "languages", "introduction", "fact_sheet_label", "population", "capital", "government", "language", "regionalLanguage", "currency",
            "next_step_use_pin", "next_step_choose_country", "next_step_choose_or_evaluate", "next_step_evaluate", "next_step_delete",
            "eu_average", "eu_average_female", "eu_average_men", "increases", "decreases",
            "scen1_desc_short", "scen1_desc_long", "scen2_desc_short", "scen2_desc_long", "scen3_desc_short", "scen3_desc_long",
        };
        foreach (var name in Enum.GetValues<Country.CountryNames>())
            built.AddRange([name.ToString(), name + "_with_article"]);
        // These keys start with the short code in lower case, so DE gives "de_capital".
        foreach (var country in world.Data.countryList)
            foreach (var suffix in new[] { "_capital", "_government", "_language", "_regionalLanguage", "_currency" })
                built.Add(country.data.ShortCode.ToLowerInvariant() + suffix);
        // The empty suffix stands for the category's own name as a key.
        foreach (var category in Enum.GetValues<Category>().Where(c => c != Category.Invalid))
            foreach (var suffix in new[] { "", "_tooltip", "_title", "_link", "_infobox" })
                built.Add(category + suffix);
        foreach (var persona in world.Data.Characters)
            foreach (var suffix in new[] { "_desc_full", "_desc_short", "_title", "_intro", "_name", "_task" })
                built.Add(persona.scenario + suffix);

        // Case is ignored, so a built key may differ from its listed form in capitals alone.
        var listed = new HashSet<string>(ContentWorld.ListedKeys(), StringComparer.OrdinalIgnoreCase);
        var unlisted = built.Where(k => !listed.Contains(k)).ToList();
        Assert.True(unlisted.Count == 0, "not in keys.txt: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Every_text_line_of_the_data_file_is_a_listed_key_given_once_with_one_text_per_language()
    {
        var listed = new HashSet<string>(ContentWorld.ListedKeys(), StringComparer.OrdinalIgnoreCase);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var problems = new List<string>();
        var lines = ContentWorld.DataFileLines();
        Assert.StartsWith("l|languages;", lines[0]);
        // Starts at 0 on purpose: the languages line is a text line too, and its key must be
        // listed like the others.
        for (var i = 0; i < lines.Length; i++)
        {
            var columns = lines[i].Split(';');
            if (!columns[0].StartsWith("l|", StringComparison.Ordinal) && !columns[0].StartsWith("rt|", StringComparison.Ordinal)) continue;
            if (columns.Length != 1 + ContentWorld.Languages.Length) problems.Add($"line {i + 1}: {columns.Length - 1} texts");
            if (columns.Skip(1).Any(string.IsNullOrWhiteSpace)) problems.Add($"line {i + 1}: an empty text");
            // Result texts share the column checks above but have no key to look up.
            if (!columns[0].StartsWith("l|", StringComparison.Ordinal)) continue;
            // The key is the whole rest after "l|", so a further part behind a second bar would be
            // reported as not listed.
            var key = columns[0][2..];
            // Add returns false for a key already seen, also when it differs only in capitals.
            if (!seen.Add(key)) problems.Add($"line {i + 1}: {key} a second time");
            if (!listed.Contains(key)) problems.Add($"line {i + 1}: {key} is not in keys.txt");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
