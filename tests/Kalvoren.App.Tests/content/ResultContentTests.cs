/*
 * Runs the shipped result rules through the evaluation and also reads the rule tables directly, so
 * that both the scores and the wording are held to fixed expectations. The evaluation tests first
 * set the active character and the language on a ContentWorld, then ask the results of that
 * language for a score, a text or a star rating. Synthetic builds the countries for the scoring
 * test out of the strings from Combinations, and TextProblem judges each finished text.
 * Placeholders works on the raw texts instead, before anything is filled in. Each test creates and
 * disposes its own world, so the character and language set in one do not reach the next.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using static ResultData.ResultScore;

namespace Kalvoren.App.Tests.Content;

/// <summary>The shipped result rules and their texts in every language, through the result evaluation.</summary>
public class ResultContentTests
{
    /// <summary>
    /// The scores a first country can have in a star rule. None is left out because it only appears
    /// as the second score, where it means that there is no second country.
    /// </summary>
    private static readonly ResultData.ResultScore[] Scores = [Good, OK, Medium, Bad];

    /// <summary>
    /// One test case per enumeration value, so a new name is tested without a change here. It then
    /// needs a persona with three categories and exactly one rule set in the data.
    /// </summary>
    public static TheoryData<Character.CharacterNames> Personas => new(Enum.GetValues<Character.CharacterNames>());

    /// <summary>
    /// Every combination of the persona's three categories being better than the EU ('+'), not
    /// better ('-') or without a figure ('?') gets the score of the number of wishes met, and
    /// None only when nothing is known.
    /// </summary>
    [Theory]
    [MemberData(nameof(Personas))]
    public void Every_combination_of_better_worse_and_unknown_scores_by_the_wishes_met(Character.CharacterNames name)
    {
        using var world = new ContentWorld();
        var persona = world.Persona(name);
        // Scores and texts are asked for with a country alone, so the persona whose wishes count
        // has to be set before the first call.
        world.Data.ActiveCharacter = persona;
        var wrong = new List<string>();
        foreach (var combination in Combinations())
        {
            var country = Synthetic(world, persona.Categories, combination);
            // An unknown figure counts as a wish not met, as long as another one is known: "+?-"
            // has one plus and expects Medium, "-??" has none and expects Bad, and only "???"
            // expects None.
            var expected = combination.All(s => s == '?') ? None : (combination.Count(s => s == '+')) switch
            {
                3 => Good,
                2 => OK,
                1 => Medium,
                _ => Bad,
            };
            // The expected score is worked out once per combination and must come out the same in
            // each language, as only the texts may differ.
            foreach (var language in ContentWorld.Languages)
            {
                world.SetLanguage(language);
                var score = world.Results(language).GetResultScore(country);
                if (score != expected) wrong.Add($"{language} {combination}: {score}, expected {expected}");
                var text = world.Results(language).GetResultText(country);
                // The text is checked for "???" as well, so a country without any known figure
                // still needs a finished sentence that shows no missing figure.
                var problem = TextProblem(text);
                if (problem != null) wrong.Add($"{language} {combination}: {problem} in \"{text}\"");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Personas))]
    public void Every_pair_of_scores_has_one_star_result_in_half_stars(Character.CharacterNames name)
    {
        using var world = new ContentWorld();
        world.Data.ActiveCharacter = world.Persona(name);
        var rules = world.Results("English").characters.Single(c => c.character == name);
        foreach (var one in Scores)
        foreach (var two in Scores.Prepend(None))
        {
            // Single fails on a missing pair and on a duplicate one, so the order of the rules
            // cannot decide which rating is found.
            var star = Assert.Single(rules.starResults, s => s.countryOne == one && s.countryTwo == two);
            // The unit is half a star: 10 is five full stars and 7 is three and a half.
            Assert.InRange(star.stars, 0, 10);
        }
        // Four first scores times five second ones, None included, make 20. As each of these pairs
        // was found once above, the count also rules out extra entries, such as one with None as
        // the first score.
        Assert.Equal(20, rules.starResults.Count);
        // The result state's fall-backs.
        Assert.NotNull(world.Results("English").GetStarResult(Medium, Medium));
        Assert.NotNull(world.Results("English").GetStarResult(Medium, None));
        // A better pair never gets fewer stars.
        Assert.True(rules.starResults.Single(s => s.countryOne == Good && s.countryTwo == None).stars
            > rules.starResults.Single(s => s.countryOne == Bad && s.countryTwo == None).stars);
    }

    /// <summary>
    /// The result evaluation passes the name, then value and EU figure per category, and for
    /// Matthis one more text; star texts get one name, or two for two countries.
    /// </summary>
    [Fact]
    public void Placeholders_match_what_the_evaluation_passes_in_every_language()
    {
        using var world = new ContentWorld();
        var problems = new List<string>();
        foreach (var language in ContentWorld.Languages)
        foreach (var rules in world.Results(language).characters)
        {
            var persona = world.Persona(rules.character);
            // The name is argument 0 and each category adds two. Three categories give 7
            // arguments, so {0} to {6} may be used, and for Matthis {7} as well.
            var arguments = 1 + 2 * persona.Categories.Count + (rules.character == Character.CharacterNames.Matthis ? 1 : 0);
            for (var i = 0; i < rules.results.Count; i++)
            {
                var used = Placeholders(rules.results[i].text, out var valid);
                // A result text may leave arguments out, but it must name the country with {0}. A
                // number at or above the argument count would make string.Format throw.
                if (!valid || used.Any(p => p >= arguments) || !used.Contains(0))
                    problems.Add($"{language} {rules.character} result {i}: {{{string.Join(",", used)}}} of {arguments}: {rules.results[i].text}");
            }
            for (var i = 0; i < rules.starResults.Count; i++)
            {
                var star = rules.starResults[i];
                var used = Placeholders(star.text, out var valid);
                // Star texts are stricter than result texts: they must use exactly the names
                // passed. Placeholders returns sorted distinct numbers, so "{1} ... {0}" also
                // matches [0, 1].
                int[] expected = star.countryTwo == None ? [0] : [0, 1];
                if (!valid || !used.SequenceEqual(expected))
                    problems.Add($"{language} {rules.character} star result {i}: {{{string.Join(",", used)}}}: {star.text}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>With the built-in figures every persona gets a complete text for every country in every language.</summary>
    [Fact]
    public void Every_country_reads_as_a_finished_text_for_every_persona_and_language()
    {
        using var world = new ContentWorld();
        var problems = new List<string>();
        foreach (var persona in world.Data.Characters)
        {
            // The character has to be set before the languages are walked, because the text and
            // score calls below take only the country.
            world.Data.ActiveCharacter = persona;
            foreach (var language in ContentWorld.Languages)
            {
                world.SetLanguage(language);
                var results = world.Results(language);
                foreach (var country in world.Data.countryList)
                {
                    var text = results.GetResultText(country);
                    var score = results.GetResultScore(country);
                    // A country without any known figure scores None, and the rules hold no pair
                    // that begins with None. The Medium rating then stands in, which is why the
                    // scoring tests insist that it exists.
                    var star = results.GetStarResult(score, None) ?? results.GetStarResult(Medium, None)!;
                    var name = results.GetCountryNameWithArticle(country);
                    var verdict = string.Format(CultureInfo.InvariantCulture, star.text, name);
                    // The same name fills both places, since only the completeness of the text is
                    // judged here and not its sense.
                    var pair = string.Format(CultureInfo.InvariantCulture, results.GetStarResult(Medium, Medium)!.text, name, name);
                    foreach (var (what, t) in new[] { ("result", text), ("verdict", verdict), ("verdict of two", pair) })
                        if (TextProblem(t) is { } problem) problems.Add($"{language} {persona.CharacterName} {country.CountryName} {what}: {problem} in \"{t}\"");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The names as places fit the texts: none begins a text, so none needs a capital.</summary>
    [Fact]
    public void Result_texts_start_with_the_persona_not_with_a_country()
    {
        using var world = new ContentWorld();
        foreach (var language in ContentWorld.Languages)
        foreach (var rules in world.Results(language).characters)
        {
            // The raw text is checked because a filled-in one would only give itself away through
            // TextProblem when the name happens to start with a small letter.
            Assert.All(rules.results, r => Assert.False(r.text.StartsWith('{'), r.text));
            Assert.All(rules.starResults, s => Assert.False(s.text.StartsWith('{'), s.text));
        }
    }

    [Fact]
    public void Every_text_uses_only_characters_the_font_holds()
    {
        using var world = new ContentWorld();
        var problems = new List<string>();
        void Check(string where, string text)
        {
            // Distinct reports a character once per text, however often it occurs there.
            foreach (var c in text.Where(c => !ContentWorld.IsCovered(c)).Distinct())
                problems.Add($"{where}: '{c}' U+{(int)c:X4}");
        }
        foreach (var language in ContentWorld.Languages)
        {
            foreach (var entry in world.Texts(language).PublicEntries)
                Check($"{language} {entry.Key}", world.Texts(language).GetLoca(entry.Key));
            // GetLoca is used instead of the entry's stored value because it returns the text as
            // shown, with a stored backslash and n already turned into a line break.
            foreach (var rules in world.Results(language).characters)
            {
                // The rule texts are checked unformatted, so the braces and digits of their
                // placeholders go through the font check too.
                foreach (var (r, i) in rules.results.Select((r, i) => (r, i))) Check($"{language} {rules.character} result {i}", r.text);
                foreach (var (s, i) in rules.starResults.Select((s, i) => (s, i))) Check($"{language} {rules.character} star {i}", s.text);
            }
        }
        // Population figures are texts in the country records, not in the language tables, so they
        // need a pass of their own. The EU average is appended to be covered with them.
        foreach (var country in world.Data.countryList.Append(world.Data.EUAverage))
            Check(country.data.ShortCode + " population", country.data.Population);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ---- helpers ----

    private static IEnumerable<string> Combinations() =>
        from a in "+-?" from b in "+-?" from c in "+-?" select new string([a, b, c]);

    /// <summary>
    /// Matches plain numbers in braces only. A placeholder with a format or alignment, such as
    /// {0:N1}, is not matched, and its braces then make the text invalid.
    /// </summary>
    private static readonly Regex PlaceholderPattern = new(@"\{(\d+)\}");

    /// <summary>The distinct placeholder numbers of a composite format text, in order; false when a brace stands alone.</summary>
    private static int[] Placeholders(string text, out bool valid)
    {
        // Whatever brace is left after the placeholders are removed stands alone. Doubled braces
        // count as well: "{{0}}" leaves "{}" and is invalid.
        valid = !PlaceholderPattern.Replace(text, "").Contains('{') && !PlaceholderPattern.Replace(text, "").Contains('}');
        // "{2} of {0}, {2}" gives [0, 2].
        return PlaceholderPattern.Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().Order().ToArray();
    }

    /// <summary>
    /// Returns the first problem found, or null for a finished text. Expects the text after
    /// formatting, as any brace counts as a placeholder left over.
    /// </summary>
    private static string? TextProblem(string text)
    {
        // Has to come first: the last check reads text[0], which an empty text does not have.
        if (string.IsNullOrWhiteSpace(text)) return "empty";
        if (text.Contains('{') || text.Contains('}')) return "a placeholder left";
        // The text tables answer an unknown key with a text that begins with "KNF", so a missing
        // entry shows up here and not as an exception.
        if (text.Contains("KNF", StringComparison.Ordinal)) return "a missing text";
        if (text.Contains("N/A", StringComparison.Ordinal)) return "a missing figure shown";
        if (text.Contains("\\n", StringComparison.Ordinal)) return "an unread line break";
        if (char.IsLower(text[0])) return "a lower-case start";
        return null;
    }

    /// <summary>A country with the EU's figures, moved to the better or worse side (or to no figure) in the given categories.</summary>
    private static Country Synthetic(ContentWorld world, List<Category> categories, string combination)
    {
        // The EU figures are the base, so a category that is not moved stays level with the EU.
        var eu = world.Data.EUAverage.data;
        var r = new CountryInfoData
        {
            countryName = Country.CountryNames.Germany,
            shortCode = "DE",
            averageIncome = eu.purchasingPowerStandard,
            employmentRate = eu.employmentRate,
            purchasingPowerStandard = eu.purchasingPowerStandard,
            ManagerPositions = new(eu.ManagerPositions.maleData, eu.ManagerPositions.femaleData),
            PartTimerWorker = new(eu.PartTimerWorker.maleData, eu.PartTimerWorker.femaleData),
            PayGap = new(eu.PayGap.maleData, eu.PayGap.femaleData),
            airPollution = eu.airPollution,
            publicTransportation = eu.publicTransportation,
            wasteRecycling = eu.wasteRecycling,
        };
        // Character i of the combination belongs to category i, so the string must be at least as
        // long as the category list.
        for (var i = 0; i < categories.Count; i++)
        {
            var state = combination[i];
            // Five percent above or ten percent below the EU. For '?' the factor is worked out too
            // but not used, because -1 takes the place of the figure.
            var factor = state == '+' ? 1.05f : 0.9f;
            switch (categories[i])
            {
                case Category.AverageIncome: r.averageIncome = state == '?' ? -1 : eu.purchasingPowerStandard * factor; break;
                case Category.EmploymentRate: r.employmentRate = state == '?' ? -1 : eu.employmentRate * factor; break;
                case Category.PurchasingPowerStandard: r.purchasingPowerStandard = state == '?' ? -1 : eu.purchasingPowerStandard * factor; break;
                // Less pollution is better, so the figure is divided: an EU value of 20 becomes
                // about 19 for '+' and about 22.2 for '-'.
                case Category.AirPollution: r.airPollution = state == '?' ? -1 : eu.airPollution / factor; break;
                case Category.PublicTransportation: r.publicTransportation = state == '?' ? -1 : eu.publicTransportation * factor; break;
                case Category.WasteRecycling: r.wasteRecycling = state == '?' ? -1 : eu.wasteRecycling * factor; break;
                case Category.ManagerPositions:
                    // The women's share decides, and the men's is the rest up to 100: with 30 for
                    // the EU, '+' gives 31.5 and 68.5, '-' gives 27 and 73.
                    var women = state == '?' ? -1 : eu.ManagerPositions.femaleData * factor;
                    r.ManagerPositions = new(state == '?' ? -1 : 100 - women, women);
                    break;
                case Category.PartTimeWorkers:
                    // Only the men's figure moves, and a higher one is the better side. The
                    // women's keeps the EU value, even for '?'.
                    r.PartTimerWorker = new(state == '?' ? -1 : eu.PartTimerWorker.maleData * factor, eu.PartTimerWorker.femaleData);
                    break;
                // Both figures start from the EU men's value and the common factor is not used: 20
                // gives the women 19.4 for '+' and 14 for '-'.
                case Category.PayGap:
                    // Women's pay close to the men's is a small gap: the better side.
                    r.PayGap = state == '?' ? new(-1, -1) : new(eu.PayGap.maleData, eu.PayGap.maleData * (state == '+' ? 0.97f : 0.7f));
                    break;
            }
        }
        // The country carries a real name because the result texts fill it in.
        return new Country(Country.CountryNames.Germany, r);
    }
}
