/*
 * Covers loading, unloading and replacing scenes, the scene that new nodes join, and building
 * trees from templates. Scenes are registered on the host as builder callbacks, and SceneManager
 * runs them by name. Components made inside a builder wake only after it returns, so Recorders can
 * be set up there with plain field assignments. Synchronous loads show their result at once,
 * whereas the asynchronous operations here are checked after host.Step.
 */
using System.Collections;
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Core;

[Collection("static")]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Registers a scene with one recorded node. The builder runs on load, not here, and extra is
    /// called last, when the Recorder already has its journal and label.
    /// </summary>
    private void RegisterRecorded(string scene, string label, Action<SceneNode>? extra = null) =>
        host.RegisterScene(scene, _ =>
        {
            var node = new SceneNode(label);
            var r = node.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
            extra?.Invoke(node);
        });

    [Fact]
    public void Builder_sets_fields_before_awake()
    {
        string? seen = null;
        host.RegisterScene("S", _ =>
        {
            var r = new SceneNode("n").AddComponent<Recorder>();
            r.Label = "configured";
            r.Journal = journal;
            // Assigned after AddComponent, yet it still catches Awake, because waking is held back
            // until the builder has finished. The label seen in the callback proves the same for
            // the other fields.
            r.OnAwake = x => seen = x.Label;
        });
        SceneManager.LoadScene("S");
        Assert.Equal("configured", seen);
        Assert.Equal(new[] { "configured:Awake", "configured:OnEnable" }, journal);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_nodes()
    {
        RegisterRecorded("A", "a");
        RegisterRecorded("B", "b");
        RegisterRecorded("C", "c");
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        // This node comes from scene B. Marking it persistent must cover its child too, and both
        // have to outlive B itself.
        var keeper = SceneNode.Find("b")!;
        var child = new SceneNode("child", keeper.Transform);
        keeper.MarkPersistent();
        Assert.True(child.IsPersistent);
        Assert.Equal(new[] { "A", "B" }, SceneManager.LoadedScenes.Select(s => s.Name));
        journal.Clear();

        // Without Additive the load replaces A and B. B disappears from LoadedScenes although its
        // node b lives on.
        SceneManager.LoadScene("C");
        Assert.Equal(new[] { "C" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.False(SceneManager.GetSceneByName("A").IsLoaded);
        Assert.True(SceneManager.GetSceneByName("C").IsLoaded);
        Assert.Contains("a:OnDestroy", journal);
        Assert.DoesNotContain("b:OnDestroy", journal);
        Assert.True(keeper.IsAlive);
        Assert.True(child.IsAlive);
        // The Recorder from C exists as well, so the search is narrowed by label to exactly one
        // surviving b.
        Assert.Single(SceneNode.FindObjectsOfType<Recorder>(), r => r.Label == "b");
    }

    [Fact]
    public void Async_load_completes_in_the_task_phase_and_a_waiting_task_continues_in_the_same_step()
    {
        RegisterRecorded("A", "a");
        var runner = new SceneNode("runner").AddComponent<Passive>();
        var steps = new List<string>();
        IEnumerator Routine()
        {
            var op = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
            steps.Add($"requested {op.IsDone}");
            yield return op;
            steps.Add($"loaded {SceneManager.GetSceneByName("A").IsLoaded} frame {Time.FrameCount}");
        }
        // StartTask runs the routine up to its first yield, so the request is made and noted
        // before any step.
        runner.StartTask(Routine());
        Assert.Equal(new[] { "requested False" }, steps);
        host.Step();
        // The load must finish before waiting tasks are resumed in that step; otherwise the second
        // entry would say frame 2.
        Assert.Equal(new[] { "requested False", "loaded True frame 1" }, steps);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);
        host.Step();
        // The nodes woke late in frame 1, after which the journal held only two entries, so Start
        // becomes the third entry in the following step.
        Assert.StartsWith("a:Start", journal[2]);
    }

    [Fact]
    public void Unknown_scene_completes_with_an_error_and_unloads_nothing()
    {
        RegisterRecorded("A", "a");
        SceneManager.LoadScene("A");
        // The unknown name must be noticed before anything is unloaded, so A and its node survive.
        // The failure still completes the operation, or a task waiting on it would hang.
        var op = SceneManager.LoadSceneAsync("Nope");
        host.Step();
        Assert.True(op.IsDone);
        Assert.Contains("no scene named 'Nope'", op.Error);
        Assert.Contains(host.Errors, e => e.Contains("no scene named 'Nope'"));
        Assert.True(SceneManager.GetSceneByName("A").IsLoaded);
        Assert.NotNull(SceneNode.Find("a"));
    }

    [Fact]
    public void Unload_destroys_only_that_scene()
    {
        RegisterRecorded("A", "a");
        RegisterRecorded("B", "b");
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        var op = SceneManager.UnloadSceneAsync("A");
        // The unload is carried out during this step, and only then is the operation done and node
        // a gone.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Null(SceneNode.Find("a"));
        Assert.NotNull(SceneNode.Find("b"));
    }

    [Fact]
    public void Nodes_created_at_runtime_join_the_active_scene()
    {
        host.RegisterScene("A", _ => { });
        SceneManager.LoadScene("A");
        var n = new SceneNode("runtime");
        Assert.Equal("A", n.Scene!.Name);
    }

    [Fact]
    public void Templates_build_fresh_trees_and_keep_local_or_world_placement()
    {
        var parent = new SceneNode("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The factory runs once per Instantiate and builds under the parent it is given. Waking
        // waits until it returns, which is why the journal set inside it still receives
        // thing:Awake.
        var prefab = new Prefab<Recorder>("Thing", p =>
        {
            var n = new SceneNode("Thing", p);
            n.Transform.LocalPosition = new Vector3(1, 2, 3);
            var r = n.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "thing";
            new SceneNode("Inner", n.Transform).AddComponent<Passive>().Value = 7;
            return n;
        });
        var local = prefab.Instantiate(parent.Transform, keepWorldPlacement: false);
        var world = prefab.Instantiate(parent.Transform, keepWorldPlacement: true);
        Assert.NotSame(local, world);
        // The template places its root at (1, 2, 3). Read as a local position under the parent at
        // x = 10 this gives (11, 2, 3); with world placement kept, the same numbers are the world
        // position and the parent's offset is cancelled out.
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
        Assert.Equal(7, local.GetComponentInChildren<Passive>()!.Value);
        Assert.Equal(new[] { "thing:Awake", "thing:OnEnable", "thing:Awake", "thing:OnEnable" }, journal);
        Assert.Equal(typeof(Recorder), prefab.RootComponentType);
    }
}
