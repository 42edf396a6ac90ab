/*
 * Exercises the statistic columns of the map: how they are built from segments or cubes, coloured,
 * faded, labelled and hit by the pointer, and how the factory picks their templates. Each test
 * makes a Kit, which starts a host, loads the asset catalogue and hands it to the app controller,
 * so the Kit must exist before a widget does. A widget is then placed, given its values by Setup
 * and, where needed, run through FadeIn, Tint or SetSelected. Tests of growth, distance fading and
 * pointer hits step the host before reading the result, while built meshes and tints are read at
 * once.
 */
using System.Numerics;
using Kalvoren.App.Content;
using Kalvoren.App.MainScene.Templates;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Map;

public class WidgetTests
{
    /// <summary>A world with an app controller that knows the shipped asset catalogue.</summary>
    private sealed class Kit : IDisposable
    {
        /// <summary>
        /// One tick is a tenth of a second, so Step(5) is half a second and Step(10) a full one. As
        /// a field initialiser this runs before the constructor body, so the host is up before the
        /// first node is created.
        /// </summary>
        public readonly HeadlessHost Host = new(0.1f);
        public readonly AssetDB Assets;
        public readonly WidgetTemplates Templates = new();

        public Kit()
        {
            Assets = new SceneNode("AssetDB").AddComponent<AssetDB>();
            AssetCatalogueAsset.LoadInto(Assets);
            // The expected colours, sprites and materials are read from this same AssetDB, so
            // tests can compare with Assert.Same rather than by value.
            AppController.Instance.assets = Assets;
        }

        /// <summary>A segment of exactly one unit, its bottom at its pivot.</summary>
        public static Prefab UnitSegment(Vector3? size = null) => new("Unit", parent =>
        {
            // With a box one unit high, a column's height in the mesh equals the value given to
            // Setup. The size argument makes narrower segments, or flat ones without any height.
            var node = new SceneNode("Unit", parent);
            node.AddComponent<MeshFilter>().Mesh = MapLook.CreateBottomBox(size ?? Vector3.One);
            node.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit);
            return node;
        });

