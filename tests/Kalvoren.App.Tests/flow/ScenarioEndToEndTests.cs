/*
 * Plays whole sessions through gaze clicks and checks data and screens after each stage. Helpers
 * stand for the user's steps and have to follow the app's order: ConfirmPersona, then VisitByFlag
 * and Pin for a country, BackToMap before the next flag, and Evaluate once something is pinned.
 * Each of them goes through ClickUntil, which steps the host until the expected change is seen,
 * and then lets some time or the map transition pass before the next click. AssertVerdict works
 * out the expected result from the persona's rules and can be called again after a language
 * change.
 */
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.Flow;

/// <summary>
/// Whole scenarios from the welcome screen on, driven only by a user who points with the head and
/// clicks: choose a persona, visit countries, switch a category, pin two countries, evaluate, and
/// go on from the verdict.
/// </summary>
public class ScenarioEndToEndTests
{
    /// <summary>
    /// Clicks once and then steps the host, at most 300 times, until the condition holds; a click
    /// that misses is not repeated. The message is put together after the stepping, so it names
    /// what the gaze rested on at the end.
    /// </summary>
    private static void ClickUntil(AppWorld world, ScriptedGaze gaze, SceneNode node, Func<bool> done, string what)
    {
        gaze.Click(node);
        Assert.True(world.Host.StepUntil(done, 300), what + " did not happen; the gaze was on " + (gaze.Target?.Path ?? "nothing") + "\n" + world.Log());
    }

    /// <summary>From the welcome screen through the persona choice to the country choice of <paramref name="persona"/>.</summary>
    private static void ConfirmPersona(AppWorld world, ScriptedGaze gaze, Character.CharacterNames persona)
    {
        var personas = world.Screens.GetScreen<CharacterScreen>()!;
        // Only a fresh world starts at the welcome screen. When the user comes back from free
        // roaming, the persona choice is already open and this part is skipped.
        if (world.State is WelcomeState)
        {
            var welcome = world.Screens.GetScreen<WelcomeScreen>()!;
            ClickUntil(world, gaze, welcome.startButton!.Node, () => world.State is CharacterChoiceState, "The persona choice");
            world.StepSeconds(1.5f);
        }
        // Cards are found by the enum member's name, such as "InesAndTiago", not by a translated
        // caption, so the lookup works in any language.
        var card = personas.characterEntries.First(c => c.elementName == persona.ToString());
        // Choosing a card only makes the persona active; the state changes with the start button
        // two steps later. The ?. is needed because no persona is active before the first choice.
        ClickUntil(world, gaze, card.Node, () => world.Data.ActiveCharacter?.CharacterName == persona, "Choosing " + persona);
        world.StepSeconds(2.5f);
        ClickUntil(world, gaze, personas.startButton!.Node, () => world.State is ChooseCountryState, "The country choice of " + persona);
        world.WaitForMap();
    }

    private static void VisitByFlag(AppWorld world, ScriptedGaze gaze, Country.CountryNames name)
    {
        // Waits for both the active country and the end of the map's movement, since the country
        // can become active while the map is still moving.
        ClickUntil(world, gaze, world.Country(name).Flag!.Node, () => world.Data.ActiveCountry?.CountryName == name && !world.Map.IsInTransition, "The view of " + name);
        Assert.IsType<CountryInfoState>(world.State);
        world.StepSeconds(1.5f);
    }

    private static void BackToMap(AppWorld world, ScriptedGaze gaze)
    {
        ClickUntil(world, gaze, world.Info.mapButton!.Node, () => world.State is ChooseCountryState, "Back to the map");
        world.WaitForMap();
    }

    private static void Pin(AppWorld world, ScriptedGaze gaze, Country.CountryNames name)
    {
        // Pins whichever country is being visited, so name has to be that country; otherwise the
        // condition never holds and the step fails.
        ClickUntil(world, gaze, world.Board.pinButton!.Node, () => world.Data.PinnedCountries!.Any(c => c.CountryName == name), "Pinning " + name);
        world.StepSeconds(1.2f);
    }

