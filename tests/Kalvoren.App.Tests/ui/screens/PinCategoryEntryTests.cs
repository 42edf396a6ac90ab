/*
 * Drives the comparison board's view directly, without its controller, and checks what ends up on
 * the panels: bar heights, average lines, colours, fading, value texts, origin lines and the
 * header of pinned countries. A test usually starts a scenario in a fresh ScreenWorld, writes the
 * country and EU figures it needs, builds a screen with Board and pins countries through Pin.
 * Figures are set before Pin, because Pin creates the entry data that the panels draw. EntryOf and
 * ActiveBars then find the panel and its bars in display order. The last tests cover the hint line
 * alone and the controller that picks its text from the pins and the active country.
 */
using Kalvoren.App.UI.Controllers;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Kalvoren.App.Data;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>The category panels of the comparison board, their pooled bars, and the next-step hint.</summary>
public class PinCategoryEntryTests
{
    /// <summary>
    /// Sets up panels for all of the data's categories, not just the active ones, so a test can
    /// look at a panel whose category did not start the scenario. No controller is attached: a test
    /// has to call the screen itself for pins, fading and the result view.
    /// </summary>
    private static PinCountryScreen Board(ScreenWorld world)
    {
        var screen = PinCountryScreenTemplate.Create().InstantiateComponent();
        screen.SetupCategories(world.Data.Categories, null);
        return screen;
    }

    /// <summary>
    /// Throws when the screen has no panel for the category, so a wrong setup stops the test here
    /// and not at a later null.
    /// </summary>
    private static PinCategoryEntry EntryOf(PinCountryScreen screen, Category category) => screen.entries.First(e => e.Category == category);

    /// <summary>
    /// The bar list is a pool: unpinned bars stay in it switched off, and a reused bar keeps its
    /// old position in the list. Filtering by IsActive and sorting by sibling index gives the order
    /// seen on the board. The array is a snapshot, so call this again after pinning or unpinning.
    /// </summary>
    private static PinCategoryCountryBar[] ActiveBars(PinCategoryEntry entry) =>
        entry.countryBars.Where(b => b.IsActive).OrderBy(b => b.Transform.GetSiblingIndex()).ToArray();

    /// <summary>
    /// Puts the country on the screen only. The data's PinnedCountries list stays as it was, so a
    /// test that needs the country there as well must add it itself.
    /// </summary>
    private static void Pin(ScreenWorld world, PinCountryScreen screen, Country.CountryNames name) =>
        screen.AddContentEntry(name, world.Data.CreatePinEntryData(world.Country(name)));

    /// <summary>
    /// The pointer helpers call the element's handlers directly, with no ray cast, so they reach it
    /// whatever covers it on screen. Their argument is the Image's own ScreenElement, which
    /// ElementOf looks up.
    /// </summary>
    private static void Hover(ScreenElement element) => element.OnPointerEnter(new PointerEventData(null));

    private static void Unhover(ScreenElement element) => element.OnPointerExit(new PointerEventData(null));

    private static void Click(ScreenElement element) => element.OnPointerClick(new PointerEventData(null));

    private static ScreenElement ElementOf(Image image) => image.GetComponent<ScreenElement>()!;

