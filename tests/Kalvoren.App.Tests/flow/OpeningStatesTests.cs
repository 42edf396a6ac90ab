/*
 * Checks the welcome state, the persona choice and the scenario start by pressing buttons and
 * raising screen events directly, without the gaze. Tests that begin at the persona choice get
 * their world from AtPersonaChoice, and Persona and Card look up the data object and the screen
 * element for a name. The states write the active character, country, pins and categories into the
 * shared data, and the tests compare the screens with it. Several tests fill that data with
 * leftovers beforehand, so that clearing it can be seen.
 */
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using States = StateNames.States;

namespace Kalvoren.App.Tests.Flow;

/// <summary>
/// Data and texts are asserted right after an event, while the visibility of buttons and cards
/// after opening or closing a detail view is read only once time has been stepped.
/// </summary>
public class OpeningStatesTests
{
    /// <summary>
    /// Returns the instance held by the data container, so callers can test for identity with
    /// Assert.Same. First throws if no persona has the name.
    /// </summary>
    private static Character Persona(AppWorld world, Character.CharacterNames name) =>
        world.Data.Characters.First(c => c.CharacterName == name);

    /// <summary>
    /// Cards are matched by their element name, which must equal the enum member's name exactly,
    /// including case.
    /// </summary>
    private static CharacterScreenElement Card(AppWorld world, Character.CharacterNames name) =>
        world.Personas.characterEntries.First(c => c.elementName == name.ToString());

    /// <summary>From the welcome screen into the persona choice.</summary>
    private static AppWorld AtPersonaChoice()
    {
        // The world is not disposed here; ownership passes to the caller, which holds it in a
        // using declaration.
        var world = new AppWorld();
        world.Welcome.startButton!.Press();
        Assert.IsType<CharacterChoiceState>(world.State);
        return world;
    }

