/*
 * Feeds small hand-written data files to DataUpdate.ReadTextData and checks what each kind of line
 * changes: text tables, query fields, the data service address, country switches and result rules.
 * Each test builds a DataWorld, reads its lines in one call and then looks at the world's tables
 * and records and at the warnings and errors its Host collected. The languages line has to come
 * before the text lines, because it creates the order by which their columns are assigned. Faulty
 * input is expected to leave a warning or an error while the lines after it are still read.
 */
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Data;

public class DataFileTests
{
    /// <summary>
    /// The position of a name decides its column: the third text of a line is the French one.
    /// </summary>
    private const string Languages = "l|languages;English;Deutsch;Français;Español";

    private static string File(params string[] lines) => string.Join("\n", lines);

    [Fact]
    public void Text_lines_fill_one_table_per_language_in_the_order_of_the_languages_line()
    {
        using var world = new DataWorld();
        world.Update.ReadTextData(File(
            Languages,
            "l|quote;Say \"\"hi\"\";Sag \"\"hallo\"\";Dis \"\"salut\"\";Di \"\"hola\"\"",
            "l|two_lines;One\\nTwo;Eins\\nZwei;Un\\nDeux;Uno\\nDos",
            // The third text column (French) is trimmed of commas like a query; the others keep theirs.
            "l|list|ignored;a, b,;a, b,;,un, deux,;a, b,"));

        var english = world.Loca.GetLocaViaCode("English");
        var french = world.Loca.GetLocaViaCode("Français");
        // Doubled quotes in the file become single ones in the table.
        Assert.Equal("Say \"hi\"", english.GetLoca("quote"));
        Assert.Equal("Dis \"salut\"", french.GetLoca("quote"));
        // Stored as backslash and n; the table turns it into a line break when read.
        Assert.Equal("Un\\nDeux", french.PublicEntries.Single(e => e.Key == "two_lines").Value);
        Assert.Equal("Un\nDeux", french.GetLoca("two_lines"));
        // The key is "list" alone: the part behind the second bar is dropped.
        Assert.Equal("a, b,", english.GetLoca("list"));
        // Only the outer commas go; the one between the words stays.
        Assert.Equal("un, deux", french.GetLoca("list"));
        Assert.Equal("Español", world.Loca.GetLocaViaCode("Español").GetLoca("languages"));
        Assert.Equal(["English", "Deutsch", "Français", "Español"], world.Loca.GetLocaStrings());
        Assert.Empty(world.Host.Warnings);
    }

    /// <summary>
    /// Each line holds a group, a sub-key and the new query. The groups population and average take
    /// any sub-key, even an empty one, and a null field means that no query may change.
    /// </summary>
    [Theory]
    [InlineData("scen1;bar1;q", "unemploymentIT")]
    [InlineData("scen1;BAR2;q", "averageIncome")]
    [InlineData("scen1;Bar3;q", "pps")]
    [InlineData("scen2;bar1a;q", "managerPositionsFemale")]
    [InlineData("scen2;bar3b;q", "payGapMale")]
    [InlineData("scen3;bar2;q", "publicTransportation")]
    [InlineData("population;anything;q", "population")]
    [InlineData("average;;q", "euAverage")]
    // Only "scen1" lower-cases its sub-key.
    [InlineData("scen2;BAR1A;q", null)]
    [InlineData("scen3;BAR2;q", null)]
    [InlineData("scen3;bar4;q", null)]
    [InlineData("scen4;bar1;q", null)]
    public void Request_lines_replace_the_query_they_name(string line, string? field)
    {
        using var world = new DataWorld();
        // All queries are compared before and after, so a line that also overwrites a second query
        // fails the test.
        var before = Queries(world.Update);
        world.Update.ReadTextData(File(Languages, line));
        var after = Queries(world.Update);
        var changed = before.Keys.Where(k => before[k] != after[k]).ToArray();
        Assert.Equal(field == null ? [] : [field], changed);
        if (field != null) Assert.Equal("q", after[field]);
    }

