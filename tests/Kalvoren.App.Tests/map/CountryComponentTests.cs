/*
 * Checks how a country on the map turns its figures into columns, labels, a flag height, colours
 * and EU average marks. A test opens a MapStage, sets figures and categories, and then calls
 * SetupStatistics, which builds the widgets from what is set at that moment. Selection, colour
 * vision and category changes are applied afterwards to the same country. Changes that run over
 * time need the stage to be stepped before they can be read, while others are checked straight
 * after the call.
 */
using System.Numerics;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;
using static Country;
using HeightInfo = Kalvoren.App.MainScene.CountryComponent.HeightInfo;

namespace Kalvoren.App.Tests.Map;

public class CountryComponentTests
{
    /// <summary>Pay gap and income figures whose heights on the map are round: EU average 30 for both.</summary>
    private static void RoundFigures(MapStage stage, CountryNames name, float gapMale, float gapFemale, float income)
    {
        // With both averages at 30, ten units of a figure make one unit of height: a male pay gap
        // of 2.0 is stored as 20 and its column stands 2.0 high. An average figure would stand at
        // 3.
        var eu = stage.Data.EUAverage.data;
        eu.PayGap = new CountryInfoData.GenderSpecificData(30f, 30f);
        eu.purchasingPowerStandard = 30f;
        var record = stage.Data.GetCountry(name)!.data;
        record.PayGap = new CountryInfoData.GenderSpecificData(gapMale * 10f, gapFemale * 10f);
        record.averageIncome = income * 10f;
    }

