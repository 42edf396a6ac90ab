/*
 * Drives the country info screen as a user would and reads the result from its labels, sprites and
 * active nodes. ScreenWorld supplies the host, the texts, the country data and the assets, and
 * Shown() builds the screen from its template and opens it. Tests then call the screen or press
 * its elements. Where movement or layout is involved they step the host first, since those results
 * appear only as time passes.
 */
using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.App.Tests.VRInput;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>The country info screen: texts, the swinging text panel, the category toggles and the info box.</summary>
public class CountryInfoScreenTests
{
    /// <summary>
    /// Needs a living ScreenWorld. The node is switched off first so that Show() is what brings the
    /// screen up, with its category buttons already filled.
    /// </summary>
    private static CountryInfoScreen Shown(ScreenWorld world)
    {
        var screen = CountryInfoScreenTemplate.Create().InstantiateComponent();
        screen.Node.SetActive(false);
        screen.SetCategoryButtons(world.Data.Categories);
        screen.Show();
        return screen;
    }

    /// <summary>
    /// Calls the element's click handler directly with empty event data, so neither a pointer nor a
    /// ray has to hit it.
    /// </summary>
    private static void Click(ScreenElement element) => element.OnPointerClick(new PointerEventData(null));

    private static float AngleBetween(Quaternion a, Quaternion b) => Rotation.Angle(a, b);

