/*
 * Drives MapComponent through its whole cycle on a MapStage: moving in, bringing a country before
 * the player, returning to the overview and moving out. A move is only requested by the call and
 * then carried out over later steps, so the tests step the host until IsInTransition,
 * IsZoomedToMap or the move's callback reports the end, and read positions and scales after that.
 * Other tests cover flag clicks, the switches and text lines that reach countries through the
 * data, and a country without an outline. Expected numbers come from the stage's settings: factor
 * 2 for Germany, 4 for France, 1 for Spain.
 */
using System.Numerics;
using Kalvoren.App.MainScene;
using Kalvoren.App.MainScene.Templates;
using Kalvoren.Engine;
using static Country;

namespace Kalvoren.App.Tests.Map;

public class MapComponentTests
{
    /// <summary>
    /// Passed both as the persona's categories and as the active ones, so a shown country is
    /// expected to have three active widgets.
    /// </summary>
    private static readonly Category[] Matthis = [Category.EmploymentRate, Category.AverageIncome, Category.PurchasingPowerStandard];

    [Fact]
    public void A_move_out_while_hidden_or_a_move_in_undone_before_the_late_tick_changes_nothing()
    {
        using var stage = new MapStage();
        stage.Map.MoveOut();
        stage.Host.Step();
        Assert.False(stage.Map.IsInTransition);

        // Both calls fall in the same frame, with no step between them, so the second cancels a
        // request that has not begun; the three steps then give a leftover request time to show
        // itself.
        stage.Map.MoveIn();
        stage.Map.MoveOut();
        stage.Host.Step(3);
        Assert.False(stage.Map.IsInTransition);
        Assert.False(stage.Map.IsZoomedToMap);
        Assert.Equal(MapAnimation.HiddenState, stage.Map.mapAnim!.CurrentStateName);
    }

    [Fact]
    public void The_move_in_ends_at_the_show_animations_last_frame_with_the_land_revealed_and_the_flags_and_widgets_up()
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        var hidden = stage.Map.Transform.LocalScale;
        // The hidden map is shrunk by the settings' HiddenScale of 0.01 in X and Z only; height
        // keeps its full scale.
        Assert.Equal(new Vector3(0.01f, 1f, 0.01f), hidden);

        stage.Map.MoveIn();
        stage.Host.Step();
        Assert.True(stage.Map.IsInTransition);
        // Size does not grow with the animation: the scale is already full after one step, while
        // the land is revealed gradually through the material's cutoff.
        Assert.Equal(Vector3.One, stage.Map.Transform.LocalScale);
        Assert.False(stage.Map.IsZoomedToMap);

        // Half of the 0.5 s show animation, so the cutoff must still be above its final 0 and the
        // map must not yet count as zoomed.
        stage.Seconds(0.25f);
        Assert.Equal(MapAnimation.ShowState, stage.Map.mapAnim!.CurrentStateName);
        var cutoff = stage.Map.mapMaterial!.GetFloat(MapComponent.CutoffProperty);
        Assert.InRange(cutoff, 0.01f, 1f);
        Assert.False(stage.Map.IsZoomedToMap);

