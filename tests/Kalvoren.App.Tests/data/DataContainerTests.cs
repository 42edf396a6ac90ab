/*
 * Exercises the data container: formatted values, EU averages, maxima, column heights, lookups,
 * the active categories, the pin entries and the working set of a session. The tests compute with
 * the fixed figures of a fresh DataWorld, so changing one of those figures moves several
 * expectations at once, for instance the maximum, the heights and the pin entries. Pins and result
 * views treat the pay gap differently: pins show the earnings of both genders, results a single
 * percentage. The later tests count or record events, so there the order of the calls is part of
 * what is checked.
 */
using Kalvoren.App.Data;
using Kalvoren.Engine;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Data;

public class DataContainerTests
{
    /// <summary>
    /// A null unit means the category's own, and a given one replaces it. Zero is a real value and
    /// is formatted, while any negative number and NaN read as "N/A" without a unit.
    /// </summary>
    [Theory]
    [InlineData("English", Category.AverageIncome, 22.4f, null, "22.40 €")]
    [InlineData("Deutsch", Category.AverageIncome, 22.4f, null, "22,40 €")]
    [InlineData("Français", Category.EmploymentRate, 1234567.5f, null, "1 234 567,5 %")]
    [InlineData("Español", Category.AverageIncome, 0f, null, "0,00 €")]
    [InlineData("English", Category.AverageIncome, -1f, null, "N/A")]
    [InlineData("English", Category.AverageIncome, -0.01f, " €/h", "N/A")]
    [InlineData("English", Category.AverageIncome, float.NaN, null, "N/A")]
    [InlineData("English", Category.PayGap, 15f, "%", "15.00%")]
    // A category without format: the plain number, no unit.
    [InlineData("English", Category.Invalid, 3.5f, null, "3.5")]
    public void Values_read_in_the_categorys_format_and_the_languages_numbers(string language, Category category, float value, string? unit, string expected)
    {
        using var world = new DataWorld();
        world.SetLanguage(language);
        Assert.Equal(expected, world.Data.GetValueString(category, value, unit));
    }

