/*
 * Checks the data assets and the data file that ship with the app, both against each other and
 * against the rules the app relies on. Nearly all the tests open a ContentWorld of their own and
 * dispose of it at the end, so no test sees another's changes. From it they read the loaded
 * records and personas in Data, the messages in Host and the recorded map calls in Map. Where the
 * loaded result would hide a fault, such as a surplus column, they read the raw lines through
 * ContentWorld's static helpers instead.
 */
using System.Text.RegularExpressions;

namespace Kalvoren.App.Tests.Content;

/// <summary>The shipped data assets and data file as the readers take them, in the main scene.</summary>
public class ShippedContentTests
{
    [Fact]
    public void The_shipped_assets_and_data_file_read_without_a_warning_or_an_error()
    {
        using var world = new ContentWorld();
        // The data file reader reports a faulty line as a warning and reads on, so checking Errors
        // alone would let a broken line through.
        Assert.Empty(world.Host.Warnings);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Every_country_has_one_record_with_its_geo_code_flags_and_population()
    {
        using var world = new ContentWorld();
        var records = world.Data.countryList;
        // Both sides are in ascending enum order, so the comparison fails for a missing country as
        // well as for one with two records.
        Assert.Equal(Enum.GetValues<Country.CountryNames>(), records.Select(c => c.CountryName).Order());
        Assert.Equal(records.Count, records.Select(c => c.data.ShortCode).Distinct().Count());
        // The EU average is kept outside countryList and has to be appended. Its code EU28 is the
        // one exception to the two-letter pattern.
        foreach (var country in records.Append(world.Data.EUAverage))
        {
            var record = country.data;
            Assert.Matches("^[A-Z]{2}$|^EU28$", record.ShortCode);
            Assert.NotNull(record.Flag);
            Assert.NotNull(record.FlagGreyedOut);
            // The population is text that is already grouped: "83 020 417" fits, while "83020417",
            // "83,020,417" and "N/A" do not.
            Assert.Matches(@"^\d{1,3}( \d{3})*$", record.Population);
        }
        Assert.Equal("EU28", world.Data.EUAverage.data.ShortCode);
        // The office's codes, not ISO's.
        Assert.Equal("EL", world.Data.GetCountry(Country.CountryNames.Greece)!.data.ShortCode);
        Assert.Equal("UK", world.Data.GetCountry(Country.CountryNames.UnitedKingdom)!.data.ShortCode);
    }

    /// <summary>Built-in figures stay in the range a statistic can have; -1 alone stands for a missing one.</summary>
    [Fact]
    public void Built_in_figures_are_plausible_or_missing()
    {
        using var world = new ContentWorld();
        var problems = new List<string>();
        // Collects the findings instead of asserting, so one run names every figure that is out of
        // range. The bounds themselves are allowed, and any negative number other than exactly -1
        // is reported.
        void Check(string code, string what, float value, float low, float high)
        {
            if (value == -1f) return;
            if (value < low || value > high) problems.Add($"{code} {what} {value} outside {low}..{high}");
        }
        foreach (var country in world.Data.countryList.Append(world.Data.EUAverage))
        {
            var r = country.data;
            var code = r.ShortCode;
            Check(code, "income", r.averageIncome, 1, 60);
            Check(code, "employment", r.employmentRate, 50, 100);
            Check(code, "purchasing power", r.purchasingPowerStandard, 1, 60);
            Check(code, "managers (men)", r.ManagerPositions.maleData, 0, 100);
            Check(code, "managers (women)", r.ManagerPositions.femaleData, 0, 100);
            // The sum is tested only when the men's share is present, because a missing pair would
            // give -1 + -1 = -2. If only the women's share is missing, 65 + -1 is far from 100 and
            // is reported. The tolerance of 0.01 absorbs float rounding.
            if (r.ManagerPositions.maleData >= 0 && MathF.Abs(r.ManagerPositions.maleData + r.ManagerPositions.femaleData - 100) > 0.01f)
                problems.Add($"{code} manager shares do not add up to 100");
            Check(code, "part time (men)", r.PartTimerWorker.maleData, 0, 100);
            Check(code, "part time (women)", r.PartTimerWorker.femaleData, 0, 100);
            Check(code, "managers' pay (men)", r.PayGap.maleData, 1, 80);
            Check(code, "managers' pay (women)", r.PayGap.femaleData, 1, 80);
            Check(code, "PM2.5", r.airPollution, 1, 60);
            Check(code, "public transport", r.publicTransportation, 0, 100);
            Check(code, "recycling", r.wasteRecycling, 0, 100);
        }
        // The EU average is the reference of every comparison: it must be complete.
        var eu = world.Data.EUAverage.data;
        Assert.DoesNotContain(-1f, new[] { eu.averageIncome, eu.employmentRate, eu.purchasingPowerStandard, eu.airPollution,
            eu.publicTransportation, eu.wasteRecycling, eu.ManagerPositions.femaleData, eu.PartTimerWorker.maleData, eu.PayGap.maleData });
        // In the EU as a whole a euro buys one purchasing power standard.
        Assert.Equal(eu.averageIncome, eu.purchasingPowerStandard);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_country_has_a_display_line_that_colours_its_shape()
    {
        using var world = new ContentWorld();
        // Taken from the raw file, because the loaded records do not show whether a country had no
        // line, two lines or too few columns.
        var lines = ContentWorld.DataFileLines().Where(l => l.StartsWith("country;", StringComparison.Ordinal)).ToList();
        var codes = lines.Select(l => l.Split(';')[1]).ToList();
        // Both lists are sorted, so the order of the lines is free, but each country needs exactly
        // one.
        Assert.Equal(world.Data.countryList.Select(c => c.data.ShortCode).Order(), codes.Order());
        // The seven columns are the word country, the code, the shape, flag and outline switches,
        // the colour and the focus colour. The reader also accepts shorter lines, so this check is
        // what demands complete ones.
        foreach (var line in lines) Assert.Equal(7, line.Split(';').Length);

        foreach (var name in Enum.GetValues<Country.CountryNames>())
        {
            // The colour itself is free here, but both maps must receive one. The focus colour and
            // the outline below go to the flat map alone, which is why no holo call is expected
            // for them.
            Assert.Contains(world.Map.Calls, c => c.StartsWith($"map.{name}.SetColor(#", StringComparison.Ordinal));
            Assert.Contains(world.Map.Calls, c => c.StartsWith($"holo.{name}.SetColor(#", StringComparison.Ordinal));
            Assert.Contains($"map.{name}.SetColorFocused(#FFCC00)", world.Map.Calls);
            Assert.Contains($"map.{name}.SetOutline(0)", world.Map.Calls);
            Assert.True(world.Data.GetCountry(name)!.data.IsShapeActive, $"{name} has no shape");
        }
    }

    [Fact]
    public void Every_category_has_a_format_whose_unit_the_texts_can_show()
    {
        using var world = new ContentWorld();
        // Invalid is a member of the enumeration but has no format and an empty unit, so it is
        // left out.
        foreach (var category in Enum.GetValues<Category>().Where(c => c != Category.Invalid))
        {
            // Fails for a category without a format and also for one that has two.
            Assert.Single(world.Data.categoryFormatList, f => f.category == category);
            // The unit is checked character by character. The message gives the code point, for
            // example U+20AC for the euro sign, because a character that cannot be shown may not
            // be readable in the test output either.
            Assert.All(world.Data.GetUnit(category), c => Assert.True(ContentWorld.IsCovered(c), $"{category}: U+{(int)c:X4}"));
        }
        world.SetLanguage("Deutsch");
        // A null unit stands for the category's own. The euro sign is set off by a no-break space,
        // so an expected text with an ordinary blank would fail, while the percent sign follows
        // the digits directly.
        Assert.Equal("22,30\u00a0€", world.Data.GetValueString(Category.AverageIncome, 22.3f, null));
        Assert.Equal("96,8%", world.Data.GetValueString(Category.EmploymentRate, 96.8f, null));
    }

    [Fact]
    public void Each_persona_has_its_scenario_categories_home_country_portrait_and_music_in_the_order_of_the_cards()
    {
        using var world = new ContentWorld();
        var personas = world.Data.Characters;
        // The position in this list is not the scenario number: Liva comes first but has scen3,
        // and Matthis comes second with scen1. Code must read the scenario from the persona and
        // not derive it from the index.
        Assert.Equal([Character.CharacterNames.Liva, Character.CharacterNames.Matthis, Character.CharacterNames.InesAndTiago],
            personas.Select(p => p.CharacterName));
        // The order counts as well. It agrees with the data file's request lines, where bar1 to
        // bar3 of scen1 carry unemployment, income and purchasing power.
        Assert.Equal([Category.EmploymentRate, Category.AverageIncome, Category.PurchasingPowerStandard],
            world.Persona(Character.CharacterNames.Matthis).Categories);
        Assert.Equal([Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap],
            world.Persona(Character.CharacterNames.InesAndTiago).Categories);
        Assert.Equal([Category.AirPollution, Category.PublicTransportation, Category.WasteRecycling],
            world.Persona(Character.CharacterNames.Liva).Categories);
        Assert.Equal(["scen1", "scen2", "scen3"], new[] { Character.CharacterNames.Matthis, Character.CharacterNames.InesAndTiago,
            Character.CharacterNames.Liva }.Select(n => world.Persona(n).scenario));
        foreach (var persona in personas)
        {
            Assert.NotNull(persona.Portrait);
            Assert.NotNull(persona.BackgroundTrack);
            // The home country must have a record and that record a flag. Without the record this
            // line throws, which fails the test too.
            Assert.NotNull(world.Data.GetCountry(persona.Country)!.data.Flag);
        }
    }

    [Fact]
    public void Keys_txt_gives_each_key_with_where_it_is_shown()
    {
        // Cutting the carriage return makes the check independent of the file's line endings.
        // Blank lines and lines starting with # are not keys.
        var lines = ContentWorld.AssetText("text/keys.txt").Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        // A key of letters, digits and underscores, one tab, then a description that does not
        // begin with white space.
        Assert.All(lines, l => Assert.Matches(new Regex(@"^[A-Za-z0-9_]+\t\S.*$"), l));
    }
}
