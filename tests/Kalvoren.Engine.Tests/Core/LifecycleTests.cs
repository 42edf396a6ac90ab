/*
 * Checks the exact order in which component hooks run as nodes are activated, updated, destroyed
 * and moved. Tests build nodes, attach Recorders through Add, advance frames with host.Step and
 * compare the recorded "label:Hook" entries with a full expected list. Take empties the journal,
 * so an assertion on it covers only the hooks since the previous Take or Clear. The test framework
 * creates a new instance for each test, which gives each one its own host and journal, and Dispose
 * shuts the host down afterwards.
 */
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Core;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other. That matters here
/// because SceneNode.Find, SceneManager, Application and Time are static and would mix the state of
/// two running hosts.
/// </summary>
[Collection("static")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// On an active node Awake and OnEnable have already run when this returns, so a callback set
    /// on the result misses them. Tests that need OnAwake therefore deactivate the node first. The
    /// finally block clears the statics even if AddComponent throws, otherwise a later Recorder on
    /// this thread would inherit this journal and label.
    /// </summary>
    private Recorder Add(SceneNode node, string label)
    {
        Recorder.NextJournal = journal;
        Recorder.NextLabel = label;
        try { return node.AddComponent<Recorder>(); }
        finally { Recorder.NextJournal = null; Recorder.NextLabel = null; }
    }

    private string[] Take()
    {
        // The copy must be made before Clear, since the Recorders keep writing to the same list
        // object.
        var copy = journal.ToArray();
        journal.Clear();
        return copy;
    }

    [Fact]
    public void Active_node_wakes_at_once_and_starts_before_first_update_in_the_next_step()
    {
        var node = new SceneNode("a");
        Add(node, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());
        // Start is not part of AddComponent; it waits for the next step and runs there once, so
        // the second step logs only the two update hooks.
        host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Take());
        host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Take());
    }

    [Fact]
    public void Inactive_node_wakes_only_when_activated()
    {
        var node = new SceneNode("a");
        node.SetActive(false);
        var r = Add(node, "a");
        host.Step();
        Assert.Empty(Take());
        node.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());
        // Switching off and on before any step must not repeat Awake, and the pending Start must
        // survive it and still run only once.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable" }, Take());
        host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Take());
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_component_still_wakes_but_neither_enables_nor_ticks()
    {
        var node = new SceneNode("a");
        node.SetActive(false);
        var r = Add(node, "a");
        // The node is still inactive, so nothing has been enabled yet and this assignment logs no
        // OnDisable.
        r.Enabled = false;
        node.SetActive(true);
        Assert.Equal(new[] { "a:Awake" }, Take());
        host.Step();
        Assert.Empty(Take());
        // Enabling calls OnEnable inside the setter, while Start, held back so far, waits for the
        // next step.
        r.Enabled = true;
        Assert.Equal(new[] { "a:OnEnable" }, Take());
        host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Take());
        // OnDisable comes from this assignment; the following step adds nothing to the journal.
        r.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "a:OnDisable" }, Take());
    }

    [Fact]
    public void Parent_activation_reaches_children_in_hierarchy_order_and_skips_inactive_children()
    {
        var root = new SceneNode("root");
        root.SetActive(false);
        var a = new SceneNode("a", root.Transform);
        var b = new SceneNode("b", root.Transform);
        var c = new SceneNode("c", a.Transform);
        // All four nodes are inactive in the hierarchy because root is off, so these calls log
        // nothing and every hook is left for root.SetActive(true).
        Add(root, "root"); Add(a, "a"); Add(b, "b"); Add(c, "c");
        b.SetActive(false);
        root.SetActive(true);
        // Each node finishes both Awake and OnEnable before its children begin, and c follows its
        // parent a. b is missing because its own flag is off.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable" }, Take());
        root.SetActive(false);
        Assert.Equal(new[] { "root:OnDisable", "a:OnDisable", "c:OnDisable" }, Take());
        // c went inactive through root alone: its own flag stays true, which is what lets it
        // return when root does.
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void Deactivating_its_own_node_inside_awake_skips_on_enable_of_it_and_later_components()
    {
        var node = new SceneNode("n");
        node.SetActive(false);
        var first = Add(node, "first");
        Add(node, "second");
        // This callback turns the node off in the middle of its own activation. The pass must
        // notice that after first:Awake and stop, leaving first without OnEnable and second not
        // yet awake.
        first.OnAwake = r => r.Node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(new[] { "first:Awake" }, Take());
        // The second activation picks up the remainder: first has woken already and gets only
        // OnEnable, second gets both hooks. If Awake ran again, the callback would switch the node
        // off once more.
        node.SetActive(true);
        Assert.Equal(new[] { "first:OnEnable", "second:Awake", "second:OnEnable" }, Take());
    }

    [Fact]
    public void Activating_another_node_inside_awake_wakes_it_once_only()
    {
        var other = new SceneNode("other");
        other.SetActive(false);
        Add(other, "other");
        var node = new SceneNode("n");
        node.SetActive(false);
        // The node is inactive here, so the callback is in place before Awake. Activating other
        // completes inside that Awake, which puts both of its hooks between n:Awake and
        // n:OnEnable.
        Add(node, "n").OnAwake = _ => other.SetActive(true);
        node.SetActive(true);
        Assert.Equal(new[] { "n:Awake", "other:Awake", "other:OnEnable", "n:OnEnable" }, Take());
    }

    [Fact]
    public void Child_moved_out_of_a_waking_tree_by_a_hook_still_wakes_once()
    {
        host.RegisterScene("S", _ =>
        {
            var root = new SceneNode("root");
            var wrapper = new SceneNode("wrapper", root.Transform);
            var child = new SceneNode("child", wrapper.Transform);
            Recorder.NextJournal = journal;
            Recorder.NextLabel = "wrapper";
            var unfolder = wrapper.AddComponent<Recorder>();
            // Each Recorder reads the label in its field initialisers, so it has to change between
            // the two AddComponent calls.
            Recorder.NextLabel = "child";
            child.AddComponent<Recorder>();
            Recorder.NextJournal = null;
            Recorder.NextLabel = null;
            // Like an unfolding template: the wrapper hands its child to its own parent when it wakes.
            unfolder.OnAwake = _ => child.Transform.SetParent(root.Transform, worldPositionStays: true);
        });
        SceneManager.LoadScene("S");
        // SetParent runs inside wrapper's Awake, and child wakes fully before wrapper reaches
        // OnEnable. The activation pass must not wake child a second time afterwards.
        Assert.Equal(new[] { "wrapper:Awake", "child:Awake", "child:OnEnable", "wrapper:OnEnable" }, Take());
        host.Step();
        // A child registered twice would wake correctly yet start twice, so Start is counted
        // separately.
        Assert.Equal(1, journal.Count(e => e == "child:Start"));
    }

    [Fact]
    public void Component_added_during_update_starts_in_the_next_step()
    {
        var node = new SceneNode("n");
        var added = false;
        // OnUpdate fires in every frame; without the added flag the second step would create
        // another b.
        Add(node, "a").OnUpdate = r =>
        {
            if (added) return;
            added = true;
            Add(r.Node, "b");
        };
        Take();
        host.Step();
        // b wakes at once inside a's Update but gets neither Start, Update nor LateUpdate in this
        // frame. In the next one its Start precedes all updates, even that of the older a.
        Assert.Equal(new[] { "a:Start", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate" }, Take());
        host.Step();
        Assert.Equal(new[] { "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Take());
    }

    /// <summary>
    /// With a deferred destroy b still receives Update and LateUpdate and is torn down last. With
    /// an immediate one the teardown happens inside a's Update, so b, which comes later in the
    /// order, is not updated at all.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "b:OnDisable", "b:OnDestroy" })]
    [InlineData(true, new[] { "a:Update", "b:OnDisable", "b:OnDestroy", "a:LateUpdate" })]
    public void Destroy_inside_update_is_deferred_to_the_end_of_the_frame_unless_immediate(bool immediate, string[] expected)
    {
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        var ra = Add(a, "a");
        Add(b, "b");
        // This step uses up the Start hooks, and Take drops them, so the expected lists hold only
        // the frame with the destroy.
        host.Step();
        Take();
        ra.OnUpdate = _ =>
        {
            if (immediate) EngineObject.DestroyImmediate(b);
            else EngineObject.Destroy(b);
        };
        host.Step();
        Assert.Equal(expected, Take());
        Assert.True(b.IsNone());
        Assert.Null(SceneNode.Find("b"));
        // The callback is still attached and destroys b again, which by now is gone. That must
        // have no effect and log no error.
        host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Take());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void On_destroy_runs_only_for_components_that_woke()
    {
        var node = new SceneNode("n");
        node.SetActive(false);
        // The node stayed inactive, so the component never woke, and destroying it must produce
        // neither OnDisable nor OnDestroy.
        Add(node, "sleeper");
        EngineObject.DestroyImmediate(node);
        Assert.Empty(Take());
        Assert.True(node.IsNone());
    }

    [Fact]
    public void Destroyed_components_are_none_to_every_lookup()
    {
        var parent = new SceneNode("p");
        var child = new SceneNode("c", parent.Transform);
        var passive = child.AddComponent<Passive>();
        EngineObject.DestroyImmediate(passive);
        Assert.True(passive.IsNone());
        Assert.Null(child.GetComponent<Passive>());
        Assert.Empty(parent.GetComponentsInChildren<Passive>());
        Assert.Empty(SceneNode.FindObjectsOfType<Passive>());
        var other = child.AddComponent<Passive>();
        // Unlike DestroyImmediate above, this takes effect only in the following step. It must
        // take the component along and remove the child from its parent's list.
        EngineObject.Destroy(child);
        host.Step();
        Assert.True(other.IsNone());
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(parent.GetComponentInChildren<Passive>());
    }

    [Fact]
    public void Destroying_parent_takes_children_and_each_hook_runs_once()
    {
        var root = new SceneNode("root");
        var child = new SceneNode("child", root.Transform);
        Add(root, "root").OnDestroyed = _ => EngineObject.Destroy(child); // a second destroy of a dying child
        Add(child, "child");
        Take();
        EngineObject.Destroy(root);
        EngineObject.Destroy(root);
        host.Step();
        // The frame runs its normal hooks before the deferred destroy, so Start, Update and
        // LateUpdate are filtered out; the suffix "Update" matches both of the latter.
        var log = Take().Where(e => !e.EndsWith("Update", StringComparison.Ordinal) && !e.EndsWith("Start", StringComparison.Ordinal)).ToArray();
        // OnDisable reaches the whole tree before the first OnDestroy, parent before child in both
        // passes. The doubled requests add no further entries.
        Assert.Equal(new[] { "root:OnDisable", "child:OnDisable", "root:OnDestroy", "child:OnDestroy" }, log);
        Assert.True(child.IsNone());
    }

    [Fact]
    public void Hook_exception_is_logged_with_path_type_and_hook_and_others_go_on()
    {
        var root = new SceneNode("root");
        var node = new SceneNode("bad", root.Transform);
        Add(node, "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new SceneNode("good"), "good");
        Take();
        host.Step(2);
        // The hook throws in both steps. Distinct reduces equal messages to one, so the test
        // checks the text and not how often it is logged.
        var error = Assert.Single(host.Errors.Distinct());
        Assert.Contains("root/bad", error);
        Assert.Contains("Recorder.Update", error);
        Assert.Contains("boom", error);
        Assert.Equal(2, journal.Count(e => e == "good:Update"));
        // A throw in Update must not cost the same component its LateUpdate, nor stop it from
        // being updated in the next frame.
        Assert.Equal(2, journal.Count(e => e == "bad:LateUpdate"));
    }

    [Fact]
    public void Only_ticking_types_join_the_tick_lists()
    {
        // Recorder overrides Update and LateUpdate but not FixedUpdate, and Passive overrides none
        // of them; the flags must match that.
        Assert.False(Component.TicksOf(typeof(Passive)).Any);
        Assert.True(Component.TicksOf(typeof(Recorder)).Update);
        Assert.True(Component.TicksOf(typeof(Recorder)).Late);
        Assert.False(Component.TicksOf(typeof(Recorder)).Fixed);
    }

    [Fact]
    public void Quit_request_runs_on_application_quit_once_at_the_end_of_the_frame()
    {
        Add(new SceneNode("n"), "n");
        Take();
        Application.Quit();
        host.Step();
        // The second step is there to show that the hook does not repeat.
        host.Step();
        Assert.Equal(1, journal.Count(e => e == "n:OnApplicationQuit"));
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Fixed_update_runs_as_often_as_the_fixed_step_is_due()
    {
        host.World.FixedDeltaTime = 0.02f;
        var counter = new SceneNode("f").AddComponent<FixedCounter>();
        host.StepSeconds = 0.05f;
        // One step covers 0.05 / 0.02 = 2.5 fixed steps, so the remainder has to carry over
        // between frames: 0.2 / 0.02 gives 10, while dropping the halves would give 8.
        host.Step(4); // 0.2 s
        Assert.Equal(10, counter.Count);
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Time_advances_scaled_and_unscaled()
    {
        host.StepSeconds = 0.1f;
        host.Step(2);
        host.World.TimeScale = 0.5f;
        host.Step(2);
        Assert.Equal(4, host.World.FrameCount);
        // Unscaled time is 4 x 0.1 = 0.4. Scaled time is 2 x 0.1 + 2 x 0.05 = 0.3, and DeltaTime
        // holds the scaled length of the last frame, 0.05. The last argument is the number of
        // decimals compared.
        Assert.Equal(0.4f, host.World.UnscaledElapsed, 4);
        Assert.Equal(0.3f, host.World.Elapsed, 4);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
    }
}