    [Fact]
    public void The_EU_figures_take_purchasing_power_for_income_and_the_mean_of_both_genders()
    {
        using var world = new DataWorld();
        var data = world.Data;
        // 16 is the EU's purchasing power figure, which is used in place of its income. The next
        // two are means over men and women, so the managers always come out near 50.
        Assert.Equal(16f, data.GetAverageValue(Category.AverageIncome));
        Assert.Equal(50f, data.GetAverageValue(Category.ManagerPositions));
        Assert.Equal(18f, data.GetAverageValue(Category.PayGap));
        Assert.Equal(-1f, data.GetAverageValue(Category.Population));
        // The result figure is the gap as a share of the men's pay and not the mean of 18 above:
        // 20 against 16 gives a mean of 18 and a gap of 4 / 20 = 20 %.
        Assert.Equal(20f, data.GetAverageValueResult(Category.PayGap));
        Assert.Equal(90f, data.GetAverageValueResult(Category.EmploymentRate));
        Assert.Equal(30f, data.GetAverageValueGenderSpecific(Category.PartTimeWorkers, false));
        Assert.Equal(-1f, data.GetAverageValueGenderSpecific(Category.AirPollution, true));

        // The pay gap's result figure is a percentage whatever unit its earnings have.
        Assert.Equal("20.00%", data.GetAverageValueStringResult(Category.PayGap));
        Assert.Equal("18.00 €", data.GetAverageValueString(Category.PayGap));
        Assert.Equal("16.00 €", data.GetAverageValueStringResult(Category.AverageIncome));
        Assert.Equal("40 %", data.GetAverageValueStringGenderSpecific(Category.ManagerPositions, false));
        // The averages answer a category of the wrong kind with -1 and log nothing, whereas the
        // country record logs an error for such a read.
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void The_maximum_skips_countries_without_flag_and_is_never_below_zero()
    {
        using var world = new DataWorld();
        var data = world.Data;
        Assert.Equal(24f, data.GetMaxValue(Category.AverageIncome)); // Liechtenstein's 40 has its flag off
        Assert.Equal(80f, data.GetMaxValue(Category.ManagerPositions));
        Assert.Equal(65f, data.GetMaxValue(Category.WasteRecycling)); // 99, flag off

        // Liechtenstein is now the only country, and its flag makes it count. The maximum is still
        // 0, because a missing figure's -1 must not become the result; the empty list below gives
        // 0 too.
        data.countryList = [world.Country(Liechtenstein)];
        world.Record(Liechtenstein).isFlagActive = true;
        Assert.Equal(0f, data.GetMaxValue(Category.EmploymentRate));
        data.countryList = [];
        Assert.Equal(0f, data.GetMaxValue(Category.AverageIncome));
    }

    /// <summary>
    /// The expected heights are written as the calculation itself. Single values and the pay gap
    /// are value / EU average * 3, so Germany's recycling gives 65 / 45 * 3, about 4.33. Shares are
    /// value / 100 * 6, so 80 % gives 4.8. The bool selects the men's or the women's figure.
    /// </summary>
    public static TheoryData<Category, Country.CountryNames, bool, float> Heights => new()
    {
        // The EU average stands at 3; income is measured against the EU purchasing-power figure.
        { Category.AverageIncome, France, false, 3f },
        { Category.EmploymentRate, France, false, 3f },
        { Category.AirPollution, France, false, 3f },
        { Category.WasteRecycling, Germany, false, 65f / 45f * 3f },
        // Shares: 50 % at 3, 100 % at 6.
        { Category.ManagerPositions, France, false, 3f },
        { Category.ManagerPositions, Malta, true, 80f / 100f * 6f },
        { Category.PartTimeWorkers, Germany, false, 45f / 100f * 6f },
        { Category.PayGap, Germany, true, 25f / 18f * 3f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Heights_put_the_EU_average_at_three_and_a_whole_at_six(Category category, Country.CountryNames country, bool isMale, float height)
    {
        using var world = new DataWorld();
        Assert.Equal(height, world.Data.DataRelation(category, world.Country(country), isMale), 4);
    }

    [Fact]
    public void Heights_of_the_EU_marker_and_of_population()
    {
        using var world = new DataWorld();
        var data = world.Data;
        Assert.Equal(3f, data.DataRelation(Category.PurchasingPowerStandard, data.EUAverage, false));
        Assert.Equal(6f, data.RelativePercentage(Category.ManagerPositions, 100f));
        // 24 is the highest income among the countries with a flag, so it reaches the full height:
        // 24 / 24 * 6 = 6.
        Assert.Equal(6f, data.RelativeToMax(Category.AverageIncome, 24f));
        // Population has no height and falls back to 0 with a warning. That there is one warning
        // in all shows that the three calls above gave none.
        Assert.Equal(0f, data.DataRelation(Category.Population, world.Country(Germany), false));
        Assert.Equal(["Default Value returned."], world.Host.Warnings);
    }

    [Fact]
    public void Countries_are_found_by_name_and_by_the_exact_geo_code()
    {
        using var world = new DataWorld();
        var data = world.Data;
        Assert.Same(world.Country(Germany), data.GetCountry("DE"));
        // The lookup distinguishes case, although a country line in the data file may write its
        // code in lower case.
        Assert.Null(data.GetCountry("de"));
        // There is no record for Spain in this world. The lookup answers null, so callers have to
        // check.
        Assert.Null(data.GetCountry(Spain));
        Assert.Equal("", data.GetUnit(Category.Invalid));
        Assert.Equal("N1", data.GetNumberFormat(Category.EmploymentRate));
        Assert.True(data.IsGenderSpecificCategory(Category.PayGap));
        // The pay gap has two values in the pins but one in the results, so each view has to ask
        // the method meant for it.
        Assert.False(data.IsGenderSpecificCategoryForResult(Category.PayGap));
        Assert.False(data.IsGenderSpecificCategory(Category.AirPollution));
    }

    [Fact]
    public void Categories_toggle_up_to_three_and_each_change_is_announced_once()
    {
        using var world = new DataWorld();
        var data = world.Data;
        var raised = 0;
        data.activeCategoriesUpdatedEvent += () => raised++;

        data.ToggleActiveCategory(Category.AverageIncome);
        data.ToggleActiveCategory(Category.EmploymentRate);
        data.ToggleActiveCategory(Category.PayGap);
        Assert.Equal(3, raised);
        Assert.True(data.IsActiveCategoryLimitReached());

        // This call and the next two change nothing, so none of them may raise the event; the
        // count stays at 3.
        data.ToggleActiveCategory(Category.AirPollution); // a fourth is ignored
        data.ActivateCategory(Category.AverageIncome); // already active
        data.DeactivateCategory(Category.WasteRecycling); // not active
        Assert.Equal(3, raised);

        // Toggling an active category removes it and keeps the order of the others.
        data.ToggleActiveCategory(Category.EmploymentRate);
        Assert.Equal([Category.AverageIncome, Category.PayGap], data.ActiveCategories);
        Assert.Equal(4, raised);
        Assert.False(data.IsActiveCategoryLimitReached());

        var chosen = new List<Category> { Category.WasteRecycling };
        data.SetActiveCategories(chosen);
        // Changes the caller's list after handing it over. The active categories must not follow,
        // so the container has to keep a copy.
        chosen.Add(Category.AirPollution);
        Assert.Equal([Category.WasteRecycling], data.ActiveCategories);
        data.ResetActiveCategories();
        // This reset leaves null and not an empty list, and it raises one event together with
        // SetActiveCategories. Reset, tested further below, empties the list instead.
        Assert.Null(data.ActiveCategories);
        Assert.Equal(5, raised);
    }

    [Fact]
    public void Pin_entries_follow_the_active_categories_with_gender_values_and_EU_figures()
    {
        using var world = new DataWorld();
        var data = world.Data;
        data.SetActiveCategories([Category.AverageIncome, Category.ManagerPositions, Category.PayGap]);
        var germany = world.Country(Germany);

        var pins = data.CreatePinEntryData(germany);
        Assert.Equal([Category.AverageIncome, Category.ManagerPositions, Category.PayGap], pins.Select(p => p.category));
        Assert.All(pins, p => Assert.Equal(Germany, p.countryName));
        // A single value leaves value2 at 0. The average of 16 is the EU's purchasing power, as in
        // the comparison of income.
        Assert.Equal((24f, 0f, 24f, 16f), (pins[0].value, pins[0].value2, pins[0].categoryMax, pins[0].categoryAverage));
        // For a gendered category value holds the men's figure and value2 the women's. The maximum
        // of 80 is Malta's.
        Assert.Equal((70f, 45f, 80f, 50f), (pins[1].value, pins[1].value2, pins[1].categoryMax, pins[1].categoryAverage));
        Assert.Equal((25f, 21f, 25f, 18f), (pins[2].value, pins[2].value2, pins[2].categoryMax, pins[2].categoryAverage));

        // In the results Germany's pay gap of 25 and 21 becomes (25 - 21) / 25 = 16 %, with value2
        // at 0, while manager shares keep both values. The computed percentage need not be exactly
        // 16, hence the comparer with a tolerance.
        var results = data.CreatePinEntryDataResult(germany);
        Assert.Equal((70f, 45f), (results[1].value, results[1].value2));
        // The pay gap in the result views is one percentage against the EU's.
        Assert.Equal((16f, 0f, 20f), (results[2].value, results[2].value2, results[2].categoryAverage), new ToleranceComparer());
        Assert.Equal(16f, results[0].categoryAverage);
    }

    [Fact]
    public void The_working_set_starts_resets_for_a_persona_and_resets_after_a_result()
    {
        using var world = new DataWorld();
        var data = world.Data;
        var pinScreen = new SceneNode("PinScreen").AddComponent<FakePinScreen>();
        pinScreen.Node.SetActive(false); // hidden screens are still found
        // One list for all three events, so their order relative to each other is checked as well.
        var events = new List<string>();
        data.ActiveCountryChangedEvent += c => events.Add("country " + (c?.CountryName.ToString() ?? "none"));
        data.activeCategoriesUpdatedEvent += () => events.Add("categories");
        data.PinnedCountriesChanged += () => events.Add("pins");

        Assert.True(data.CanUserPinCountries && data.ShowPinnedCountries && !data.ShowAverage);
        Assert.Null(data.PinnedCountries);

        world.Persona(Character.CharacterNames.Liva);
        data.SetScenarioCategories();
        data.Initialize();
        Assert.Equal([Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap], data.Categories);
        Assert.Equal(data.Categories, data.ActiveCategories);
        // The active categories start as a copy. With a shared list, switching one off would also
        // remove it from the persona's own categories.
        Assert.NotSame(data.Categories, data.ActiveCategories);

        data.ActiveCountry = world.Country(France);
        // Setting the same country again raises nothing, so the final list holds "country France"
        // once.
        data.ActiveCountry = world.Country(France);
        // Adding to the list directly does not raise PinnedCountriesChanged, and neither does
        // either reset: "pins" does not occur in the final list.
        data.PinnedCountries!.Add(world.Country(France));
        data.ResetForCharacter();
        Assert.Null(data.ActiveCountry);
        Assert.Empty(data.PinnedCountries);
        // Resetting for a persona also tells the pin screen to remove its pins, exactly once.
        Assert.Equal(1, pinScreen.Unpinned);

        data.ActiveCountry = world.Country(Malta);
        var pins = data.PinnedCountries;
        // Holds on to the two lists to show below that Reset keeps the same objects. The active
        // categories are emptied in place, so code that still refers to the list sees it cleared.
        var active = data.ActiveCategories;
        data.ShowAverage = true;
        data.CanUserPinCountries = false;
        data.Reset();
        Assert.Null(data.ActiveCharacter);
        Assert.Same(pins, data.PinnedCountries);
        Assert.Same(active, data.ActiveCategories);
        Assert.Empty(active!);
        Assert.True(data.CanUserPinCountries && data.ShowPinnedCountries && !data.ShowAverage);

        Assert.Equal(["categories", "country France", "country none", "country Malta", "country none", "categories"], events);
    }

    /// <summary>
    /// Counts the calls to UnpinAll. It is never handed to the container, which has to find it in
    /// the scene.
    /// </summary>
    private sealed class FakePinScreen : Component, IPinCountryScreen
    {
        public int Unpinned;
        public void UnpinAll() => Unpinned++;
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;

        /// <summary>
        /// Values that are equal within a tolerance must share a hash code, and none derived from
        /// the numbers could guarantee that, so it is constant.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
