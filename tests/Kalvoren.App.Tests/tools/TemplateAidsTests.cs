/*
 * Tests the aids around generated templates: the unfolder that replaces a wrapper by its only
 * child, the generator marker, the Infobox attribute and the drop-down for VR pointers. The
 * unfolding tests build their nodes with Wrapper, note the world placements and compare them
 * afterwards through AssertSamePlacement, once by a direct call and once through a component in a
 * loaded scene. The drop-down tests use DropDown to build the engine's version and the custom one
 * on equal canvases. The last test opens the real welcome screen's list with the gaze.
 */
using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;
using Tavrik.Utils;

namespace Kalvoren.App.Tests.Tools;

public class TemplateAidsTests
{
    /// <summary>A wrapper placed, turned and scaled under a parent, with the given children.</summary>
    private static (SceneNode Parent, SceneNode Wrapper, SceneNode[] Children) Wrapper(Transform? under, params string[] children)
    {
        var parent = new SceneNode("Parent", under);
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        // Parent and wrapper are both turned and moved, and the wrapper is scaled, so a child that
        // merely kept its local values under the new parent would land in the wrong place.
        parent.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        // The siblings before and after put the wrapper at index 1, so a child appended at the end
        // would be noticed.
        _ = new SceneNode("Before", parent.Transform);
        var wrapper = new SceneNode("Wrapper", parent.Transform);
        wrapper.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        wrapper.Transform.LocalRotation = Rotation.Euler(30f, 0f, 0f);
        // The child's offset of 0.5 thus becomes 1 unit along the wrapper's x axis, and its total
        // scale becomes 2.
        wrapper.Transform.LocalScale = new Vector3(2f);
        _ = new SceneNode("After", parent.Transform);
        // Select is lazy; the ToArray at the end creates the nodes now and just once.
        var nodes = children.Select(name =>
        {
            var child = new SceneNode(name, wrapper.Transform);
            child.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
            child.Transform.LocalRotation = Rotation.Euler(0f, 0f, 45f);
            return child;
        }).ToArray();
        return (parent, wrapper, nodes);
    }

    private static void AssertSamePlacement((Vector3 Position, Quaternion Rotation, Vector3 Scale) expected, Transform actual)
    {
        // Small tolerances are needed because a change of parent recomputes the local values in
        // floating point.
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-4f, $"{expected.Position} became {actual.Position}");
        Assert.True(Rotation.Angle(expected.Rotation, actual.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(expected.Scale, actual.LossyScale) < 1e-4f, $"{expected.Scale} became {actual.LossyScale}");
    }

