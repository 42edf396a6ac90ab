/*
 * Tests the statistic columns a CountryComponentHologram raises over its country, and how it
 * reacts to the chosen categories, the selected country, the large map and the player anchor. The
 * tests build a HologramStage inside a HeadlessHost, step once, then drive the shared data
 * container through SetActiveCategories. Columns are read back through widgetCache and as
 * recording widgets, whose call lists show what the hologram asked of them. Creation is checked
 * straight after the category change, while placement is checked after a further step.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Map.Hologram;

public class CountryComponentHologramTests
{
    [Fact]
    public void Active_categories_raise_columns_set_up_from_the_relations_and_tinted_by_selection()
    {
        using var host = new HeadlessHost();
        var stage = HologramStage.Build();
        host.Step();
        // Germany is selected so that the two countries differ: Germany's column is expected in
        // #FFCC00 with numbers shown, France's in its own colour with numbers hidden.
        stage.Data.ActiveCountry = stage.Data.GetCountry(Country.CountryNames.Germany);
        // The categories are passed in the opposite order to the one expected below, where the
        // cache is sorted by enum value, so the order of creation does not matter.
        stage.Data.SetActiveCategories([Category.AirPollution, Category.PayGap]);

        // No column for the inactive persona category, none for a category the persona lacks.
        Assert.Equal([Category.PayGap, Category.AirPollution], stage.France.widgetCache.Select(w => w.Category).Order());
        // The two values are three times the ratio to the average: 20 / 18 × 3 = 3.33 and 15 / 18
        // × 3 = 2.5.
        var payGap = HologramStage.Widget(stage.France, Category.PayGap);
        // Pay gap 20 / 15 against the average's 18: male first (3.33), then female (2.5); label heights 0.
        Assert.Equal(["Setup(PayGap, 3.33, 0, 20, 0.5, False, 2.5, 0, 15)", $"Tint({HologramStage.FranceColor.ToHtml(false)})", "ShowNumbers(False)"], payGap.Calls);
        // Skip(1) drops the Setup call, which comes first and is covered by France's column.
        Assert.Equal(["Tint(#FFCC00)", "ShowNumbers(True)"], HologramStage.Widget(stage.Germany, Category.AirPollution).Calls.Skip(1));
        Assert.True(payGap.IsActive);
        Assert.Same(stage.France.widgetRoot!.Transform, payGap.Transform.Parent);
        Assert.Equal(new Vector3(0.5f), payGap.Transform.LossyScale);
    }

    [Fact]
    public void Changing_the_categories_while_the_large_map_is_shown_leaves_the_columns_until_it_has_gone()
    {
        using var host = new HeadlessHost();
        var stage = HologramStage.Build();
        host.Step();
        stage.Data.SetActiveCategories([Category.AverageIncome]);
        var income = HologramStage.Widget(stage.France, Category.AverageIncome);
        // Baseline for the later check: an equal count means the column was not set up again while
        // the large map was up.
        var setups = income.Calls.Count(c => c.StartsWith("Setup", StringComparison.Ordinal));

        stage.ShowLargeMap();
        stage.Data.SetActiveCategories([Category.AirPollution]);
        // Several steps give a delayed or per-tick update the chance to show itself before the
        // columns are checked.
        host.Step(5);

        Assert.Single(stage.France.widgetCache);
        Assert.True(income.Node.ActiveSelf);
        Assert.Equal(setups, income.Calls.Count(c => c.StartsWith("Setup", StringComparison.Ordinal)));

        stage.Map.MoveOut();
        // Moving out takes a number of steps, so the host runs until the zoom flag clears, with
        // 600 steps as the limit.
        Assert.True(host.StepUntil(() => !stage.Map.IsZoomedToMap, 600));
        // Sends the categories again now that the map has gone. The old column is hidden and the
        // new one shown by the time this call returns, with no step between.
        stage.Data.SetActiveCategories([Category.AirPollution]);
        Assert.False(income.Node.ActiveSelf);
        Assert.True(HologramStage.Widget(stage.France, Category.AirPollution).Node.ActiveSelf);
    }

    [Fact]
    public void A_country_whose_shape_the_configuration_hides_has_its_shape_disabled_every_tick()
    {
        using var host = new HeadlessHost();
        var stage = HologramStage.Build();
        var renderer = stage.France.Node.GetComponent<MeshRenderer>()!;
        host.Step();
        stage.Data.GetCountry(Country.CountryNames.France)!.data.isShapeActive = false;

        host.Step();
        Assert.False(renderer.Enabled);
        // Switching the renderer back on by hand proves that the flag is applied on each tick and
        // not just when it changes.
        renderer.Enabled = true;
        host.Step();
        Assert.False(renderer.Enabled);
        // Germany keeps its shape, so the flag works per country.
        Assert.True(stage.Germany.Node.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void The_columns_stand_in_a_row_across_the_player_anchor_facing_centred_on_the_country(float anchorYaw)
    {
        using var host = new HeadlessHost();
        var stage = HologramStage.Build();
        stage.PlayerAnchor.Transform.EulerAngles = new Vector3(0f, anchorYaw, 0f);
        host.Step();
        stage.Data.SetActiveCategories(HologramStage.PersonaCategories);
        host.Step();

        var root = stage.France.widgetRoot!.Transform.Position;
        var positions = HologramStage.PersonaCategories.Select(c => HologramStage.Widget(stage.France, c).Transform.Position).ToArray();
        // Three slots of width 1, 0.25 apart: offsets −0.25, 0, 0.25 along (cos yaw, 0, −sin yaw).
        var yaw = anchorYaw * MathF.PI / 180f;
        // The row's direction is the anchor's right-hand side: (1, 0, 0) at 0° and (0, 0, −1) at
        // 90°.
        var along = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        for (var i = 0; i < 3; i++)
        {
            // Index 0 gives −0.25, index 1 the root itself and index 2 +0.25, so the slots follow
            // the order of PersonaCategories.
            var expected = root + along * (0.25f * (i - 1));
            Assert.True(Vector3.Distance(expected, positions[i]) < 1e-4f, $"column {i}: expected {expected}, got {positions[i]}");
        }
        // With the anchor turned a quarter either way the row runs along z, so x must equal the
        // root's.
        if (MathF.Abs(anchorYaw) == 90f) Assert.All(positions, p => Assert.Equal(root.X, p.X, 4));
    }

    [Fact]
    public void Columns_follow_the_anchor_every_tick_and_an_inactive_category_keeps_its_slot_empty()
    {
        using var host = new HeadlessHost();
        var stage = HologramStage.Build();
        host.Step();
        stage.Data.SetActiveCategories([Category.AverageIncome, Category.AirPollution]);
        // The anchor turns after the columns are up, so the next step alone has to move them.
        stage.PlayerAnchor.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        host.Step();

        var root = stage.France.widgetRoot!.Transform.Position;
        // At 90° the row runs towards −z, so the first slot's offset of −0.25 lands at z + 0.25.
        // The pay gap's middle slot stays empty; closing it up would put these two columns
        // elsewhere.
        Assert.Equal(root + new Vector3(0f, 0f, 0.25f), HologramStage.Widget(stage.France, Category.AverageIncome).Transform.Position);
        Assert.Equal(root + new Vector3(0f, 0f, -0.25f), HologramStage.Widget(stage.France, Category.AirPollution).Transform.Position);

        stage.Data.SetActiveCategories([]);
        host.Step();
        // Columns that are switched off stay in the cache as inactive nodes.
        Assert.All(stage.France.widgetCache, w => Assert.False(w.Node.ActiveSelf));
    }
}