    /// <summary>
    /// Reads the public string fields of DataUpdate by reflection, leaving out the addresses. The
    /// test cases name these fields as text, so renaming one in DataUpdate means changing it there
    /// too.
    /// </summary>
    private static Dictionary<string, string> Queries(DataUpdate update) => typeof(DataUpdate).GetFields()
        .Where(f => f.FieldType == typeof(string) && f.Name != "apiUrl" && f.Name != "dataServiceBase" && !f.Name.StartsWith("portal", StringComparison.Ordinal))
        .ToDictionary(f => f.Name, f => (string)f.GetValue(update)!);

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("EU28,", "EU28")]
    [InlineData(",,EU28,,", "EU28")]
    [InlineData("\rEU28,\r", "EU28")]
    // Carriage returns go first, then commas: a return behind a comma stays.
    [InlineData(",\rEU28", "\rEU28")]
    [InlineData("", "")]
    public void Query_texts_lose_surrounding_carriage_returns_then_commas(string text, string expected)
    {
        // Works in place through ref: "\rEU28,\r" first becomes "EU28,", then "EU28".
        DataUpdate.SenityURLString(ref text);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Lines_end_at_any_line_break_and_trailing_commas_of_a_query_are_cut()
    {
        using var world = new DataWorld();
        // Mixes all three kinds of line break in one file. The last column is followed by a
        // carriage return and line feed, so "d" also shows that no return sticks to a text.
        world.Update.ReadTextData(Languages + "\r\naverage;;EU27_2020,\rpopulation;;tps?x=1,,\nl|k;a;b;c;d\r\n");
        Assert.Equal("EU27_2020", world.Update.euAverage);
        Assert.Equal("tps?x=1", world.Update.population);
        Assert.Equal("d", world.Loca.GetLocaViaCode("Español").GetLoca("k"));
    }

    /// <summary>
    /// A null in the second place means that the address is refused and the old one kept. An
    /// accepted one loses trailing commas and gets a closing slash if it has none.
    /// </summary>
    [Theory]
    [InlineData("https://data.test/api", "https://data.test/api/")]
    [InlineData("http://127.0.0.1:5080/kalvoren/wdds/rest/data/v2.1/json/en/,", "http://127.0.0.1:5080/kalvoren/wdds/rest/data/v2.1/json/en/")]
    [InlineData("ftp://data.test/api/", null)]
    [InlineData("/relative/api/", null)]
    [InlineData("data.test/api/", null)]
    [InlineData("javascript:alert(1)", null)]
    public void The_data_service_address_is_replaced_only_by_an_absolute_web_address(string column, string? taken)
    {
        using var world = new DataWorld();
        var before = world.Update.apiUrl;
        world.Update.ReadTextData(File(Languages, "api;;" + column));
        Assert.Equal(taken ?? before, world.Update.apiUrl);
        if (taken == null) Assert.Contains(world.Host.Warnings, w => w.StartsWith("Data file line 2:", StringComparison.Ordinal) && w.Contains(before!));
        else Assert.Empty(world.Host.Warnings);
    }

    [Fact]
    public void Country_lines_switch_shapes_and_flags_and_colour_both_maps()
    {
        using var world = new DataWorld();
        var (map, _) = RecordingMap.Install(world.Controller);
        // The columns after the country code are shape, flag, outline, colour and focused colour.
        // Columns left out change nothing, the code may be in lower case, and a trailing comma as
        // in "1," is cut.
        world.Update.ReadTextData(File(
            Languages,
            "country;fr;0",
            "country;MT;1;0;1;#3A6EA5;#ffcc00",
            "country;DE;1,;1;0;#102030"));

        Assert.False(world.Record(France).IsShapeActive);
        Assert.True(world.Record(France).IsFlagActive);
        // Shape kept, flag hidden: Malta also leaves the maximum computations.
        Assert.True(world.Record(Malta).IsShapeActive);
        Assert.False(world.Record(Malta).IsFlagActive);
        Assert.Equal(70f, world.Data.GetMaxValue(Category.ManagerPositions));
        // The exact order of calls is compared. Shape, flag and colour go to both maps, outline
        // and focused colour only to the one recorded as "map", and colours arrive in upper case.
        Assert.Equal(
        [
            "holo.SetShapeActive(France, False)", "map.SetShapeActive(France, False)",
            "holo.SetShapeActive(Malta, True)", "map.SetShapeActive(Malta, True)",
            "holo.SetFlagActive(Malta, False)", "map.SetFlagActive(Malta, False)",
            "map.Malta.SetOutline(1)", "map.Malta.SetColor(#3A6EA5)", "holo.Malta.SetColor(#3A6EA5)", "map.Malta.SetColorFocused(#FFCC00)",
            "holo.SetShapeActive(Germany, True)", "map.SetShapeActive(Germany, True)",
            "holo.SetFlagActive(Germany, True)", "map.SetFlagActive(Germany, True)",
            "map.Germany.SetOutline(0)", "map.Germany.SetColor(#102030)", "holo.Germany.SetColor(#102030)",
        ], map.Calls);
        Assert.Empty(world.Host.Warnings);
    }

    [Fact]
    public void Faulty_lines_are_reported_with_their_number_and_the_rest_of_the_file_is_read()
    {
        using var world = new DataWorld(ResultFixtures.Rules());
        world.Update.ReadTextData(File(
            "l|early;before;the;languages;line",
            Languages,
            "country;XX;0",
            "l|five;a;b;c;d;e",
            "l|short;only;two",
            "rt|0|Result|9;a;b;c;d",
            "rt|7|Result|0;a;b;c;d",
            "rt|0|StarResults|x;a;b;c;d",
            "rt|0|Result;a;b;c;d",
            "country;DE;x;0;#12;notacolour",
            "l|after;A;B;C;D"));

        var warnings = world.Host.Warnings.ToArray();
        Assert.Equal(11, warnings.Length);
        foreach (var (line, fragment) in new[]
                 {
                     (1, "before the languages line"), (3, "no country has the code 'XX'"), (4, "5 text columns but 4 languages"),
                     (5, "fewer than three"), (6, "index 9 is beyond the 2 result entries"), (7, "persona position 7 is beyond the 3 rule sets"),
                     (8, "index \"x\" is not a number"), (9, "rt|persona|type|index"), (10, "shape switch 'x'"), (10, "outline switch '#12'"), (10, "colour 'notacolour'"),
                 })
            Assert.Contains(warnings, w => w.StartsWith($"Data file line {line}", StringComparison.Ordinal) && w.Contains(fragment, StringComparison.Ordinal));

        var english = world.Loca.GetLocaViaCode("English");
        // The early text is dropped, not kept for later, so its key is answered as unknown.
        Assert.Equal("KNF: early", english.GetLoca("early"));
        // A surplus fifth text is ignored, and the first four still reach their languages.
        Assert.Equal("d", world.Loca.GetLocaViaCode("Español").GetLoca("five"));
        Assert.Equal("two", world.Loca.GetLocaViaCode("Deutsch").GetLoca("short"));
        // With two texts only the first two languages are filled; French has no entry, not an
        // empty one.
        Assert.Equal("KNF: short", world.Loca.GetLocaViaCode("Français").GetLoca("short"));
        Assert.False(world.Record(Germany).IsFlagActive); // the line's valid columns still count
        Assert.Equal("D", world.Loca.GetLocaViaCode("Español").GetLoca("after"));
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Result_text_lines_fill_each_languages_rules_by_persona_position()
    {
        using var world = new DataWorld(ResultFixtures.Rules());
        // The key part reads rt, position of the rule set, type and index of the entry, all
        // counted from 0.
        world.Update.ReadTextData(File(
            Languages,
            "rt|1|Result|0;Good {0};Gut {0};Bon {0};Buen {0}",
            "rt|2|StarResults|1;Two;Zwei;Deux;Dos",
            "rt|0|Unknown|0;a;b;c;d"));

        var german = world.Controller.resultDataManager!.GetLocaViaCode("Deutsch");
        // Position 1 is the second rule set, whichever persona it holds.
        Assert.Equal(Character.CharacterNames.Liva, german.characters[1].character);
        Assert.Equal("Gut {0}", german.characters[1].results[0].text);
        Assert.Equal("Dos", world.Controller.resultDataManager.GetLocaViaCode("Español").characters[2].starResults[1].text);
        Assert.Equal("Good {0}", world.Controller.resultDataManager.GetLocaViaCode("English").characters[1].results[0].text);
        // The template stays untouched.
        Assert.NotEqual("Good {0}", world.Controller.ResultDataTemplate!.characters[1].results[0].text);
        // An unknown type is reported once per language, hence four times for one line. The
        // message is compared letter for letter, so its spelling must match the one in the code.
        Assert.Equal(Enumerable.Repeat("Result Type not found, check csv entries wich start with <ResultText>", 4), world.Host.Errors);
    }

    [Fact]
    public void Without_managers_or_data_container_the_file_is_read_and_the_lack_reported_once()
    {
        using var world = new DataWorld();
        world.Controller.locaManager = null;
        world.Controller.dataComponent = null;
        world.Update.ReadTextData(File(Languages, "l|a;1;2;3;4", "country;DE;0", "country;FR;0", "average;;EU27"));
        // One error for the missing text manager and one for the missing data container, although
        // two country lines need the latter.
        Assert.Equal(2, world.Host.Errors.Count());
        Assert.Equal("EU27", world.Update.euAverage);
        // Without the container the country line has no effect, so the shape stays switched on.
        Assert.True(world.Record(Germany).IsShapeActive);
    }
}