    [Fact]
    public void Unfolding_a_wrapper_of_one_child_puts_the_child_in_its_place_with_its_world_placement_and_removes_it_at_once()
    {
        using var host = new HeadlessHost();
        var (parent, wrapper, children) = Wrapper(null, "Child");
        var child = children[0];
        // The values are copied into a tuple before the call; the transform itself will have a new
        // parent afterwards.
        var placement = (child.Transform.Position, child.Transform.Rotation, child.Transform.LossyScale);

        Assert.Same(child, SimpleTemplateGeneratorUnfolder.UnfoldGeneratedTemplate(wrapper));

        // No frame has passed since the call, so the wrapper is gone at once and not only at the
        // end of the frame.
        Assert.False(wrapper.IsAlive);
        Assert.Same(parent, child.Parent);
        // The child takes over the wrapper's index between its siblings, which matters where their
        // order decides the layout.
        Assert.Equal(["Before", "Child", "After"], Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Node.Name));
        AssertSamePlacement(placement, child.Transform);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_wrapper_with_other_than_one_child_stays_as_it_is(int count)
    {
        using var host = new HeadlessHost();
        // With a count of 0 the range is empty, and the wrapper has no children.
        var (parent, wrapper, children) = Wrapper(null, Enumerable.Range(1, count).Select(i => "Child" + i).ToArray());
        var placements = children.Select(c => (c.Transform.Position, c.Transform.Rotation, c.Transform.LossyScale)).ToArray();

        // Null tells the caller that nothing was unfolded; the checks below show that nothing was
        // moved either.
        Assert.Null(SimpleTemplateGeneratorUnfolder.UnfoldGeneratedTemplate(wrapper));

        Assert.True(wrapper.IsAlive);
        Assert.Same(parent, wrapper.Parent);
        Assert.Equal(count, wrapper.Transform.ChildCount);
        for (var i = 0; i < count; i++)
        {
            Assert.Same(wrapper, children[i].Parent);
            AssertSamePlacement(placements[i], children[i].Transform);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_unfolder_on_a_wrapper_in_a_scene_unfolds_it_when_the_scene_loads(int count)
    {
        using var host = new HeadlessHost();
        var expected = new List<(Vector3, Quaternion, Vector3)>();
        // The callback builds the scene's content while it loads, so the placements it notes are
        // there for the checks further down.
        host.RegisterScene("Unfolding", _ =>
        {
            var (_, wrapper, children) = Wrapper(null, Enumerable.Range(1, count).Select(i => "Child" + i).ToArray());
            wrapper.AddComponent<SimpleTemplateGeneratorUnfolder>();
            // The child is a live part of the scene after the move: it wakes and ticks.
            foreach (var child in children) child.AddComponent<Ticker>();
            expected.AddRange(children.Select(c => (c.Transform.Position, c.Transform.Rotation, c.Transform.LossyScale)));
        });
        SceneManager.LoadScene("Unfolding");
        // The frames give the tickers a chance to run, wherever their nodes now stand.
        host.Step(2);

        var parent = SceneNode.Find("Parent")!;
        var tickers = SceneNode.FindObjectsOfType<Ticker>();
        // Exactly one ticker per child: the children were moved or left, not copied or lost.
        Assert.Equal(count, tickers.Length);
        Assert.All(tickers, t => Assert.True(t.Ticks > 0));
        if (count == 1)
        {
            Assert.Null(SceneNode.Find("Wrapper"));
            Assert.Same(parent, tickers[0].Node.Parent);
            AssertSamePlacement(expected[0], tickers[0].Transform);
        }
        else
        {
            // With two children there is no single node to take the wrapper's place, so the
            // wrapper stays and keeps both.
            Assert.NotNull(SceneNode.Find("Wrapper"));
            Assert.All(tickers, t => Assert.Equal("Wrapper", t.Node.Parent!.Name));
        }
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Counts its updates; a count above zero proves that the node is active in the loaded scene.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [Fact]
    public void A_generated_template_is_instantiated_and_unfolded_in_one_go()
    {
        using var host = new HeadlessHost();
        var parent = new SceneNode("Parent");
        // The wrapper has no unfolder component, so the unfolding has to come from the call below.
        var template = new Prefab("Generated", p =>
        {
            var wrapper = new SceneNode("Generated", p);
            new SceneNode("Panel", wrapper.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 2f);
            return wrapper;
        });

        SimpleTemplateGeneratorUnfolder.InstantiateAndUnfoldGeneratedTemplate(template, parent.Transform);

        // The parent has one child, the panel: the wrapper was taken out within the same call,
        // without a step of the host.
        var panel = Assert.Single(Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Node));
        Assert.Equal("Panel", panel.Name);
        // Parent and wrapper have no offset of their own, so the world position equals the local
        // one given in the template.
        Assert.Equal(new Vector3(0f, 0f, 2f), panel.Transform.Position);
    }

    [Fact]
    public void The_generator_marker_resets_to_no_folder_with_inactive_children_included()
    {
        using var host = new HeadlessHost();
        var marker = new SceneNode("Tools").AddComponent<SimpleTemplateGenerator>();
        Assert.True(marker.IgnoreInactivity);
        // Both values are moved away from their defaults first, so Reset has to change each of
        // them to pass.
        marker.Folder = "templates";
        marker.IgnoreInactivity = false;
        marker.Reset();
        Assert.Null(marker.Folder);
        Assert.True(marker.IgnoreInactivity);
    }

    [Infobox("Seconds before the panel fades.", 2)]
    public float annotated;

    [Fact]
    public void An_infobox_carries_its_text_and_height()
    {
        // GetField without binding flags finds public members only, so the annotated field has to
        // stay public.
        var box = (Infobox)typeof(TemplateAidsTests).GetField(nameof(annotated))!.GetCustomAttributes(typeof(Infobox), false).Single();
        Assert.Equal(("Seconds before the panel fades.", 2), (box.Text, box.NumLines));
    }

    /// <summary>A world-space canvas hit by the VR pointers, with a drop-down of three options.</summary>
    private static Dropdown DropDown<T>() where T : Dropdown, new()
    {
        var canvasNode = new SceneNode("Canvas");
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(800f, 600f);
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // The canvas gets only the pointer raycaster, so a GraphicRaycaster found later must come
        // from the drop-down.
        canvasNode.AddComponent<MultiVRPointerGraphicRaycaster>();
        var node = new SceneNode("Languages", canvasNode.Transform);
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 60f);
        node.AddComponent<Image>();
        // The type parameter lets the engine's drop-down and the custom one be compared on the
        // same setup.
        var dropDown = node.AddComponent<T>();
        dropDown.AddOptions(["English", "Deutsch", "Français"]);
        return dropDown;
    }

    [Fact]
    public void The_custom_drop_down_opens_its_list_and_blocker_without_the_standard_raycaster()
    {
        using var host = new HeadlessHost();
        var plain = DropDown<Dropdown>();
        plain.Show();
        // The engine's drop-down gives its list a standard raycaster as well.
        Assert.NotNull(plain.ListNode!.GetComponent<GraphicRaycaster>());
        // Closed and stepped before the custom one is built, because the search near the end
        // covers the whole world and would also find the raycaster on this list.
        plain.Hide();
        host.Step();

        var custom = DropDown<CustomDropdown>();
        custom.Show();

        Assert.True(custom.IsExpanded);
        var list = custom.ListNode!;
        var blocker = custom.BlockerNode!;
        Assert.Null(list.GetComponent<GraphicRaycaster>());
        Assert.Null(blocker.GetComponent<GraphicRaycaster>());
        Assert.Empty(custom.Node.GetComponentsInChildren<GraphicRaycaster>(includeInactive: true));
        // The list and the blocker need a raycaster of some kind to be hit at all; here each gets
        // the pointers' one.
        Assert.NotNull(list.GetComponent<MultiVRPointerGraphicRaycaster>());
        Assert.NotNull(blocker.GetComponent<MultiVRPointerGraphicRaycaster>());
        Assert.Equal(3, list.GetComponentsInChildren<Toggle>().Length);

        // The blocker still closes the list.
        blocker.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(custom.IsExpanded);
        // One more frame lets the closed list and blocker disappear before the search.
        host.Step();
        Assert.Empty(SceneNode.FindObjectsOfType<GraphicRaycaster>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_welcome_screens_language_list_is_hit_by_the_gaze_alone()
    {
        using var world = new AppWorld();
        var dropDown = world.Welcome.Node.GetComponentInChildren<Dropdown>()!;
        Assert.IsType<CustomDropdown>(dropDown);

        var gaze = world.Gaze;
        gaze.Click(dropDown.Node);
        Assert.True(dropDown.IsExpanded);
        // Searched while the list is open, so the hits below can't come from a standard raycaster.
        Assert.Empty(SceneNode.FindObjectsOfType<GraphicRaycaster>());

        // The item is found by the end of its node's name, which carries the option's text.
        var item = dropDown.ListNode!.GetComponentsInChildren<Toggle>().First(t => t.Node.Name.EndsWith("Español", StringComparison.Ordinal));
        gaze.Hover(item.Node);
        // The gaze reaches the item itself, so neither the blocker nor the screen behind lies in
        // front of it.
        Assert.Same(item.Node, gaze.Target);
        gaze.Click(item.Node);
        // The click goes the whole way from the pointer through the drop-down to the text manager.
        Assert.Equal("Español", world.Controller.LocaManager!.ActiveLoca);
        Assert.False(dropDown.IsExpanded);
    }
}
