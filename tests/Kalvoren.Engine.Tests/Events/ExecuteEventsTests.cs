/*
 * Checks how events are delivered to handlers on a small tree, root over middle over leaf, and two
 * static helpers of the input module base. Recorders attached to the nodes write "name:Kind" into
 * a shared journal, so its order shows who was reached and when. Execute stays on the target node,
 * while ExecuteHierarchy climbs the parents until a node can handle the event. Handler exceptions
 * do not reach the caller but land in host.Errors.
 */
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Events;

[Collection("static")]
public sealed class ExecuteEventsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();
    private readonly SceneNode root, middle, leaf;

    public ExecuteEventsTests()
    {
        root = new SceneNode("root");
        middle = new SceneNode("middle", root.Transform);
        leaf = new SceneNode("leaf", middle.Transform);
    }

    public void Dispose() => host.Dispose();

    private static PointerEventData Data() => new(null);

    [Fact]
    public void Hierarchy_delivery_goes_to_the_first_node_up_the_parents_with_a_live_enabled_handler()
    {
        var onMiddle = EventRecorder.On(middle, "middle", journal);
        EventRecorder.On(root, "root", journal);
        onMiddle.Enabled = false;

        // The climb starts at leaf, which has no handler, passes middle because its handler is
        // disabled, and ends at root. The result is the node that handled the event, not the one
        // it was aimed at.
        var handled = ExecuteEvents.ExecuteHierarchy(leaf, Data(), ExecuteEvents.PointerDownHandler);

        Assert.Same(root, handled);
        Assert.Equal(new[] { "root:Down" }, journal);
        Assert.Same(root, ExecuteEvents.GetEventHandler<IPointerDownHandler>(leaf));

        onMiddle.Enabled = true;
        Assert.Same(middle, ExecuteEvents.GetEventHandler<IPointerDownHandler>(leaf));
        // An inactive node is passed over even when the search starts on it.
        middle.SetActive(false);
        Assert.Same(root, ExecuteEvents.GetEventHandler<IPointerDownHandler>(middle));
        EngineObject.DestroyImmediate(root.GetComponent<EventRecorder>());
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerDownHandler>(leaf));
        Assert.Null(ExecuteEvents.ExecuteHierarchy(leaf, Data(), ExecuteEvents.PointerDownHandler));
    }

    [Fact]
    public void Execute_reaches_only_handlers_of_the_kind_on_the_target_in_component_order()
    {
        EventRecorder.On(leaf, "first", journal);
        // This handler does not write to the journal, so its own counter shows that it was reached
        // between the two recorders.
        leaf.AddComponent<ClickOnly>();
        EventRecorder.On(leaf, "second", journal);
        EventRecorder.On(middle, "parent", journal);

        Assert.True(ExecuteEvents.Execute(leaf, Data(), ExecuteEvents.PointerClickHandler));
        Assert.Equal(new[] { "first:Click", "second:Click" }, journal);
        Assert.Equal(1, leaf.GetComponent<ClickOnly>()!.Clicks);

        Assert.True(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(leaf));
        Assert.False(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(root));
        // False means that the target itself has no handler, and a null target gives the same
        // answer instead of an exception.
        Assert.False(ExecuteEvents.Execute(root, Data(), ExecuteEvents.PointerClickHandler));
        Assert.False(ExecuteEvents.Execute(null, Data(), ExecuteEvents.PointerClickHandler));
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_node_and_kind_and_ends_that_delivery()
    {
        var bad = EventRecorder.On(leaf, "bad", journal);
        bad.OnEvent = _ => throw new InvalidOperationException("boom");
        EventRecorder.On(leaf, "after", journal);

        // The result says that a handler was found, not that it succeeded. The recorder writes its
        // entry before calling OnEvent, so "bad:Up" is in the journal although the handler threw,
        // and "after" is not reached.
        Assert.True(ExecuteEvents.Execute(leaf, Data(), ExecuteEvents.PointerUpHandler));

        Assert.Equal(new[] { "bad:Up" }, journal);
        var error = Assert.Single(host.Errors);
        Assert.Contains("root/middle/leaf", error);
        Assert.Contains("IPointerUpHandler", error);
        Assert.Contains("boom", error);

        // the next delivery runs normally
        bad.OnEvent = null;
        ExecuteEvents.Execute(leaf, Data(), ExecuteEvents.PointerUpHandler);
        // The journal was not cleared, so the first entry is still the one from the failed
        // delivery.
        Assert.Equal(new[] { "bad:Up", "bad:Up", "after:Up" }, journal);
    }

    [Fact]
    public void A_handler_switched_off_by_an_earlier_one_is_skipped()
    {
        var first = EventRecorder.On(leaf, "first", journal);
        var second = EventRecorder.On(leaf, "second", journal);
        // The second handler is live when delivery starts and goes off during it, so the enabled
        // state has to be checked right before each call, not once for the whole node.
        first.OnEvent = _ => second.Enabled = false;
        ExecuteEvents.Execute(leaf, Data(), ExecuteEvents.PointerEnterHandler);
        Assert.Equal(new[] { "first:Enter" }, journal);
    }

    [Fact]
    public void Pointer_kinds_refuse_a_record_of_the_wrong_type()
    {
        EventRecorder.On(leaf, "leaf", journal);
        var plain = new BaseEventData(null);

        // The cast fails before the handler method runs, hence the empty journal. Delivery still
        // counts as handled, and the log names both the actual and the required record type.
        Assert.True(ExecuteEvents.Execute(leaf, plain, ExecuteEvents.PointerClickHandler));
        Assert.Empty(journal);
        Assert.Contains(host.Errors, e => e.Contains("InvalidCastException") && e.Contains("BaseEventData") && e.Contains("PointerEventData"));

        // selection kinds take the base record
        ExecuteEvents.Execute(leaf, plain, ExecuteEvents.SelectHandler);
        Assert.Equal(new[] { "leaf:Select" }, journal);
        // Called directly, the check throws to its caller; it is Execute that turns the exception
        // into a log entry.
        Assert.Throws<InvalidCastException>(() => ExecuteEvents.ValidateEventData<PointerEventData>(plain));
    }

    /// <summary>
    /// A node counts as its own ancestor, so leaf with middle gives middle in either order.
    /// Separate trees or a null argument have no common root and give null.
    /// </summary>
    [Theory]
    [InlineData("leaf", "leaf", "leaf")]
    [InlineData("leaf", "other", "root")]
    [InlineData("leaf", "middle", "middle")]
    [InlineData("middle", "leaf", "middle")]
    [InlineData("leaf", "island", null)]
    [InlineData("leaf", null, null)]
    public void Common_root_is_the_nearest_shared_ancestor(string? a, string? b, string? expected)
    {
        var other = new SceneNode("other", root.Transform);
        var island = new SceneNode("island");
        var nodes = new Dictionary<string, SceneNode> { ["root"] = root, ["middle"] = middle, ["leaf"] = leaf, ["other"] = other, ["island"] = island };
        var common = BaseInputModule.FindCommonRoot(a is null ? null : nodes[a], b is null ? null : nodes[b]);
        Assert.Equal(expected, common?.Name);
    }

    /// <summary>
    /// The distance is a straight line and the limit itself counts: (6, 8) has length 10 and starts
    /// a drag, while (6, 7.9) has about 9.92 and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 9.99f, true, false)]
    [InlineData(0f, 10f, true, true)]
    [InlineData(6f, 8f, true, true)]   // 6-8-10 triangle: exactly the threshold
    [InlineData(6f, 7.9f, true, false)]
    [InlineData(0f, 0f, false, true)]  // without the threshold a drag starts at once
    public void Drag_starts_at_the_threshold(float dx, float dy, bool useThreshold, bool expected)
    {
        var system = new SceneNode("es").AddComponent<EventSystem>();
        // The rows above are written for a threshold of 10, so a changed default fails here first.
        Assert.Equal(10, system.PixelDragThreshold);
        var press = new System.Numerics.Vector2(100, 100);
        Assert.Equal(expected, BaseInputModule.ShouldStartDrag(press, press + new System.Numerics.Vector2(dx, dy), system.PixelDragThreshold, useThreshold));
    }
}
