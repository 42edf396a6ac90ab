/*
 * Tests how a persona's rules turn a country's figures into a score, a text, category comparisons
 * and stars. ResultFixtures builds the rules; World puts them into a DataWorld, adds the English
 * words the texts need and selects a persona. The tests then take the rules from the data
 * container and ask them about fixture countries. Results depend on the active persona, so it must
 * be set before a call, and changing it redirects the same rules object. Further tests cover
 * changing texts from data file rows, copying rules and country names with an article.
 */
using static Country.CountryNames;
using static ResultData.ResultScore;

namespace Kalvoren.App.Tests.Data;

internal static class ResultFixtures
{
    /// <summary>
    /// "Above" means better than the EU in the category's own sense, not a larger number: for air
    /// pollution and the pay gap the lower figure is better.
    /// </summary>
    private static ResultData.ResultCategory When(Category category, bool above, bool unknown = false) =>
        new() { category = category, isAboveAverage = above, isUnkown = unknown };

    /// <summary>
    /// An entry without conditions matches any country, so it serves as the "else" case and has to
    /// come last; entries after it would not be reached.
    /// </summary>
    private static ResultData.ResultEntry Entry(ResultData.ResultScore score, string text, params ResultData.ResultCategory[] conditions) =>
        new() { score = score, text = text, conditions = [.. conditions] };

    /// <summary>
    /// None as the second score marks a result for a single country. A new list is built per
    /// persona, so a text changed for one does not change the others.
    /// </summary>
    private static List<ResultData.StarResult> Stars() =>
    [
        new() { countryOne = Good, countryTwo = None, stars = 10, text = "Great {0}" },
        new() { countryOne = Medium, countryTwo = None, stars = 5, text = "Medium {0}" },
        new() { countryOne = Good, countryTwo = Good, stars = 10, text = "{0} and {1}" },
        new() { countryOne = Bad, countryTwo = None, stars = 2, text = "Bad {0}" },
    ];

    /// <summary>
    /// Matthis: good with income and employment above the EU, else bad. Liva: good with the better
    /// pay gap, else bad. Inês and Tiago: medium without air figure, good with cleaner air, no
    /// match otherwise.
    /// </summary>
    public static ResultData Rules() => new()
    {
        characters =
        [
            new()
            {
                // In the texts {0} is the country, {1} and {2} are the country's and the EU's
                // figure for the first category, {5} and {6} those for the third, and {7} is
                // Matthis's purchasing power trend. The small "your" after the full stop is there
                // to be capitalised.
                character = Character.CharacterNames.Matthis,
                results =
                [
                    Entry(Good, "{0}: {1} against {2}. your purchasing power {7}.", When(Category.AverageIncome, true), When(Category.EmploymentRate, true)),
                    Entry(Bad, "{0} is weak"),
                ],
                starResults = Stars(),
            },
            new()
            {
                character = Character.CharacterNames.Liva,
                results = [Entry(Good, "{0}: gap {5}, EU {6}", When(Category.PayGap, true)), Entry(Bad, "{0} has a gap of {5}")],
                starResults = Stars(),
            },
            new()
            {
                character = Character.CharacterNames.InesAndTiago,
                results =
                [
                    Entry(Medium, "no air figures for {0}", When(Category.AirPollution, false, unknown: true)),
                    Entry(Good, "clean air in {0}: {1}", When(Category.AirPollution, true)),
                ],
                starResults = Stars(),
            },
        ],
    };
}

