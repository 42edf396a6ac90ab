/*
 * Checks the position, rotation and scale math of transforms together with the hierarchy
 * operations: reparenting, child lookup, sibling order and the switch to a RectTransform. Each
 * test builds a small tree under a fresh HeadlessHost and compares the resulting poses or object
 * identities. Computed positions and directions go through Near, while values expected back
 * unchanged are compared exactly.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Core;

[Collection("static")]
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Rotations leave small float errors, so points count as equal when they are less than 0.0001
    /// apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new SceneNode("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneNode("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the
        // parent's (10, 0, 0). Another order of these steps would give a different point.
        Near(new Vector3(12, 0, 0), child.Position); // forward of a yaw-90 parent is +X
        Near(Vector3.UnitX, child.Forward);
        // A transform's own position is the origin of its local space; (0, 0, 1) is merely added
        // to both sides.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_or_local_placement(bool worldStays)
    {
        var parent = new SceneNode("p").Transform;
        parent.Position = new Vector3(0, 5, 0);
        parent.LocalRotation = Rotation.Euler(0, 180, 0);
        var child = new SceneNode("c").Transform;
        child.Position = new Vector3(1, 0, 0);
        // Keeping the local placement, the parent's 180 degree yaw turns (1, 0, 0) into (-1, 0,
        // 0), and its position lifts that to (-1, 5, 0). Keeping the world pose, the local values
        // must change to cancel both effects.
        child.SetParent(parent, worldStays);
        if (worldStays) Near(new Vector3(1, 0, 0), child.Position);
        else
        {
            Near(new Vector3(1, 0, 0), child.LocalPosition);
            Near(new Vector3(-1, 5, 0), child.Position);
        }
        Assert.Same(parent, child.Parent);
        Assert.Equal(child.Node.Scene, parent.Node.Scene);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var inactive = new SceneNode("off");
        inactive.SetActive(false);
        var node = new SceneNode("n");
        // No journal or label was set up front, so this Recorder writes to a list of its own under
        // the default label "r".
        var recorder = node.AddComponent<Recorder>();
        node.Transform.SetParent(inactive.Transform);
        Assert.False(node.ActiveInHierarchy);
        Assert.Contains("r:OnDisable", recorder.Journal);
        // A null parent makes the node a root again. Its own active flag was never cleared, so
        // this alone brings it back and logs OnEnable last.
        node.Transform.SetParent(null);
        Assert.True(node.ActiveInHierarchy);
        Assert.Equal("r:OnEnable", recorder.Journal[^1]);
    }

    [Fact]
    public void Cannot_parent_under_own_descendant()
    {
        var a = new SceneNode("a");
        var b = new SceneNode("b", a.Transform);
        // Accepting this would close a loop between a and b, and a walk up the parents would not
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new SceneNode("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        // The direction is target minus position: (0, 0, 4) here and (-4, 0, 0) for the second
        // call, which normalise to +Z and -X.
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Find_and_sibling_order()
    {
        var root = new SceneNode("root").Transform;
        var a = new SceneNode("a", root).Transform;
        var b = new SceneNode("b", root).Transform;
        _ = new SceneNode("deep", b);
        Assert.Same(b, root.Find("b"));
        // Find looks only at direct children and goes deeper just by a slash-separated path, so
        // the bare name "deep" yields null.
        Assert.NotNull(root.Find("b/deep"));
        Assert.Null(root.Find("deep"));
        // Moving b to the front shifts a from index 0 to 1.
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        Assert.Equal(1, a.GetSiblingIndex());
    }

    [Fact]
    public void Adding_a_rect_transform_twice_keeps_the_first_with_its_layout()
    {
        var parent = new SceneNode("p").Transform;
        var node = new SceneNode("ui", parent);
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The rect takes over as the node's Transform, and parent and local position must carry
        // over to it.
        var rect = node.AddComponent<RectTransform>();
        Assert.Same(rect, node.Transform);
        Assert.Same(parent, rect.Parent);
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        rect.SizeDelta = new Vector2(300, 40);
        // A node has a single transform, so adding one again, even as the plain base type, returns
        // the existing rect. A fresh object would lose SizeDelta.
        Assert.Same(rect, node.AddComponent<RectTransform>());
        Assert.Equal(new Vector2(300, 40), rect.SizeDelta);
        Assert.Same(rect, node.AddComponent<Transform>());
    }
}
