/*
 * Checks the result screen and the decision screen by calling them directly, without a controller.
 * Each test creates a ScreenWorld first and then instantiates the screen from its template,
 * inactive, so that Show starts from a hidden state. Texts, flags and scores go in through
 * SetText, and the checks read the labels, images and node states that result. The slide and the
 * fade move only while the test steps the world's host.
 */
using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using static ResultData.ResultScore;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>The decision screen with the persona and the result screen with a smiley per country.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// Returns the screen hidden; a test that depends on visibility or animation has to call Show
    /// itself.
    /// </summary>
    private static ResultScreen Result()
    {
        var screen = ResultScreenTemplate.Create().InstantiateComponent();
        screen.Node.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The tests compare flags by reference across separate calls, so this relies on UiSprites.From
    /// giving the same sprite for the same flag each time.
    /// </summary>
    private static Sprite Flag(ScreenWorld world, Country.CountryNames name) => UiSprites.From(world.Country(name).data.Flag)!;

    [Fact]
    public void Every_score_but_none_has_its_own_smiley()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        var sprites = new[] { Good, OK, Medium, Bad }.Select(screen.SmileyFor).ToArray();
        Assert.All(sprites, Assert.NotNull);
        // Four distinct sprites for four scores: two scores sharing a picture would leave fewer
        // and fail here.
        Assert.Equal(4, sprites.Distinct().Count());
        Assert.Null(screen.SmileyFor(None));
    }

    [Fact]
    public void Two_countries_each_show_text_flag_and_the_smiley_of_their_score()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        screen.Show();

        screen.SetText("", "Spain text", Flag(world, Country.CountryNames.Spain), Good, "Italy text", Flag(world, Country.CountryNames.Italy), Bad);

        Assert.Equal("Spain text", screen.countryTextComp1!.Text);
        Assert.Equal("Italy text", screen.countryTextComp2!.Text);
        Assert.Same(Flag(world, Country.CountryNames.Italy), screen.countryFlagImage2!.Sprite);
        Assert.Same(screen.SmileyFor(Good), screen.smileyImage1!.Sprite);
        Assert.Same(screen.SmileyFor(Bad), screen.smileyImage2!.Sprite);
        Assert.True(screen.smileyImage1.Node.ActiveSelf && screen.smileyImage2.Node.ActiveSelf && screen.countryTextComp2.Node.ActiveSelf);
        // Drawn, not only set: the pictures start empty in the template.
        Assert.True(screen.smileyImage1.Enabled && screen.countryFlagImage2.Enabled && screen.countryFlagImage1!.Enabled);
        screen.SetPortrait(Flag(world, Country.CountryNames.Spain));
        Assert.True(screen.portrait!.Enabled);
    }

    [Fact]
    public void With_one_country_the_second_label_flag_and_smiley_are_hidden_and_come_back_for_two()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        screen.Show();

        // A null text and flag together with the score None stand for "no second country", which
        // hides all three parts of that half.
        screen.SetText("", "Spain text", Flag(world, Country.CountryNames.Spain), OK, null, null, None);
        Assert.False(screen.countryTextComp2!.Node.ActiveSelf);
        Assert.False(screen.countryFlagImage2!.Node.ActiveSelf);
        Assert.False(screen.smileyImage2!.Node.ActiveSelf);

        // Reuses the same screen on purpose: SetText must switch the second half back on, not only
        // switch it off.
        screen.SetText("", "Spain text", Flag(world, Country.CountryNames.Spain), OK, "Italy text", Flag(world, Country.CountryNames.Italy), Medium);
        Assert.True(screen.countryTextComp2.Node.ActiveSelf && screen.countryFlagImage2.Node.ActiveSelf && screen.smileyImage2.Node.ActiveSelf);
    }

    [Fact]
    public void A_country_without_a_score_shows_its_text_and_flag_but_no_smiley()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        screen.Show();

        // None here comes with a text and a flag, so only the smiley goes; the score alone must
        // not hide the country.
        screen.SetText("", "Spain text", Flag(world, Country.CountryNames.Spain), None, "Italy text", Flag(world, Country.CountryNames.Italy), None);

        Assert.False(screen.smileyImage1!.Node.ActiveSelf);
        Assert.False(screen.smileyImage2!.Node.ActiveSelf);
        Assert.True(screen.countryTextComp1!.Node.ActiveSelf && screen.countryFlagImage1!.Node.ActiveSelf);
        Assert.True(screen.countryTextComp2!.Node.ActiveSelf && screen.countryFlagImage2!.Node.ActiveSelf);
    }

    [Fact]
    public void A_score_without_a_smiley_is_reported_and_left_out()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        // Takes the entry out of the screen's own list, so Bad remains a valid score that has no
        // picture to look up.
        screen.smileys.RemoveAll(s => s.score == Bad);
        screen.Show();
        screen.SetText("", "x", null, Bad, null, null, None);
        Assert.False(screen.smileyImage1!.Node.ActiveSelf);
        // The gap is logged with the host and SetText carries on; an exception would have ended
        // the test earlier.
        Assert.Contains(world.Host.Errors, e => e.Contains("no smiley for the score Bad"));
    }

    [Fact]
    public void The_panel_slides_from_behind_the_decision_screen_fades_in_and_its_buttons_tell_their_listeners()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        var calls = new List<string>();
        screen.confirmButtonClickedEvent += () => calls.Add("next");
        screen.freeRoamButtonClickedEvent += () => calls.Add("roam");
        screen.restartButtonClickedEvent += () => calls.Add("restart");
        var shown = 0;

        screen.Show(() => shown++);
        // Showing a screen that is already visible must not run the first callback again, so the
        // counter stays at 1.
        screen.Show();
        Assert.Equal(1, shown);
        var panel = screen.characterPanel!.Transform;
        // Before any time is stepped the panel sits at the central position and its title is fully
        // transparent, the start of both animations.
        Assert.Equal(screen.centralPosition!.LocalPosition, panel.LocalPosition);
        var title = screen.characterPanel.GetComponentsInChildren<Label>().First(l => l.Node.Name == "Title");
        Assert.Equal(0f, title.Color.A, 3);
        // Runs past the end of the slide and the fade, so the end values can be checked with only
        // a small tolerance.
        world.Host.StepSecondsFor(1.1f);
        Assert.True(Vector3.Distance(screen.targetPosition!.LocalPosition, panel.LocalPosition) < 0.001f);
        Assert.Equal(1f, title.Color.A, 3);

        screen.nextScenarioButton!.Press();
        screen.freeRoamButton!.Press();
        screen.restartButton!.Press();
        Assert.Equal(new[] { "next", "roam", "restart" }, calls);

        screen.Hide();
        Assert.False(screen.Node.ActiveSelf);
        // Hide clears the transparency at once, without stepped time, so the next showing starts
        // from an invisible panel.
        Assert.Equal(0f, title.Color.A);
        // A press on the hidden screen must reach no listener; the count stays at the three calls
        // from before.
        screen.nextScenarioButton.Press();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_second_showing_fades_in_again_after_the_hide_took_everything_away()
    {
        using var world = new ScreenWorld();
        var screen = Result();
        screen.Show();
        world.Host.StepSecondsFor(1.1f);
        // Hide leaves the alpha at 0, so a second Show that merely activated the node would
        // display an invisible panel.
        screen.Hide();
        screen.Show();
        world.Host.StepSecondsFor(1.1f);
        var background = screen.characterPanel!.GetComponentInChildren<Image>()!;
        Assert.True(background.Node.ActiveInHierarchy);
        Assert.Equal(1f, background.Color.A, 3);
    }

    [Fact]
    public void The_decision_screen_runs_its_callback_before_it_shows_the_persona_with_line_breaks()
    {
        using var world = new ScreenWorld();
        var persona = world.StartScenarioWith(Category.AverageIncome);
        world.Text(persona.scenario + "_name", "Matthis Martin");
        // The doubled backslash puts a backslash and the letter n into the text, not a line break;
        // the screen has to convert the pair.
        world.Text(persona.scenario + "_desc_full", "Graduate.\\nLoves trains.");
        world.Text(persona.scenario + "_task", "Find a job.");
        var screen = DecisionScreenTemplate.Create().InstantiateComponent();
        screen.Node.SetActive(false);
        // Starts as null so that the empty string expected below proves two things: the callback
        // ran, and it ran before the name was filled in.
        string? nameWhenCalled = null;

        screen.Show(() => nameWhenCalled = screen.characterNameText!.Text);

        Assert.Equal("", nameWhenCalled);
        Assert.True(screen.Node.ActiveSelf);
        Assert.Equal("Matthis Martin", screen.characterNameText!.Text);
        // The description joins two texts, the full description and the task, with a line break
        // between them.
        Assert.Equal("Graduate.\nLoves trains.\nFind a job.", screen.characterDescriptionText!.Text);
        Assert.Same(UiSprites.From(persona.Portrait), screen.characterImage!.Sprite);

        screen.SetButtonPanelState(true);
        Assert.True(screen.buttonPanel!.ActiveSelf);
        var hidden = 0;
        // The callback is expected by the time Hide returns, as no time is stepped before the
        // check.
        screen.Hide(() => hidden++);
        Assert.Equal(1, hidden);
        Assert.False(screen.Node.ActiveSelf);
    }
}