public class ResultDataTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it.
    /// </summary>
    private static DataWorld World(Character.CharacterNames persona)
    {
        var world = new DataWorld(ResultFixtures.Rules());
        var english = world.Loca.GetLocaViaCode("English");
        english.UpdateLoca("increases", "increases");
        english.UpdateLoca("decreases", "decreases");
        // The country names are added as texts because {0} is looked up in the active language; a
        // missing entry would appear as "KNF: " and the key.
        foreach (var name in new[] { Germany, France, Malta, Liechtenstein }) english.UpdateLoca(name.ToString(), name.ToString());
        world.Persona(persona);
        return world;
    }

    /// <summary>
    /// Goes through the container so that a test changes and queries the rules in use, not a
    /// separate set from ResultFixtures.
    /// </summary>
    private static ResultData Rules(DataWorld world) => world.Data.ResultData;

    /// <summary>
    /// Germany for Matthis: income 24 against 16, the EU's purchasing power figure and not its
    /// averageIncome of 15, and employment 96 against 90, so both conditions hold. Its purchasing
    /// power of 20 is below 24, hence "decreases". Malta has the better employment, 97, but its
    /// income of 12 fails the first condition, so the unconditional entry applies. For Inês and
    /// Tiago, France's air figure equals the EU's 12, and equal does not count as better.
    /// </summary>
    [Theory]
    [InlineData(Character.CharacterNames.Matthis, Germany, Good, "Germany: 24.00 € against 16.00 €. Your purchasing power decreases.")]
    [InlineData(Character.CharacterNames.Matthis, Malta, Bad, "Malta is weak")]
    [InlineData(Character.CharacterNames.Liva, Germany, Good, "Germany: gap 16.00%, EU 20.00%")]
    // A negative gap (women earn more) is better than the EU's; without an alternative text its figure keeps its sign.
    [InlineData(Character.CharacterNames.Liva, Malta, Good, "Malta: gap -6.67%, EU 20.00%")]
    [InlineData(Character.CharacterNames.Liva, France, Bad, "France has a gap of 25.00%")]
    // Only a letter after a sentence end is capitalised, not the text's first.
    [InlineData(Character.CharacterNames.InesAndTiago, Malta, Medium, "no air figures for Malta")]
    [InlineData(Character.CharacterNames.InesAndTiago, Germany, Good, "clean air in Germany: 10.0 µg/m³")]
    // No entry matches: no score, and the text of the medium single-country star result.
    [InlineData(Character.CharacterNames.InesAndTiago, France, None, "Medium France")]
    public void The_first_matching_entry_gives_score_and_text(Character.CharacterNames persona, Country.CountryNames country, ResultData.ResultScore score, string text)
    {
        using var world = World(persona);
        Assert.Equal(score, Rules(world).GetResultScore(world.Country(country)));
        Assert.Equal(text, Rules(world).GetResultText(world.Country(country)));
        // No warning means that the placeholders of the chosen text were all filled.
        Assert.Empty(world.Host.Warnings);
    }

    [Fact]
    public void Only_Matthis_gets_the_purchasing_power_trend_as_a_last_argument()
    {
        using var world = World(Character.CharacterNames.Matthis);
        var rules = Rules(world);
        // Entry 1 is the unconditional one for both personas, and Malta for Matthis and France for
        // Liva both end up there, so these are the texts that get composed.
        rules.characters[0].results[1].text = "{0} {7}";
        rules.characters[1].results[1].text = "{0} {7}";
        // Malta's purchasing-power figure is above its income figure.
        Assert.Equal("Malta increases", rules.GetResultText(world.Country(Malta)));

        world.Persona(Character.CharacterNames.Liva);
        // Another persona's text cannot use it: the placeholder is left as written, with a warning.
        Assert.Equal("France {7}", rules.GetResultText(world.Country(France)));
        // The warning comes from Liva's text alone; Matthis's use of {7} before it gave none.
        Assert.Single(world.Host.Warnings);
    }

    /// <summary>
    /// White space and line breaks between the mark and the letter are skipped but not required, as
    /// "end.x" shows. Commas, semicolons and colons start no sentence, a digit after a full stop is
    /// left alone, and so is the é.
    /// </summary>
    [Theory]
    [InlineData("one. two", "one. Two")]
    [InlineData("really? yes! no", "really? Yes! No")]
    [InlineData("done.\n\n  next", "done.\n\n  Next")]
    [InlineData("end.x", "end.X")]
    [InlineData("a, b; c: d", "a, b; c: d")]
    [InlineData("3.5 kg. é", "3.5 kg. é")]
    public void Sentence_starts_are_capitalised_after_full_stops_question_and_exclamation_marks(string text, string expected) =>
        Assert.Equal(expected, ResultData.CapitaliseSentences(text));

    [Fact]
    public void The_composed_text_turns_backslash_n_into_a_line_break_before_capitalising()
    {
        using var world = World(Character.CharacterNames.Matthis);
        // The text holds a backslash and the letter n, two characters. If capitalising came first,
        // the full stop would be followed by the backslash instead of white space, and the "i"
        // would not be recognised as a sentence start.
        Rules(world).characters[0].results[1].text = "{0}.\\nit is weak";
        Assert.Equal("Malta.\nIt is weak", Rules(world).GetResultText(world.Country(Malta)));
    }

    [Fact]
    public void Category_results_follow_each_categorys_sense_of_better()
    {
        using var world = World(Character.CharacterNames.Liva);
        var rules = Rules(world);

        // The results follow the order of the persona's categories, so index 0 is managers, 1 part
        // time and 2 the pay gap.
        var germany = rules.GetCategoryResults(world.Country(Germany));
        Assert.Equal([Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap], germany.Select(r => r.category));
        // Managers count the women's share, part time the men's.
        Assert.Equal(("45 %", "40 %", true, false), (germany[0].value, germany[0].average, germany[0].isAboveAverage, germany[0].isUnknown));
        Assert.Equal(("10.0 %", "8.0 %", true), (germany[1].value, germany[1].average, germany[1].isAboveAverage));
        // The gap of 16 % counts as above average because it is smaller than the EU's 20 %.
        Assert.Equal(("16.00%", "20.00%", true), (germany[2].value, germany[2].average, germany[2].isAboveAverage));

        // Malta's gap of -6.67 % is a real figure: a negative result must not be taken for the
        // missing mark -1.
        var malta = rules.GetCategoryResults(world.Country(Malta))[2];
        Assert.True(malta.isAboveAverage);
        Assert.False(malta.isUnknown);

        // Without both earnings there is no gap, rather than one of 100 % or more.
        var liechtenstein = rules.GetCategoryResults(world.Country(Liechtenstein));
        Assert.All(liechtenstein, r => Assert.True(r.isUnknown && !r.isAboveAverage && r.value == "N/A"));
        // With the women's earnings missing, plain arithmetic would give (24 + 1) / 24, about 104
        // %. The earnings have to be checked before the gap is calculated.
        world.Record(France).PayGap.femaleData = -1f;
        Assert.True(rules.GetCategoryResults(world.Country(France))[2].isUnknown);

        world.Persona(Character.CharacterNames.InesAndTiago);
        var air = rules.GetCategoryResults(world.Country(Malta))[0];
        // An unknown country figure still comes with the EU's average, and it counts as not above
        // average.
        Assert.Equal(("N/A", "12.0 µg/m³", false, true), (air.value, air.average, air.isAboveAverage, air.isUnknown));
        Assert.True(rules.GetCategoryResults(world.Country(Germany))[0].isAboveAverage); // less is better
    }

    [Fact]
    public void Star_results_are_found_by_the_pair_of_scores()
    {
        using var world = World(Character.CharacterNames.Matthis);
        var rules = Rules(world);
        // A single country is looked up with None as the second score; a pair needs both scores to
        // match an entry.
        Assert.Equal(10, rules.GetStarResult(Good, None)!.stars);
        Assert.Equal("{0} and {1}", rules.GetStarResult(Good, Good)!.text);
        // No fixture entry has this pair, and the lookup answers null, which callers have to
        // expect.
        Assert.Null(rules.GetStarResult(OK, Bad));
    }

    [Fact]
    public void Without_a_persona_or_its_rules_there_is_no_score_no_star_and_no_text()
    {
        using var world = World(Character.CharacterNames.Matthis);
        var rules = Rules(world);
        // With no persona there are no categories to compare, so the list is empty and not null,
        // and the text is an empty string.
        world.Data.ActiveCharacter = null;
        Assert.Empty(rules.GetCategoryResults(world.Country(Germany)));
        Assert.Equal(None, rules.GetResultScore(world.Country(Germany)));
        Assert.Equal("", rules.GetResultText(world.Country(Germany)));

        world.Persona(Character.CharacterNames.Liva);
        // Index 1 is Liva, the active persona. Her star results go with her rules, so the text is
        // empty; when the rules exist but no entry matches, the medium star text is used instead.
        rules.characters.RemoveAt(1);
        Assert.Equal(None, rules.GetResultScore(world.Country(Germany)));
        Assert.Null(rules.GetStarResult(Good, None));
        Assert.Equal("", rules.GetResultText(world.Country(Germany)));
    }

    [Fact]
    public void Texts_from_the_data_file_go_to_the_entry_at_persona_position_type_and_index()
    {
        using var world = World(Character.CharacterNames.Matthis);
        var rules = Rules(world);
        // A row holds persona position, entry type, entry index and text, the numbers counted from
        // 0: this one replaces the second result text of Matthis.
        rules.UpdateData(["0", "Result", "1", "new"]);
        rules.UpdateData(["2", "StarResults", "3", "stars"]);
        // The seventh field is the alternative text; the two fields before it leave text and
        // alternative text unaffected. The shorter rows show that it may be missing.
        rules.UpdateData(["1", "Result", "0", "text", "x", "y", "alternative"]);
        // Matthis has two entries, 0 and 1, so index 2 gives a warning and adds nothing. The
        // unknown type in the next row is logged as an error, and neither row throws.
        rules.UpdateData(["0", "Result", "2", "beyond"]);
        rules.UpdateData(["0", "Other", "0", "ignored"]);

        Assert.Equal("new", rules.characters[0].results[1].text);
        Assert.Equal("stars", rules.characters[2].starResults[3].text);
        Assert.Equal(("text", "alternative"), (rules.characters[1].results[0].text, rules.characters[1].results[0].alternativeText));
        Assert.Contains("index 2 is beyond the 2 result entries", Assert.Single(world.Host.Warnings));
        Assert.Equal(["Result Type not found, check csv entries wich start with <ResultText>"], world.Host.Errors);
    }

    [Fact]
    public void A_copy_has_its_own_texts()
    {
        var rules = ResultFixtures.Rules();
        var copy = rules.Copy();
        // One change at each depth: an entry, a condition inside an entry and a star result. A
        // copy that shared any of these lists' objects would show the change in the source rules.
        copy.characters[0].results[0].text = "changed";
        copy.characters[0].results[0].conditions[0].isAboveAverage = false;
        copy.characters[0].starResults[0].text = "changed";
        Assert.Equal("{0}: {1} against {2}. your purchasing power {7}.", rules.characters[0].results[0].text);
        Assert.True(rules.characters[0].results[0].conditions[0].isAboveAverage);
        Assert.Equal("Great {0}", rules.characters[0].starResults[0].text);
        Assert.Equal(rules.characters.Count, copy.characters.Count);
    }

    [Fact]
    public void Names_with_article_fall_back_to_the_plain_name()
    {
        using var world = World(Character.CharacterNames.Matthis);
        var english = world.Loca.GetLocaViaCode("English");
        // Three stages are covered: the Netherlands has a text with article, Germany's is empty
        // and counts as missing, so the plain name is used, and Spain has neither, which leaves
        // the "KNF: " marker with the key.
        english.UpdateLoca("Netherlands_with_article", "the Netherlands");
        english.UpdateLoca("Germany_with_article", "");
        var rules = Rules(world);
        // The Netherlands and Spain have no fixture record, so bare countries are made for them;
        // the name alone decides the result.
        Assert.Equal("the Netherlands", rules.GetCountryNameWithArticle(new Country(Netherlands, new CountryInfoData())));
        Assert.Equal("Germany", rules.GetCountryNameWithArticle(world.Country(Germany)));
        Assert.Equal("KNF: Spain", rules.GetCountryNameWithArticle(new Country(Spain, new CountryInfoData())));
    }
}
