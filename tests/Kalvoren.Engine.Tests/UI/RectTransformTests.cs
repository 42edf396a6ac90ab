/*
 * Checks how a RectTransform turns anchors, pivot, size and anchored position into a rect and a
 * local position, and back again when the local position or the parent changes. Each test starts
 * from one 200 x 100 parent centred on the origin and hangs rects under it, mostly through Child.
 * Results are read without stepping the host, because a write has to reach the rect and its
 * descendants at once.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

[Collection("static")]
public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform parent;

    public RectTransformTests()
    {
        parent = new SceneNode("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100); // rect (-100,-50)..(100,50)
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Anchors are fractions of the parent's rect. The anchored position is the pivot's distance
    /// from the anchor point, and sizeDelta is added to the span between the anchors, so it is the
    /// plain size when they coincide.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, float scale = 1f)
    {
        var rt = new SceneNode("child", parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;
        rt.LocalScale = new Vector3(scale);
        return rt;
    }

    private static void AssertCorners(RectTransform rt, float xMin, float yMin, float xMax, float yMax)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // The corners run from the bottom left by way of the top left and top right to the bottom
        // right, and a caller relies on that order.
        var expected = new[] { new Vector3(xMin, yMin, 0), new Vector3(xMin, yMax, 0), new Vector3(xMax, yMax, 0), new Vector3(xMax, yMin, 0) };
        for (var i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(expected[i], c[i]) < 1e-3f, $"corner {i}: expected {expected[i]}, got {c[i]}");
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchored position, scale -> world corners
    public static TheoryData<float[], float[]> Cases => new()
    {
        { [.5f, .5f, .5f, .5f, .5f, .5f, 20, 10, 0, 0, 1], [-10, -5, 10, 5] },          // centred
        { [0, 0, 0, 0, 0, 0, 20, 10, 5, 5, 1], [-95, -45, -75, -35] },                   // bottom-left anchor and pivot
        { [1, 1, 1, 1, 1, 1, 20, 10, 0, 0, 1], [80, 40, 100, 50] },                      // top-right
        { [0, 0, 1, 1, .5f, .5f, -20, -10, 0, 0, 1], [-90, -45, 90, 45] },               // stretched, inset
        { [0, .5f, 1, .5f, .5f, 0, -40, 10, 0, 10, 1], [-80, 10, 80, 20] },              // stretched across, pivot at the bottom
        { [.5f, .5f, .5f, .5f, .5f, .5f, 20, 10, 10, 0, 2], [-10, -10, 30, 10] },       // scaled about its pivot
        { [.5f, .5f, .5f, .5f, 0, 1, 20, 10, 0, 0, 1], [0, -10, 20, 0] },               // pivot top-left
    };

    /// <summary>
    /// The stretched inset case has anchors spanning 200 x 100, and a sizeDelta of (-20, -10)
    /// leaves 180 x 90, hence -90..90 and -45..45. In the scaled case 20 x 10 doubles to 40 x 20
    /// around a pivot at (10, 0), hence -10..30 and -10..10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void World_corners_follow_anchors_pivot_size_and_scale(float[] c, float[] expected)
    {
        var rt = Child(new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]), c[10]);
        AssertCorners(rt, expected[0], expected[1], expected[2], expected[3]);
    }

    [Fact]
    public void Corners_go_through_the_parents_placement()
    {
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalScale = new Vector3(0.01f);
        parent.LocalRotation = Rotation.Euler(0, 0, 90);
        // Anchor and pivot are both at the top right with no offset, so the child's corner 2
        // coincides with the parent's.
        var rt = Child(new(1, 1), new(1, 1), new(1, 1), new(20, 10), Vector2.Zero);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // top-right corner of the parent, (100, 50), turned a quarter to (-50, 100), scaled and moved
        Assert.True(Vector3.Distance(new Vector3(1 - 0.5f, 2 + 1f, 3), c[2]) < 1e-4f, c[2].ToString());
        // An array with fewer than four places is refused.
        Assert.Throws<ArgumentException>(() => rt.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void Children_follow_when_the_parent_rect_changes()
    {
        var corner = Child(new(1, 1), new(1, 1), new(1, 1), new(20, 10), Vector2.Zero);
        var stretched = Child(Vector2.Zero, Vector2.One, new(.5f, .5f), new(-20, -10), Vector2.Zero);
        var grandchild = new SceneNode("grandchild", stretched).AddComponent<RectTransform>();
        grandchild.AnchorMin = grandchild.AnchorMax = grandchild.Pivot = Vector2.Zero;
        grandchild.SizeDelta = new Vector2(4, 4);
        grandchild.AnchoredPosition = Vector2.Zero;

        // The top right anchor moves to (200, 100), and the stretched rect becomes 400 - 20 by 200
        // - 10. The grandchild has to follow too, although its direct parent was not written to.
        parent.SizeDelta = new Vector2(400, 200);

        // positions are written through at once, so the plain local position is right for a renderer
        Assert.Equal(new Vector3(200, 100, 0), corner.LocalPosition);
        Assert.Equal(new Rect(-190, -95, 380, 190), stretched.Rect);
        Assert.Equal(new Vector3(-190, -95, 0), grandchild.LocalPosition);

        // The rect now covers (0,0)..(400,200) while the parent's position stays at the origin, so
        // children shift although the size is unchanged. The grandchild ends at (200, 100) +
        // (-190, -95) = (10, 5).
        parent.Pivot = Vector2.Zero; // the parent's rect now starts at its origin
        Assert.Equal(new Vector3(400, 200, 0), corner.LocalPosition);
        Assert.Equal(new Vector3(200, 100, 0), stretched.LocalPosition);
        Assert.Equal(new Vector3(10, 5, 0), grandchild.Position);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position()
    {
        var rt = Child(new(1, 1), new(1, 1), new(1, 1), new(20, 10), Vector2.Zero);
        rt.LocalPosition = new Vector3(90, 40, -1); // as a position tween does
        // The anchor point is (100, 50), so a pivot at (90, 40) is (-10, -10) from it.
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);
        parent.SizeDelta = new Vector2(400, 200);
        // The offset from the anchor is kept and not the position: (200, 100) - (10, 10). The z
        // value lies outside the anchoring and survives.
        Assert.Equal(new Vector3(190, 90, -1), rt.LocalPosition);
    }

    [Fact]
    public void Size_with_current_anchors_and_offsets()
    {
        var rt = Child(new(0, 0), new(1, 0), new(.5f, .5f), new(0, 10), Vector2.Zero);
        // The anchors span the parent's width of 200, so a width of 50 needs a sizeDelta of 50 -
        // 200 = -150. Vertically they coincide, so 30 is stored as it is.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 30);
        Assert.Equal(new Vector2(-150, 30), rt.SizeDelta);
        Assert.Equal(new Vector2(50, 30), rt.Rect.Size);

        rt.AnchorMax = Vector2.One;
        // Offsets run from the anchored corners: (-100 + 10, -50 + 20) is the lower left and (100
        // - 30, 50 - 40) the upper right.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        AssertCorners(rt, -90, -30, 70, 10);
    }

    [Fact]
    public void Moving_under_another_parent_keeps_the_world_place()
    {
        var rt = Child(new(1, 1), new(1, 1), new(1, 1), new(20, 10), Vector2.Zero);
        var other = new SceneNode("other").AddComponent<RectTransform>();
        other.LocalPosition = new Vector3(50, 0, 0);
        other.SizeDelta = new Vector2(10, 10);
        rt.SetParent(other, worldPositionStays: true);
        AssertCorners(rt, 80, 40, 100, 50);
        Assert.Equal(new Vector2(45, 45), rt.AnchoredPosition); // pivot at (50,50) local, anchor point (5,5)
    }

    [Fact]
    public void A_node_keeps_its_place_when_it_gets_a_rect_transform()
    {
        var node = new SceneNode("plain", parent);
        node.Transform.LocalPosition = new Vector3(7, 8, 9);
        var rt = node.AddComponent<RectTransform>();
        // Adding the component replaces the node's transform, so a reference taken to the earlier
        // one is no longer the node's.
        Assert.Same(rt, node.Transform);
        Assert.Equal(new Vector2(7, 8), rt.AnchoredPosition);
        Assert.Equal(new Vector3(7, 8, 9), rt.LocalPosition);
    }
}