    /// <summary>Asks for the result and waits until the map has gone (restart and free roam wait for it).</summary>
    private static void Evaluate(AppWorld world, ScriptedGaze gaze)
    {
        ClickUntil(world, gaze, world.Board.resultButton!.Node, () => world.State is ResultState, "The result");
        // Restart and free roam ignore a press during the transition, and ClickUntil clicks only
        // once, so without this wait the next click would be lost.
        Assert.True(world.Host.StepUntil(() => !world.Map.IsInTransition, 300), "The map did not go away");
        world.StepSeconds(0.5f);
    }

    /// <summary>The verdict on screen against the persona's rules: texts, smileys, stars.</summary>
    private static void AssertVerdict(AppWorld world, Country.CountryNames one, Country.CountryNames two)
    {
        var rules = world.Data.ResultData;
        var first = world.Record(one);
        var second = world.Record(two);
        var score1 = rules.GetResultScore(first);
        var score2 = rules.GetResultScore(second);
        // A None score would lead the board to its fall-back verdict with hidden stars, and the
        // comparisons below would no longer apply.
        Assert.NotEqual(ResultData.ResultScore.None, score1);
        Assert.NotEqual(ResultData.ResultScore.None, score2);
        // Looked up by the scores in pin order, so one must be the country pinned first.
        var star = rules.GetStarResult(score1, score2)!;
        var names = new object[] { rules.GetCountryNameWithArticle(first), rules.GetCountryNameWithArticle(second) };

        Assert.Equal(rules.GetResultText(first), world.Result.countryTextComp1!.Text);
        Assert.Equal(rules.GetResultText(second), world.Result.countryTextComp2!.Text);
        Assert.Same(world.Result.SmileyFor(score1), world.Result.smileyImage1!.Sprite);
        Assert.Same(world.Result.SmileyFor(score2), world.Result.smileyImage2!.Sprite);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, star.text, names), world.Board.resultTextComp!.Text);
        // Turns the fills back into half stars: three full images and a half one sum to 3.5, which
        // gives 7. Rounding takes up float error before the cast, which would otherwise cut 6.99
        // down to 6.
        var shownHalves = (int)Math.Round(world.Board.starImages.Sum(s => s.FillAmount) * 2f);
        Assert.Equal(star.stars, shownHalves);
        Assert.DoesNotContain("KNF", world.Board.resultTextComp.Text);
        Assert.DoesNotContain("KNF", world.Result.countryTextComp1.Text);
    }

    /// <summary>
    /// One row for each persona used here, with the countries in the order they are visited and
    /// pinned. Both must have a score under that persona's rules, or AssertVerdict fails.
    /// </summary>
    public static TheoryData<Character.CharacterNames, Country.CountryNames, Country.CountryNames> Scenarios => new()
    {
        { Character.CharacterNames.Matthis, Germany, Portugal },
        { Character.CharacterNames.Liva, Sweden, Poland },
        { Character.CharacterNames.InesAndTiago, Ireland, Italy },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_persona_visits_two_countries_switches_a_category_pins_both_evaluates_and_restarts(
        Character.CharacterNames persona, Country.CountryNames one, Country.CountryNames two)
    {
        using var world = new AppWorld();
        var gaze = world.Gaze;
        ConfirmPersona(world, gaze, persona);
        // Until a country is visited, the info panel shows the persona's introduction. The same
        // text has to be back after the restart at the end.
        Assert.Equal(world.Persona(persona).IntroductionText, world.Info.content!.Text);

        VisitByFlag(world, gaze, one);
        Assert.Contains(world.Record(one).Data.Capital, world.Info.content.Text);

        // Switch a category off and on again.
        var row = world.Info.categoryButtons[1];
        // The condition looks at the active categories in the data, and the toggle is checked
        // afterwards, so both sides of the switch must agree. Switching it on again leaves the
        // persona's categories complete for the steps that follow.
        ClickUntil(world, gaze, row.Toggle!.Node, () => !world.Data.ActiveCategories!.Contains(row.Category), "Switching " + row.Category + " off");
        Assert.False(row.Toggle.IsOn);
        ClickUntil(world, gaze, row.Toggle.Node, () => world.Data.ActiveCategories!.Contains(row.Category), "Switching " + row.Category + " on");
        Assert.True(row.Toggle.IsOn);

        Pin(world, gaze, one);
        Assert.True(world.Board.comparisonPanel!.Node.ActiveSelf);
        Assert.Equal("next_step_choose_or_evaluate", world.Board.nextStepPanel!.localizedText!.key);

        BackToMap(world, gaze);
        VisitByFlag(world, gaze, two);
        Pin(world, gaze, two);
        // Compares the sequence, not just the contents: the order of pinning decides which country
        // comes first in the verdict.
        Assert.Equal(new[] { one, two }, world.Data.PinnedCountries!.Select(c => c.CountryName));
        // Each visible category carries one active bar for each pinned country; bars kept for
        // reuse are left out by the IsActive filter.
        Assert.All(world.Board.entries.Where(e => e.Node.ActiveSelf), e => Assert.Equal(2, e.countryBars.Count(b => b.IsActive)));

        Evaluate(world, gaze);
        AssertVerdict(world, one, two);

        ClickUntil(world, gaze, world.Result.restartButton!.Node, () => world.State is ChooseCountryState, "The restart");
        Assert.Equal(persona, world.Data.ActiveCharacter!.CharacterName);
        Assert.Empty(world.Data.PinnedCountries!);
        world.WaitForMap();
        Assert.Equal(world.Persona(persona).IntroductionText, world.Info.content!.Text);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void After_a_verdict_the_user_roams_freely_then_takes_another_persona_and_changes_the_language_at_its_result()
    {
        using var world = new AppWorld();
        var gaze = world.Gaze;
        ConfirmPersona(world, gaze, Character.CharacterNames.Matthis);
        VisitByFlag(world, gaze, Austria);
        Pin(world, gaze, Austria);
        Evaluate(world, gaze);

        // Free roam: the map with the EU average and no pin button.
        ClickUntil(world, gaze, world.Result.freeRoamButton!.Node, () => world.State is ChooseCountryState, "Free roaming");
        // The flag clicked next belongs to the map, so the transition has to be over first.
        world.WaitForMap();
        VisitByFlag(world, gaze, Spain);
        Assert.True(world.Data.ShowAverage);
        Assert.All(world.Country(Spain).widgetCache.Where(w => w.IsActive), w => Assert.True(w.averageParent!.ActiveSelf));
        Assert.False(world.Board.pinButton!.Node.ActiveInHierarchy);
        Assert.False(world.Board.resultButton!.Node.ActiveInHierarchy);

        // Back to the map and out to the persona choice by its exit button.
        BackToMap(world, gaze);
        ClickUntil(world, gaze, world.Info.exitButton!.Node, () => world.State is CharacterChoiceState, "The persona choice");
        world.StepSeconds(1.5f);
        ConfirmPersona(world, gaze, Character.CharacterNames.InesAndTiago);
        // Choosing a persona again must undo the flags of free roaming, or the pins below could
        // not be made.
        Assert.False(world.Data.ShowAverage);
        Assert.True(world.Data.CanUserPinCountries);

        VisitByFlag(world, gaze, Denmark);
        Pin(world, gaze, Denmark);
        BackToMap(world, gaze);
        VisitByFlag(world, gaze, Greece);
        Pin(world, gaze, Greece);
        Evaluate(world, gaze);
        AssertVerdict(world, Denmark, Greece);
        var english = world.Board.resultTextComp!.Text;

        // A language change while the result is shown.
        world.SetLanguage("Français");
        // The verdict must differ from the English one and also match the rules again.
        // AssertVerdict reads them anew, so it now compares with the texts of the new language.
        Assert.NotEqual(english, world.Board.resultTextComp.Text);
        AssertVerdict(world, Denmark, Greece);
        Assert.Empty(world.Host.Errors);
    }
}
