/*
 * Exercises a single country's record: storing downloaded figures, reading them back as numbers or
 * texts, and switching the country's shape and flag. Each test builds its own DataWorld, whose
 * fixed figures, such as Germany's income of 24, are the starting values the assertions rely on.
 * Updates are written through the record and read back through its getters, with -1 and "N/A"
 * standing for a missing value. Tests of the switches add recording maps, and the host's error
 * list shows which misuse is logged.
 */
using Kalvoren.Engine;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Data;

public class CountryInfoDataTests
{
    /// <summary>
    /// Each row gives the category, the figure as downloaded and the figure the record must return.
    /// Air pollution of 0 has to stay 0, since -1 and not 0 marks a missing value.
    /// </summary>
    public static TheoryData<Category, double, float> SingleValues => new()
    {
        // The service sends an unemployment rate; the record keeps the employment rate.
        { Category.EmploymentRate, 7.5, 92.5f },
        { Category.EmploymentRate, 6.1, 93.9f },
        { Category.AverageIncome, 22.4, 22.4f },
        { Category.PurchasingPowerStandard, 17.3, 17.3f },
        { Category.AirPollution, 0, 0f },
        { Category.PublicTransportation, 73.1, 73.1f },
        { Category.WasteRecycling, 47.3, 47.3f },
    };

    [Theory]
    [MemberData(nameof(SingleValues))]
    public void A_downloaded_single_value_is_stored_as_its_category_wants(Category category, double downloaded, float stored)
    {
        using var world = new DataWorld();
        var record = world.Record(Germany);
        record.UpdateData(category, downloaded);
        // Compared to four decimals, because figures such as 93.9 have no exact binary form and go
        // from double to float on the way.
        Assert.Equal(stored, record.GetData(category), 4);
    }

    /// <summary>
    /// Manager shares arrive as fractions and are stored as percentages, so 0.35 becomes 35. The
    /// other two categories are stored as they come: 0.35 for the pay gap stays 0.35.
    /// </summary>
    [Theory]
    [InlineData(Category.ManagerPositions, 0.35f, true, 35f)]
    [InlineData(Category.ManagerPositions, 0.65f, false, 65f)]
    [InlineData(Category.PayGap, 0.35f, true, 0.35f)]
    [InlineData(Category.PartTimeWorkers, 12.5f, false, 12.5f)]
    public void A_downloaded_gender_value_is_stored_for_its_gender(Category category, float value, bool isMale, float stored)
    {
        using var world = new DataWorld();
        var record = world.Record(Germany);
        // Read before the update so the last assertion can prove it unchanged. Storing 35 for the
        // men among managers does not set the women's share to 65; each gender needs an update of
        // its own.
        var other = record.GetGenderSpecificData(category, !isMale);
        record.UpdateDataGenderSpecific(category, value, isMale);
        Assert.Equal(stored, record.GetGenderSpecificData(category, isMale), 4);
        Assert.Equal(other, record.GetGenderSpecificData(category, !isMale));
    }

    [Fact]
    public void Updates_for_a_category_of_the_other_kind_change_nothing()
    {
        using var world = new DataWorld();
        var record = world.Record(Germany);
        // An update of the wrong kind is dropped without a message, unlike a read of the wrong
        // kind, which logs an error.
        record.UpdateData(Category.PayGap, 5);
        record.UpdateData(Category.Invalid, 5);
        record.UpdateDataGenderSpecific(Category.AverageIncome, 5, true);
        Assert.Equal((25f, 21f), (record.PayGap.maleData, record.PayGap.femaleData));
        Assert.Equal(24f, record.averageIncome);
        Assert.Empty(world.Host.Errors);
    }