        Assert.True(stage.Host.StepUntil(() => stage.Map.IsZoomedToMap, 30));
        Assert.False(stage.Map.IsInTransition);
        // The cutoff is read one step after the transition ends, when it has to be exactly 0.
        stage.Host.Step();
        Assert.Equal(0f, stage.Map.mapMaterial.GetFloat(MapComponent.CutoffProperty));
        var germany = stage.Country(CountryNames.Germany);
        Assert.True(germany.Flag!.Node.ActiveInHierarchy);
        Assert.Equal(3, germany.widgetCache.Count(w => w.IsActive && w.Node.ActiveInHierarchy));
        // Flags start fading in once the map is up, and ShouldShow stays false until that fade is
        // complete.
        stage.Seconds(1.1f);
        Assert.True(germany.Flag.ShouldShow);
    }

    [Fact]
    public void Moving_from_factor_2_to_factor_4_doubles_the_horizontal_scale_and_back_to_null_divides_it_by_4()
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        stage.ShowMap();
        var map = stage.Map.Transform;
        Assert.Equal(Vector3.One, map.LocalScale);

        MoveAndWait(stage, stage.Country(CountryNames.Germany));
        AssertScale(new Vector3(2f, 1f, 2f), map.LocalScale);

        // The factors are absolute, not cumulative: going from Germany's 2 to France's 4
        // multiplies the current scale by 4 / 2 = 2, giving 4 and not 8.
        MoveAndWait(stage, stage.Country(CountryNames.France));
        AssertScale(new Vector3(4f, 1f, 4f), map.LocalScale);
        Assert.Equal(4f, stage.Map.ActiveScalingFactor);

        stage.Map.MoveToNull();
        Assert.True(stage.Host.StepUntil(() => !stage.Map.IsInTransition, 200));
        AssertScale(Vector3.One, map.LocalScale);
        Assert.Equal(1f, stage.Map.ActiveScalingFactor);
        // Every widget keeps its width in the world: its own scale undoes the map's.
        var germany = stage.Country(CountryNames.Germany);
        // With the map back at scale 1 the widget's local width equals its world width; under a
        // factor of 4 it would have to be a quarter of it.
        Assert.Equal(germany.width, germany.widgetCache[0].Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// France enlarges the map by 4 and Spain leaves it at 1, so the landing point is checked both
    /// with and without a change of scale.
    /// </summary>
    [Theory]
    [InlineData(CountryNames.France)]
    [InlineData(CountryNames.Spain)]
    public void A_country_is_brought_stopDistance_before_the_player_in_the_direction_it_was_seen(CountryNames name)
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        stage.ShowMap();
        var country = stage.Country(name);
        var before = Flat(country.Transform.Position);

        MoveAndWait(stage, country);
        // One more step gives the country and its widgets a tick at the map's final place before
        // their positions are read.
        stage.Host.Step();

        var after = Flat(country.Transform.Position);
        Assert.Equal(stage.Map.StopDistance, after.Length(), 3);
        // The dot product of two unit vectors is 1 only when they point the same way, so the
        // country may come nearer or go farther but not swing around the player.
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(before), Vector2.Normalize(after)), 3);
        // Its widgets stand on the arc around the player, the map's factor undone in their width.
        foreach (var w in country.widgetCache)
        {
            Assert.Equal(country.distance, Flat(w.Transform.Position).Length(), 2);
            Assert.Equal(country.width, w.Transform.LossyScale.X, 2);
        }
    }

    [Fact]
    public void A_move_out_asked_for_during_a_move_waits_for_its_end()
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        stage.ShowMap();
        var done = 0;
        stage.Map.MoveToNeighbour(stage.Country(CountryNames.Germany), () => done++);
        stage.Host.Step();
        stage.Map.MoveOut();
        // Half of the 1 s move: the request to leave is pending, but the map is still up, the
        // animator still shows it and the callback has not run.
        stage.Seconds(0.5f);
        Assert.True(stage.Map.IsZoomedToMap);
        Assert.True(stage.Map.mapAnim!.GetBool(MapComponent.ShowParameter));
        Assert.Equal(0, done);

        Assert.True(stage.Host.StepUntil(() => done == 1, 60));
        // The waiting move-out starts after the callback, so a step is needed before the map is in
        // transition again and the show parameter has dropped.
        stage.Host.Step();
        Assert.True(stage.Map.IsInTransition);
        Assert.False(stage.Map.mapAnim.GetBool(MapComponent.ShowParameter));
        Assert.True(stage.Host.StepUntil(() => !stage.Map.IsZoomedToMap, 200));
        Assert.False(stage.Map.IsInTransition);
        AssertScale(stage.Map.DefaultScale, stage.Map.Transform.LocalScale);
        // Flags and widgets are switched off shortly after the map has gone, so their nodes are
        // checked a little later than the transition flag.
        stage.Seconds(0.2f);
        Assert.False(stage.Country(CountryNames.Germany).Flag!.Node.ActiveSelf);
        Assert.All(stage.Country(CountryNames.France).widgetCache, w => Assert.False(w.Node.ActiveSelf));
    }

    /// <summary>
    /// The limit itself is outside the fading range: 9.9 units from the player gives
    /// NearWidgetAlpha, 10 leaves the widget opaque.
    /// </summary>
    [Theory]
    [InlineData(9.9f, MapComponent.NearWidgetAlpha)]
    [InlineData(10f, 1f)]
    public void At_the_end_of_a_move_a_near_widget_fades_and_one_at_the_minimum_distance_does_not(float distance, float alpha)
    {
        using var stage = new MapStage();
        stage.Categories([Category.AverageIncome], Category.AverageIncome);
        stage.ShowMap();
        var germany = stage.Country(CountryNames.Germany);
        var france = stage.Country(CountryNames.France);
        // Germany is made the active country so that its widget, at only 5 units, shows the
        // exception: it keeps alpha 1 although it is nearer than the one that fades.
        stage.Data.ActiveCountry = stage.Data.GetCountry(CountryNames.Germany);
        // Held where they are: the map stands at whole units in the overview, so these are exact.
        germany.Enabled = false;
        france.Enabled = false;
        var map = stage.Map.Transform.Position;
        var near = germany.widgetCache[0];
        near.Transform.Position = new Vector3(0f, 0f, 5f);
        var watched = france.widgetCache[0];
        // Solves for the local position that puts the widget at world (0, 0, distance): the map's
        // and the country's offsets are subtracted, which works because the map's scale is 1 here.
        // The assertion after it confirms the sum.
        watched.Transform.LocalPosition = new Vector3(-map.X - france.Transform.LocalPosition.X, 0f, distance - map.Z - france.Transform.LocalPosition.Z);
        Assert.Equal(distance, watched.Transform.Position.Length(), 4);

        // Back to the overview from the overview: the map stays put.
        stage.Map.MoveToNull();
        Assert.True(stage.Host.StepUntil(() => !stage.Map.IsInTransition, 60));

        Assert.Equal(alpha, watched.GetColor().A, 4);
        Assert.Equal(1f, near.GetColor().A, 4);
        // Until the widget's own next tick.
        stage.Host.Step();
        Assert.Equal(1f, watched.GetColor().A, 4);
    }

    [Fact]
    public void Flag_clicks_are_dropped_during_a_move_and_otherwise_tell_the_flags_country()
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        stage.ShowMap();
        var clicked = new List<CountryComponent>();
        stage.Map.CountryClicked += clicked.Add;
        var france = stage.Country(CountryNames.France);

        // The map counts as in transition from the call itself, without a step, so the click that
        // follows is already dropped. A null callback is accepted.
        stage.Map.MoveToNeighbour(stage.Country(CountryNames.Germany), null);
        france.Flag!.OnPointerClick(new PointerEventData(null));
        Assert.Empty(clicked);
        Assert.True(stage.Host.StepUntil(() => !stage.Map.IsInTransition, 60));

        france.Flag.OnPointerClick(new PointerEventData(null));
        Assert.Equal([france], clicked);
        // An element that is no country's flag is ignored, and so is a flag that cannot be seen.
        stage.Map.OnFlagClicked(new SceneNode("Loose").AddComponent<ScreenElement>());
        // Spain's flag is made unseen in two separate ways, first hidden for the session, then
        // unhidden but faded out at once; the list must still hold just the earlier click on
        // France.
        var spain = stage.Country(CountryNames.Spain).Flag!;
        spain.HideForSession(true);
        spain.OnPointerClick(new PointerEventData(null));
        spain.HideForSession(false);
        spain.FadeOut(0f, null);
        stage.Host.Step(2);
        spain.OnPointerClick(new PointerEventData(null));
        Assert.Single(clicked);
    }

    [Fact]
    public void Shown_again_with_an_active_country_the_map_selects_it_instead_of_showing_its_flag()
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        // The active country has to be set before the map is shown, since selection is expected to
        // come from the move-in and not from a click.
        stage.Data.ActiveCountry = stage.Data.GetCountry(CountryNames.France);
        stage.ShowMap();
        var france = stage.Country(CountryNames.France);
        Assert.True(france.IsSelected);
        Assert.False(france.Flag!.ShouldShow);
        Assert.Equal(0f, france.Flag.spriteRenderer!.Color.A);
        // Selection lifts the country 0.1 above the map plane.
        Assert.Equal(0.1f, france.Transform.LocalPosition.Y, 3);
        Assert.All(france.widgetCache, w => Assert.True(w.IsSelected));
        Assert.True(stage.Country(CountryNames.Germany).Flag!.ShouldShow);
    }

    [Fact]
    public void The_datas_shape_and_flag_switches_reach_the_maps_countries()
    {
        using var stage = new MapStage();
        stage.Categories(Matthis, Matthis);
        var germany = stage.Country(CountryNames.Germany);
        Assert.Same(germany, stage.Map.GetCountryShape(CountryNames.Germany));
        // Malta has a data record but is not among the stage's three squares, so the lookup
        // answers null instead of throwing.
        Assert.Null(stage.Map.GetCountryShape(CountryNames.Malta));

        var record = stage.Data.GetCountry(CountryNames.Germany)!.data;
        record.SetShapeActive(0);
        Assert.False(germany.Node.GetComponent<MeshRenderer>()!.Enabled);
        record.SetShapeActive(1);
        Assert.True(germany.Node.GetComponent<MeshRenderer>()!.Enabled);

        // Switched off before the map is shown, so the fade-in that comes with showing must
        // respect the switch.
        record.SetFlagActive(0);
        Assert.True(germany.Flag!.IsHidden);
        stage.ShowMap();
        Assert.False(germany.Flag.ShouldShow);
        Assert.Equal(0f, germany.Flag.spriteRenderer!.Color.A);
        // A country without a flag shows no widgets either.
        Assert.False(germany.widgetRoot!.ActiveSelf);
        Assert.True(stage.Country(CountryNames.France).Flag!.ShouldShow);
    }

    [Fact]
    public void The_data_files_country_lines_colour_outline_and_switch_the_maps_countries()
    {
        using var stage = new MapStage();
        var node = new SceneNode("DataUpdate");
        node.SetActive(false);
        var update = node.AddComponent<DataUpdate>();
        // Germany's line ends with outline on, filled shape off and flag hidden; its first colour
        // goes to the outline, its second to FocusedColor. France's line carries a single colour,
        // which becomes OwnColor.
        update.ReadTextData("country;DE;1;0;1;#102030;#405060\ncountry;FR;0;1;0;#203040");

        var germany = stage.Country(CountryNames.Germany);
        var outline = (MeshRenderer)germany._meshRendererOutline!;
        Assert.True(outline.Enabled);
        Assert.False(germany.Node.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), outline.Color);
        Assert.Equal(Color.FromBytes(0x40, 0x50, 0x60), germany.FocusedColor);
        Assert.True(germany.Flag!.IsHidden);
        // The line's outline switch shows the filled shape again; the country's tick hides it as its data says.
        var france = stage.Country(CountryNames.France);
        stage.Host.Step();
        Assert.False(france.Node.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(Color.FromBytes(0x20, 0x30, 0x40), france.OwnColor);
        // The three squares leave the other countries without outline; nothing else went wrong.
        Assert.DoesNotContain(stage.Host.Errors, e => !e.StartsWith("The map has no outline", StringComparison.Ordinal));
    }

    [Fact]
    public void A_country_without_outline_is_reported_once_and_left_out_while_the_rest_works()
    {
        static Kalvoren.App.Content.EuropeMapAsset.Outlines WithoutSpain()
        {
            var outlines = Kalvoren.App.Content.EuropeMapAsset.Load();
            // Spain is removed from a copy, so the loaded outlines are left as they were.
            var countries = new Dictionary<CountryNames, Kalvoren.App.Content.EuropeMapAsset.CountryOutline>(outlines.Countries);
            countries.Remove(CountryNames.Spain);
            return new Kalvoren.App.Content.EuropeMapAsset.Outlines(countries, outlines.Ground);
        }
        using var stage = new MapStage(WithoutSpain, Kalvoren.App.Content.MapSettingsAsset.Load);
        var reports = stage.Host.Errors.Where(e => e.Contains("Spain")).ToList();
        Assert.Single(reports);
        Assert.Null(stage.Map.GetCountry(CountryNames.Spain));

        stage.Categories(Matthis, Matthis);
        // Spain's data record still exists without a shape on the map, so switching it must
        // neither throw nor log; the final count of one error proves that.
        stage.Data.GetCountry(CountryNames.Spain)!.data.SetShapeActive(0);
        stage.ShowMap();
        MoveAndWait(stage, stage.Country(CountryNames.France));
        Assert.Equal(stage.Map.StopDistance, Flat(stage.Country(CountryNames.France).Transform.Position).Length(), 3);
        Assert.Single(stage.Host.Errors);
    }

    /// <summary>
    /// Brings a country forward and steps until the callback has run. The map must be shown
    /// already; the transition has to begin with the call and be over by the time the callback is
    /// seen.
    /// </summary>
    private static void MoveAndWait(MapStage stage, CountryComponent country)
    {
        var done = false;
        stage.Map.MoveToNeighbour(country, () => done = true);
        Assert.True(stage.Map.IsInTransition);
        Assert.True(stage.Host.StepUntil(() => done, 200), "the move did not end");
        Assert.False(stage.Map.IsInTransition);
    }

    /// <summary>
    /// Drops the height, so that lengths are distances from the player on the ground plane.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