    [Fact]
    public void Gender_split_labels_cascade_downwards_at_least_0_4_apart()
    {
        using var stage = new MapStage();
        RoundFigures(stage, CountryNames.Germany, 2.0f, 1.9f, 1.7f);
        // The list names the categories that get a slot, and the arguments after it are the ones
        // switched on. The figures are set before, because the heights are worked out from them.
        stage.Categories([Category.PayGap, Category.AverageIncome], Category.PayGap, Category.AverageIncome);

        var labels = CountryComponent.GetCategoryTextHeight(stage.Data.GetCountry(CountryNames.Germany)!);
        // Sorted downwards the heights are 2.0, 1.9 and 1.7. The first stays, 1.9 is pushed down
        // to 2.0 - 0.4 = 1.6, and 1.7 then has to go to 1.6 - 0.4 = 1.2. Each step counts from the
        // label already moved, not from the figure.
        Assert.Equal(
            new[] { (Category.PayGap, true, 2.0f), (Category.PayGap, false, 1.6f), (Category.AverageIncome, true, 1.2f) },
            labels.Select(l => (l.category, l.isMale, MathF.Round(l.height, 4))));

        // The pay gap widget takes its two label heights + 0.75 (its labels stand at half of that,
        // the higher raised until their plates stand one over the other).
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        var gap = Assert.IsType<DoubleMeshWidget>(germany.GetWidget(Category.PayGap));
        // The labels give 2.0 + 0.75 = 2.75 and 1.6 + 0.75 = 2.35, half of which is 1.375 and
        // 1.175. Those lie only 0.2 apart, so the upper one is set to the lower plus
        // LabelSeparation.
        Assert.Equal(2.35f * 0.5f + DoubleMeshWidget.LabelSeparation, gap.cubeOne!.textBase!.Transform.LocalPosition.Y, 4);
        Assert.Equal(2.35f * 0.5f, gap.cubeTwo!.textBase!.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The rows cover a place in the middle, a run of equal heights and an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, 1f }, 1.5f, new[] { 2f, 1.5f, 1f })]
    [InlineData(new[] { 1f, 1f, 1f }, 1f, new[] { 1f, 1f, 1f, 1f })]
    [InlineData(new float[0], 0.5f, new[] { 0.5f })]
    public void Inserted_heights_keep_the_list_in_descending_order(float[] present, float value, float[] expected)
    {
        // The entries already present are all AverageIncome, so the inserted PayGap entry can be
        // found again by its category.
        var list = present.Select(h => new HeightInfo(Category.AverageIncome, true, h)).ToList();
        // The list goes in by reference, so it is read through the same variable after the call.
        CountryComponent.InsertValue(ref list, Category.PayGap, value, false);
        Assert.Equal(expected, list.Select(l => l.height));
        // Equal heights keep their order of insertion: the new one goes after them.
        Assert.Equal(Array.FindLastIndex(expected, h => h == value), list.FindIndex(l => l.category == Category.PayGap));
    }

    [Fact]
    public void A_value_below_0_3_is_placed_at_0_3_for_its_label_only()
    {
        using var stage = new MapStage();
        // The male gap is stored as 1 and the female as 0.5, giving heights 0.1 and 0.05, both
        // under the limit. The label is raised to 0.3, but the cubes must keep the real values or
        // the columns would show false figures.
        RoundFigures(stage, CountryNames.Germany, 0.1f, 0.05f, 1f);
        stage.Categories([Category.PayGap], Category.PayGap);
        var labels = CountryComponent.GetCategoryTextHeight(stage.Data.GetCountry(CountryNames.Germany)!);
        Assert.Equal(0.3f, labels[0].height, 4);
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        var gap = (DoubleMeshWidget)germany.GetWidget(Category.PayGap)!;
        Assert.Equal(0.1f, gap.cubeOne!.value, 4);
        Assert.Equal(0.05f, gap.cubeTwo!.value, 4);
    }

    [Fact]
    public void An_inactive_category_keeps_its_slot_on_the_arc_empty()
    {
        using var stage = new MapStage();
        // EmploymentRate stands in the middle of the list but is not switched on, so the gap it
        // leaves lies between the two built columns.
        stage.Categories([Category.AverageIncome, Category.EmploymentRate, Category.PayGap], Category.AverageIncome, Category.PayGap);
        var germany = stage.Country(CountryNames.Germany);
        // Selected: its columns stand on the arc around the player (in the overview they stand on the country).
        germany.SetSelected(true, false);
        germany.SetupStatistics();
        Assert.Null(germany.GetWidget(Category.EmploymentRate));

        // Three slots of width 1 about the direction of the country, gap degrees apart.
        var root = germany.widgetRoot!.Transform.Position;
        // The player stands at the world's origin, so the negated position points from the country
        // to the player.
        var toPlayer = Vector3.Normalize(-root);
        // The arc's centre lies StopDistance from the country on the way to the player, at ground
        // level.
        var centre = new Vector3(root.X + toPlayer.X * stage.Map.StopDistance, 0f, root.Z + toPlayer.Z * stage.Map.StopDistance);
        // The angle about the vertical axis, zero along +Z and growing towards +X. The country's
        // direction below uses the same order of arguments, so the two can be compared.
        float Yaw(Widget w)
        {
            var d = w.Transform.Position - centre;
            return MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        }
        var direction = MathF.Atan2(root.X, root.Z) * Mathf.Rad2Deg;
        // Slots 0, 1 and 2 stand at -gap, 0 and +gap. If the empty slot were closed up, the two
        // columns would move together and neither angle would hold.
        Assert.Equal(direction - germany.gap, Yaw(germany.GetWidget(Category.AverageIncome)!), 2);
        Assert.Equal(direction + germany.gap, Yaw(germany.GetWidget(Category.PayGap)!), 2);
        // The columns stand 0.03 above the root. Giving the centre that height leaves only the
        // horizontal distance, which is the arc's radius.
        Assert.Equal(germany.distance, Vector3.Distance(germany.GetWidget(Category.PayGap)!.Transform.Position, centre with { Y = root.Y + 0.03f }), 3);
    }

    [Fact]
    public void In_the_overview_the_columns_stand_on_their_country_side_by_side_facing_the_player_with_empty_slots_kept()
    {
        using var stage = new MapStage();
        stage.Categories([Category.AverageIncome, Category.EmploymentRate, Category.PayGap], Category.AverageIncome, Category.PayGap);
        var germany = stage.Country(CountryNames.Germany);
        // Nothing has been selected, so the map is in its overview and SetupStatistics places the
        // columns by the other rule, on the country itself.
        Assert.True(stage.Map.IsOverview);
        germany.SetupStatistics();

        var root = germany.widgetRoot!.Transform.Position;
        var income = germany.GetWidget(Category.AverageIncome)!.Transform;
        var payGap = germany.GetWidget(Category.PayGap)!.Transform;
        // The distance between neighbouring slots: the column width as drawn on the map, times the
        // spacing factor.
        var step = germany.width * Kalvoren.App.MainScene.Templates.MapLook.ColumnSize * CountryComponent.OverviewColumnSpacing;
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        // The first and the last of three slots, one step either side of the country's point.
        Assert.Equal(step, Vector2.Distance(Flat(income.Position), Flat(root)), 3);
        Assert.Equal(step, Vector2.Distance(Flat(payGap.Position), Flat(root)), 3);
        // One step each from the root and two steps from each other is only possible on opposite
        // sides of it in a straight line, with the middle slot left free.
        Assert.Equal(2f * step, Vector2.Distance(Flat(income.Position), Flat(payGap.Position)), 3);
        // Across the line of sight, each facing the player.
        var toPlayer = Vector2.Normalize(-Flat(root));
        // A product of 0 means that the row runs at right angles to the line of sight; the 1 below
        // means that the column's front points straight at the player.
        Assert.Equal(0f, Vector2.Dot(Vector2.Normalize(Flat(payGap.Position - income.Position)), toPlayer), 3);
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(Flat(income.Forward)), toPlayer), 3);
    }

    /// <summary>
    /// The result is the larger of 3.5 and the tallest value plus 0.5. A tallest value of 2 would
    /// give 2.5 and is raised to 3.5, while 4.5 gives 5. The rows let the male gap, the female gap
    /// and the income each be the tallest once above the limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 2f, 3.5f)]
    [InlineData(4.5f, 0.5f, 2f, 5f)]
    [InlineData(1f, 5.25f, 2f, 5.75f)]
    [InlineData(1f, 0.5f, 6f, 6.5f)]
    public void The_flag_floats_half_a_unit_above_the_tallest_value_and_at_least_at_3_5(float gapMale, float gapFemale, float income, float flagHeight)
    {
        using var stage = new MapStage();
        RoundFigures(stage, CountryNames.Germany, gapMale, gapFemale, income);
        stage.Categories([Category.PayGap, Category.AverageIncome], Category.PayGap, Category.AverageIncome);
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        Assert.Equal(flagHeight, germany.Flag!.FlagHeight, 4);
        // FlagHeight is known as soon as the statistics are set up, but the flag's transform takes
        // it over in the next step.
        stage.Host.Step();
        Assert.Equal(flagHeight, germany.Flag.Transform.Position.Y, 4);
    }

    [Fact]
    public void Selecting_raises_the_country_mutes_its_fill_rims_it_in_the_focus_colour_and_shows_its_numbers_and_deselecting_can_keep_the_rim()
    {
        using var stage = new MapStage();
        stage.Categories([Category.AverageIncome, Category.PayGap], Category.AverageIncome, Category.PayGap);
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        var constants = stage.Map.Constants;
        var shape = germany.Node.GetComponent<MeshRenderer>()!;
        var rim = (MeshRenderer)germany._meshRendererOutline!;
        var income = (MeshWidget)germany.GetWidget(Category.AverageIncome)!;
        Assert.Equal(constants.DefaultColor, shape.Color);
        // On the map a column wears its category's colour.
        Assert.Equal(stage.Assets.GetMapColor(Category.AverageIncome), income.GetColor());
        Assert.False(income.textBase!.ActiveSelf);
        Assert.False(rim.Enabled);

        // The second argument matters when deselecting: true keeps the rim, false takes it away.
        // The rim appears on selection although false is passed here.
        germany.SetSelected(true, false);
        // The country rises over time, so the stage runs 1.1 seconds before the end position is
        // read.
        stage.Seconds(1.1f);
        Assert.Equal(0.1f, germany.Transform.LocalPosition.Y, 3);
        Assert.Equal(constants.SelectedFillColor, shape.Color);
        Assert.True(rim.Enabled);
        Assert.Equal(constants.FocusColor, rim.Color);
        // The rim is a mesh of its own, and it can only be seen around the shape if it is scaled
        // up beyond it.
        Assert.True(rim.Transform.LocalScale.Y > 1f, "the rim does not stand out of the shape");
        Assert.All(germany.widgetCache, w => Assert.True(w.IsSelected));
        Assert.True(income.textBase.ActiveSelf);
        Assert.Equal(stage.Assets.GetColorByCategory(Category.AverageIncome, true, true), income.GetColor());

        germany.SetSelected(false, true);
        stage.Seconds(1.1f);
        Assert.Equal(0f, germany.Transform.LocalPosition.Y, 3);
        Assert.True(rim.Enabled);
        // The alpha is taken from the column itself, so only the colour is compared here and its
        // transparency is left open.
        Assert.Equal(stage.Assets.GetMapColor(Category.AverageIncome).WithAlpha(income.GetColor().A), income.GetColor());
        Assert.False(income.textBase.ActiveSelf);

        // No time passes before the checks: the fill colour and the rim change within the call.
        germany.SetSelected(false, false);
        Assert.Equal(constants.DefaultColor, shape.Color);
        Assert.False(rim.Enabled);
    }

    [Fact]
    public void Switching_the_colour_vision_recolours_the_columns_of_a_shown_country_on_the_map_and_selected()
    {
        using var stage = new MapStage();
        stage.Categories([Category.AverageIncome, Category.PayGap], Category.AverageIncome, Category.PayGap);
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        var income = (MeshWidget)germany.GetWidget(Category.AverageIncome)!;
        var gap = (DoubleMeshWidget)germany.GetWidget(Category.PayGap)!;
        var settings = LearnerSettings.Of(stage.Host.World);
        Assert.Equal(stage.Assets.GetMapColor(Category.AverageIncome, ColourVision.Standard), income.GetColor());
        // Guards the checks below: if both palettes had the same colour, they would pass without
        // any recolouring.
        Assert.NotEqual(stage.Assets.GetMapColor(Category.AverageIncome, ColourVision.Standard), stage.Assets.GetMapColor(Category.AverageIncome, ColourVision.RedGreen));

        settings.SetColourVision(ColourVision.RedGreen);
        // The columns are compared after a step, which gives them the chance to take up the new
        // setting.
        stage.Host.Step();
        Assert.Equal(stage.Assets.GetMapColor(Category.AverageIncome, ColourVision.RedGreen).WithAlpha(income.GetColor().A), income.GetColor());
        var gapColour = stage.Assets.GetMapColor(Category.PayGap, ColourVision.RedGreen).WithAlpha(gap.GetColor().A);
        Assert.Equal(gapColour, gap.GetColor());
        // On the map the second cube's colour is derived from the first one's by SecondTone. A
        // selected country instead asks for a tint of its own for each half, as the last check of
        // this test shows.
        Assert.Equal(WidgetAppearance.SecondTone(gapColour), gap._meshRenderersCubeTwo[0].Color);

        // A selected country shows the tints: they follow a switch made while it is up close.
        germany.SetSelected(true, false);
        settings.SetColourVision(ColourVision.BlueYellow);
        stage.Host.Step();
        Assert.Equal(stage.Assets.GetColorByCategory(Category.AverageIncome, true, true, ColourVision.BlueYellow), income.GetColor());
        Assert.Equal(stage.Assets.GetColorByCategory(Category.PayGap, true, true, ColourVision.BlueYellow), gap.GetColor());
        Assert.Equal(stage.Assets.GetColorByCategory(Category.PayGap, true, false, ColourVision.BlueYellow), gap._meshRenderersCubeTwo[0].Color);
    }

    [Fact]
    public void Changing_the_categories_of_a_selected_country_rebuilds_it_selected_with_numbers_only_where_there_is_a_value()
    {
        using var stage = new MapStage();
        // Only the income is switched on at first, so the other two widgets come into being while
        // the country is already selected and must take that state over.
        stage.Categories([Category.AverageIncome, Category.AirPollution, Category.WasteRecycling], Category.AverageIncome);
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        germany.SetSelected(true, false);
        // A figure of -1 counts as missing. It is set before the category is switched on, so that
        // the new widget is built from it and shows "N/A" with its number hidden.
        stage.Data.GetCountry(CountryNames.Germany)!.data.wasteRecycling = -1f;

        stage.Data.ActivateCategory(Category.WasteRecycling);
        stage.Data.ActivateCategory(Category.AirPollution);

        Assert.Equal(3, germany.widgetCache.Count);
        // The widgets must be both selected and visible after the rebuild, including the income
        // column that was there before.
        Assert.All(germany.widgetCache, w => Assert.True(w.IsSelected && w.Node.ActiveSelf));
        var waste = (MeshWidget)germany.GetWidget(Category.WasteRecycling)!;
        var air = (MeshWidget)germany.GetWidget(Category.AirPollution)!;
        Assert.False(waste.textBase!.ActiveSelf);
        Assert.Equal("N/A", waste.textComp!.Text);
        Assert.True(air.textBase!.ActiveSelf);
        Assert.Equal(stage.Assets.GetColorByCategory(Category.AirPollution, true, true), air.GetColor());

        stage.Data.DeactivateCategory(Category.AverageIncome);
        // Switching a category off hides its widget but GetWidget still returns it, whereas a
        // category that was never switched on gives null.
        Assert.False(germany.GetWidget(Category.AverageIncome)!.Node.ActiveSelf);
    }

    [Fact]
    public void The_eu_average_marks_stand_at_the_eu_averages_heights()
    {
        using var stage = new MapStage();
        stage.Categories([Category.AverageIncome, Category.ManagerPositions, Category.AirPollution],
            Category.AverageIncome, Category.ManagerPositions, Category.AirPollution);
        var eu = stage.Data.EUAverage.data;
        // The average is changed before SetAverage is called, which places the marks from the
        // figures it finds.
        eu.ManagerPositions = new CountryInfoData.GenderSpecificData(60f, 40f);
        var germany = stage.Country(CountryNames.Germany);
        germany.SetupStatistics();
        // SetAverage places the marks and ShowAverage makes them visible, so they are called in
        // this order once the widgets exist.
        germany.SetAverage();
        germany.ShowAverage();

        var income = germany.GetWidget(Category.AverageIncome)!;
        Assert.True(income.averageParent!.ActiveSelf);
        // Income is measured against the purchasing-power figure, whose own relation is the EU average height.
        Assert.Equal(DataContainer.AVERAGE_HEIGHT_CHEAT, income.averagePlane!.Transform.LocalPosition.Y, 4);
        var managers = (DoubleCubeWidget)germany.GetWidget(Category.ManagerPositions)!;
        // Women first, then men; the cube columns stand at 1.5 times the relation.
        Assert.Equal(40f / 100f * DataContainer.MAX_HEIGHT_CHEAT * 1.5f, managers.averagePlane!.Transform.LocalPosition.Y, 3);
        Assert.Equal(60f / 100f * DataContainer.MAX_HEIGHT_CHEAT * 1.5f, managers.averagePlane2!.Transform.LocalPosition.Y, 3);
        Assert.True(managers.averagePlane2.ActiveSelf);

        germany.HideAverage();
        // Hiding switches off the marks' parent in each widget, so the planes below it need no
        // call of their own.
        Assert.All(germany.widgetCache, w => Assert.False(w.averageParent!.ActiveSelf));
    }

    [Fact]
    public void Colouring_a_country_without_shape_renderer_is_reported_and_skipped()
    {
        using var stage = new MapStage();
        var node = new SceneNode("Nowhere");
        // The node has no MeshRenderer, which is the case under test. The message carries the
        // node's name so that the country can be found.
        var country = node.AddComponent<CountryComponent>();
        country.TintMapWithColor(Color.Red);
        Assert.Contains("Cannot set color!!! (Nowhere)", stage.Host.Errors);
        // The colour is remembered in OwnColor even when there is no shape to paint.
        country.SetColor(Color.Blue);
        Assert.Equal(Color.Blue, country.OwnColor);
    }

    [Fact]
    public void The_outline_replaces_the_filled_shape_and_takes_the_countrys_colour()
    {
        using var stage = new MapStage();
        var germany = stage.Country(CountryNames.Germany);
        // The colour is set while the filled shape is shown, and the outline must have it when it
        // takes over.
        germany.SetColor(Color.Green);
        // 1 shows the outline and 0 the filled shape. The two renderers are switched against each
        // other, so one of them is visible at a time.
        germany.SetOutline(1);
        var filled = germany.Node.GetComponent<MeshRenderer>()!;
        var outline = (MeshRenderer)germany._meshRendererOutline!;
        Assert.False(filled.Enabled);
        Assert.True(outline.Enabled);
        Assert.Equal(Color.Green, outline.Color);
        germany.SetOutline(0);
        Assert.True(filled.Enabled);
        Assert.False(outline.Enabled);
    }
}
