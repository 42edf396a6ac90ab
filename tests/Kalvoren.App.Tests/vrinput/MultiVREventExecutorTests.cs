/*
 * Tests how event executor delivery to node handlers fits together with listeners registered per
 * event kind. Each test opens a HeadlessHost before it creates nodes or an executor, then calls
 * Execute or ExecuteHierarchy directly, without an input module or frames. Recorder components and
 * listeners write into one shared list, so a single comparison checks both who was called and in
 * which order. Errors raised during delivery do not reach the caller; they are read back from
 * host.Errors.
 */
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class MultiVREventExecutorTests
{
    /// <summary>
    /// Note puts the node's name in front of the text, so on node S this logs "S:update-selected".
    /// </summary>
    private sealed class SelectionRecorder : Recorder, IUpdateSelectedHandler
    {
        public void OnUpdateSelected(BaseEventData eventData) => Note("update-selected");
    }

    [Fact]
    public void Listeners_run_after_the_handlers_and_also_when_no_node_handled_the_event()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new SceneNode("P");
        var child = new SceneNode("C", parent.Transform);
        parent.AddComponent<PressRecorder>().Log = log;
        var bare = new SceneNode("Bare");
        var executor = new MultiVREventExecutor();
        // The listener logs the target it is given, which shows whether it hears of the node asked
        // or of the node that handled the event.
        executor.OnPointerDown += (target, _) => log.Add("listener:down " + target?.Name);
        executor.OnPointerClick += (target, data) => log.Add("listener:click " + target?.Name + (data.Used ? " used" : ""));
        var data = new PointerEventData(null);

        // The search climbs from C to P, which has the handler, and returns P; the listener is
        // still told C.
        Assert.Same(parent, executor.ExecuteHierarchy(child, data, ExecuteEvents.PointerDownHandler));
        Assert.False(executor.Execute(bare, data, ExecuteEvents.PointerClickHandler));
        Assert.Null(executor.ExecuteHierarchy(bare, data, ExecuteEvents.PointerDownHandler));
        Assert.Same(parent, executor.GetEventHandler<IPointerDownHandler>(child));

        Assert.Equal(new[] { "P:down", "listener:down C", "listener:click Bare", "listener:down Bare" }, log);
    }

    [Fact]
    public void A_callback_added_twice_and_removed_once_stays_once_and_the_entry_goes_with_the_last()
    {
        using var host = new HeadlessHost();
        var calls = 0;
        MultiVREventExecutor.EventDelegate listener = (_, _) => calls++;
        // Adds 100 rather than 1, so a call to this listener could not be mistaken for one to the
        // other.
        MultiVREventExecutor.EventDelegate other = (_, _) => calls += 100;
        var executor = new MultiVREventExecutor();
        var data = new PointerEventData(null);

        executor.OnPointerUp -= listener; // never added: nothing happens
        executor.OnPointerUp += listener;
        executor.OnPointerUp += listener;
        // Removing a callback that was not added must leave the existing entry for the same kind
        // untouched.
        executor.OnPointerUp -= other;
        executor.OnPointerUp -= listener;
        executor.Execute(null, data, ExecuteEvents.PointerUpHandler);
        Assert.Equal(1, calls);

        // The second removal takes away the last callback, and HasEventDelegate then has to answer
        // false.
        executor.OnPointerUp -= listener;
        Assert.False(executor.HasEventDelegate<IPointerUpHandler>());
        executor.Execute(null, data, ExecuteEvents.PointerUpHandler);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_listener_added_by_a_listener_hears_the_next_delivery_and_one_that_throws_does_not_silence_the_rest()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var executor = new MultiVREventExecutor();
        MultiVREventExecutor.EventDelegate late = (_, _) => log.Add("late");
        executor.OnPointerEnter += (_, _) => throw new InvalidOperationException("listener failed");
        executor.OnPointerEnter += (_, _) =>
        {
            log.Add("first");
            // Runs during both deliveries, but an addition made during a delivery is not heard in
            // it. The first delivery therefore logs "first", the second "first" and one "late".
            executor.OnPointerEnter += late;
        };
        var data = new PointerEventData(null);

        executor.Execute(null, data, ExecuteEvents.PointerEnterHandler);
        Assert.Equal(new[] { "first" }, log);
        executor.Execute(null, data, ExecuteEvents.PointerEnterHandler);
        Assert.Equal(new[] { "first", "first", "late" }, log);
        Assert.Equal(2, host.Errors.Count(e => e.Contains("listener failed")));
    }

    [Fact]
    public void Listeners_of_a_kind_delivered_with_a_base_record_are_skipped_with_an_error_after_the_handlers_ran()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var node = new SceneNode("S");
        node.AddComponent<SelectionRecorder>().Log = log;
        var executor = new MultiVREventExecutor();
        executor.AddEventDelegate<IUpdateSelectedHandler>((_, _) => log.Add("listener"));

        // The handler accepts a base record and the result is still true; the listener signature
        // needs a pointer record, so the listener is left out.
        Assert.True(executor.Execute(node, new BaseEventData(null), ExecuteEvents.UpdateSelectedHandler));
        Assert.Equal(new[] { "S:update-selected" }, log);
        Assert.Single(host.Errors, e => e.Contains("pointer event record"));
    }

    [Fact]
    public void The_hover_kind_reaches_hover_handlers_and_refuses_other_records()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var node = new SceneNode("H");
        node.AddComponent<HoverRecorder>().Log = log;
        var hover = MultiVRExecuteEventsExtension.pointerHoverHandler;
        // Reading the property twice must give the same delegate instance.
        Assert.Same(hover, MultiVRExecuteEventsExtension.pointerHoverHandler);

        ExecuteEvents.Execute(node, new PointerEventData(null), hover);
        // The cast to a pointer record fails here, so no second "H:hover" appears and one error is
        // logged.
        ExecuteEvents.Execute(node, new BaseEventData(null), hover);
        Assert.Equal(new[] { "H:hover" }, log);
        Assert.Single(host.Errors);
    }
}
