/*
 * Checks the main scene's city as CityView runs it: it appears in the persona choice once a
 * persona is picked, and its density follows the population of that persona's home country. Build
 * assembles a controller, its data and the view, and returns them as a Stage. A test changes the
 * state or the persona through the Stage and then steps the host, because the view picks up the
 * change on a tick. The last test covers reading populations from text.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Map.City;

public class CityViewTests
{
    private sealed class Stage
    {
        public required AppController Controller;
        public required DataContainer Data;
        public required CityView View;

        public void Enter(StateNames.States state) => Controller.StateMachine.SetActiveState(state);

        public void Choose(Character.CharacterNames? persona) =>
            Data.ActiveCharacter = persona == null ? null : Data.Characters.First(c => c.CharacterName == persona);

        /// <summary>
        /// Counts zero when there is no generator, so a test can ask before a city has been built.
        /// </summary>
        public int Buildings => View.Generator?.activeBuildings.Count ?? 0;
    }

    /// <summary>The main scene's city with an app controller whose states are stand-ins, and three personas at home in countries of the given populations.</summary>
    private static Stage Build(string francePopulation = "67 012 883", string latviaPopulation = "1 919 968")
    {
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        var machine = controller.StateMachine;
        foreach (var name in new[] { StateNames.States.WelcomeState, StateNames.States.CharacterChoiceState, StateNames.States.StartScenarioState })
        {
            // The existing state is removed before a plain BaseState takes its name, so entering
            // it changes the active state without running the real screen's work.
            machine.RemoveState(name);
            machine.AddState(new BaseState(name, machine));
        }
        var data = new SceneNode("DataContainer").AddComponent<DataContainer>();
        // Portugal is left out although a persona below lives there, which gives the case of a
        // country with no entry.
        data.countryList =
        [
            new(Country.CountryNames.France, new CountryInfoData { countryName = Country.CountryNames.France, population = francePopulation }),
            new(Country.CountryNames.Latvia, new CountryInfoData { countryName = Country.CountryNames.Latvia, population = latviaPopulation }),
        ];
        data.characterList =
        [
            new(Character.CharacterNames.Matthis) { country = Country.CountryNames.France },
            new(Character.CharacterNames.Liva) { country = Country.CountryNames.Latvia },
            new(Character.CharacterNames.InesAndTiago) { country = Country.CountryNames.Portugal },
        ];
        controller.dataComponent = data;
        var anchor = new SceneNode("PlayerAnchor");
        var view = MainSceneCity.Build(null, anchor.Transform, controller);
        return new Stage { Controller = controller, Data = data, View = view };
    }

    [Fact]
    public void The_city_stands_only_while_the_persona_choice_shows_a_persona()
    {
        using var host = new HeadlessHost();
        var stage = Build();
        // A persona alone is not enough: outside the persona choice the content stays off and no
        // generator is made. The next step tries the reverse, the right state with no persona.
        stage.Enter(StateNames.States.WelcomeState);
        stage.Choose(Character.CharacterNames.Matthis);
        host.Step();
        Assert.False(stage.View.content!.ActiveSelf);
        Assert.Null(stage.View.Generator);

        stage.Enter(StateNames.States.CharacterChoiceState);
        stage.Choose(null);
        host.Step();
        Assert.False(stage.View.content.ActiveSelf);

        stage.Choose(Character.CharacterNames.Matthis);
        host.Step();
        Assert.True(stage.View.content.ActiveSelf);
        Assert.Equal(Country.CountryNames.France, stage.View.ShownCountry);
        Assert.True(stage.Buildings > 0);
        // Drawn as one merged mesh rather than one per building, with every building's vertices.
        var drawn = stage.View.Generator!.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
        var merged = Assert.Single(drawn);
        Assert.Equal(stage.View.Generator.activeBuildings.Sum(b => b.GetComponent<MeshFilter>()!.Mesh!.VertexCount), merged.Mesh!.VertexCount);

        stage.Enter(StateNames.States.StartScenarioState);
        host.Step();
        Assert.False(stage.View.content.ActiveSelf);
        // Leaving the state also clears the shown country.
        Assert.Null(stage.View.ShownCountry);
        Assert.Empty(host.Warnings);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_more_populous_home_country_has_a_denser_city_and_each_country_always_the_same_one()
    {
        using var host = new HeadlessHost();
        var stage = Build();
        stage.Enter(StateNames.States.CharacterChoiceState);

        stage.Choose(Character.CharacterNames.Matthis);
        host.Step();
        var places = stage.View.Generator!.spawnPoints.Count;
        var france = stage.Buildings;
        // Copied to an array at once, because a lazy query would read the buildings only at the
        // comparison, after the persona has changed twice.
        var franceCity = stage.View.Generator!.activeBuildings.Select(b => (b.Name, b.Transform.Position)).ToArray();

        stage.Choose(Character.CharacterNames.Liva);
        host.Step();
        var latvia = stage.Buildings;
        // Inactive nodes are searched too, so a generator left over from France and merely hidden
        // would be found.
        Assert.Single(SceneNode.FindObjectsOfType<CityGenerator>(includeInactive: true));

        stage.Choose(Character.CharacterNames.Matthis);
        host.Step();

        // 67 and 1.9 million of 25 million: every place against about one in thirteen.
        Assert.True(places > 200, $"{places} places");
        // 67 million is above the 25 million maximum, so the share is capped at 1 and no place
        // stays empty.
        Assert.Equal(places, france);
        // 1.92 of 25 million is about 0.077. With 300 places that is some 23 buildings, and the
        // range allows about 12 to 37 for chance.
        Assert.InRange(latvia, places * 0.077 * 0.5, places * 0.077 * 1.6);
        // The city is compared after Latvia was shown in between, so it must depend on the country
        // and not on how many cities came before.
        Assert.Equal(franceCity, stage.View.Generator!.activeBuildings.Select(b => (b.Name, b.Transform.Position)));
        // Every place, however pale, has a kind that may stand there.
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void A_home_country_without_a_known_population_leaves_the_city_empty_with_a_warning()
    {
        using var host = new HeadlessHost();
        // Two ways of having no population are tried: France has an entry with empty text,
        // Portugal has no entry at all. Each gives one warning naming the country.
        var stage = Build(francePopulation: "");
        stage.Enter(StateNames.States.CharacterChoiceState);
        stage.Choose(Character.CharacterNames.Matthis);
        host.Step();
        stage.Choose(Character.CharacterNames.InesAndTiago);
        host.Step();

        Assert.Equal(0, stage.Buildings);
        Assert.Equal(["No population is known for France; its city stays empty", "No population is known for Portugal; its city stays empty"], host.Warnings);
    }

    /// <summary>
    /// Spaces, commas and no-break spaces are dropped as digit grouping, so "613,894" is 613894 and
    /// not a decimal fraction. Text without a number, empty text and null give null rather than
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("66 647 112", 66647112f)]
    [InlineData("613,894", 613894f)]
    [InlineData("38\u00a0380", 38380f)]
    [InlineData("N/A", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Populations_are_read_from_their_formatted_text(string? text, float? expected) =>
        Assert.Equal(expected, CityView.ParsePopulation(text));
}
