/*
 * Checks the shipped content assets for completeness and their parsers for how they report faulty
 * input. Two tests load the country records, personas, category formats and result rules under a
 * bare headless host, whose log must stay empty. A third builds a ContentWorld, which reads the
 * shipped data file in the main scene, and looks through the language tables that result. The last
 * feeds small faulty JSON texts to each Parse method and compares the entries kept with the
 * warnings or errors logged.
 */
using Kalvoren.App.Content;
using Kalvoren.App.Tests.Data;
using Kalvoren.Engine.Testing;
using static ResultData.ResultScore;

namespace Kalvoren.App.Tests.Content;

public class DataAssetTests
{
    /// <summary>
    /// Loads the country records alone, without a scene, and ends by requiring an empty log, so
    /// even a harmless note from the loader fails the test.
    /// </summary>
    [Fact]
    public void The_shipped_records_cover_every_country_once_and_the_EU_average()
    {
        using var host = new HeadlessHost();
        var records = CountryRecordsAsset.Load();

        // The sequences are compared in order, so the records must stand in enum order with no gap
        // or repeat. The cast to int used as an index further down relies on this.
        Assert.Equal(Enum.GetValues<Country.CountryNames>(), records.Countries.Select(c => c.CountryName));
        Assert.All(records.Countries, c => Assert.Equal(c.CountryName, c.Data.countryName));
        // The literal 32 also fails when a country vanishes from the enum and the asset together,
        // which the comparison with the enum would let through.
        Assert.Equal(32, records.Countries.Select(c => c.Data.ShortCode).Distinct().Count());
        // The United Kingdom and Greece carry the codes UK and EL used in EU statistics, not the
        // ISO codes GB and GR.
        Assert.Equal(["UK", "EL"], new[] { Country.CountryNames.UnitedKingdom, Country.CountryNames.Greece }.Select(n => records.Countries[(int)n].Data.ShortCode));
        Assert.Equal("EU28", records.EUAverage.Data.ShortCode);
        Assert.All(records.Countries, c => Assert.NotNull(c.Data.Flag));
        // Offline every category but Liechtenstein's gaps has a figure.
        foreach (var record in records.Countries.Select(c => c.Data).Append(records.EUAverage.Data).Where(r => r.ShortCode != "LI"))
        {
            // A missing figure is stored as -1, so a value of zero or more shows that the asset
            // supplies one.
            foreach (var category in new[] { Category.AverageIncome, Category.EmploymentRate, Category.PurchasingPowerStandard, Category.AirPollution, Category.PublicTransportation, Category.WasteRecycling })
                Assert.True(record.GetData(category) >= 0, $"{record} {category}");
            // These categories hold one figure per gender, and both must be present.
            foreach (var category in new[] { Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap })
                Assert.True(record.GetGenderSpecificData(category, true) >= 0 && record.GetGenderSpecificData(category, false) >= 0, $"{record} {category}");
            Assert.NotEmpty(record.Population);
        }
        Assert.Empty(host.LogCapture.Entries);
    }

    [Fact]
    public void The_shipped_personas_formats_and_rules_are_complete()
    {
        // The host comes first because its log capture has to be in place while the assets load.
        using var host = new HeadlessHost();
        var personas = PersonasAsset.Load();
        // Cards follow the authored order; each persona once, with its own scenario keys.
        Assert.Equal(Enum.GetValues<Character.CharacterNames>().Order(), personas.Select(p => p.CharacterName).Order());
        // Three different categories are needed because ResultContentTests pairs them by position
        // with combinations of three characters.
        Assert.All(personas, p => Assert.Equal(3, p.Categories.Distinct().Count()));
        var scenarios = personas.ToDictionary(p => p.CharacterName, p => p.scenario);
        Assert.Equal("scen1", scenarios[Character.CharacterNames.Matthis]);
        Assert.Equal("scen2", scenarios[Character.CharacterNames.InesAndTiago]);
        Assert.Equal("scen3", scenarios[Character.CharacterNames.Liva]);

        var formats = CategoryFormatsAsset.Load();
        // Unlike the personas, the formats are compared unsorted, so they must follow the enum
        // order, one for each category but Invalid.
        Assert.Equal(Enum.GetValues<Category>().Where(c => c != Category.Invalid), formats.Select(f => f.category));

        var rules = ResultRulesAsset.Load();
        Assert.Equal(Enum.GetValues<Character.CharacterNames>().Order(), rules.characters.Select(c => c.character).Order());
        // Every persona's last entry catches every country, so a verdict always has a score.
        Assert.All(rules.characters, c => Assert.Empty(c.results[^1].conditions));
        // Twenty is four scores for the first country times five for the second, which may also be
        // None.
        Assert.All(rules.characters, c => Assert.Equal(20, c.starResults.Count));
        Assert.Empty(host.LogCapture.Entries);
    }

