/*
 * Checks the bars a StatisticsGraph puts up around a target: where they stand, how tall and how
 * many they are, and the percentage on their headlines. Each test opens a HeadlessHost, has Graph
 * build a target and a configured graph, then steps the host once before it reads the graph's
 * children. Heights and counts are drawn from ranges, so a test either pins a range to one value
 * or checks its bounds.
 */
using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Map.City;

public class StatisticsGraphTests
{
    private static readonly Prefab Bar = new("bar", parent => new SceneNode("bar", parent));

    /// <summary>
    /// The text sits on a child node, so the tests reach it with GetComponentInChildren from the
    /// headline or the bar.
    /// </summary>
    private static readonly Prefab Headline = new("headline", parent =>
    {
        var node = new SceneNode("headline", parent);
        new SceneNode("text", node.Transform).AddComponent<TextMesh>();
        return node;
    });

    /// <summary>
    /// The author callback runs last, so a test can replace a default set here, such as the random
    /// source. The fixed seed 7 keeps the drawn values the same from run to run.
    /// </summary>
    private static StatisticsGraph Graph(Vector3 at, Vector3 targetAt, Action<StatisticsGraph> author, float targetYaw = 0f)
    {
        var target = new SceneNode("target");
        target.Transform.Position = targetAt;
        target.Transform.Rotation = Rotation.Euler(0f, targetYaw, 0f);
        var node = new SceneNode("graph");
        node.Transform.Position = at;
        var graph = node.AddComponent<StatisticsGraph>();
        graph.graphTemplate = Bar;
        graph.graphHeadlineTemplate = Headline;
        graph.target = target.Transform;
        graph.randomSource = new Random(7);
        author(graph);
        return graph;
    }

    /// <summary>Along the target's forward: +z unturned, −x for a target turned 90° to the left.</summary>
    [Theory]
    [InlineData(0f, 3f, 3f)]
    [InlineData(-90f, -1f, -1f)]
    public void One_bar_stands_distance_along_the_target_s_forward_at_the_graph_height_with_its_headline(float targetYaw, float x, float z)
    {
        using var host = new HeadlessHost();
        var graph = Graph(new Vector3(0, 2, 0), new Vector3(3, 0, -1), g =>
        {
            g.distance = 4f;
            // Equal limits leave 5 as the one possible height, which is also the maximum; hence
            // the 100% expected below.
            g.minHeight = g.maxHeight = 5f;
            g.width = 0.5f;
            g.headlineGap = 1f;
        }, targetYaw);
        host.Step();

        var bar = Assert.Single(graph.Transform.Children);
        // From the target at (3, 0, −1), 4 forward gives z = −1 + 4 = 3 unturned, and x = 3 − 4 =
        // −1 at −90°. The height of 2 is the graph's, not the target's 0.
        AssertNear(new Vector3(x, 2, z), bar.Position);
        Assert.Equal(new Vector3(0.5f, 5f, 0.5f), bar.LocalScale);
        var headline = Assert.Single(bar.Children);
        AssertNear(new Vector3(x, 2 + 0.5f + 1f, z), headline.Position);
        Assert.Equal("100%", headline.Node.GetComponentInChildren<TextMesh>()!.Text);
    }

    [Fact]
    public void Bars_spread_gap_degrees_apart_and_the_arc_is_held_to_the_graph_angle()
    {
        using var host = new HeadlessHost();
        var graph = Graph(Vector3.Zero, Vector3.Zero, g =>
        {
            g.minAmount = g.maxAmount = 4;
            g.gap = 30f;
            g.graphAngle = 60f;
            g.distance = 1f;
            g.minHeight = 0.2f;
            g.maxHeight = 0.8f;
        });
        host.Step();

        // spread = min(4 × 30, 60) = 60, step 15: angles −15, 0, 15, 30.
        var angles = graph.Transform.Children.Select(b => MathF.Round(MathF.Atan2(b.Position.X, b.Position.Z) * 180f / MathF.PI, 3)).ToArray();
        // Rounding to three decimals absorbs the float error of the trigonometry, so exact
        // equality works. The children must also come in order of rising angle.
        Assert.Equal([-15f, 0f, 15f, 30f], angles);
        Assert.All(graph.Transform.Children, b =>
        {
            Assert.InRange(b.LocalScale.Y, 0.2f, 0.8f);
            var text = b.Node.GetComponentInChildren<TextMesh>()!.Text;
            // The percentage is the height over maxHeight, cut down and not rounded: 0.5 / 0.8 ×
            // 100 = 62.5 reads "62%".
            Assert.Equal(((int)(b.LocalScale.Y / 0.8f * 100f)).ToString(CultureInfo.InvariantCulture) + "%", text);
        });
    }

    [Theory]
    [InlineData(2, 6)]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    public void The_number_of_bars_is_drawn_from_min_inclusive_to_max_exclusive(int min, int max)
    {
        using var host = new HeadlessHost();
        for (var seed = 0; seed < 20; seed++)
        {
            var graph = Graph(Vector3.Zero, Vector3.Zero, g => { g.minAmount = min; g.maxAmount = max; g.randomSource = new Random(seed); g.gap = 10f; });
            host.Step();
            var count = graph.Transform.ChildCount;
            // For 2 and 6 the count may be 2 to 5. When max is not above min, as with 3 and 1, the
            // count is min itself.
            if (max > min) Assert.InRange(count, min, max - 1);
            else Assert.Equal(min, count);
            // Removes this seed's graph at once, before the next one is built in the same host.
            EngineObject.DestroyImmediate(graph.Node);
        }
        Assert.Empty(host.Errors);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