        public static MeshWidget Column(Prefab segment)
        {
            // Builds a bare MeshWidget around the test's own segment instead of a shipped
            // template, so the numbers depend only on that segment.
            var widget = new SceneNode("Column").AddComponent<MeshWidget>();
            widget.extenTemplate = segment;
            return widget;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The heights the merged column's segments span, bottom first (each copy of the unit box one run of its vertices).</summary>
    private static float[] SegmentHeights(Mesh merged)
    {
        // The vertex count of one box tells where each segment begins in the merged mesh; a
        // remainder would mean that something other than whole copies was merged.
        var perSegment = MapLook.CreateBottomBox(Vector3.One).VertexCount;
        Assert.Equal(0, merged.VertexCount % perSegment);
        var heights = new float[merged.VertexCount / perSegment];
        for (var s = 0; s < heights.Length; s++)
        {
            // Starting from the extremes lets the first vertex set both bounds.
            float lo = float.MaxValue, hi = float.MinValue;
            for (var v = s * perSegment; v < (s + 1) * perSegment; v++)
            {
                lo = MathF.Min(lo, merged.Vertices[v].Y);
                hi = MathF.Max(hi, merged.Vertices[v].Y);
            }
            // Segment s must start at height s, which proves the order and that there are no gaps.
            // For a value of 2.5 the third segment runs from 2 to 2.5 and yields 0.5.
            Assert.Equal(s, lo, 3);
            heights[s] = hi - lo;
        }
        return heights;
    }

    /// <summary>
    /// The column has one segment more than the value has whole units, and the last is cut to the
    /// remainder: 2.5 gives 1, 1 and 0.5. A whole value such as 2 still gets a last segment, of
    /// height 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, new[] { 1f, 1f, 0.5f })]
    [InlineData(2f, new[] { 1f, 1f, 0f })]
    [InlineData(3f, new[] { 1f, 1f, 1f, 0f })]
    [InlineData(0.4f, new[] { 0.4f })]
    public void A_stacked_column_has_whole_segments_and_one_cut_to_the_rest(float value, float[] scales)
    {
        using var kit = new Kit();
        var widget = Kit.Column(Kit.UnitSegment());
        widget.Setup(Category.AverageIncome, value, 1.5f, "x", 0.5f, false, 0f, 0f, "");

        // One draw: the first renderer carries the merged column, nothing else of it is shown.
        var merged = widget._meshRenderers[0];
        // Exactly one renderer may be visible besides the front face, so segments left showing
        // next to the merged mesh would fail.
        Assert.Single(widget.Node.GetComponentsInChildren<MeshRenderer>(), r => r.Node.ActiveInHierarchy && r != widget.frontMeshRenderer);
        var heights = SegmentHeights(merged.Mesh!);
        Assert.Equal(scales.Length, heights.Length);
        for (var i = 0; i < scales.Length; i++) Assert.Equal(scales[i], heights[i], 3);
        // The list is never shorter than the value, so the minimum is the value itself, for
        // example 2.5 out of 3.
        Assert.Equal(MathF.Min(value, scales.Length), merged.Mesh!.Bounds.Max.Y, 3);
        Assert.Equal(0f, merged.Mesh.Bounds.Min.Y, 3);
    }

    [Fact]
    public void A_column_is_built_once_per_category_and_value_and_not_at_all_for_a_first_value_of_zero()
    {
        using var kit = new Kit();
        var widget = Kit.Column(Kit.UnitSegment());
        // The widget must be fresh here, since the rule is about a first value of zero. With no
        // renderer to ask, GetColor answers magenta.
        widget.Setup(Category.AverageIncome, 0f, 1.5f, "0", 0.5f, false, 0f, 0f, "");
        Assert.Empty(widget._meshRenderers);
        Assert.Equal(Color.Magenta, widget.GetColor());

        widget.Setup(Category.AverageIncome, 1.5f, 1.5f, "a", 0.5f, false, 0f, 0f, "");
        var mesh = widget._meshRenderers[0].Mesh;
        // Only the label, its height and the selection change; category and value stay, so the
        // very same mesh object must be kept.
        widget.Setup(Category.AverageIncome, 1.5f, 1.4f, "b", 0.5f, true, 0f, 0f, "");
        Assert.Same(mesh, widget._meshRenderers[0].Mesh);
        Assert.Equal(2, SegmentHeights(mesh!).Length);

        // A new value replaces the column rather than stacking on it.
        widget.Setup(Category.AverageIncome, 3.5f, 1.4f, "c", 0.5f, true, 0f, 0f, "");
        Assert.Equal(4, SegmentHeights(widget._meshRenderers[0].Mesh!).Length);
        Assert.Single(widget.Node.GetComponentsInChildren<MeshRenderer>(), r => r.Node.ActiveInHierarchy && r != widget.frontMeshRenderer);
        // Inactive renderers are counted too, so the old column must be gone and not merely
        // hidden. No tick runs in between, which means the replacement is finished when Setup
        // returns.
        Assert.Single(widget.Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r != widget.frontMeshRenderer);
        Assert.Equal(3.5f, widget._meshRenderers[0].Mesh!.Bounds.Max.Y, 3);
    }

    [Fact]
    public void The_merged_column_stands_in_the_widgets_own_space_wherever_the_widget_stands()
    {
        using var kit = new Kit();
        // The widget is moved, turned and scaled before Setup, so merging happens while it already
        // stands elsewhere. If its placement entered the vertices as well as the transform, the
        // centre would miss (10, 5). The Y scale stays 1, so a value of 2 still reaches a height
        // of 2.
        var widget = Kit.Column(Kit.UnitSegment(new Vector3(0.5f, 1f, 0.5f)));
        widget.Transform.Position = new Vector3(10f, 0f, 5f);
        widget.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        widget.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        widget.Setup(Category.AverageIncome, 2f, 1.5f, "x", 0.5f, false, 0f, 0f, "");
        var bounds = widget._meshRenderers[0].WorldBounds;
        Assert.Equal(10f, bounds.Center.X, 2);
        Assert.Equal(5f, bounds.Center.Z, 2);
        Assert.Equal(0f, bounds.Min.Y, 3);
        Assert.Equal(2f, bounds.Max.Y, 3);
    }

    [Fact]
    public void Segments_without_height_or_without_renderers_are_reported_and_give_an_empty_column()
    {
        using var kit = new Kit();
        // A segment of zero height cannot be stacked to any value; the widget warns and still ends
        // up with one renderer.
        var flat = Kit.Column(Kit.UnitSegment(new Vector3(1f, 0f, 1f)));
        flat.Setup(Category.AverageIncome, 2f, 1.5f, "x", 0.5f, false, 0f, 0f, "");
        Assert.Contains(MeshWidget.NoExtendMessage, kit.Host.Warnings);
        Assert.Single(flat._meshRenderers);

        // A segment without any renderer gives a different warning and leaves the list empty, so
        // code that reads the first renderer must allow for that.
        var bare = Kit.Column(new Prefab("Bare", parent => new SceneNode("Bare", parent)));
        bare.Setup(Category.AverageIncome, 2f, 1.5f, "x", 0.5f, false, 0f, 0f, "");
        Assert.Contains(Widget.NoRenderersMessage, kit.Host.Warnings);
        Assert.Empty(bare._meshRenderers);
    }

    [Fact]
    public void A_selected_column_keeps_its_category_colour_and_only_the_alpha_and_material_follow_the_tint()
    {
        using var kit = new Kit();
        // A shipped template is used because the test needs the front face, which a bare
        // Kit.Column is not given.
        var widget = kit.Templates.AverageIncome.InstantiateComponent();
        widget.Transform.Position = new Vector3(0f, 0f, 20f);
        widget.Setup(Category.AverageIncome, 3f, 1.65f, "21 000 €", 0.5f, true, 0f, 0f, "");
        // The colour expected while selected is read up front, so the tints below can be shown not
        // to change it.
        var category = kit.Assets.GetColorByCategory(Category.AverageIncome, true, true);

        // Red is ignored while the column is selected, and its alpha of 1 selects the opaque
        // material.
        widget.Tint(Color.Red);
        Assert.Equal(category, widget.GetColor());
        Assert.Same(kit.Assets.GetWidgetOpaqueMaterial(Category.AverageIncome), widget._meshRenderers[0].SharedMaterial);
        Assert.True(widget.frontMeshRenderer!.Node.ActiveSelf);
        Assert.Same(kit.Assets.GetWidgetFrontSelectedMaterial(Category.AverageIncome), widget.frontMeshRenderer.SharedMaterial);

        // At alpha 0.5 the category colour stays and takes over only the alpha, and the body
        // changes to the fade material, which can be drawn see-through.
        widget.Tint(Color.Red.WithAlpha(0.5f));
        Assert.Equal(category.WithAlpha(0.5f), widget.GetColor());
        Assert.Same(kit.Assets.GetWidgetFadeMaterial(Category.AverageIncome), widget._meshRenderers[0].SharedMaterial);

        // Once deselected, the column takes the tint's whole colour. The test tints again after
        // SetSelected before it looks at the colour and the front face.
        widget.SetSelected(false);
        widget.Tint(Color.Blue);
        Assert.Equal(Color.Blue, widget.GetColor());
        Assert.False(widget.frontMeshRenderer.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(Category.WasteRecycling)]
    [InlineData(Category.PartTimeWorkers)]
    [InlineData(Category.PayGap)]
    public void Off_the_selection_a_column_shows_its_categorys_icon_at_its_foot_at_its_alpha(Category category)
    {
        using var kit = new Kit();
        // The three categories cover the three widget classes, so the icon rule is checked for a
        // merged column, a pair of cubes and a pair of stacked columns.
        Widget widget = category switch
        {
            Category.WasteRecycling => kit.Templates.WasteRecycling.InstantiateComponent(),
            Category.PartTimeWorkers => kit.Templates.PartTimeWorkers.InstantiateComponent(),
            _ => kit.Templates.PayGap.InstantiateComponent(),
        };
        widget.Transform.Position = new Vector3(0f, 0f, 20f);
        // The last three arguments describe a second column; they are passed for WasteRecycling
        // too, so that one Setup call serves all cases.
        widget.Setup(category, 2f, 1.65f, "40 %", 0.5f, false, 1.5f, 1.2f, "30 %");
        widget.FadeIn();

        widget.Tint(kit.Assets.GetMapColor(category).WithAlpha(0.5f));
        Assert.True(widget.baseIcon!.ActiveSelf);
        Assert.Same(kit.Assets.GetFrontSprite(category), widget.baseIconImage!.Sprite);
        Assert.Equal(0.5f, widget.baseIconImage.Color.A, 4);
        // The disc has an alpha of its own, which is multiplied by the tint's, whereas the icon
        // takes the tint's alpha directly.
        Assert.Equal(Kalvoren.App.UI.Templates.Palette.MapLabelPlate.A * 0.5f, widget.baseIconDisc!.Color.A, 4);
        // One batch with the flags: they draw in the flags' sorting order.
        Assert.Equal(FlagTemplate.SortingOrder, widget.baseIconImage.SortingOrder);

        // Selected, the column shows its front face instead.
        widget.SetSelected(true);
        widget.Tint(Color.White);
        Assert.False(widget.baseIcon.ActiveSelf);
    }

    /// <summary>
    /// The rows fit a straight ramp from the clear distance to the fade distance of 3, held between
    /// 0 and 1. With a clear distance of 2, a column at 2.5 gets 0.5 / 1 = 0.5; with 0, one at 1.5
    /// gets 1.5 / 3 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 0.5f)]
    [InlineData(0f, 4.5f, 1f)]
    // Within the clear distance a neighbour's column is not seen at all; it fades in beyond.
    [InlineData(2f, 1.5f, 0f)]
    [InlineData(2f, 2.5f, 0.5f)]
    [InlineData(2f, 3.5f, 1f)]
    public void An_unselected_widget_fades_with_its_distance_from_the_player(float clearDistance, float distance, float alpha)
    {
        using var kit = new Kit();
        var map = new SceneNode("Map").AddComponent<MapComponent>();
        map.FadeDistance = 3f;
        map.ClearDistance = clearDistance;
        // The widget's fade depends on the distances of the controller's map, so the map has to be
        // in place before the host is stepped.
        AppController.Instance.mapComponent = map;
        var widget = kit.Templates.WasteRecycling.InstantiateComponent();
        // No player is set up, so the X position alone serves as the distance, measured from the
        // origin.
        widget.Transform.Position = new Vector3(distance, 0f, 0f);
        widget.Setup(Category.WasteRecycling, 2f, 1.65f, "40 %", 0.5f, false, 0f, 0f, "");
        widget.FadeIn();
        widget.Tint(Color.White);
        kit.Host.Step(2);
        Assert.Equal(alpha, widget.GetColor().A, 4);
        // Only full alpha gets the opaque material; a column at alpha 0 keeps the fade one.
        // Comparing with == is exact here because alpha is the literal from the test data.
        var material = alpha == 1f ? kit.Assets.GetWidgetOpaqueMaterial(Category.WasteRecycling) : kit.Assets.GetWidgetFadeMaterial(Category.WasteRecycling);
        Assert.Same(material, widget._meshRenderers[0].SharedMaterial);
    }

    /// <summary>
    /// Population and Invalid have no template of their own and come out as the average income
    /// widget, so the factory returns a widget for them instead of null.
    /// </summary>
    [Theory]
    [InlineData(Category.AverageIncome, typeof(MeshWidget), "AverageIncomeWidget")]
    [InlineData(Category.EmploymentRate, typeof(MeshWidget), "EmploymentRateWidget")]
    [InlineData(Category.PurchasingPowerStandard, typeof(MeshWidget), "PurchasingPowerStandardWidget")]
    [InlineData(Category.ManagerPositions, typeof(DoubleCubeWidget), "ManagerPositionsWidget")]
    [InlineData(Category.PartTimeWorkers, typeof(DoubleCubeWidget), "PartTimeWorkersWidget")]
    [InlineData(Category.PayGap, typeof(DoubleMeshWidget), "PayGapWidget")]
    [InlineData(Category.AirPollution, typeof(MeshWidget), "AirPollutionWidget")]
    [InlineData(Category.PublicTransportation, typeof(MeshWidget), "PublicTransportationWidget")]
    [InlineData(Category.WasteRecycling, typeof(MeshWidget), "WasteRecyclingWidget")]
    [InlineData(Category.Population, typeof(MeshWidget), "AverageIncomeWidget")]
    [InlineData(Category.Invalid, typeof(MeshWidget), "AverageIncomeWidget")]
    public void The_factory_makes_each_categorys_widget_from_its_template(Category category, Type type, string template)
    {
        using var kit = new Kit();
        var factory = new SceneNode("Factory").AddComponent<StatWidgetFactory>();
        // The factory starts without templates, so they must be filled in before CreateWidget.
        kit.Templates.Fill(factory);
        var widget = factory.CreateWidget(category)!;
        // IsType demands the exact class, so a derived widget would fail.
        Assert.IsType(type, widget);
        Assert.Equal(template, widget.Node.Name);
        // The new widget has no parent; placing it in the scene is left to the caller.
        Assert.Null(widget.Transform.Parent);
    }

    [Fact]
    public void Widget_widths_come_from_the_first_three_templates_only()
    {
        using var kit = new Kit();
        var factory = new SceneNode("Factory").AddComponent<StatWidgetFactory>();
        // Makes a template whose widget is 2 wide, so a width of 1 in the result can only be the
        // factory's own answer.
        Prefab<T> Wide<T>(string name) where T : Widget, new() => new(name, p =>
        {
            var n = new SceneNode(name, p);
            n.AddComponent<T>().width = 2f;
            return n;
        });
        factory.averageIncomeMeshTemplate = Wide<MeshWidget>("income");
        factory.PayGapTemplate = Wide<DoubleMeshWidget>("gap");
        Assert.Equal(2f, factory.GetWidgetWidth(Category.AverageIncome));
        // The pay gap template is 2 wide as well, yet the factory reports 1. EmploymentRate has no
        // template set here and also gets 1 rather than an exception.
        Assert.Equal(1f, factory.GetWidgetWidth(Category.PayGap));
        Assert.Equal(1f, factory.GetWidgetWidth(Category.EmploymentRate));
    }

    [Fact]
    public void A_double_cube_grows_its_columns_over_fadeTime_with_labels_above_their_heights()
    {
        using var kit = new Kit();
        var widget = kit.Templates.ManagerPositions.InstantiateComponent();
        widget.Transform.Position = new Vector3(0f, 0f, 10f);
        // In this template the columns end at 1.5 times their values: 2 grows to 3 and 1 grows to
        // 1.5.
        widget.Setup(Category.ManagerPositions, 2f, 2.75f, "64 %", 0.5f, true, 1f, 2.35f, "36 %");
        widget.FadeIn();
        // Labels stand at their final place before the first tick, at the height given to Setup
        // plus 0.75, so they do not ride up with the growing columns.
        Assert.Equal(2.75f + 0.75f, widget.cubeOne!.textBase!.Transform.LocalPosition.Y, 4);
        Assert.Equal(2.35f + 0.75f, widget.cubeTwo!.textBase!.Transform.LocalPosition.Y, 4);

        kit.Host.Step(5);
        // Half a second in, both columns are at half their final height, so they grow together
        // over one second.
        Assert.Equal(1.5f, widget.cubeOne.BoxHeight, 3);
        Assert.Equal(0.75f, widget.cubeTwo.BoxHeight, 3);
        kit.Host.Step(5);
        Assert.Equal(3f, widget.cubeOne.BoxHeight, 3);
        Assert.Equal(1.5f, widget.cubeTwo.BoxHeight, 3);
        // The cube is centred on its position, so it must sit at half its height, 1.5 of 3, to
        // keep its foot at 0.
        Assert.Equal(1.5f, widget.cubeOne.cube!.Transform.LocalPosition.Y, 3);

        // Faded out, it collapses and switches off in one tick; faded in, it grows again.
        widget.FadeOut();
        kit.Host.Step();
        Assert.Equal(0f, widget.cubeOne.BoxHeight);
        Assert.False(widget.Node.ActiveSelf);
        Assert.False(widget.IsActive);
        widget.FadeIn();
        kit.Host.Step(5);
        // Growth starts again from nothing: five ticks reach half of 3, just as the first time.
        Assert.Equal(1.5f, widget.cubeOne.BoxHeight, 3);
    }

    [Fact]
    public void A_plain_cube_collapses_at_the_next_tick_switches_off_at_the_one_after_and_drops_a_second_column_it_no_longer_needs()
    {
        using var kit = new Kit();
        var widget = kit.Templates.NoIconCube.InstantiateComponent();
        // The second value of 0.5 brings up the second cube. The next Setup on the same widget
        // passes 0 for it, with another category, and the cube is switched off at once, without a
        // tick.
        widget.Setup(Category.PartTimeWorkers, 1f, 0f, "", 0.5f, false, 0.5f, 0f, "");
        Assert.True(widget.IsDoubleCube);
        Assert.True(widget.cube2!.Node.ActiveSelf);
        widget.Setup(Category.AirPollution, 1f, 0f, "", 0.5f, false, 0f, 0f, "");
        Assert.False(widget.IsDoubleCube);
        Assert.False(widget.cube2.Node.ActiveSelf);

        widget.FadeIn();
        kit.Host.Step(10);
        Assert.Equal(3f, widget.cube!.BoxHeight, 3);

        widget.FadeOut();
        kit.Host.Step();
        Assert.Equal(0f, widget.cube.BoxHeight);
        // Unlike the double cube, this one needs two ticks to go: the first brings the height to 0
        // with the node still active, the second switches the node off.
        Assert.True(widget.Node.ActiveSelf);
        kit.Host.Step();
        Assert.False(widget.Node.ActiveSelf);

        widget.FadeIn();
        kit.Host.Step(5);
        Assert.Equal(1.5f, widget.cube.BoxHeight, 3);
    }

    [Fact]
    public void A_selected_icon_board_cube_shows_only_the_board_nearest_the_player()
    {
        using var kit = new Kit();
        var widget = kit.Templates.IconBoardCube.InstantiateComponent();
        widget.Transform.Position = new Vector3(0f, 0f, 6f);
        // The turn of 200° keeps the boards from facing along the axes, so which one is nearest
        // depends on the world positions.
        widget.Transform.Rotation = Rotation.Euler(0f, 200f, 0f);
        widget.Setup(Category.AirPollution, 1f, 0f, "9 µg", 0.5f, true, 0f, 0f, "");
        widget.FadeIn();
        kit.Host.Step();
        var shown = widget.images.Where(s => s.FrontImage!.Enabled).ToList();
        Assert.Single(shown);
        // The nearest board is worked out independently, by its distance from the world origin,
        // where the player is taken to be.
        var nearest = widget.images.MinBy(s => s.FrontImage!.Transform.Position.Length());
        Assert.Same(nearest, shown[0]);
        Assert.Same(kit.Assets.GetFrontSprite(Category.AirPollution), shown[0].FrontImage!.Sprite);
        Assert.Equal(3f * 0.5f * 200f, shown[0].back1Image!.RectTransform.SizeDelta.Y, 3);

        widget.SetSelected(false);
        kit.Host.Step();
        Assert.All(widget.images, s => Assert.False(s.FrontImage!.Enabled));
    }

    [Fact]
    public void The_pay_gap_columns_are_stacked_per_gender_and_split_in_two_tones_at_the_lower_column()
    {
        using var kit = new Kit();
        var widget = kit.Templates.PayGap.InstantiateComponent();
        widget.Transform.Position = new Vector3(0f, 0f, 10f);
        widget.Setup(Category.PayGap, 1.2f, 2.75f, "25 €", 0.5f, true, 0.9f, 2.35f, "20 €");
        // Each segment here covers 0.5 of the value: 1.2 makes 2.4 segments, so three with the
        // last scaled to 0.4, and 0.9 makes 1.8, so two. The segments stay separate renderers
        // instead of being merged.
        Assert.Equal(3, widget._meshRenderersCubeOne.Count);
        Assert.Equal(2, widget._meshRenderersCubeTwo.Count);
        Assert.Equal(0.4f, widget._meshRenderersCubeOne[^1].Transform.LocalScale.Y, 3);
        // The change of tone follows the lower value, 0.9: 0.675 + 0.3 = 0.975.
        Assert.Equal(0.9f * 0.75f + 0.3f, widget.colorHeight, 4);
        // The labels stand at half their heights, the higher raised to stand clear over the lower.
        Assert.Equal(2.35f * 0.5f, widget.cubeTwo!.textBase!.Transform.LocalPosition.Y, 4);
        // Half of 2.75 would be 1.375, only 0.2 over the lower label at 1.175, so the upper label
        // is placed from the lower one plus LabelSeparation.
        Assert.Equal(2.35f * 0.5f + DoubleMeshWidget.LabelSeparation, widget.cubeOne!.textBase!.Transform.LocalPosition.Y, 4);

        widget.Tint(Color.White);
        var male = widget._meshRenderersCubeOne[0];
        // The switch height is set as an override on the renderer, so columns sharing a material
        // can each have their own.
        Assert.True(male.PropertyOverrides.TryGetFloat(DoubleMeshWidget.SwitchHeightProperty, out var h));
        Assert.Equal(widget.colorHeight, h);
        Assert.Equal(kit.Assets.GetColorByCategory(Category.PayGap, true, true), male.Color);
        Assert.Equal(kit.Assets.GetColorByCategory(Category.PayGap, true, false), widget._meshRenderersCubeTwo[0].Color);
        Assert.True(widget.maleIcon!.Node.Parent!.ActiveSelf);

        widget.SetSelected(false);
        widget.Tint(Color.White.WithAlpha(0.5f));
        // Off the selection, the column shows defaultColor, which already carries the tint's alpha
        // of 0.5.
        Assert.Equal(widget.defaultColor, male.Color);
        Assert.Equal(0.5f, male.Color.A);
        Assert.Same(kit.Assets.GetWidgetFadeMaterial(Category.PayGap), male.SharedMaterial);
        // The icon is hidden through its parent node, so it is the parent's state that is checked.
        Assert.False(widget.maleIcon.Node.Parent!.ActiveSelf);
    }

    // Each kind of map column, with the x of its (first) column in the widget.
    [Theory]
    [InlineData(Category.AverageIncome, 0f)]
    [InlineData(Category.PayGap, -0.17f)]
    [InlineData(Category.ManagerPositions, -0.25f)]
    public void The_chosen_countrys_columns_stop_the_pointer_at_their_face_and_every_other_column_lets_it_through(Category category, float x)
    {
        using var kit = new Kit();
        var factory = new SceneNode("Factory").AddComponent<StatWidgetFactory>();
        kit.Templates.Fill(factory);
        var widget = factory.CreateWidget(category)!;
        widget.Transform.Position = new Vector3(0f, 0f, 4f);
        widget.Setup(category, 2f, 1.5f, "a", 1f, false, 1.6f, 1.2f, "b");
        widget.FadeIn();
        kit.Host.Step(12); // the cube columns grow for a second
        // At eye height straight at the column, and above the lower column of a pair.
        var low = new Ray(new Vector3(x, 0.5f, 0f), Vector3.UnitZ);
        // The ray starts at z = 0 and the column stands at z = 4, well within the 10 units, so a
        // miss means that the column lets it through and not that it is out of reach.
        Assert.False(Physics.Raycast(low, out _, 10f), "an unselected column stops the pointer");

        widget.SetSelected(true);
        kit.Host.Step();
        Assert.True(Physics.Raycast(low, out var hit, 10f), "the chosen country's column lets the pointer through");
        // The collider may sit on a child node, so the widget is looked up through its parents.
        Assert.Same(widget, hit.Collider!.GetComponentInParent<Widget>());
        var column = hit.Collider.Bounds;
        // The ray starts at z = 0 and runs along +Z, so its length to the hit equals the z of the
        // box's front face.
        Assert.Equal(column.Min.Z, hit.Distance, 3);
        // The width limits rule out a box that spans both columns of a pair or has shrunk to
        // almost nothing.
        Assert.InRange(column.Size.X, 0.2f, 0.8f);
        // The box is the column's own height, not that of its segment or unit cube.
        Assert.InRange(column.Max.Y, 1.9f, 3.1f);
        Assert.False(Physics.Raycast(new Ray(new Vector3(x, column.Max.Y + 0.05f, 0f), Vector3.UnitZ), 10f), "the box reaches over its column");

        widget.SetSelected(false);
        // The pointer box is checked one tick after the selection changes, here as well as when it
        // was switched on.
        kit.Host.Step();
        Assert.False(Physics.Raycast(low, 10f), "a column deselected still stops the pointer");
    }
}
