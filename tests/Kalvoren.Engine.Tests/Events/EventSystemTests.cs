/*
 * Runs an event system frame by frame under a headless host and checks which pointer, selection
 * and module callbacks come out. The constructor makes a scripted input module and a raycaster
 * whose single answer is chosen with Aim. A test then sets module flags, calls host.Step() and
 * compares the shared journal with the entries it expects. xUnit builds a new instance for each
 * test, so host, module and journal start fresh and Dispose ends the host.
 */
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Events;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because
/// EventSystem.Current is static state.
/// </summary>
[Collection("static")]
public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();
    private readonly ScriptedPointerModule module;
    private readonly FixedRaycaster raycaster;

    public EventSystemTests()
    {
        module = ScriptedPointerModule.Create();
        raycaster = new SceneNode("raycaster").AddComponent<FixedRaycaster>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Replaces the previous answer, so the pointer is over one node or, with null, over nothing.
    /// Hover events follow only at the next host.Step().
    /// </summary>
    private void Aim(SceneNode? node)
    {
        raycaster.Answers.Clear();
        if (node != null) raycaster.Answers.Add(new RaycastResult { Node = node, Distance = 1 });
    }

    /// <summary>
    /// Reads and empties the journal, so each assertion covers just what happened since the
    /// previous call. The copy is needed because the recorders keep writing to the same list.
    /// </summary>
    private string[] Take()
    {
        var copy = journal.ToArray();
        journal.Clear();
        return copy;
    }

    [Fact]
    public void Hover_moves_along_the_hierarchy_through_the_common_root()
    {
        var panel = new SceneNode("panel");
        var row = new SceneNode("row", panel.Transform);
        var a = new SceneNode("a", row.Transform);
        var b = new SceneNode("b", row.Transform);
        var other = new SceneNode("other", panel.Transform);
        foreach (var n in new[] { panel, row, a, b, other }) EventRecorder.On(n, n.Name, journal);

        Aim(a);
        host.Step();
        Assert.Equal(new[] { "a:Enter", "row:Enter", "panel:Enter" }, Take());
        Assert.Equal(new[] { "a", "row", "panel" }, module.Data!.Hovered.Select(n => n.Name));

        Aim(b);
        host.Step();
        // Both nodes sit under row, the common root of the move, so row and panel get neither Exit
        // nor Enter.
        Assert.Equal(new[] { "a:Exit", "b:Enter" }, Take());

        Aim(other);
        host.Step();
        Assert.Equal(new[] { "b:Exit", "row:Exit", "other:Enter" }, Take());
        // Entries that survive keep their place and new ones go to the end: a, row, panel became
        // row, panel, b and is now panel, other. The exits further down come in this list order.
        Assert.Equal(new[] { "panel", "other" }, module.Data!.Hovered.Select(n => n.Name));

        host.Step();
        Assert.Empty(Take());

        Aim(null);
        host.Step();
        Assert.Equal(new[] { "panel:Exit", "other:Exit" }, Take());
        Assert.Empty(module.Data!.Hovered);
        Assert.Null(module.Data.PointerEnter);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_handler()
    {
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        EventRecorder.On(a, "a", journal);
        EventRecorder.On(b, "b", journal);

        Aim(a);
        module.Held = true;
        host.Step();
        module.Held = false;
        host.Step();
        Assert.Equal(new[] { "a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Click" }, Take());

        module.Held = true;
        host.Step();
        Aim(b);
        module.Held = false;
        host.Step();
        // The press belongs to a, so a still gets Up, but no Click because the release happens
        // over b. Hover changes are sent before the release is handled.
        Assert.Equal(new[] { "a:Down", "a:InitDrag", "a:Exit", "b:Enter", "a:Up" }, Take());
    }

    [Fact]
    public void Only_a_module_that_wants_to_processes_and_switching_deactivates_the_old_one()
    {
        var second = module.Node.AddComponent<ScriptedPointerModule>();
        var system = module.EventSystem!;
        host.Step();
        Assert.Same(module, system.CurrentInputModule);
        // Both modules want to run from the start, yet only the current one is processed in a
        // frame.
        Assert.Equal((1, 0), (module.Processed, second.Processed));

        module.Wanted = false;
        host.Step();
        Assert.Same(second, system.CurrentInputModule);
        // The switch and the new module's first processing fall in the same step, while the old
        // module's count stays at 1.
        Assert.Equal((1, 1), (module.Processed, second.Processed));
        Assert.Equal(new[] { "activate", "deactivate" }, module.Journal);
        Assert.Equal(new[] { "activate" }, second.Journal);

        second.Wanted = false;
        host.Step();
        Assert.Null(system.CurrentInputModule);
        Assert.Equal((1, 1), (module.Processed, second.Processed));

        module.Wanted = true;
        system.Enabled = false;
        host.Step();
        Assert.Equal(1, module.Processed);
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void Selection_sends_deselect_then_select_and_refuses_reentry()
    {
        var system = module.EventSystem!;
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        var ra = EventRecorder.On(a, "a", journal);
        EventRecorder.On(b, "b", journal);

        system.SetSelectedGameObject(a, null);
        system.SetSelectedGameObject(a, null);
        system.SetSelectedGameObject(b, null);
        // Three calls give three events: the first has nothing to deselect, and selecting a again
        // does nothing.
        Assert.Equal(new[] { "a:Select", "a:Deselect", "b:Select" }, Take());
        Assert.Same(b, system.CurrentSelectedGameObject);

        // The callback runs while a is being selected, so its nested call is refused with a logged
        // error and a stays selected.
        ra.OnEvent = kind => { if (kind == "Select") system.SetSelectedGameObject(b, null); };
        system.SetSelectedGameObject(a, null);
        Assert.Same(a, system.CurrentSelectedGameObject);
        Assert.Contains(host.Errors, e => e.Contains("while a selection change"));

        EngineObject.DestroyImmediate(a);
        Assert.Null(system.CurrentSelectedGameObject);
    }

    [Fact]
    public void Pointer_over_a_node_is_asked_of_the_active_module()
    {
        var system = module.EventSystem!;
        Assert.False(system.IsPointerOverGameObject());
        Aim(new SceneNode("a"));
        host.Step();
        Assert.True(system.IsPointerOverGameObject());
        Aim(null);
        host.Step();
        Assert.False(system.IsPointerOverGameObject());
    }
}