    [Fact]
    public void The_welcome_state_shows_its_screen_plays_the_main_music_and_shows_the_pointer()
    {
        using var world = new AppWorld();

        Assert.True(world.Welcome.Node.ActiveSelf);
        Assert.Same(world.Controller.Assets!.MusicTracks.Main, world.Audio.AudioSourceMusic!.Clip);
        Assert.True(world.Audio.AudioSourceMusic.IsPlaying);
        Assert.True(world.Controller.PlatformController!.ShowControllerVisualizations);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Start_hides_the_welcome_screen_and_the_welcome_state_stops_listening()
    {
        using var world = new AppWorld();
        var welcome = world.Welcome;

        welcome.startButton!.Press();

        Assert.False(welcome.Node.ActiveSelf);
        Assert.IsType<CharacterChoiceState>(world.State);
        // Leaving the welcome state must remove its subscription from the button, otherwise later
        // presses would still reach a state that has ended.
        Assert.Equal(0, welcome.startButton.OnClick.ListenerCount);
        // The start button's announcement no longer reaches the welcome state.
        welcome.OnStartButtonPressed();
        Assert.IsType<CharacterChoiceState>(world.State);
    }

    [Fact]
    public void The_back_button_in_the_welcome_state_quits()
    {
        using var world = new AppWorld();
        world.Back();
        // The quit request is read from a static member of the engine's Application, not from this
        // world.
        Assert.True(Kalvoren.Engine.Application.IsQuitRequested);
    }

    [Fact]
    public void The_persona_choice_starts_in_the_overview_with_every_persona_on_its_card_and_an_empty_working_set()
    {
        using var world = new AppWorld();
        var data = world.Data;
        // Leftovers are written into the data before the state begins, so the empty values
        // asserted below must come from entering the persona choice and not from a fresh start.
        data.ActiveCharacter = data.Characters[0];
        data.ActiveCountry = data.countryList[3];
        data.PinnedCountries = [data.countryList[4]];
        data.SetActiveCategories([Category.AirPollution]);

        world.Welcome.startButton!.Press();

        Assert.Null(data.ActiveCharacter);
        Assert.Null(data.ActiveCountry);
        Assert.Empty(data.PinnedCountries!);
        // Pins and categories are reset differently: the pins become an empty list that can be
        // added to, the categories become null until a persona is confirmed.
        Assert.Null(data.ActiveCategories);
        var screen = world.Personas;
        Assert.True(screen.Node.ActiveSelf);
        // Card i belongs to persona i in the data's list. Other tests here rely on this order when
        // they find a card through the persona's index.
        for (var i = 0; i < data.Characters.Count; i++)
        {
            var persona = data.Characters[i];
            Assert.Equal(persona.CharacterName, screen.characterEntries[i].CharacterName);
            Assert.Equal(persona.Title, screen.characterEntries[i].header!.Text);
            Assert.Equal(persona.DescriptionShort, screen.characterEntries[i].description!.Text);
        }
        Assert.False(screen.startButton!.Node.ActiveInHierarchy);
        Assert.Same(world.Controller.Assets!.MusicTracks.Main, world.Audio.AudioSourceMusic!.Clip);
    }

    /// <summary>
    /// The scenario numbers do not follow a rule visible here, so the cases spell them out: Liva,
    /// for instance, is expected to show the texts scen3_desc_short and scen3_desc_long.
    /// </summary>
    [Theory]
    [InlineData(Character.CharacterNames.Matthis, "scen1")]
    [InlineData(Character.CharacterNames.Liva, "scen3")]
    [InlineData(Character.CharacterNames.InesAndTiago, "scen2")]
    public void Choosing_a_persona_makes_it_active_and_fills_its_detail_view(Character.CharacterNames name, string scenario)
    {
        using var world = AtPersonaChoice();
        var persona = Persona(world, name);
        var screen = world.Personas;

        screen.CharacterEntryClickEvent(Card(world, name));

        Assert.Same(persona, world.Data.ActiveCharacter);
        // The persona's position in the list is also the position of its card.
        var index = world.Data.Characters.IndexOf(persona);
        // On being chosen, the card's header changes from the persona's title to the scenario's
        // short description; the overview puts the title back.
        Assert.Equal(world.Text(scenario + "_desc_short"), screen.characterEntries[index].header!.Text);
        Assert.Equal(world.Text(scenario + "_desc_long"), screen.characterEntries[index].description!.Text);
        Assert.Equal(persona.FullName, screen.nameHeader!.Text);
        Assert.Equal(persona.DescriptionFull, screen.characterInfo!.Text);
        Assert.Equal(persona.Task, screen.taskInfo!.Text);
        Assert.Equal(world.Data.GetCountry(persona.Country)!.Data.Flag?.Path, screen.flag!.Sprite?.TexturePath);
        Assert.Equal(name, screen.selectedCharacter);
        // Single throws unless exactly one card is active, so this also proves that the other
        // cards are not.
        Assert.True(screen.characterEntries.Single(c => c.IsActive).CharacterName == name);

        world.StepSeconds(2.5f);
        Assert.True(screen.startButton!.Node.ActiveInHierarchy);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_second_persona_chosen_in_a_detail_view_replaces_the_first()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.Matthis));
        // Only 0.3 seconds pass, against the 2.5 used elsewhere for the view to settle, so the
        // second choice arrives while the first view is still opening.
        world.StepSeconds(0.3f);

        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.Liva));

        Assert.Same(Persona(world, Character.CharacterNames.Liva), world.Data.ActiveCharacter);
        Assert.Equal(Character.CharacterNames.Liva, screen.selectedCharacter);
        Assert.Equal(Persona(world, Character.CharacterNames.Liva).FullName, screen.nameHeader!.Text);
    }

    /// <summary>
    /// The names probe how strictly the text is turned into a persona. "1" would be accepted by a
    /// plain enum parse as a numeric value, and "matthis" by one that ignores case.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("matthis")]
    [InlineData("Nobody")]
    [InlineData("")]
    public void A_card_name_that_is_no_persona_chooses_nothing(string elementName)
    {
        using var world = AtPersonaChoice();
        var state = (CharacterChoiceState)world.State!;

        // Calls the state's handler directly, so the name reaches it without passing through a
        // card.
        state.OnCharacterChosen(elementName);

        Assert.Null(world.Data.ActiveCharacter);
        Assert.False(world.Personas.startButton!.Node.ActiveInHierarchy);
        // The warning must repeat the rejected name in quotation marks, for example "Nobody", so
        // that the wrong card can be found from the log.
        Assert.Contains(world.Host.Warnings, w => w.Contains($"\"{elementName}\""));
    }

    [Fact]
    public void The_back_button_leaves_the_detail_view_first_and_then_the_persona_choice()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.InesAndTiago));
        world.StepSeconds(2.5f);

        // With a detail view open, going back only closes it: the state stays the same and the
        // persona is released. The second call below starts from the overview and therefore leaves
        // the state.
        world.Back();
        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.Null(world.Data.ActiveCharacter);
        Assert.All(screen.characterEntries, c => Assert.False(c.IsActive));
        // The persona is released at once, but the start button's disappearance and the cards'
        // return are checked only after 2.2 seconds.
        world.StepSeconds(2.2f);
        Assert.False(screen.startButton!.Node.ActiveInHierarchy);
        Assert.True(screen.characterEntries.All(c => c.Node.ActiveInHierarchy));

        world.Back();
        Assert.IsType<WelcomeState>(world.State);
        Assert.False(screen.Node.ActiveSelf);
        Assert.True(world.Welcome.Node.ActiveSelf);
    }

    [Fact]
    public void The_detail_views_back_button_returns_to_the_overview_without_leaving_the_state()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.Liva));
        world.StepSeconds(2.5f);

        screen.backButton!.Press();

        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.Null(world.Data.ActiveCharacter);
        // The chosen card carried the scenario text in its header, so comparing the whole row
        // shows that its title was restored.
        Assert.Equal(world.Data.Characters.Select(c => c.Title), screen.characterEntries.Select(c => c.header!.Text));
    }

    [Fact]
    public void A_language_change_in_a_detail_view_gives_the_cards_their_titles_again_and_the_details_the_new_language()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        var liva = Persona(world, Character.CharacterNames.Liva);
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.Liva));
        world.ChooseLanguage("Deutsch");

        Assert.Equal("Deutsch", world.Controller.LocaManager!.ActiveLoca);
        // The expected titles are read from the personas after the switch, so they follow the new
        // language. The open detail view does not exempt the chosen card, whose header is expected
        // to show the title again.
        Assert.Equal(world.Data.Characters.Select(c => c.Title), screen.characterEntries.Select(c => c.header!.Text));
        Assert.Equal(world.Data.Characters.Select(c => c.DescriptionShort), screen.characterEntries.Select(c => c.description!.Text));
        Assert.Equal(liva.FullName, screen.nameHeader!.Text);
        Assert.Equal(liva.DescriptionFull, screen.characterInfo!.Text);
        Assert.Equal(liva.Task, screen.taskInfo!.Text);
        // Refilling the texts must not replace or clear the chosen persona.
        Assert.Same(liva, world.Data.ActiveCharacter);
    }

    [Fact]
    public void After_the_persona_choice_ended_its_screen_and_the_language_no_longer_reach_it()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        world.Back();
        Assert.IsType<WelcomeState>(world.State);
        // ToArray takes the texts now. A lazy query would read the cards again at the comparison
        // below and so compare them with themselves.
        var headers = screen.characterEntries.Select(c => c.header!.Text).ToArray();

        // The hidden screen still raises its event, and the language still changes; neither may
        // have an effect, because the state dropped its subscriptions when it ended.
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.Matthis));
        world.ChooseLanguage("Deutsch");

        Assert.Null(world.Data.ActiveCharacter);
        Assert.Equal(headers, screen.characterEntries.Select(c => c.header!.Text));
    }

    [Fact]
    public void Confirming_sets_the_scenario_categories_and_the_scenario_start_prepares_the_working_set_then_hands_over()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        var data = world.Data;
        var persona = Persona(world, Character.CharacterNames.Matthis);
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.Matthis));
        world.StepSeconds(2.5f);
        // These three flags are set to the opposite of what the scenario start should leave
        // behind, so that a missing reset shows up.
        data.ShowAverage = true;
        data.CanUserPinCountries = false;
        data.ShowPinnedCountries = false;
        var pins = data.PinnedCountries;

        // Catches what the press may throw, so the assertions on the prepared data run even if the
        // hand-over fails. The result is null when nothing was thrown.
        var handOver = Record.Exception(() => screen.startButton!.Press());

        Assert.False(screen.Node.ActiveSelf);
        Assert.Equal(persona.Categories, data.Categories);
        Assert.Equal(persona.Categories, data.ActiveCategories);
        Assert.Same(persona, data.ActiveCharacter);
        Assert.Null(data.ActiveCountry);
        Assert.NotNull(data.PinnedCountries);
        Assert.Empty(data.PinnedCountries!);
        // The list must be a new object and not the old one emptied, so anyone still holding the
        // earlier list does not see the new scenario's pins.
        Assert.NotSame(pins, data.PinnedCountries);
        Assert.False(data.ShowAverage);
        Assert.True(data.CanUserPinCountries);
        Assert.True(data.ShowPinnedCountries);
        // The main theme gives way to the persona's own track, compared as the same clip object.
        Assert.Same(persona.BackgroundTrack, world.Audio.AudioSourceMusic!.Clip);
        // The country choice is not part of this build yet: the hand-over stops at its look-up.
        // Until the country choice is part of the build, the hand-over stops at its look-up.
        if (world.State is StartScenarioState)
            Assert.Contains("No state ChooseCountryState", Assert.IsType<KeyNotFoundException>(handOver).Message);
        else
            Assert.Equal("ChooseCountryState", world.State!.GetType().Name);
    }

    [Fact]
    public void Re_entering_the_persona_choice_clears_the_persona_country_pins_and_categories_and_shows_the_overview_at_once()
    {
        using var world = AtPersonaChoice();
        var screen = world.Personas;
        var data = world.Data;
        screen.CharacterEntryClickEvent(Card(world, Character.CharacterNames.InesAndTiago));
        world.StepSeconds(2.5f);
        // The outcome is ignored on purpose: this step only has to bring the scenario's data into
        // place, whether or not the hand-over throws.
        _ = Record.Exception(() => screen.startButton!.Press());
        // Adds a country and a pin to the persona and categories already set, so that there is
        // something to clear in each of the four places.
        data.ActiveCountry = data.countryList[0];
        data.PinnedCountries!.Add(data.countryList[1]);

        world.Machine.SetActiveState(States.CharacterChoiceState);

        Assert.Null(data.ActiveCharacter);
        Assert.Null(data.ActiveCountry);
        Assert.Empty(data.PinnedCountries);
        Assert.Null(data.ActiveCategories);
        Assert.True(screen.Node.ActiveSelf);
        // No time is stepped after re-entry, so the detail panel has to be gone immediately and
        // not after the delay seen when going back from a detail view.
        Assert.False(screen.infoPanel!.Node.ActiveSelf);
        Assert.False(screen.startButton!.Node.ActiveInHierarchy);
        Assert.All(screen.characterEntries, c => Assert.False(c.IsActive));
    }
}
