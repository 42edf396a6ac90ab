/*
 * Checks the draw order that BatchOrder works out for the shapes of a pass. The Solve helper adds
 * shapes as pairs of key and screen rectangle, in the order given, and gets back their indices in
 * draw order and the number of runs. A table pins exact orders for small cases. Random passes have
 * no expected order and are checked for the rules it must keep, and a last test checks that keys
 * differ where they must.
 */
using Kalvoren.Desktop.Renderer;
using Raylib_cs;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The reordering of a pass's shapes for batching: runs of one kind form wherever no overlap
/// forbids it, and the picture cannot change — every pair of overlapping shapes, and everything
/// around a barrier, keeps its order.
/// </summary>
public sealed class BatchOrderTests
{
    /// <summary>
    /// The tests need these to differ from one another and from BatchOrder.Barrier; the numbers
    /// mean nothing more.
    /// </summary>
    private const long Flag = 1, Name = 2, Pole = 3;

    private static ScreenRect Box(float x, float y, float w = 0.1f, float h = 0.1f) => new(x, y, x + w, y + h);

    /// <summary>
    /// Uses a fresh BatchOrder for each pass, and reads Runs after Solve because it describes the
    /// solved order.
    /// </summary>
    private static (int[] Order, int Runs) Solve(params (long Key, ScreenRect Rect)[] shapes)
    {
        var order = new BatchOrder();
        foreach (var (key, rect) in shapes) order.Add(key, rect);
        var result = order.Solve().ToArray();
        return (result, order.Runs);
    }

    /// <summary>
    /// Each entry holds the shapes as given, the expected order as indices into them, and the
    /// number of runs. Take "it joins the latest run": flag 2 overlaps name 1 and cannot join flag
    /// 0; name 3 overlaps nothing and moves up to name 1; flag 4 could go back to flag 0 but joins
    /// flag 2. That gives 0, 1, 3, 2, 4 in three runs. In the barrier case the barrier is a run of
    /// its own, so the flags on either side make three.
    /// </summary>
    private static readonly Dictionary<string, ((long, ScreenRect)[] Shapes, int[] Order, int Runs)> Table = new()
    {
        ["three flags apart: pictures, then names, then poles"] = (
            [(Flag, Box(0, 0)), (Name, Box(0, 0.1f)), (Pole, Box(0, -0.1f)), (Flag, Box(0.5f, 0)), (Name, Box(0.5f, 0.1f)), (Pole, Box(0.5f, -0.1f)), (Flag, Box(-0.5f, 0)), (Name, Box(-0.5f, 0.1f))],
            [0, 3, 6, 1, 4, 7, 2, 5], 3),
        ["a name over the flag behind it keeps that flag's picture and the name in order"] = (
            [(Flag, Box(0, 0)), (Name, Box(0.02f, 0.02f)), (Flag, Box(0.01f, 0.01f))],
            [0, 1, 2], 3),
        ["a shape moves past those it does not overlap up to the run of its kind"] = (
            [(Flag, Box(0, 0)), (Name, Box(0.5f, 0.5f)), (Pole, Box(-0.5f, -0.5f)), (Flag, Box(0.2f, 0.2f))],
            [0, 3, 1, 2], 3),
        ["it joins the latest run of its kind, not an earlier one"] = (
            [(Flag, Box(0, 0)), (Name, Box(0.5f, 0)), (Flag, Box(0.5f, 0)), (Name, Box(0.9f, 0)), (Flag, Box(-0.9f, 0))],
            [0, 1, 3, 2, 4], 3),
        ["nothing crosses a barrier"] = (
            [(Flag, Box(0, 0)), (BatchOrder.Barrier, ScreenRect.Everywhere), (Flag, Box(0.5f, 0.5f))],
            [0, 1, 2], 3),
        ["a shape partly behind the eye overlaps everything"] = (
            [(Flag, Box(0, 0)), (Name, ScreenRect.Everywhere), (Flag, Box(0.5f, 0.5f))],
            [0, 1, 2], 3),
        ["a shape that covers no pixel blocks nothing"] = (
            [(Flag, Box(0, 0)), (Name, ScreenRect.Nowhere), (Flag, Box(0, 0))],
            [0, 2, 1], 2),
    };