    [Fact]
    public void Shares_split_by_gender_stand_against_fifty_percent_and_the_line_at_the_women_s_eu_share()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.ManagerPositions);
        var austria = world.Country(Austria).data;
        // The pair is given as men, then women: 40 and 60 here. The bars come out the other way
        // round, with the women's figure in the first bar.
        austria.ManagerPositions = new(40f, 60f);
        world.EU.ManagerPositions = new(65f, 35f);
        var screen = Board(world);
        var entry = EntryOf(screen, Category.ManagerPositions);

        Pin(world, screen, Austria);

        var bar = ActiveBars(entry).Single();
        Assert.True(bar.IsGenderSpecific);
        // A share is drawn against 50 %, which is worth a height of 100: women 60 / 50 * 100 =
        // 120, men 40 / 50 * 100 = 80.
        Assert.Equal(120f, bar.bar!.PreferredHeight, 3);
        Assert.Equal(80f, bar.bar2!.PreferredHeight, 3);
        Assert.Equal(PinCategoryCountryBar.PairBarWidth, bar.bar.PreferredWidth);
        Assert.True(bar.bar2.Node.ActiveSelf);
        // The line uses the same scale as the bars plus an offset of 40. With the EU's women at 35
        // %, that is 35 / 50 * 100 + 40 = 110.
        Assert.Equal(110f, entry.AverageLineHeight, 3);
        // Women's bar and tooltip are the first bar, men's the second.
        Assert.Equal(world.Data.GetValueString(Category.ManagerPositions, 60f, null), bar.tooltipTextComponent!.Text);
        Assert.Equal(world.Data.GetValueString(Category.ManagerPositions, 40f, null), bar.tooltip2TextComponent!.Text);
        Assert.Equal(world.Assets.GetColorByCategory(Category.ManagerPositions, true, false), bar.barImage!.Color);
        Assert.Equal(world.Assets.GetColorByCategory(Category.ManagerPositions, true, true), bar.bar2Image!.Color);
    }

    [Fact]
    public void Switching_the_colour_vision_recolours_the_bars_swatches_and_legend_of_the_board_keeping_a_faded_bar_faded()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.ManagerPositions);
        var screen = Board(world);
        var entry = EntryOf(screen, Category.ManagerPositions);
        Pin(world, screen, Austria);
        var bar = ActiveBars(entry).Single();
        // In this category fading dims the men's bar. The women's bar keeps its full colour, which
        // the next check confirms before the palette changes.
        entry.SetBarFade(true);
        var standardWomen = world.Assets.GetColorByCategory(Category.ManagerPositions, true, false, ColourVision.Standard);
        Assert.Equal(standardWomen, bar.barImage!.Color);

        // Nothing asks the screen to redraw after this call, so the checks below hold only if the
        // board itself follows the setting.
        LearnerSettings.Of(world.Host.World).SetColourVision(ColourVision.RedGreen);

        var women = world.Assets.GetColorByCategory(Category.ManagerPositions, true, false, ColourVision.RedGreen);
        var men = world.Assets.GetColorByCategory(Category.ManagerPositions, true, true, ColourVision.RedGreen);
        // Without a real difference between the two palettes, the colour checks that follow would
        // pass even if nothing had been recoloured.
        Assert.NotEqual(standardWomen, women);
        Assert.Equal(women, bar.barImage.Color);
        // Only the bar carries the faded alpha. The value swatches and the legend swatches are
        // expected in the plain palette colour, so recolouring must treat the two differently.
        Assert.Equal(men.WithAlpha(PinCategoryCountryBar.FadedAlpha), bar.bar2Image!.Color);
        Assert.Equal(women, bar.valueSwatch!.Color);
        Assert.Equal(men, bar.value2Swatch!.Color);
        Assert.Equal(men, entry.maleSwatch!.Color);
        Assert.Equal(women, entry.femaleSwatch!.Color);

        // The pointer on a bar lights it in the palette's highlight.
        Hover(ElementOf(bar.barImage));
        Assert.Equal(world.Assets.GetHighlightColorByCategory(Category.ManagerPositions, false, ColourVision.RedGreen), bar.barImage.Color);
    }

    /// <summary>
    /// The expected line for part-time work is 8 / 50 * 100 + 40 = 56, from the men's share. For
    /// the pay gap it is 16 / ((20 + 16) / 2) * 100 + 40, about 128.9, and the test works it out
    /// itself, so the 0 in that row is never used.
    /// </summary>
    [Theory]
    [InlineData(Category.PartTimeWorkers, 8f, 30f, 56f)]
    [InlineData(Category.PayGap, 20f, 16f, 0f)]
    public void The_average_line_of_the_other_split_categories_follows_their_focus_gender(Category category, float euMale, float euFemale, float expectedLine)
    {
        using var world = new ScreenWorld();
        // The scenario starts with the pay gap in both cases. The part-time panel exists all the
        // same, because Board sets up every category in the data.
        world.StartScenarioWith(Category.PayGap);
        if (category == Category.PartTimeWorkers) world.EU.PartTimerWorker = new(euMale, euFemale);
        else world.EU.PayGap = new(euMale, euFemale);
        var screen = Board(world);
        var entry = EntryOf(screen, category);

        Pin(world, screen, Germany);

        // Part-time work: the men's EU share against 50 %; pay gap: the women's EU earnings against the EU mean of both.
        var expected = category == Category.PayGap ? euFemale / ((euMale + euFemale) / 2f) * 100f + 40f : expectedLine;
        Assert.Equal(expected, entry.AverageLineHeight, 3);
    }

    [Fact]
    public void A_single_value_equal_to_the_eu_average_gives_a_bar_of_100_and_the_line_at_140()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.PublicTransportation);
        // Copying the EU figure makes the ratio exactly 1, so the test does not depend on which
        // number the data holds.
        world.Country(Spain).data.publicTransportation = world.EU.publicTransportation;
        var screen = Board(world);
        var entry = EntryOf(screen, Category.PublicTransportation);

        Pin(world, screen, Spain);

        var bar = ActiveBars(entry).Single();
        Assert.False(bar.IsGenderSpecific);
        Assert.Equal(100f, bar.bar!.PreferredHeight, 3);
        Assert.Equal(PinCategoryCountryBar.SingleBarWidth, bar.bar.PreferredWidth);
        Assert.False(bar.bar2!.Node.ActiveSelf);
        // The line for a single value stands at 100 plus the offset of 40, so a bar equal to the
        // average ends 40 below it. The line's height must therefore not be compared directly with
        // a bar's height.
        Assert.Equal(140f, entry.AverageLineHeight, 3);
        Assert.Equal(UiSprites.From(world.Country(Spain).data.Flag), bar.flag!.Sprite);
    }

    [Fact]
    public void Average_income_stands_against_the_eu_purchasing_power_figure_and_a_missing_value_shows_no_bar()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.AverageIncome);
        // The EU side of this category comes from purchasingPowerStandard and not from
        // averageIncome. Italy's bar is 30 / 20 * 100 = 150.
        world.EU.purchasingPowerStandard = 20f;
        world.Country(Italy).data.averageIncome = 30f;
        // A figure of -1 stands for a missing value. Malta still gets an active bar with its place
        // in the row, but with height 0 and the text N/A, so it must not be drawn as a negative
        // ratio.
        world.Country(Malta).data.averageIncome = -1f;
        var screen = Board(world);
        var entry = EntryOf(screen, Category.AverageIncome);

        Pin(world, screen, Italy);
        Pin(world, screen, Malta);

        var bars = ActiveBars(entry);
        Assert.Equal(150f, bars[0].bar!.PreferredHeight, 3);
        Assert.Equal(0f, bars[1].bar!.PreferredHeight);
        Assert.Equal("N/A", bars[1].tooltipTextComponent!.Text);
    }

    [Fact]
    public void A_fourth_country_grows_a_fourth_bar_in_pin_order_and_an_unpinned_country_gets_its_own_bar_back()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.EmploymentRate);
        var screen = Board(world);
        var entry = EntryOf(screen, Category.EmploymentRate);

        foreach (var name in new[] { France, Spain, Italy, Poland }) Pin(world, screen, name);

        Assert.Equal(4, entry.countryBars.Count);
        Assert.Equal(new[] { France, Spain, Italy, Poland }, ActiveBars(entry).Select(b => b.CountryName));

        // Kept so that the same object can be recognised after Spain has been unpinned and pinned
        // again.
        var spainBar = entry.GetBarForCountry(Spain)!;
        screen.UnpinCountry(Spain);
        Assert.False(spainBar.IsActive);
        Assert.False(spainBar.Node.ActiveSelf);
        Assert.Equal(new[] { France, Italy, Poland }, ActiveBars(entry).Select(b => b.CountryName));

        Pin(world, screen, Spain);
        // The bar must be the same object and the pool must stay at four. A new bar for each pin
        // would let the list grow with repeated pinning and unpinning.
        Assert.Same(spainBar, entry.GetBarForCountry(Spain));
        Assert.Equal(4, entry.countryBars.Count);
        // Back in use, it is the last of the row again.
        Assert.Equal(new[] { France, Italy, Poland, Spain }, ActiveBars(entry).Select(b => b.CountryName));
    }

    [Theory]
    [InlineData(Category.AirPollution, false)]
    [InlineData(Category.PartTimeWorkers, true)]
    public void Each_bar_shows_its_value_without_hovering_and_the_pointer_only_lights_it(Category category, bool split)
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(category);
        var screen = Board(world);
        var removed = new List<Country.CountryNames>();
        // Collects the countries the screen reports as removed, so that the click further down can
        // be shown to raise no removal.
        screen.PinEntryRemovedEvent += removed.Add;
        Pin(world, screen, Sweden);
        var bar = ActiveBars(EntryOf(screen, category)).Single();

        Assert.True(bar.tooltip!.ActiveSelf);
        Assert.Equal(split, bar.tooltip2!.ActiveSelf);
        Assert.Equal(split, bar.valueSwatch!.Node.ActiveSelf);
        Assert.NotEqual("", bar.tooltipTextComponent!.Text);
        // A single value has no second bar to name, so the second swatch is checked only for the
        // split case.
        if (split) Assert.Equal(bar.inactiveColor2, bar.value2Swatch!.Color);

        var element = ElementOf(bar.barImage!);
        Hover(element);
        // The flag passed is true for a category with a single value and false for a split one.
        // The expected alpha is taken from the bar itself, so this check covers the colour and
        // says nothing about transparency.
        var highlight = world.Assets.GetHighlightColorByCategory(category, !split);
        Assert.Equal(highlight.WithAlpha(bar.barImage!.Color.A), bar.barImage.Color);
        // Looking at a figure and clicking takes nothing off the board.
        Click(element);
        Assert.Empty(removed);
        Unhover(element);
        // Leaving restores the bar's own stored colour. The value text must stay visible, since it
        // does not depend on the pointer.
        Assert.Equal(bar.inactiveColor, bar.barImage.Color);
        Assert.True(bar.tooltip.ActiveSelf);
    }

    [Fact]
    public void The_header_names_each_pinned_country_once_and_reuses_its_entries()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.AirPollution);
        var screen = Board(world);
        Pin(world, screen, Portugal);
        // Pinning the same country a second time must not add a second header entry. The check
        // below expects Portugal once, followed by Malta.
        Pin(world, screen, Portugal);
        Pin(world, screen, Malta);

        var chips = screen.pinnedCountries.Where(c => c.IsActive).OrderBy(c => c.Transform.GetSiblingIndex()).ToArray();
        Assert.Equal(new[] { Portugal, Malta }, chips.Select(c => c.CountryName));
        Assert.Equal(nameof(Portugal), chips[0].countryLabel!.key);
        Assert.Equal(UiSprites.From(world.Country(Portugal).data.Flag), chips[0].flag!.Sprite);

        screen.UnpinCountry(Portugal);
        Pin(world, screen, Italy);
        // Italy takes over the entry Portugal left, so the pool stays at two. The reused entry was
        // first in the row and now has to come last, which is why the next check sorts by sibling
        // index.
        Assert.Equal(2, screen.pinnedCountries.Count);
        Assert.Equal(new[] { Malta, Italy }, screen.pinnedCountries.Where(c => c.IsActive).OrderBy(c => c.Transform.GetSiblingIndex()).Select(c => c.CountryName));
        screen.UnpinAll();
        // UnpinAll keeps the entries for later use, so the test looks for switched-off entries and
        // not for an empty list.
        Assert.DoesNotContain(screen.pinnedCountries, c => c.IsActive || c.Node.ActiveSelf);
    }

    /// <summary>
    /// Part-time work focuses on men, so the women's bar dims there. In the other two categories
    /// the men's bar does.
    /// </summary>
    [Theory]
    [InlineData(Category.ManagerPositions, true)]
    [InlineData(Category.PayGap, true)]
    [InlineData(Category.PartTimeWorkers, false)]
    public void Fading_dims_the_gender_a_panel_does_not_focus_on(Category category, bool menFaded)
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.PayGap);
        var screen = Board(world);
        Pin(world, screen, Greece);
        // A second country makes sure that fading reaches more than the first bar of a panel.
        Pin(world, screen, Ireland);

        screen.SetFade(true);

        foreach (var bar in ActiveBars(EntryOf(screen, category)))
        {
            Assert.Equal(menFaded ? PinCategoryCountryBar.FadedAlpha : 1f, bar.bar2Image!.Color.A, 3);
            Assert.Equal(menFaded ? 1f : PinCategoryCountryBar.FadedAlpha, bar.barImage!.Color.A, 3);
        }
        screen.SetFade(false);
        // With alphas between 0 and 1 the product is 1 only when both are 1, so one check covers
        // both bars of a pair.
        Assert.All(ActiveBars(EntryOf(screen, category)), b => Assert.Equal(1f, b.bar2Image!.Color.A * b.barImage!.Color.A, 3));
    }

    /// <summary>
    /// The gap is (men - women) / men: 25 and 20 give 20 %, and the EU's 20 and 16 also give 20 %,
    /// so the bar is 100 high. For 10 and 10.5 the gap is -5 %, which is written out while the bar
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(25f, 20f, 20f, 16f, 100f, "20.0%")]
    [InlineData(10f, 10.5f, 20f, 16f, 0f, "-5.0%")]
    // A gap made up from missing earnings is none: no bar, N/A, as the result text says.
    [InlineData(-1f, -1f, 20f, 16f, 0f, "N/A")]
    [InlineData(-1f, 10f, 20f, 16f, 0f, "N/A")]
    [InlineData(10f, -1f, 20f, 16f, 0f, "N/A")]
    // Without the EU gap the country's still reads; its bar has nothing to stand against.
    [InlineData(25f, 20f, -1f, 16f, 0f, "20.0%")]
    public void In_the_result_the_pay_gap_is_one_bar_against_the_eu_gap_and_a_reversed_gap_reads_as_negative(
        float male, float female, float euMale, float euFemale, float expectedHeight, string expectedText)
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.PayGap);
        // Any existing format for the category is removed first, so the one added next is the only
        // one. It has a euro unit, yet the expected texts end in %, because the result shows a gap
        // and not earnings.
        world.Data.categoryFormatList.RemoveAll(f => f.category == Category.PayGap);
        world.Data.categoryFormatList.Add(new CategoryFormat(Category.PayGap, " €", "0.0"));
        world.Country(Estonia).data.PayGap = new(male, female);
        world.EU.PayGap = new(euMale, euFemale);
        // Pin below reaches only the screen, so the country is added to the data's list here by
        // hand.
        world.Data.PinnedCountries!.Add(world.Country(Estonia));
        var screen = Board(world);
        Pin(world, screen, Estonia);
        var entry = EntryOf(screen, Category.PayGap);
        Assert.True(entry.legend!.ActiveSelf);

        // The country was pinned in the split view, and this call turns the existing panel over to
        // the result. Hence the legend is checked before and after it: one bar has no genders to
        // tell apart.
        screen.SetupCategoriesResult();

        var bar = ActiveBars(entry).Single();
        Assert.False(bar.IsGenderSpecific);
        Assert.False(bar.bar2!.Node.ActiveSelf);
        Assert.Equal(expectedHeight, bar.bar!.PreferredHeight, 2);
        Assert.Equal(expectedText, bar.tooltipTextComponent!.Text);
        // The line stays at 100 + 40 in every row of the theory, even where the EU gap is missing.
        Assert.Equal(140f, entry.AverageLineHeight, 3);
        Assert.False(entry.legend.ActiveSelf);
    }

    [Fact]
    public void A_bar_says_where_its_figure_comes_from_in_full_alone_and_by_its_period_beside_another()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.AirPollution);
        world.Text(ProvenanceText.BuiltInKey, "built-in {0}");
        world.Text("provenance_status_p", "provisional");
        // Greece gets a downloaded figure with its own period and status. Ireland is left alone
        // and shows the built-in period 2018, so the two origins can be told apart.
        world.Country(Greece).data.SetDownloaded(Category.AirPollution, new FigureProvenance(FigureOrigin.Download, "2021", "sdg_11_50", "p"));
        var screen = Board(world);
        var entry = EntryOf(screen, Category.AirPollution);

        Pin(world, screen, Greece);
        var greece = ActiveBars(entry).Single();
        Assert.True(greece.provenanceRow!.ActiveSelf);
        Assert.Equal("2021 · provisional", greece.provenanceTextComponent!.Text);

        Pin(world, screen, Ireland);
        // With two bars side by side the line shrinks to the period. Pinning Ireland also has to
        // shorten the line already on Greece's bar, and unpinning Ireland has to bring back the
        // full one.
        Assert.Equal(["2021", "2018"], ActiveBars(entry).Select(b => b.provenanceTextComponent!.Text));
        screen.UnpinCountry(Ireland);
        Assert.Equal("2021 · provisional", ActiveBars(entry).Single().provenanceTextComponent!.Text);

        // A men's and women's pair has one line below its two values.
        world.StartScenarioWith(Category.ManagerPositions);
        // Starting another scenario does not change the screen built earlier, so a new board is
        // built for the split category.
        var pairs = Board(world);
        Pin(world, pairs, Greece);
        var pair = ActiveBars(EntryOf(pairs, Category.ManagerPositions)).Single();
        Assert.True(pair.provenanceRow!.ActiveSelf);
        Assert.Equal("built-in 2018", pair.provenanceTextComponent!.Text);
    }

    [Fact]
    public void The_hint_line_shows_a_key_s_text_and_hides_without_one()
    {
        using var world = new ScreenWorld();
        world.Text(NextStepHintController.EvaluateKey, "Now see the result!");
        var screen = Board(world);
        var panel = screen.nextStepPanel!;
        Assert.False(panel.Node.ActiveSelf);

        panel.SetHint(NextStepHintController.EvaluateKey);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal("Now see the result!", panel.GetComponent<Label>()!.Text);

        panel.SetHint("");
        Assert.False(panel.Node.ActiveSelf);
        // Shows the panel again first, so that the null below hides a visible panel and does not
        // merely leave a hidden one alone.
        panel.SetHint(NextStepHintController.EvaluateKey);
        panel.SetHint(null);
        Assert.False(panel.Node.ActiveSelf);
    }

    /// <summary>
    /// Columns: number of pins, whether a country is active, expected text key, pin button lit,
    /// result button lit. The active country matters only with no pins. One or two pins light the
    /// result button, and from three on neither button is lit, as the hint turns to deleting.
    /// </summary>
    public static TheoryData<int, bool, string, bool, bool> Hints => new()
    {
        { 0, true, NextStepHintController.UsePinKey, true, false },
        { 0, false, NextStepHintController.ChooseCountryKey, false, false },
        { 1, true, NextStepHintController.ChooseOrEvaluateKey, false, true },
        { 1, false, NextStepHintController.ChooseOrEvaluateKey, false, true },
        { 2, true, NextStepHintController.EvaluateKey, false, true },
        { 3, true, NextStepHintController.DeleteKey, false, false },
        { 4, false, NextStepHintController.DeleteKey, false, false },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void The_hint_and_the_highlighted_button_follow_the_pins_and_the_active_country(int pinned, bool active, string key, bool pinLit, bool resultLit)
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.AverageIncome);
        var screen = Board(world);
        var info = CountryInfoScreenTemplate.Create().InstantiateComponent();
        // Lit beforehand, so the later check that it is dark shows that the hint controller
        // switched it off.
        info.mapButton!.GetComponent<ButtonHighlight>()!.SetHighlighted(true);
        var hints = new NextStepHintController(screen, info, world.Data);
        hints.Init();

        // The list is filled directly and the change is announced by hand on the next line.
        // Germany, the active country used below, is not among the four names, so it never counts
        // as pinned.
        foreach (var name in new[] { Spain, Italy, Poland, Austria }.Take(pinned)) world.Data.PinnedCountries!.Add(world.Country(name));
        world.Data.OnPinnedCountriesChanged();
        world.Data.ActiveCountry = active ? world.Country(Germany) : null;
        // Announces the pins once more, so the hint is worked out after the active country was set
        // to null, whether or not that assignment raised an event.
        if (!active) world.Data.OnPinnedCountriesChanged();

        Assert.Equal(key, screen.nextStepPanel!.localizedText!.key);
        Assert.Equal(pinLit, screen.pinButton!.GetComponent<ButtonHighlight>()!.IsHighlighted);
        Assert.Equal(resultLit, screen.resultButton!.GetComponent<ButtonHighlight>()!.IsHighlighted);
        Assert.False(info.mapButton.GetComponent<ButtonHighlight>()!.IsHighlighted);

        // A controller still listening would react to the cleared list: with three pins and an
        // active country, the key would move from DeleteKey to UsePinKey. The rows that start
        // without pins cannot show this difference.
        hints.Deinit();
        world.Data.PinnedCountries!.Clear();
        world.Data.OnPinnedCountriesChanged();
        Assert.Equal(key, screen.nextStepPanel.localizedText.key);
    }
}