    [Fact]
    public void The_shipped_data_file_reads_cleanly_and_fills_every_language()
    {
        // The shipped file against the shipped records of all 32 countries.
        using var world = new ContentWorld();
        // Notes are allowed here, while any entry of another level, such as a warning, fails the
        // test.
        Assert.DoesNotContain(world.Host.LogCapture.Entries, e => e.Level != Kalvoren.Engine.LogLevel.Note);

        var languages = new[] { "English", "Deutsch", "Français", "Español" };
        Assert.Equal(languages, world.Controller.LocaManager!.GetLocaStrings());
        // The English keys serve as the reference list that the other languages are held against
        // below.
        var keys = world.Texts("English").PublicEntries.Select(e => e.Key).ToArray();
        // Builds the keys looked for from the enums, a fixed list and two per scenario, for
        // example scen1_name and scen1_desc_short.
        var needed = Enum.GetNames<Country.CountryNames>().Concat(Enum.GetNames<Category>().Where(n => n != "Invalid"))
            .Concat(["increases", "decreases", "eu_average", "eu_average_female", "eu_average_men", "welcome_title", "welcome_text", "welcome_start"])
            .Concat(new[] { "scen1", "scen2", "scen3" }.SelectMany(s => new[] { s + "_name", s + "_desc_short" }));
        Assert.Empty(needed.Except(keys, StringComparer.OrdinalIgnoreCase));
        foreach (var language in languages)
        {
            var table = world.Texts(language);
            Assert.All(keys, k => Assert.True(table.TryGetLoca(k, out _), $"{language} lacks {k}"));
            // Each table holds its own language's name under this key, so a table filled with
            // another language's texts is noticed.
            Assert.Equal(language, table.GetLoca("languages"));
        }
        var english = world.Results("English");
        var german = world.Results("Deutsch");
        for (var p = 0; p < english.characters.Count; p++)
        {
            // Texts are paired by position; an equal pair would mean the German rule still carries
            // the English wording.
            Assert.All(english.characters[p].results.Zip(german.characters[p].results), pair => Assert.NotEqual(pair.First.text, pair.Second.text));
            Assert.All(english.characters[p].starResults.Zip(german.characters[p].starResults), pair => Assert.NotEqual(pair.First.text, pair.Second.text));
        }
    }

    /// <summary>
    /// Separates two outcomes: a doubtful entry brings a warning and the rest is kept, while an
    /// unknown property or enum name brings one error and an empty result.
    /// </summary>
    [Fact]
    public void Faulty_assets_are_reported_by_name_and_place_and_the_good_entries_kept()
    {
        using var host = new HeadlessHost();
        var records = CountryRecordsAsset.Parse("""
            { "countries": [
                { "countryName": "Germany", "shortCode": "DE", "averageIncome": 22 },
                { "countryName": "Germany", "shortCode": "DE" },
                { "countryName": "France", "shortCode": "fr" } ] }
            """, "countries fixture");
        // The second Germany is dropped, but France stays although its lower-case code is warned
        // about.
        Assert.Equal([Country.CountryNames.Germany, Country.CountryNames.France], records.Countries.Select(c => c.CountryName));
        // What a record leaves out is missing, not zero.
        Assert.Equal(-1f, records.Countries[0].Data.employmentRate);
        // Without an EU average in the text there is still a record to read, with its figures
        // marked missing.
        Assert.Equal(-1f, records.EUAverage.Data.averageIncome);
        var warnings = host.Warnings.ToArray();
        Assert.Contains(warnings, w => w == "countries fixture: a second record of Germany; it is dropped");
        Assert.Contains(warnings, w => w.Contains("France has the geo code 'fr'"));
        Assert.Contains(warnings, w => w == "countries fixture: no record of Spain");
        Assert.Contains(warnings, w => w.Contains("no EU average record"));

        // Clearing the log before each further fixture lets Assert.Single count the errors of that
        // one parse only.
        host.LogCapture.Clear();
        // The misspelt property name makes the whole text unreadable, so even its valid category
        // is not returned.
        Assert.Empty(CategoryFormatsAsset.Parse("""{ "formats": [ { "category": "PayGap", "unit": "%", "numbrFormat": "N1" } ] }""", "formats fixture"));
        Assert.Contains("formats fixture cannot be read", Assert.Single(host.Errors));
        Assert.Contains("numbrFormat", host.Errors.Single());

        host.LogCapture.Clear();
        // Here the property name is right and only its value is bad, so the entry survives with a
        // warning.
        var formats = CategoryFormatsAsset.Parse("""{ "formats": [ { "category": "PayGap", "unit": "%", "numberFormat": "Z9" } ] }""", "formats fixture");
        Assert.Single(formats);
        Assert.Contains(host.Warnings, w => w.Contains("\"Z9\" of PayGap is not a numeric format"));

        host.LogCapture.Clear();
        var rules = ResultRulesAsset.Parse("""
            { "characters": [ { "character": "Liva", "results": [ { "score": "Good", "text": "t" } ],
              "starResults": [ { "countryOne": "Good", "countryTwo": "None", "stars": 10, "text": "s" } ] } ] }
            """, "rules fixture");
        Assert.Equal(Good, rules.characters.Single().results.Single().score);
        Assert.Contains(host.Warnings, w => w == "rules fixture: no rules for Matthis; its results score None");
        Assert.Contains(host.Warnings, w => w.StartsWith("rules fixture: Liva has no star result for Good/Good", StringComparison.Ordinal));

        host.LogCapture.Clear();
        // A name outside the persona enum is an error for the whole text, not a warning about one
        // entry.
        Assert.Empty(PersonasAsset.Parse("""{ "personas": [ { "characterName": "Nobody" } ] }""", "personas fixture"));
        Assert.Contains("personas fixture cannot be read", Assert.Single(host.Errors));
    }
}
