/*
 * Runs the main scene's map inside an AppWorld and checks what stands where and how it moves. Each
 * test first calls ShowMap with a persona, and only then reads countries, columns or the player's
 * place. One test compares the standing map with the data records; the other goes through gaze,
 * click and MoveToNeighbour, stepping the host until the callback arrives before it measures
 * positions.
 */
using System.Numerics;
using Kalvoren.App.MainScene;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using static Country;

namespace Kalvoren.App.Tests.Map;

/// <summary>The main scene's map, from the first scene on, as the country choice and the country view use it.</summary>
public class MapSceneTests
{
    [Fact]
    public void The_map_shows_all_32_countries_north_ahead_each_with_the_personas_three_columns_and_its_flag()
    {
        using var world = new AppWorld();
        world.ShowMap(Character.CharacterNames.Matthis);
        Assert.Empty(world.Host.Errors);
        Assert.Empty(world.Host.Warnings);

        Assert.Equal(32, world.Map.countryDic.Count);
        foreach (var (name, country) in world.Map.countryDic)
        {
            var record = world.Data.GetCountry(name)!.data;
            // The cache can hold widgets that are not in use, so a column counts as shown only
            // when the widget is active and no parent node is switched off.
            var shown = country.widgetCache.Where(w => w.IsActive && w.Node.ActiveInHierarchy).Select(w => w.Category).ToList();
            // A country whose record has its flag switched off must show no columns, and its flag
            // is not checked.
            if (!record.IsFlagActive)
            {
                Assert.Empty(shown);
                continue;
            }
            // Sorting both sides ignores the order of the columns but still catches a missing or
            // doubled category.
            Assert.Equal(world.Data.ActiveCharacter!.Categories.Order(), shown.Order());
            Assert.True(country.Flag!.ShouldShow, name + "'s flag is not shown");
        }

        // Map points become world points with north ahead (+Z) and east to the right (+X).
        Vector3 At(CountryNames n) => world.Country(n).Transform.Position;
        Assert.True(At(CountryNames.Spain).X < At(CountryNames.Poland).X);
        Assert.True(At(CountryNames.Ireland).X < At(CountryNames.UnitedKingdom).X);
        Assert.True(At(CountryNames.Finland).Z > At(CountryNames.Italy).Z);
        Assert.True(At(CountryNames.Norway).Z > At(CountryNames.Denmark).Z);
        // The overview point stands the overview distance straight ahead of the player, the map at its overview scale.
        var overview = world.Map.OverviewPosition!.Position;
        Assert.Equal(0f, overview.X, 3);
        Assert.Equal(world.Map.overviewDistance, overview.Z, 3);
        Assert.Equal(world.Map.overviewScale, world.Map.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_flag_clicked_by_gaze_is_brought_before_the_player_who_comes_down_from_the_overview_on_the_first_move_only()
    {
        using var world = new AppWorld();
        world.ShowMap(Character.CharacterNames.Liva);
        var player = world.Root.PlayerController!.Player!.Transform;
        Assert.Equal(MainSceneBuilder.OverviewPosition.Y, player.Position.Y, 3);

        // A list rather than a flag shows both which country was reported and that the event came
        // exactly once.
        var clicked = new List<CountryComponent>();
        world.Map.CountryClicked += clicked.Add;
        var germany = world.Country(CountryNames.Germany);
        var gaze = world.Gaze;
        gaze.Hover(germany.Flag!.Node);
        Assert.Same(germany.Flag.Node, gaze.Target);
        Assert.True(germany.Flag.IsHovered);
        gaze.Click(germany.Flag.Node);
        Assert.Equal([germany], clicked);

        var done = false;
        world.Map.MoveToNeighbour(germany, () => done = true);
        Assert.True(world.Host.StepUntil(() => done, 300));
        // The callback alone is not taken as the end of the motion; the extra 1.2 seconds let
        // positions settle before they are measured.
        world.Host.StepSecondsFor(1.2f);
        var at = germany.Transform.Position;
        // Only X and Z enter the length, so this is the distance over the ground from the world
        // origin, whatever the country's height.
        Assert.Equal(world.Map.StopDistance, new Vector2(at.X, at.Z).Length(), 2);
        Assert.Equal(MainSceneBuilder.PlayerAnchorPosition.Y, player.Position.Y, 3);
        Assert.All(germany.widgetCache.Where(w => w.IsActive), w => Assert.Equal(germany.distance, new Vector2(w.Transform.Position.X, w.Transform.Position.Z).Length(), 1));

        // Only the first move after a reset takes the player down.
        world.Root.GotoOverview();
        world.Host.StepSecondsFor(1.2f);
        done = false;
        world.Map.MoveToNeighbour(world.Country(CountryNames.France), () => done = true);
        Assert.True(world.Host.StepUntil(() => done, 300));
        world.Host.StepSecondsFor(1.2f);
        // GotoOverview raised the player again without a Map.Reset, so the move to France is not a
        // first move and must leave the height alone.
        Assert.Equal(MainSceneBuilder.OverviewPosition.Y, player.Position.Y, 3);
        Assert.Empty(world.Host.Errors);
    }
}
