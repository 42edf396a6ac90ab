/*
 * Checks how row and column layout groups place and size their children, alone, nested in each
 * other and around a wrapping label. Both classes build one group with three children in the
 * constructor, and xUnit makes a new instance per test or theory row, so a case may change the
 * group freely. A test sets flags and LayoutElements first, lets a layout run through host.Step,
 * ApplyLayout or re-enabling, and then reads Box. The expected numbers are worked out from the
 * constructor's sizes, padding and spacing, so a change there calls for new tables.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the hosts of classes sharing this
/// name don't overlap.
/// </summary>
[Collection("static")]
public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HorizontalLayoutGroup group;
    /// <summary>
    /// Indexed by creation order, which stays the same when a test changes the sibling order.
    /// </summary>
    private readonly RectTransform[] children;

    public LayoutTests()
    {
        var node = new SceneNode("row");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 50); // (-100,-25)..(100,25)
        group = node.AddComponent<HorizontalLayoutGroup>();
        // The insets leave x from -90 to 90 (180 wide) and y from -20 to 20 (40 high) for the
        // children.
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 5;
        // Own widths of 90 and two gaps of 5 use 100 of the 180, so 80 is spare.
        children = new[] { new Vector2(20, 10), new Vector2(30, 20), new Vector2(40, 30) }
            .Select((size, i) => UiScene.MakeRect("c" + i, rt, Vector2.Zero, size)).ToArray();
    }

    public void Dispose() => host.Dispose();

    // left edge, top edge, width, height of a child in the group's space
    private static float[] Box(RectTransform c)
    {
        // LocalPosition is where the pivot lies and Rect is measured from the pivot, so the sum
        // gives edges that hold for any pivot. Y points up, hence YMax for the top.
        var r = c.Rect;
        var p = c.LocalPosition;
        return [p.X + r.XMin, p.Y + r.YMax, r.Width, r.Height];
    }

    /// <summary>
    /// A -1 leaves the value unset. On an axis the group controls, a child with nothing set comes
    /// out at 0, whatever its own rect was.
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
    /// Each row holds a text for the failure message, a change to the group and one box per child.
    /// In the centred row, half of the spare 80 goes in front, so the first child starts at -90 +
    /// 40 = -50, and its height of 10 around y = 0 puts its top at 5.
    /// </summary>
    public static TheoryData<string, Action<HorizontalLayoutGroup, RectTransform[]>, float[][]> Cases => new()
    {
        { "own sizes from the upper left", (g, c) => { }, [[-90, 20, 20, 10], [-65, 20, 30, 20], [-30, 20, 40, 30]] },
        { "centred row and rows", (g, c) => g.ChildAlignment = TextAnchor.MiddleCenter, [[-50, 5, 20, 10], [-25, 10, 30, 20], [10, 15, 40, 30]] },
        { "lower right", (g, c) => g.ChildAlignment = TextAnchor.LowerRight, [[-10, -10, 20, 10], [15, 0, 30, 20], [50, 10, 40, 30]] },
        { "preferred widths, spare width shared by force expand", (g, c) =>
            {
                // Preferred widths of 130 and gaps of 10 leave 40 of the 180, and each child gets
                // 40 / 3 on top of its preferred width. Heights stay as authored because only the
                // width is controlled.
                g.ChildControlWidth = true;
                g.ChildForceExpandWidth = true;
                Element(c[0], width: 50); Element(c[1], width: 60); Element(c[2], width: 20);
            },
            [[-90, 20, 50 + 40 / 3f, 10], [-90 + 50 + 40 / 3f + 5, 20, 60 + 40 / 3f, 20], [100 - 10 - 20 - 40 / 3f, 20, 20 + 40 / 3f, 30]] },
        { "spare width to the flexible child only", (g, c) =>
            {
                // Without force expand the spare 40 goes by flexible width, so the middle child
                // grows from 60 to 100 and the third starts at -35 + 100 + 5 = 70.
                g.ChildControlWidth = true;
                Element(c[0], width: 50); Element(c[1], width: 60, flexible: 1); Element(c[2], width: 20);
            },
            [[-90, 20, 50, 10], [-35, 20, 100, 20], [70, 20, 20, 30]] },
        { "controlled heights from preferred sizes, bottom aligned", (g, c) =>
            {
                // Lower edges sit at -20, so each top is -20 plus the height: 40 gives 20, 25
                // gives 5, and the unset child ends up 0 high at -20.
                g.ChildControlHeight = true;
                g.ChildAlignment = TextAnchor.LowerLeft;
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
    public void Children_are_placed_in_sibling_order(string why, Action<HorizontalLayoutGroup, RectTransform[]> configure, float[][] expected)
    {
        configure(group, children);
        host.Step();
        for (var i = 0; i < children.Length; i++)
        {
            var box = Box(children[i]);
            for (var k = 0; k < 4; k++)
                Assert.True(MathF.Abs(expected[i][k] - box[k]) < 1e-3f, $"{why}: child {i} [{string.Join(", ", box)}] expected [{string.Join(", ", expected[i])}]");
        }
    }

    [Fact]
    public void Order_activity_and_ignoring_follow_frame_by_frame()
    {
        // Gives child 1 a laid out place at -65, so that staying put can be told from being placed
        // again.
        host.Step();
        children[2].SetAsFirstSibling();
        children[0].Node.SetActive(false);
        Element(children[1]).IgnoreLayout = true;
        // With child 2 in front and child 0 inactive, child 1 would move to -90 + 40 + 5 = -45 if
        // it still took part.
        var ignoredBefore = Box(children[1]);
        host.Step();
        Assert.Equal(-90f, Box(children[2])[0], 3);
        Assert.Equal(ignoredBefore, Box(children[1]));

        // The sibling order is now 2, 0, 1, so child 0 comes back behind the 40 wide child and one
        // gap.
        children[0].Node.SetActive(true);
        group.ApplyLayout(); // at once, without waiting for the frame's end
        Assert.Equal(-90 + 40 + 5f, Box(children[0])[0], 3);
    }

    [Fact]
    public void A_nested_group_reports_its_preferred_size_and_is_laid_out_inside()
    {
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildAlignment = TextAnchor.LowerLeft;
        // a bar made of two thin bars of their own heights
        var pair = children[1];
        // The pair has no LayoutElement of its own, so the outer group can size it only from what
        // this inner group reports; its authored 30 x 20 doesn't count on controlled axes.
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

        // 15 + 2 + 15 wide and as tall as the taller bar, known before a frame has run.
        Assert.Equal(32f, inner.PreferredWidth);
        Assert.Equal(30f, inner.PreferredHeight);
        host.Step();
        // The first child covers -90 to -70, so the pair starts at -65; its bottom is at -20,
        // which puts the top of 30 at 10.
        Assert.Equal(new[] { -65f, 10f, 32f, 30f }, Box(pair));
        Assert.Equal(new[] { -16f, 15f, 15f, 30f }, Box(female));
        // The pair's own space is (-16,-15)..(16,15) once it has its new size. The second bar
        // starts at -16 + 15 + 2 = 1 and its top is -15 + 12 = -3.
        Assert.Equal(new[] { 1f, -3f, 15f, 12f }, Box(male));
    }
}

/// <summary>
/// The row checks turned to the vertical axis, where each next child lies lower, plus preferred
/// sizes read through LayoutUtility, mixed nesting and layout on enabling.
/// </summary>
[Collection("static")]
public sealed class VerticalLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform column;
    private readonly VerticalLayoutGroup group;
    private readonly RectTransform[] children;

    public VerticalLayoutTests()
    {
        // The column hangs under a root so that a test can switch the parent off and on and leave
        // the column's own flag alone.
        column = UiScene.MakeRect("column", new SceneNode("root").AddComponent<RectTransform>(), Vector2.Zero, new Vector2(50, 200)); // (-25,-100)..(25,100)
        group = column.Node.AddComponent<VerticalLayoutGroup>();
        // The insets leave x from -20 to 20 (40 wide) and y from -90 to 90 (180 high).
        group.Padding = new RectOffset(5, 5, 10, 10);
        group.Spacing = 5;
        children = new[] { new Vector2(10, 20), new Vector2(20, 30), new Vector2(30, 40) }
            .Select((size, i) => UiScene.MakeRect("c" + i, column, Vector2.Zero, size)).ToArray();
    }

    public void Dispose() => host.Dispose();

    // left edge, top edge, width, height of a child in its parent's space
    private static float[] Box(RectTransform c)
    {
        var r = c.Rect;
        var p = c.LocalPosition;
        return [p.X + r.XMin, p.Y + r.YMax, r.Width, r.Height];
    }

    private static LayoutElement Element(RectTransform c, float width = -1, float height = -1, float flexibleHeight = -1)
    {
        var e = c.Node.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        e.FlexibleHeight = flexibleHeight;
        return e;
    }

    /// <summary>
    /// Compares within 1e-3 because several expected values are thirds that floats can't hold
    /// exactly.
    /// </summary>
    private static void AssertBox(float[] expected, RectTransform c, string why)
    {
        var box = Box(c);
        for (var k = 0; k < 4; k++)
            Assert.True(MathF.Abs(expected[k] - box[k]) < 1e-3f, $"{why}: {c.Node.Name} [{string.Join(", ", box)}] expected [{string.Join(", ", expected)}]");
    }

    /// <summary>
    /// Tops are found by going down from 90: own sizes give 90, then 90 - 20 - 5 = 65, then 65 - 30
    /// - 5 = 30. At the lower right the stack of 100 ends at -90, so it starts at 10.
    /// </summary>
    public static TheoryData<string, Action<VerticalLayoutGroup, RectTransform[]>, float[][]> Cases => new()
    {
        { "own sizes from the upper left", (g, c) => { }, [[-20, 90, 10, 20], [-20, 65, 20, 30], [-20, 30, 30, 40]] },
        { "centred column and children", (g, c) => g.ChildAlignment = TextAnchor.MiddleCenter, [[-5, 50, 10, 20], [-10, 25, 20, 30], [-15, -10, 30, 40]] },
        { "lower right", (g, c) => g.ChildAlignment = TextAnchor.LowerRight, [[10, 10, 10, 20], [0, -15, 20, 30], [-10, -50, 30, 40]] },
        { "preferred heights, spare height shared by force expand", (g, c) =>
            {
                // The spare 40 is split in thirds. The last box is reckoned from the bottom: it
                // ends at -90, so its top is -90 + 20 + 40 / 3.
                g.ChildControlHeight = true;
                g.ChildForceExpandHeight = true;
                Element(c[0], height: 50); Element(c[1], height: 60); Element(c[2], height: 20);
            },
            [[-20, 90, 10, 50 + 40 / 3f], [-20, 90 - 50 - 40 / 3f - 5, 20, 60 + 40 / 3f], [-20, -70 + 40 / 3f, 30, 20 + 40 / 3f]] },
        { "spare height to the flexible child only", (g, c) =>
            {
                // The flexible child takes the whole spare 40, so the tops run 90, 35 and 35 - 100
                // - 5 = -70.
                g.ChildControlHeight = true;
                Element(c[0], height: 50); Element(c[1], height: 60, flexibleHeight: 1); Element(c[2], height: 20);
            },
            [[-20, 90, 10, 50], [-20, 35, 20, 100], [-20, -70, 30, 20]] },
        { "controlled widths from preferred sizes, right aligned", (g, c) =>
            {
                // Right edges meet at 20, so each left edge is 20 minus the width, and the unset
                // child lies at 20 with width 0.
                g.ChildControlWidth = true;
                g.ChildAlignment = TextAnchor.UpperRight;
                Element(c[0], width: 40); Element(c[1], width: 25); Element(c[2]);
            },
            [[-20, 90, 40, 20], [-5, 65, 25, 30], [20, 30, 0, 40]] },
        { "controlled widths expanded to the padded width", (g, c) => { g.ChildControlWidth = true; g.ChildForceExpandWidth = true; },
            [[-20, 90, 40, 20], [-20, 65, 40, 30], [-20, 30, 40, 40]] },
        { "slots made taller without control", (g, c) => { g.ChildForceExpandHeight = true; g.ChildAlignment = TextAnchor.MiddleLeft; },
            // 90 of children + 10 of spacing in 180: 80 spare, 26.7 a slot, each child centred in its slot
            [[-20, 90 - 40 / 3f, 10, 20], [-20, 25, 20, 30], [-20, 30 - 200 / 3f, 30, 40]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_are_stacked_in_sibling_order(string why, Action<VerticalLayoutGroup, RectTransform[]> configure, float[][] expected)
    {
        configure(group, children);
        host.Step();
        for (var i = 0; i < children.Length; i++) AssertBox(expected[i], children[i], why);
    }

    /// <summary>
    /// Gaps count along the stacking axis only: the row is 80 by 60, the column 40 by 120. The
    /// children have no LayoutElement, so on controlled axes they count as 0 and just padding and
    /// gaps remain, 10 by 30.
    /// </summary>
    public static TheoryData<string, bool, Action<HorizontalOrVerticalLayoutGroup>, float, float> PreferredCases => new()
    {
        // three children of 10x20, 20x30, 30x40 with padding 5/5/10/10 and spacing 5
        { "a row adds the widths and takes the tallest", false, g => { }, 10 + 60 + 10, 20 + 40 },
        { "a column takes the widest and adds the heights", true, g => { }, 10 + 30, 20 + 90 + 10 },
        { "controlled axes read the children's preferred sizes", true, g => { g.ChildControlWidth = true; g.ChildControlHeight = true; }, 10 + 0, 20 + 10 },
        { "a disabled group gives no size", true, g => g.Enabled = false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(PreferredCases))]
    public void Preferred_sizes_of_both_kinds_are_known_to_the_layout_utility(string why, bool vertical, Action<HorizontalOrVerticalLayoutGroup> configure, float width, float height)
    {
        var node = new SceneNode("other");
        var rt = node.AddComponent<RectTransform>();
        HorizontalOrVerticalLayoutGroup g = vertical ? node.AddComponent<VerticalLayoutGroup>() : node.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(5, 5, 10, 10);
        g.Spacing = 5;
        foreach (var size in new[] { new Vector2(10, 20), new Vector2(20, 30), new Vector2(30, 40) })
            UiScene.MakeRect("c", rt, Vector2.Zero, size);
        configure(g);
        // No frame has run, so the utility must work the size out when asked. Axis 0 is the width
        // and 1 the height.
        Assert.True(LayoutUtility.GetPreferredSize(rt, 0) == width && LayoutUtility.GetPreferredSize(rt, 1) == height,
            $"{why}: {LayoutUtility.GetPreferredSize(rt, 0)} x {LayoutUtility.GetPreferredSize(rt, 1)}, expected {width} x {height}");
    }

    [Fact]
    public void A_row_in_a_column_and_a_column_in_a_row_are_laid_out_by_their_parents()
    {
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        // the middle child becomes a row of a tall and a short bar, the last a column of two
        var row = children[1].Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 2;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        var tall = UiScene.MakeRect("tall", children[1], Vector2.Zero, Vector2.Zero);
        var rowColumn = UiScene.MakeRect("rowColumn", children[1], Vector2.Zero, Vector2.Zero);
        Element(tall, width: 15, height: 30);
        var inner = rowColumn.Node.AddComponent<VerticalLayoutGroup>();
        inner.ChildControlWidth = true;
        inner.ChildControlHeight = true;
        var a = UiScene.MakeRect("a", rowColumn, Vector2.Zero, Vector2.Zero);
        var b = UiScene.MakeRect("b", rowColumn, Vector2.Zero, Vector2.Zero);
        Element(a, width: 8, height: 5);
        Element(b, width: 12, height: 7);
        Element(children[0], height: 20);
        Element(children[2], height: 10);

        // The inner column is as wide as its widest child, 12, and 5 + 7 = 12 high, so sizes have
        // to travel up two levels before the row knows its 29 by 30.
        Assert.Equal(15 + 2 + 12f, row.PreferredWidth);
        Assert.Equal(30f, row.PreferredHeight);
        host.Step();
        // Force expand widens the row from 29 to the padded 40, and the first child with its gap
        // takes 90 down to 65.
        AssertBox([-20, 65, 40, 30], children[1], "the row in the column");
        // the row's own space: (-20,-15)..(20,15); its column sized 12 x 12 beside the tall bar
        AssertBox([-20, 15, 15, 30], tall, "the tall bar");
        // Starts at -20 + 15 + 2 = -3. The row itself doesn't expand its children, so 11 units
        // stay empty at its right end.
        AssertBox([-3, 15, 12, 12], rowColumn, "the column in the row");
        // the inner column's space: (-6,-6)..(6,6)
        AssertBox([-6, 6, 8, 5], a, "first in the inner column");
        AssertBox([-6, 1, 12, 7], b, "second in the inner column");
        AssertBox([-20, 30, 40, 10], children[2], "after the row");
    }

    [Fact]
    public void Switched_on_with_its_parent_the_column_reads_its_childrens_sizes_at_once()
    {
        group.ChildControlHeight = true;
        Element(children[0], height: 50);
        Element(children[1]).IgnoreLayout = true;
        var ignored = Box(children[1]);
        // Only the parent is toggled; the column's own flag stays on, so coming back with the
        // hierarchy has to be enough to lay it out.
        column.Parent!.Node.SetActive(false);
        column.Parent.Node.SetActive(true);
        // laid out in OnEnable, before any frame
        AssertBox([-20, 90, 10, 50], children[0], "a preferred height");
        AssertBox(ignored, children[1], "ignored");
        // The ignored child adds neither height nor gap, so this one starts a single gap below the
        // first.
        AssertBox([-20, 90 - 50 - 5, 30, 0], children[2], "after it");
    }

    [Fact]
    public void A_wrapping_label_in_a_column_is_as_tall_as_its_lines_at_the_columns_width()
    {
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        column.SizeDelta = new Vector2(110, 200); // 100 units inside the padding: 9 characters a line
        // At the authored width of 500 the text would fit on one line (19 glyphs of 11 make 209),
        // so two lines show that the height was worked out from the column's width.
        var label = UiScene.AddGraphic<Label>("label", column, Vector2.Zero, new Vector2(500, 10));
        label.FontSize = 20;
        label.Text = "the quick brown fox";
        // The label was added last and has to come first to be stacked above the three children.
        label.Transform.SetSiblingIndex(0);
        host.Step();
        AssertBox([-50, 90, 100, 2 * 24f], (RectTransform)label.Transform, "two lines of 24");
        Assert.Equal(90 - 48 - 5f, Box(children[0])[1], 3);
    }
}