    [Theory]
    [InlineData("English", 514564, "514 564")]
    [InlineData("Deutsch", 514564, "514 564")]
    [InlineData("Français", 514564, "514 564")]
    [InlineData("Español", 514564, "514 564")]
    // Above 2^24 a float drops units; the value is formatted from the double it arrived as.
    [InlineData("Deutsch", 83020417, "83 020 417")]
    [InlineData("English", 513402118, "513 402 118")]
    public void A_population_is_formatted_once_with_blank_digit_groups(string language, double value, string expected)
    {
        using var world = new DataWorld();
        world.SetLanguage(language);
        var record = world.Record(Germany);
        record.UpdateData(Category.Population, value);
        // The language changes after the update and before the read. The text must stay as it was,
        // because it is made when the figure is stored and not when it is read.
        world.SetLanguage("English");
        Assert.Equal(expected, record.Population);
        // The population exists only as text, so the numeric getters treat it as missing.
        Assert.Equal(-1f, record.GetData(Category.Population));
        Assert.Equal("N/A", record.GetDataString(Category.Population));
    }

    [Fact]
    public void Asking_for_the_wrong_kind_of_value_logs_an_error_and_reads_as_missing()
    {
        using var world = new DataWorld();
        var record = world.Record(Germany);

        // The order of these reads matters, because the messages are compared in sequence below.
        // The read with Invalid returns -1 as well but logs nothing, so four reads leave three
        // messages.
        Assert.Equal(-1f, record.GetData(Category.ManagerPositions));
        Assert.Equal(-1f, record.GetGenderSpecificData(Category.AirPollution, true));
        Assert.Equal("N/A", record.GetDataString(Category.PayGap));
        Assert.Equal(-1f, record.GetData(Category.Invalid));

        Assert.Equal(
            ["To get gender specific data, use GetGenderSpecificData", "To get single value data, use GetData", "To get gender specific data, use GetGenderSpecificData"],
            world.Host.Errors);
        Assert.Equal("45 %", record.GetGenderSpecificDataString(Category.ManagerPositions, false));
    }

    [Fact]
    public void Country_and_persona_texts_are_looked_up_under_keys_built_from_code_and_scenario()
    {
        using var world = new DataWorld();
        var english = world.Loca.GetLocaViaCode("English");
        english.UpdateLoca("de_capital", "Berlin");
        english.UpdateLoca("scen2_name", "Liva");
        var germany = world.Record(Germany);

        Assert.Equal("Berlin", germany.Capital);
        // A missing text reads as "KNF: " and the key, which makes visible the key the record has
        // built, here from DE in lower case and a suffix.
        Assert.Equal("KNF: de_currency", germany.Currency);
        Assert.Equal("KNF: de_regionalLanguage", germany.OtherLanguage);
        Assert.Equal("Liva", world.Data.Characters[1].FullName);
        Assert.Equal("KNF: scen2_task", world.Data.Characters[1].Task);
    }

    [Fact]
    public void Shape_and_flag_switches_reach_the_hologram_map_first_and_only_one_means_on()
    {
        using var world = new DataWorld();
        // Calls to either map are written to one list, with the prefix map or holo, so the order
        // between the two maps can be checked.
        var (map, _) = RecordingMap.Install(world.Controller);
        var record = world.Record(France);

        // 2 is not treated as on: 1 switches on, other numbers switch off.
        record.SetShapeActive(2);
        Assert.False(record.IsShapeActive);
        record.SetFlagActive(1);
        Assert.True(record.IsFlagActive);

        Assert.Equal(
            ["holo.SetShapeActive(France, False)", "map.SetShapeActive(France, False)", "holo.SetFlagActive(France, True)", "map.SetFlagActive(France, True)"],
            map.Calls);
    }

    [Fact]
    public void Without_maps_or_with_a_destroyed_one_the_switches_change_only_the_record()
    {
        using var world = new DataWorld();
        var record = world.Record(France);
        record.SetShapeActive(0);
        Assert.False(record.IsShapeActive);

        var (map, holo) = RecordingMap.Install(world.Controller);
        // Destroys the hologram map's node while the controller may still refer to it. The switch
        // must pass over it, still reach the flat map and log no error.
        EngineObject.DestroyImmediate(holo.Node);
        record.SetFlagActive(0);
        Assert.False(record.IsFlagActive);
        Assert.Equal(["map.SetFlagActive(France, False)"], map.Calls);
        Assert.Empty(world.Host.Errors);
    }
}