    [Fact]
    public void A_country_shows_its_name_in_capitals_its_flag_and_the_fact_sheet_in_order()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.AirPollution);
        // The same order as the lines of the fact sheet expected below.
        var keys = new[] { "population", "capital", "government", "language", "regionalLanguage", "currency" };
        // Labels are wrapped in angle brackets and the country's values in square ones, so a label
        // and a value that changed places would show in the text.
        foreach (var key in keys) world.Text(key, "<" + key + ">");
        // The colon comes with the language's texts (here spaced as French sets it).
        world.Text(CountryInfoScreen.FactLabelKey, "{0}\u00A0:");
        // The country's name is itself a text key, so the title must be the translation in
        // capitals, not the key "Germany".
        world.Text("Germany", "Deutschland");
        // The placeholder takes the year of the built-in figure, which gives "intégré 2018" in the
        // expected sheet.
        world.Text(ProvenanceText.BuiltInKey, "intégré {0}");
        var record = world.Country(Country.CountryNames.Germany).data;
        foreach (var suffix in new[] { "_capital", "_government", "_language", "_regionalLanguage", "_currency" })
            world.Text(record.shortCode.ToLowerInvariant() + suffix, "[" + suffix + "]");
        var screen = Shown(world);
        // The sheet expected below is written out for this template, so the test first makes sure
        // that the screen uses it.
        Assert.Equal(CountryInfoScreenTemplate.FactSheet, screen.defaultText);

        screen.SetCountryText(record, Country.CountryNames.Germany);

        Assert.Equal("DEUTSCHLAND", screen.countryNameText!.Text);
        Assert.True(screen.countryFlag!.Node.ActiveSelf && screen.countryFlag.Enabled);
        // Asks for the very same object, so UiSprites.From has to give one sprite for one flag
        // each time it is called.
        Assert.Same(UiSprites.From(record.Flag), screen.countryFlag.Sprite);
        // The population is the only line with a note on its origin; the other values stand alone.
        // Every colon follows the label pattern, with its no-break space.
        Assert.Equal(
            $"<population>\u00A0: {record.Population} (intégré 2018)\n<capital>\u00A0: [_capital]\n<government>\u00A0: [_government]\n<language>\u00A0: [_language]\n<regionalLanguage>\u00A0: [_regionalLanguage]\n<currency>\u00A0: [_currency]",
            screen.content!.Text);

        // A free text replaces the whole country view: the flag goes away and the title keeps its
        // own spelling instead of turning to capitals.
        screen.SetText("How it works", "Click a flag.");
        Assert.False(screen.countryFlag.Node.ActiveSelf);
        Assert.Equal("How it works", screen.countryNameText.Text);
        Assert.Equal("Click a flag.", screen.content.Text);
    }

    [Fact]
    public void The_legend_takes_the_map_colours_of_a_colour_vision_chosen_while_it_shows_or_while_it_was_hidden()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.AirPollution);
        var screen = Shown(world);
        screen.SetLegend(world.Data.Categories, [Category.AirPollution]);
        screen.SetLegendShown(true);
        var swatch = screen.categoryButtons.First(b => b.Category == Category.AirPollution).swatch!;
        // The starting point: without it, the checks after each change could pass on a swatch that
        // had been wrong from the start.
        Assert.Equal(world.Assets.GetMapColor(Category.AirPollution, ColourVision.Standard), swatch.Color);
        var settings = LearnerSettings.Of(world.Host.World);

        settings.SetColourVision(ColourVision.BlueYellow);
        // No step of the host lies between the change and this check, so the visible legend has to
        // react to the change itself.
        Assert.Equal(world.Assets.GetMapColor(Category.AirPollution, ColourVision.BlueYellow), swatch.Color);

        screen.Node.SetActive(false);
        // Changed while the node is inactive; the swatch must have the new colour as soon as the
        // node is active again, with no call to SetLegend.
        settings.SetColourVision(ColourVision.RedGreen);
        screen.Node.SetActive(true);
        Assert.Equal(world.Assets.GetMapColor(Category.AirPollution, ColourVision.RedGreen), swatch.Color);
    }

    [Fact]
    public void A_template_that_does_not_take_the_fact_sheet_is_shown_as_written_with_a_warning()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        // No argument has the index 12, so filling in the template fails, and the screen must show
        // it unchanged rather than throw.
        screen.defaultText = "Facts: {12}";
        screen.SetCountryText(world.Country(Country.CountryNames.Malta).data, Country.CountryNames.Malta);
        Assert.Equal("Facts: {12}", screen.content!.Text);
        Assert.Contains(world.Host.Warnings, w => w.Contains("fact-sheet template"));
    }

    /// <summary>
    /// Two ways for a pattern to fail: "Label" has no placeholder and would lose the label without
    /// an error, while "{1}:" asks for an argument that is not given.
    /// </summary>
    [Theory]
    [InlineData("Label")]
    [InlineData("{1}:")]
    public void A_fact_sheet_label_text_that_does_not_take_the_label_shows_the_labels_with_a_plain_colon_and_a_warning(string pattern)
    {
        using var world = new ScreenWorld();
        world.Text("capital", "Capital");
        world.Text(CountryInfoScreen.FactLabelKey, pattern);
        var screen = Shown(world);
        var record = world.Country(Country.CountryNames.Malta).data;
        screen.SetCountryText(record, Country.CountryNames.Malta);
        // The test sets no translation for Malta's capital, so the value comes from the record.
        // The line breaks on both sides prove that it is a whole line of the sheet.
        Assert.Contains("\nCapital: " + record.Capital + "\n", screen.content!.Text);
        Assert.Contains(world.Host.Warnings, w => w.Contains("fact-sheet label text"));
    }

    [Fact]
    public void The_text_panel_swings_out_and_folds_away_and_a_second_request_for_the_same_state_does_nothing()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        var panel = screen.infoPanel!;
        // Counts the starts of the outward swing; this is how a repeated request can be seen to do
        // nothing.
        var outs = 0;
        panel.MoveOutStarted += () => outs++;
        Assert.False(screen.IsTextPanelShown);

        // The first argument asks for shown or hidden, the second for an instant change. The panel
        // is already on its way out at the second call, so no second swing may start.
        screen.SetShowState(true, false);
        screen.SetShowState(true, false);
        Assert.Equal(1, outs);
        Assert.False(screen.showInfoButton!.Node.ActiveSelf);
        // Long enough for the swing to end, so the panel can be compared with its resting place.
        // The small tolerances allow for rounding.
        world.Host.StepSecondsFor(1.1f);
        Assert.True(Vector3.Distance(panel.Transform.LocalPosition, screen.sidePosition!.LocalPosition) < 0.01f);
        Assert.True(AngleBetween(panel.Transform.LocalRotation, screen.sidePosition.LocalRotation) < 0.1f);
        Assert.Equal(1f, screen.content!.Color.A, 3);

        screen.SetShowState(false, false);
        // While it folds, the panel stays active so that the movement can be seen; it is switched
        // off only at the end. The button that brings it back does not wait for that.
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(screen.showInfoButton.Node.ActiveSelf);
        world.Host.StepSecondsFor(1.1f);
        Assert.False(panel.Node.ActiveSelf);
        Assert.True(AngleBetween(panel.Transform.LocalRotation, screen.centerPosition!.LocalRotation) < 0.1f);

        // The show-info button brings it back.
        screen.showInfoButton.Press();
        Assert.True(screen.IsTextPanelShown);
        // Two in all: one for the first swing and one for the button, with none added by the
        // repeated request or by folding away.
        Assert.Equal(2, outs);
    }

    [Fact]
    public void An_instant_hide_puts_the_panel_away_at_once_and_shows_the_show_info_button_at_once()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        screen.SetShowState(true, false);
        // Stops well short of the 1.1 seconds the other tests allow for a swing, so the instant
        // hide comes soon after the panel set out.
        world.Host.StepSecondsFor(0.3f);

        screen.SetShowState(false, true);

        Assert.False(screen.infoPanel!.Node.ActiveSelf);
        Assert.True(screen.showInfoButton!.Node.ActiveSelf);
        // Checks every graphic of the button, since an instant change must not leave any of them
        // partly faded.
        Assert.All(screen.showInfoButton.GetComponentsInChildren<Graphic>(), g => Assert.Equal(1f, g.Color.A, 3));
        // Lets the time of a full swing pass, to show that the movement begun earlier does not
        // bring the panel back.
        world.Host.StepSecondsFor(1.1f);
        Assert.False(screen.infoPanel.Node.ActiveSelf);
    }

    [Fact]
    public void The_hide_button_folds_the_panel_and_hiding_the_screen_puts_it_away_at_once()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        screen.SetShowState(true, false);
        world.Host.StepSecondsFor(1.1f);
        screen.hideButton!.Press();
        world.Host.StepSecondsFor(1.1f);
        Assert.False(screen.IsTextPanelShown);

        screen.SetShowState(true, false);
        // Follows the request to show without a step between, so hiding the screen has to put away
        // a panel that has only just set out.
        screen.Hide();
        Assert.False(screen.Node.ActiveSelf);
        Assert.False(screen.IsTextPanelShown);
    }

    [Fact]
    public void Buttons_beyond_the_persona_s_categories_are_hidden_and_each_used_one_shows_its_category()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.PayGap);
        var screen = Shown(world);
        // One category fewer than there are buttons, which leaves the third button without a use.
        var two = world.Data.Categories.Take(2).ToList();

        screen.SetCategoryButtons(two);

        Assert.Equal(new[] { true, true, false }, screen.categoryButtons.Select(b => b.Node.ActiveSelf));
        Assert.Equal(two, screen.categoryButtons.Take(2).Select(b => b.Category));
        var first = screen.categoryButtons[0];
        // The " name" and " tooltip" endings are the texts ScreenWorld gives the categories, so
        // the labels must come from the look-up and not from the enum's name.
        Assert.Equal(two[0] + " name", first.Text!.Text);
        Assert.Equal(two[0] + " tooltip", first.TooltipText!.Text);
        Assert.Same(world.Assets.GetFrontSprite(two[0]), first.Image!.Sprite);
        Assert.True(first.Toggle!.IsOn);

        // The third button was hidden, not removed, so it has to return when there are three
        // categories again.
        screen.SetCategoryButtons(world.Data.Categories);
        Assert.All(screen.categoryButtons, b => Assert.True(b.Node.ActiveSelf));
    }

    [Fact]
    public void Clicks_on_a_category_row_are_announced_with_its_category_and_the_state_decides_the_toggle()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.WasteRecycling);
        var screen = Shown(world);
        var toggled = new List<Category>();
        var info = new List<Category>();
        screen.CategoryButtonPressedEvent += toggled.Add;
        screen.CategoryInfoButtonPressedEvent += info.Add;
        var row = screen.categoryButtons[1];

        // The row has two click targets: this one stands for the toggle and the next for the info
        // button. Each must raise its own event and leave the other alone, hence one entry in each
        // list.
        Click(row.ToggleScreenElement!);
        Click(row.ScreenElement!);

        Assert.Equal(new[] { row.Category }, toggled);
        Assert.Equal(new[] { row.Category }, info);

        // The first flag sets the toggle on or off, the second whether it can be used. The click
        // before did not decide the toggle; this call does.
        screen.SetCategoryButtonState(row.Category, false, false);
        Assert.False(row.Toggle!.IsOn);
        Assert.False(row.Toggle.Interactable);
        // The info button stays usable.
        Assert.True(row.button!.Interactable);
        // A state meant for another category must not reach this row: its toggle stays off
        // although the call asks for on.
        screen.SetCategoryButtonState(Category.Population, true, true);
        Assert.False(row.Toggle.IsOn);

        screen.Hide();
        Click(row.ToggleScreenElement!);
        // Still the one click from before, so a hidden screen announces nothing even when its
        // element is clicked.
        Assert.Single(toggled);
    }

    [Fact]
    public void Hovering_a_category_row_shows_its_tooltip_until_the_pointer_leaves_or_its_info_button_shows_its_own()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        var row = screen.categoryButtons[0];
        var info = (ButtonElement)row.ScreenElement!;
        var pointer = new PointerEventData(null);
        // The pointer enters the row and does not leave it before entering the button, as the
        // button lies inside the row. The row therefore has to give way without an exit event of
        // its own.
        row.OnPointerEnter(pointer);
        Assert.True(row.Tooltip!.ActiveSelf);

        // On to the info button, still inside the row: only the button's tooltip shows.
        info.OnPointerEnter(pointer);
        Assert.Equal((false, true), (row.Tooltip.ActiveSelf, info.tooltip!.ActiveSelf));
        info.OnPointerExit(pointer);
        // Leaving the button returns to the row's tooltip, because the pointer is still within the
        // row.
        Assert.Equal((true, false), (row.Tooltip.ActiveSelf, info.tooltip.ActiveSelf));

        row.OnPointerExit(pointer);
        Assert.False(row.Tooltip.ActiveSelf);
    }

    [Fact]
    public void A_language_change_renames_the_categories_and_their_tooltips()
    {
        using var world = new ScreenWorld();
        world.StartScenarioWith(Category.EmploymentRate);
        var screen = Shown(world);
        // The German texts are entered before the language becomes active, as the change of
        // language is what makes the rows read their texts again.
        var german = world.Controller.locaManager!.GetLocaViaCode("Deutsch");
        german.UpdateLoca(nameof(Category.EmploymentRate), "Beschäftigungsquote");
        german.UpdateLoca(nameof(Category.EmploymentRate) + "_tooltip", "Anteil der Beschäftigten");

        world.Controller.locaManager.SetActive("Deutsch");

        var row = screen.categoryButtons.Single(b => b.Category == Category.EmploymentRate);
        Assert.Equal("Beschäftigungsquote", row.Text!.Text);
        Assert.Equal("Anteil der Beschäftigten", row.TooltipText!.Text);
    }

    [Fact]
    public void The_info_box_shows_its_texts_until_closed()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        screen.SetupCategoryInfo("Pay gap", "Source: earn_ses", "What it measures.");
        Assert.True(screen.categoryInfo!.ActiveSelf);
        Assert.Equal(("Pay gap", "Source: earn_ses", "What it measures."), (screen.categoryInfoTitle!.Text, screen.categoryInfoLink!.Text, screen.categoryInfoExtra!.Text));

        Click(screen.categoryInfoHideButton!);
        Assert.False(screen.categoryInfo.ActiveSelf);
    }

    [Fact]
    public void A_swipe_on_the_touchpad_over_a_long_fact_sheet_scrolls_it()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        // Shown at once, so no swing is under way while the scrolling is measured.
        screen.SetShowState(true, true);
        screen.SetText("Long", string.Join("\n", Enumerable.Range(1, 40).Select(i => "Line " + i)));
        // The step lets the layout take in the forty lines; only then is there a height to scroll
        // through.
        world.Host.Step();
        var scroll = screen.content!.Node.GetComponentInParent<ScrollRect>()!;
        var viewport = scroll.Viewport!.Node;
        var pointer = new SceneNode("Pointer").AddComponent<TouchPointer>();
        // Without inertia the sheet moves by the finger's path alone, so the result does not
        // depend on any coasting afterwards.
        var input = new MultiVRPointerScrollInput { inertia = false };
        var executor = new MultiVREventExecutor();
        var record = new PointerEventData(null);
        // Plays one frame: set the state of the touchpad, hand it to the scroll input, then let
        // the world advance. The y value is the finger's position, not the distance since the last
        // frame.
        void Frame(bool down, bool touching, float y)
        {
            pointer.Down = down;
            pointer.Touching = touching;
            pointer.Units = new Vector2(0f, y);
            input.HandleScroll(viewport, record, pointer, executor);
            world.Host.Step();
        }

        // The press at 0 gives the swipe its start. The twenty frames that follow move on by 40
        // each, to -800 in the last one.
        Frame(true, true, 0f);
        for (var i = 1; i <= 20; i++) Frame(false, true, -40f * i);

        // The position is 1 at the top and 0 at the bottom, so a value below 0.9 means the sheet
        // moved down by more than a tenth of its range.
        Assert.True(scroll.VerticalNormalizedPosition < 0.9f, $"the sheet stayed at {scroll.VerticalNormalizedPosition}");
    }

    [Fact]
    public void A_text_longer_than_its_panel_scrolls_and_a_new_text_starts_at_the_top()
    {
        using var world = new ScreenWorld();
        var screen = Shown(world);
        screen.SetShowState(true, true);
        var fitter = screen.content!.Node.GetComponentInParent<ScrollableText>()!;
        var scroll = fitter.scrollRect!;

        // The opposite case first: a text that fits must not be scrollable, which shows that
        // CanScroll follows the length of the text.
        screen.SetText("Short", "One line.");
        world.Host.Step();
        Assert.False(fitter.CanScroll);

        screen.SetText("Long", string.Join("\n", Enumerable.Range(1, 40).Select(i => "Line " + i)));
        world.Host.Step();
        Assert.True(fitter.CanScroll);
        Assert.True(scroll.Content!.Rect.Height > scroll.Viewport!.Rect.Height);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);

        // A touchpad or wheel scroll towards the end of the text.
        scroll.OnScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0f, -300f) });
        // Proves that the sheet has left the top; otherwise the last check would hold without any
        // return to it.
        Assert.True(scroll.VerticalNormalizedPosition < 0.99f);

        // The title stays "Long", so the new body alone must bring the view back to the top.
        screen.SetText("Long", string.Join("\n", Enumerable.Range(1, 30).Select(i => "Row " + i)));
        world.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
    }
}
