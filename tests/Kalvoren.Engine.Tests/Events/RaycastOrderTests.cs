/*
 * Checks how the event system merges the hits of several raycasters into one sorted list, and how
 * the first usable hit is picked from such a list. The constructor builds five named raycasters
 * that differ in camera, parent or sort priority, and the tests load them with fixed answers.
 * RaycastAll then asks the raycasters and fills the caller's list. Since the merge cases refer to
 * raycasters by their letter, changing the setup changes what those cases prove.
 */
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Events;

[Collection("static")]
public sealed class RaycastOrderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Dictionary<string, FixedRaycaster> raycasters = new();
    private readonly EventSystem system;

    public RaycastOrderTests()
    {
        // Only B uses the high camera, so camera depth separates B from the others and is equal
        // among the rest.
        var low = MakeCamera("low", 0f);
        var high = MakeCamera("high", 1f);
        raycasters["A"] = MakeRaycaster("A", low, null);
        raycasters["B"] = MakeRaycaster("B", high, null);
        raycasters["C"] = MakeRaycaster("C", low, raycasters["A"].Node); // nested: shares A as root
        raycasters["D"] = MakeRaycaster("D", low, null);
        raycasters["P"] = MakeRaycaster("P", low, null);
        // P shares its camera with A and D, which leaves the priority as the difference that
        // decides.
        raycasters["P"].SortPriority = 5;
        system = new SceneNode("es").AddComponent<EventSystem>();
    }

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(string name, float depth)
    {
        var c = new SceneNode(name).AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    private static FixedRaycaster MakeRaycaster(string name, Camera camera, SceneNode? parent)
    {
        var r = new SceneNode(name, parent?.Transform).AddComponent<FixedRaycaster>();
        r.Camera = camera;
        return r;
    }

    /// <summary>
    /// Ray is the key of the raycaster that reports the hit, and Name becomes the name of the node
    /// hit, by which the order is checked.
    /// </summary>
    public sealed record Hit(string Name, string Ray, float Distance, int Depth = 0, int Layer = 0, int Order = 0, int Index = 0);

    /// <summary>
    /// In the first six cases the hit that must win is the farther one, so sorting by distance
    /// alone would fail them. In the layer case, for example, layer 1 with order 0 at distance 9
    /// beats layer 0 with order 9 at distance 1. Depth 7 beats depth 3 under the shared root A, but
    /// not between A and D, where distance 5 beats 6.
    /// </summary>
    public static TheoryData<string, Hit[], string[]> Cases => new()
    {
        { "higher camera depth first, whatever the distance", [new("near", "A", 1, 0, 0, 0, 0), new("far", "B", 9, 0, 0, 0, 0)], ["far", "near"] },
        { "higher sort priority first on equal cameras", [new("near", "A", 1, 0, 0, 0, 0), new("far", "P", 9, 0, 0, 0, 0)], ["far", "near"] },
        { "higher sorting order first", [new("near", "A", 1, 0, 0, 0, 0), new("far", "D", 9, 0, 0, 5, 0)], ["far", "near"] },
        { "sorting layer before sorting order", [new("ordered", "D", 1, 0, 0, 9, 0), new("layered", "A", 9, 0, 1, 0, 0)], ["layered", "ordered"] },
        { "higher depth first within one raycaster", [new("low", "A", 5, 3, 0, 0, 0), new("high", "A", 6, 7, 0, 0, 1)], ["high", "low"] },
        { "depth compared under a shared root raycaster", [new("low", "A", 1, 3, 0, 0, 0), new("high", "C", 2, 7, 0, 0, 1)], ["high", "low"] },
        { "depths of separate raycasters are not compared", [new("deep", "A", 6, 7, 0, 0, 0), new("near", "D", 5, 3, 0, 0, 1)], ["near", "deep"] },
        { "nearer first", [new("two", "A", 2, 0, 0, 0, 0), new("one", "A", 1, 0, 0, 0, 1)], ["one", "two"] },
        { "index breaks ties", [new("second", "A", 1, 0, 0, 0, 1), new("first", "A", 1, 0, 0, 0, 0), new("third", "A", 1, 0, 0, 0, 2)], ["first", "second", "third"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Merged_results_are_ordered(string why, Hit[] hits, string[] expected)
    {
        foreach (var h in hits)
        {
            var node = new SceneNode(h.Name);
            raycasters[h.Ray].Answers.Add(new RaycastResult
            {
                Node = node, Distance = h.Distance, Depth = h.Depth, SortingLayer = h.Layer, SortingOrder = h.Order, Index = h.Index,
            });
        }
        var results = new List<RaycastResult> { default }; // stale content is cleared
        system.RaycastAll(new PointerEventData(system), results);
        // Compares the whole sequence in one condition so that a failure message can carry the
        // case's description and the order actually found.
        Assert.True(expected.SequenceEqual(results.Select(r => r.Node!.Name)), why + ": " + string.Join(", ", results.Select(r => r.Node!.Name)));
    }

    [Fact]
    public void Disabled_raycasters_are_not_asked_and_a_failing_one_does_not_stop_the_others()
    {
        raycasters["A"].Answers.Add(new RaycastResult { Node = new SceneNode("a") });
        raycasters["B"].Answers.Add(new RaycastResult { Node = new SceneNode("b") });
        raycasters["D"].Answers.Add(new RaycastResult { Node = new SceneNode("d") });
        raycasters["B"].Enabled = false;
        raycasters["C"].Throws = true;
        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system), results);
        // Sorted by name because this test asks which hits survive, not in what order they come.
        Assert.Equal(new[] { "a", "d" }, results.Select(r => r.Node!.Name).OrderBy(n => n));
        Assert.Contains(host.Errors, e => e.Contains("C [FixedRaycaster.Raycast]") && e.Contains("cast failed"));
    }

    [Fact]
    public void First_raycast_skips_dead_nodes_and_is_empty_without_live_ones()
    {
        var dead = new SceneNode("dead");
        var live = new SceneNode("live");
        // The variable still refers to the destroyed node, so the search has to recognise dead
        // nodes as well as null ones.
        EngineObject.DestroyImmediate(dead);
        var list = new List<RaycastResult>
        {
            new() { Node = null, Distance = 1 },
            new() { Node = dead, Distance = 2 },
            new() { Node = live, Distance = 3, Module = raycasters["A"] },
        };
        var first = BaseInputModule.FindFirstRaycast(list);
        Assert.Same(live, first.Node);
        Assert.True(first.IsValid);
        // The first two entries are the null and the dead node. The distance of 0, rather than 1
        // or 2, shows that an empty result comes back and not one of the rejected entries.
        var none = BaseInputModule.FindFirstRaycast(list.Take(2).ToList());
        Assert.Null(none.Node);
        Assert.False(none.IsValid);
        Assert.Equal(0f, none.Distance);
    }
}
