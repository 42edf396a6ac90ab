/*
 * Checks where a horizontal layout group puts its children and how large it makes them. The
 * constructor builds a padded row with three children of different sizes; a test changes the group
 * or adds layout elements, runs a frame with host.Step or calls ApplyLayout, and reads the outcome
 * through Box. The table of cases shares one test method, while separate tests cover changes
 * between frames and a group nested in another.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

[Collection("static")]
public class LayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HorizontalLayoutGroup group;
    private readonly RectTransform[] children;

    public LayoutTests()
    {
        var node = new SceneNode("row");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 50); // (-100,-25)..(100,25)
        group = node.AddComponent<HorizontalLayoutGroup>();
        // Leaves x from -90 to 90 and y from -20 to 20 for the children, 180 x 40 units. Their own
        // widths and two gaps take 20 + 30 + 40 + 10 = 100 of that.
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 5;
        children = new[] { new Vector2(20, 10), new Vector2(30, 20), new Vector2(40, 30) }
            .Select((size, i) => UiScene.MakeRect("c" + i, rt, Vector2.Zero, size)).ToArray();
    }

    public void Dispose() => host.Dispose();

    // left edge, top edge, width, height of a child in the group's space
    private static float[] Box(RectTransform c)
    {
        // The local position is that of the pivot, so the rectangle's own offsets are added to
        // reach the edges. Y points up, which makes YMax the top.
        var r = c.Rect;
        var p = c.LocalPosition;
        return [p.X + r.XMin, p.Y + r.YMax, r.Width, r.Height];
    }

    /// <summary>
    /// A value of -1 leaves that size unspecified, so the element states no wish for it.
    /// </summary>
    private static LayoutElement Element(RectTransform c, float width = -1, float height = -1, float flexible = -1)
    {
        var e = c.Node.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        e.FlexibleWidth = flexible;
        return e;
    }

    /// <summary>
    /// Expected boxes are left, top, width and height, in child order. The actions run later, on
    /// the group and children of the test instance.
    /// </summary>
    public static TheoryData<string, Action<HorizontalLayoutGroup, RectTransform[]>, float[][]> Cases => new()
    {
        { "own sizes from the upper left", (g, c) => { }, [[-90, 20, 20, 10], [-65, 20, 30, 20], [-30, 20, 40, 30]] },
        { "centred row and rows", (g, c) => g.ChildAlignment = TextAnchor.MiddleCenter, [[-50, 5, 20, 10], [-25, 10, 30, 20], [10, 15, 40, 30]] },
        { "lower right", (g, c) => g.ChildAlignment = TextAnchor.LowerRight, [[-10, -10, 20, 10], [15, 0, 30, 20], [50, 10, 40, 30]] },
        { "preferred widths, spare width shared by force expand", (g, c) =>
            {
                g.ChildControlWidth = true;
                g.ChildForceExpandWidth = true;
                // Preferred widths and gaps take 130 + 10 = 140 of 180; the spare 40 is split
                // evenly, 40 / 3 for each child on top of its preferred width.
                Element(c[0], width: 50); Element(c[1], width: 60); Element(c[2], width: 20);
            },
            [[-90, 20, 50 + 40 / 3f, 10], [-90 + 50 + 40 / 3f + 5, 20, 60 + 40 / 3f, 20], [100 - 10 - 20 - 40 / 3f, 20, 20 + 40 / 3f, 30]] },
        { "spare width to the flexible child only", (g, c) =>
            {
                g.ChildControlWidth = true;
                // The same spare 40 goes entirely to the one child with a flexible width, 60 + 40
                // = 100.
                Element(c[0], width: 50); Element(c[1], width: 60, flexible: 1); Element(c[2], width: 20);
            },
            [[-90, 20, 50, 10], [-35, 20, 100, 20], [70, 20, 20, 30]] },
        { "controlled heights from preferred sizes, bottom aligned", (g, c) =>
            {
                g.ChildControlHeight = true;
                g.ChildAlignment = TextAnchor.LowerLeft;
                // Bottoms rest at -20, so the tops are 20, 5 and -20. The last element states no
                // height and ends up at 0 instead of keeping its 30.
                Element(c[0], height: 40); Element(c[1], height: 25); Element(c[2]);
            },
            [[-90, 20, 20, 40], [-65, 5, 30, 25], [-30, -20, 40, 0]] },
        { "controlled heights expanded to the padded height", (g, c) => { g.ChildControlHeight = true; g.ChildForceExpandHeight = true; },
            [[-90, 20, 20, 40], [-65, 20, 30, 40], [-30, 20, 40, 40]] },
        { "slots widened without control", (g, c) => { g.ChildForceExpandWidth = true; g.ChildAlignment = TextAnchor.UpperCenter; },
            // 90 of children + 10 of spacing in 180: 80 spare, 26.7 a slot, each child centred in its slot
            [[-90 + 40 / 3f, 20, 20, 10], [-90 + 20 + 80 / 3f + 5 + 40 / 3f, 20, 30, 20], [100 - 10 - 40 - 40 / 3f, 20, 40, 30]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChildrenArePlacedInSiblingOrder(string why, Action<HorizontalLayoutGroup, RectTransform[]> configure, float[][] expected)
    {
        configure(group, children);
        // Layout runs as part of the frame, so the configured values take effect here.
        host.Step();
        for (var i = 0; i < children.Length; i++)
        {
            var box = Box(children[i]);
            for (var k = 0; k < 4; k++)
                Assert.True(MathF.Abs(expected[i][k] - box[k]) < 1e-3f, $"{why}: child {i} [{string.Join(", ", box)}] expected [{string.Join(", ", expected[i])}]");
        }
    }

    [Fact]
    public void OrderActivityAndIgnoringFollowFrameByFrame()
    {
        // Settles the first layout, so the later assertions measure changes to a row already in
        // place.
        host.Step();
        children[2].SetAsFirstSibling();
        children[0].Node.SetActive(false);
        Element(children[1]).IgnoreLayout = true;
        // The ignored child must keep the place it had, and must not take up room in the row.
        var ignoredBefore = Box(children[1]);
        host.Step();
        Assert.Equal(-90f, Box(children[2])[0], 3);
        Assert.Equal(ignoredBefore, Box(children[1]));

        children[0].Node.SetActive(true);
        group.ApplyLayout(); // at once, without waiting for the frame's end
        // Sibling order is now child 2, then child 0, so the latter starts after 40 units of width
        // and one gap.
        Assert.Equal(-90 + 40 + 5f, Box(children[0])[0], 3);
    }

    [Fact]
    public void ANestedGroupReportsItsPreferredSizeAndIsLaidOutInside()
    {
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildAlignment = TextAnchor.LowerLeft;
        // a bar made of two thin bars of their own heights
        var pair = children[1];
        var inner = pair.Node.AddComponent<HorizontalLayoutGroup>();
        inner.Spacing = 2;
        inner.ChildControlWidth = true;
        inner.ChildControlHeight = true;
        inner.ChildAlignment = TextAnchor.LowerLeft;
        var female = UiScene.MakeRect("female", pair, Vector2.Zero, Vector2.Zero);
        var male = UiScene.MakeRect("male", pair, Vector2.Zero, Vector2.Zero);
        Element(female, width: 15, height: 30);
        Element(male, width: 15, height: 12);
        Element(children[0], width: 20, height: 10);
        Element(children[2], width: 20, height: 10);

        // Widths add up with the gap, 15 + 2 + 15, while the height is that of the tallest child.
        // Both are available before any frame has run.
        Assert.Equal(32f, inner.PreferredWidth);
        Assert.Equal(30f, inner.PreferredHeight);
        host.Step();
        // Left is -90 + 20 + 5; with the bottom at -20 a height of 30 puts the top at 10.
        Assert.Equal(new[] { -65f, 10f, 32f, 30f }, Box(pair));
        Assert.Equal(new[] { -16f, 15f, 15f, 30f }, Box(female));
        // Measured in the pair's own space, which spans (-16, -15)..(16, 15): left is -16 + 15 + 2
        // and top is -15 + 12. The inner group thus worked with the size the outer one had given
        // it in the same step.
        Assert.Equal(new[] { 1f, -3f, 15f, 12f }, Box(male));
    }
}