    /// <summary>
    /// Only the names are test data, so a failing case is reported by its sentence; the test looks
    /// the shapes up in Table.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_join_runs_only_where_they_overlap_nothing_in_between(string what)
    {
        var (shapes, expected, runs) = Table[what];
        var (order, made) = Solve(shapes);
        Assert.True(expected.SequenceEqual(order), $"{what}: drawn as {string.Join(",", order)}");
        Assert.Equal(runs, made);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_passes_keep_the_order_of_every_overlapping_pair_and_of_barriers(int seed)
    {
        // A fixed seed repeats the same 200 passes, so a failure can be reproduced from the seed
        // and the pass number.
        var random = new Random(seed);
        for (var pass = 0; pass < 200; pass++)
        {
            var n = random.Next(1, 90);
            var shapes = new (long Key, ScreenRect Rect)[n];
            for (var i = 0; i < n; i++)
            {
                // About one shape in twenty is a barrier. The others share four keys (the upper
                // bound 5 is excluded), so there are often runs to join.
                var key = random.Next(20) == 0 ? BatchOrder.Barrier : random.Next(1, 5);
                // Sides of up to 0.4, placed from -1 to 1, give a mix of overlapping and separate
                // shapes.
                var size = (float)random.NextDouble() * 0.4f;
                shapes[i] = (key, key == BatchOrder.Barrier ? ScreenRect.Everywhere : Box((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, size, size * 0.6f));
            }
            var (order, runs) = Solve(shapes);

            // Each index must appear exactly once. The inversion below depends on it: a missing
            // shape would keep position 0 unnoticed.
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var position = new int[n];
            // Turns the order round, from place to shape into shape to place: for 0, 2, 1, shape 2
            // is drawn at place 1.
            for (var i = 0; i < n; i++) position[order[i]] = i;
            for (var a = 0; a < n; a++)
                for (var b = a + 1; b < n; b++)
                {
                    // A pair is free to swap only if neither is a barrier and their rectangles do
                    // not overlap.
                    var mustStay = shapes[a].Key == BatchOrder.Barrier || shapes[b].Key == BatchOrder.Barrier || shapes[a].Rect.Overlaps(shapes[b].Rect);
                    if (mustStay) Assert.True(position[a] < position[b], $"pass {pass}: {a} and {b} swapped");
                }

            // Runs as drawn: never more than the given order has.
            int given = 0, drawn = 0;
            for (var i = 0; i < n; i++)
            {
                // A run starts at the first shape, at a change of key and at each barrier, so two
                // barriers in a row count as two runs. The next line applies the same rule to the
                // drawn order, which makes the counts comparable.
                if (i == 0 || shapes[i].Key != shapes[i - 1].Key || shapes[i].Key == BatchOrder.Barrier) given++;
                if (i == 0 || shapes[order[i]].Key != shapes[order[i - 1]].Key || shapes[order[i]].Key == BatchOrder.Barrier) drawn++;
            }
            Assert.True(drawn <= given, $"pass {pass}: {drawn} runs drawn, {given} given");
            // Runs must agree with a count made from the order itself.
            Assert.Equal(drawn, runs);
        }
    }

    [Fact]
    public void Keys_tell_textures_and_modes_apart()
    {
        Assert.NotEqual(BatchOrder.Key(5, DrawMode.Quads), BatchOrder.Key(5, DrawMode.Triangles));
        Assert.NotEqual(BatchOrder.Key(5, DrawMode.Quads), BatchOrder.Key(6, DrawMode.Quads));
        // A real key equal to Barrier would make an ordinary shape hold everything around it in
        // place.
        Assert.NotEqual(BatchOrder.Barrier, BatchOrder.Key(0, DrawMode.Lines));
    }
}
