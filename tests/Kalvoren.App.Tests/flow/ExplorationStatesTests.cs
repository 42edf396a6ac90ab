/*
 * Exercises the country choice and the country view by clicking countries, buttons and category
 * toggles, then reading back the active state, the shared data and what the screens show. A test
 * builds its own AppWorld and goes through the persona choice with ChooseCountryAs, because the
 * persona supplies the categories and the introduction text. Assertions placed straight after a
 * click cover what must change synchronously. Whatever depends on the moving map, the player or
 * the text panel is read only after the host has been stepped.
 */
using System.Numerics;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using States = StateNames.States;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Flow;

/// <summary>The country choice and the country view, in the main scene brought up from the first scene.</summary>
public class ExplorationStatesTests
{
    /// <summary>
    /// Reads the animator's "Show" flag, which is the requested state of the hologram and not proof
    /// that an animation has finished.
    /// </summary>
    private static bool HologramUp(AppWorld world) => world.Controller.HoloMap!.anim!.GetBool("Show");

    [Fact]
    public void The_country_choice_shows_the_introduction_the_persona_s_categories_and_the_map_from_above()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Liva);
        var info = world.Info;
        var persona = world.Data.ActiveCharacter!;

        // A persona is active here but no country is, and that is what separates the choice from
        // the view.
        Assert.Null(world.Data.ActiveCountry);
        Assert.True(info.Node.ActiveSelf);
        Assert.Equal(world.Text("introduction"), info.countryNameText!.Text);
        Assert.Equal(persona.IntroductionText, info.content!.Text);
        Assert.False(info.countryFlag!.Node.ActiveSelf);
        Assert.True(info.exitButton!.Node.ActiveSelf);
        Assert.False(info.mapButton!.Node.ActiveSelf);
        Assert.True(info.IsTextPanelShown);
        // Compares two sequences, so the buttons must match the persona's categories in number and
        // in order, not merely contain them.
        Assert.Equal(persona.Categories, info.categoryButtons.Select(b => b.Category));
        Assert.All(info.categoryButtons, b => Assert.True(b.Toggle!.IsOn && b.Toggle.Interactable));
        // Only the height is compared, to two decimals; the player's place on the floor plane is
        // left open.
        Assert.Equal(MainSceneBuilder.OverviewPosition.Y, world.Player.Position.Y, 2);
        Assert.False(HologramUp(world));
        // Nothing pinned yet: the board is away, the pin and result buttons too.
        Assert.False(world.Board.comparisonPanel!.Node.ActiveSelf);
        Assert.False(world.Board.pinButton!.Node.ActiveSelf);
        Assert.False(world.Board.resultButton!.Node.ActiveSelf);
        // Checks the localisation key instead of the displayed text, so the assertion does not
        // depend on the active language.
        Assert.Equal("next_step_choose_country", world.Board.nextStepPanel!.localizedText!.key);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_category_toggle_switches_the_category_and_the_others_wait_while_three_are_on()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        var info = world.Info;
        var buttons = info.categoryButtons;
        var first = buttons[0].Category;

        // Calls the element's click handler directly, without the gaze, so this part tests the
        // toggle logic and not the hit on the button.
        buttons[0].ToggleScreenElement!.OnPointerClick(new PointerEventData(null));
        Assert.DoesNotContain(first, world.Data.ActiveCategories!);
        Assert.False(buttons[0].Toggle!.IsOn);
        // With one category switched off, its own toggle must stay clickable too, otherwise it
        // could not be switched on again below.
        Assert.All(buttons, b => Assert.True(b.Toggle!.Interactable));

        buttons[0].ToggleScreenElement!.OnPointerClick(new PointerEventData(null));
        Assert.Contains(first, world.Data.ActiveCategories!);
        Assert.True(buttons[0].Toggle!.IsOn);

        // Looked at and clicked through the pointer, on the middle of its letter.
        var gaze = world.Gaze;
        gaze.Click(buttons[2].Button!.Node);
        // The box may take up to 120 steps to open. On a timeout the message names the node the
        // gaze rested on, which tells a missed button from a box that failed to open.
        Assert.True(world.Host.StepUntil(() => info.categoryInfo!.ActiveSelf, 120), "The info box did not open; the gaze was on " + (gaze.Target?.Path ?? "nothing"));
        // The category's string form is the stem of its text keys: a category X is looked up as
        // X_title, X_link and X_infobox.
        var name = buttons[2].Category.ToString();
        Assert.Equal(world.Text(name + "_title"), info.categoryInfoTitle!.Text);
        Assert.Equal(world.Text(name + "_link"), info.categoryInfoLink!.Text);
        // The dataset and period of the figures shown, then the explanation.
        Assert.Equal("Figures shown: earn_ses_hourly, EU average built-in 2018\n" + world.Text(name + "_infobox"), info.categoryInfoExtra!.Text);
    }

    [Fact]
    public void Clicking_a_country_opens_its_view_at_once_and_the_map_brings_it_before_the_player()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.InesAndTiago);

        // The host is not stepped between this click and the wait below, so the assertions in
        // between hold only if the click handler itself does the work.
        world.ClickCountry(Portugal);

        // At once, before any animation.
        Assert.IsType<CountryInfoState>(world.State);
        Assert.Equal(Portugal, world.Data.ActiveCountry!.CountryName);
        // Shows that the map is still travelling, so the checks around it cannot have passed
        // thanks to a finished animation.
        Assert.True(world.Map.IsInTransition);
        var info = world.Info;
        Assert.False(info.exitButton!.Node.ActiveSelf);
        Assert.True(info.mapButton!.Node.ActiveSelf);
        Assert.Equal(world.Text("Portugal").ToUpperInvariant(), info.countryNameText!.Text);
        Assert.True(info.countryFlag!.Node.ActiveSelf);
        Assert.True(world.Country(Portugal).IsSelected);
        Assert.True(world.Board.pinButton!.Node.ActiveSelf);

        Assert.True(world.Host.StepUntil(() => !world.Map.IsInTransition, 600));
        // The end of the map's movement is not taken as the end of everything: another 1.2 seconds
        // pass before the panel, the screens and the player's height are read.
        world.StepSeconds(1.2f);
        var at = world.Country(Portugal).Transform.Position;
        // Measures the distance from the origin on the floor plane by dropping Y. A country at (3,
        // 1, 4) counts as 5 away, whatever its height.
        Assert.Equal(world.Map.StopDistance, new Vector2(at.X, at.Z).Length(), 1);
        Assert.True(info.IsTextPanelShown);
        Assert.Contains(world.Record(Portugal).Data.Capital, info.content!.Text);
        // The screens turned towards the country.
        var yaw = Rotation.EulerAngles(world.Screens.TargetRotation).Y;
        // The country's position serves as the viewing direction from the origin, and only the yaw
        // of that rotation is kept.
        var towards = Rotation.EulerAngles(Rotation.LookRotation(at, Vector3.UnitY)).Y;
        // DeltaAngle takes the shorter way round, so 359.7° and 0.2° differ by 0.5° and pass,
        // where a plain subtraction would give 359.5°.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, towards)) < 1f, $"screens at {yaw}°, country at {towards}°");
        // The flag of the active country went away; the player came down from the overview.
        Assert.False(world.Country(Portugal).Flag!.Node.ActiveSelf);
        Assert.Equal(MainSceneBuilder.PlayerAnchorPosition.Y, world.Player.Position.Y, 2);
        Assert.Equal("next_step_use_pin", world.Board.nextStepPanel!.localizedText!.key);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Clicks_while_the_map_moves_are_dropped_and_a_later_click_switches_the_country()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        world.ClickCountry(France);
        Assert.True(world.Map.IsInTransition);

        // Both this click and the one on the map button fall into the running transition confirmed
        // above. That they were dropped shows in the unchanged state and, once the map rests, in
        // France still being active.
        world.ClickCountry(Spain);
        world.Info.mapButton!.GetComponent<ScreenElement>()!.OnPointerClick(new PointerEventData(null));
        Assert.IsType<CountryInfoState>(world.State);
        Assert.True(world.Host.StepUntil(() => !world.Map.IsInTransition, 600));
        Assert.Equal(France, world.Data.ActiveCountry!.CountryName);
        Assert.False(world.Country(Spain).IsSelected);

        // The map is at rest now, so the same click counts. France is released at once, and Spain
        // becomes active only after further steps, which leaves a moment with no active country.
        world.ClickCountry(Spain);
        Assert.Null(world.Data.ActiveCountry);
        Assert.False(world.Country(France).IsSelected);
        Assert.False(world.Info.IsTextPanelShown);
        // The null-conditional access matters because the active country is null during the
        // switch; the comparison is then false and the stepping goes on.
        Assert.True(world.Host.StepUntil(() => world.Data.ActiveCountry?.CountryName == Spain, 600));
        Assert.True(world.Country(Spain).IsSelected);
        Assert.True(world.Host.StepUntil(() => world.Info.IsTextPanelShown, 60));
    }

    [Fact]
    public void Back_to_the_map_keeps_the_country_highlighted_until_the_next_view_and_the_player_goes_up_again()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Liva);
        world.VisitCountry(Finland);
        var finland = world.Country(Finland);

        world.Info.mapButton!.GetComponent<ScreenElement>()!.OnPointerClick(new PointerEventData(null));

        Assert.IsType<ChooseCountryState>(world.State);
        Assert.Null(world.Data.ActiveCountry);
        // The highlight is kept in its own field as the very same record, while the active country
        // is cleared. This is why the country is no longer selected although its flag is showing.
        Assert.Same(world.Record(Finland), world.Data.StayedHighlightedCountry);
        Assert.False(finland.IsSelected);
        Assert.True(finland.Flag!.Node.ActiveSelf);
        // The player's height is read only after this wait, since the way up to the overview takes
        // time.
        world.WaitForMap();
        Assert.Equal(MainSceneBuilder.OverviewPosition.Y, world.Player.Position.Y, 2);

        // The same country again: first un-highlighted, then activated anew.
        world.VisitCountry(Finland);
        // The second visit must use up the kept highlight; if it stayed set, the country would
        // count as highlighted and active together.
        Assert.Null(world.Data.StayedHighlightedCountry);
        Assert.True(finland.IsSelected);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void The_back_button_goes_from_the_view_to_the_map_and_from_the_map_to_the_persona_choice()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        world.ClickCountry(Italy);
        // Unlike the map button, the back button does not wait for the map.
        world.State!.GoBack();
        Assert.IsType<ChooseCountryState>(world.State);
        world.WaitForMap();
        // GoBack is called on whichever state is active, so the same call that left the view now
        // leaves the country choice.
        world.State!.GoBack();
        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.False(world.Info.Node.ActiveSelf);
        Assert.False(world.Board.Node.ActiveSelf);
    }

    [Fact]
    public void The_exit_button_leads_back_to_the_persona_choice()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        world.Info.exitButton!.GetComponent<ScreenElement>()!.OnPointerClick(new PointerEventData(null));
        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.Null(world.Data.ActiveCharacter);
    }

    [Fact]
    public void The_result_from_the_view_first_switches_every_scenario_category_back_on_the_choice_does_not()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.InesAndTiago);
        world.VisitCountry(Sweden);
        world.Board.pinButton!.Press();
        var off = world.Data.Categories[1];
        // Switches one category off first and confirms it, because otherwise the refill expected
        // after the result button could not be told from an untouched set.
        world.Data.ToggleActiveCategory(off);
        Assert.DoesNotContain(off, world.Data.ActiveCategories!);

        world.Board.resultButton!.OnPointerClick(new PointerEventData(null));

        Assert.IsType<ResultState>(world.State);
        // Both sides are sorted, so only the content of the set counts and not the order in which
        // categories were switched back on.
        Assert.Equal(world.Data.Categories.Order(), world.Data.ActiveCategories!.Order());

        // The second world takes the other route, through the map, with the same persona, so the
        // category held in "off" is valid here as well. The first world is disposed only when the
        // method ends, after this one.
        using var second = new AppWorld();
        second.ChooseCountryAs(Character.CharacterNames.InesAndTiago);
        second.VisitCountry(Sweden);
        second.Board.pinButton!.Press();
        second.Info.mapButton!.GetComponent<ScreenElement>()!.OnPointerClick(new PointerEventData(null));
        second.WaitForMap();
        second.Data.ToggleActiveCategory(off);
        second.Board.resultButton!.OnPointerClick(new PointerEventData(null));
        Assert.IsType<ResultState>(second.State);
        Assert.DoesNotContain(off, second.Data.ActiveCategories!);
    }

    [Fact]
    public void A_language_change_in_the_view_refills_the_fact_sheet()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        world.VisitCountry(Germany);
        var english = world.Info.content!.Text;

        world.SetLanguage("Deutsch");

        Assert.NotEqual(english, world.Info.content.Text);
        // The capital is read from the record after the language change. Together with the
        // inequality above, this shows that the sheet was filled again and not just emptied.
        Assert.Contains(world.Record(Germany).Data.Capital, world.Info.content.Text);
        Assert.Equal(world.Text("Germany").ToUpper(new System.Globalization.CultureInfo("de-DE")), world.Info.countryNameText!.Text);
    }

    [Fact]
    public void Leaving_the_states_lets_go_of_every_listener()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        world.VisitCountry(Austria);
        // Jumps straight to the persona choice through the state machine, without any button, so
        // the cleanup has to come from leaving the state itself.
        world.Machine.SetActiveState(States.CharacterChoiceState);

        // A country click, a direct change of the data and a language change are sent one after
        // the other. A listener left behind by the country states could react by changing the
        // state, showing a screen or logging an error, which the assertions below rule out.
        world.ClickCountry(Spain);
        world.Data.ActiveCountry = world.Record(Spain);
        world.SetLanguage("Français");
        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.False(world.Board.Node.ActiveSelf);
        Assert.False(world.Info.Node.ActiveSelf);
        Assert.Empty(world.Host.Errors);
    }
}
