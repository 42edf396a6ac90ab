/*
 * Plays the app headless into a country view with two pins and times its step, times it again
 * while the head keeps turning, then opens the result and times that. The three measurements share
 * one host and world, so their order matters: each begins in the state the one before it left.
 * GazeSweeping therefore removes its head pose at the end and throws if the active state has
 * changed, as Run goes on to click the result button of the same board.
 */
using Kalvoren.App;
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tools;
using Tavrik.Services.VRInput;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.Bench;

/// <summary>
/// The main scene in a country view with two countries pinned: the map brought forward, the
/// country information screen with its fact sheet and the comparison board with both countries'
/// bars, stepped headless; then the result with its three screens.
/// </summary>
public static class ScenarioBenchmarks
{
    public const float Step = 1f / 60f;

    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost(Step);
        LaunchSession.StartIn(host.World, new LaunchSession { Offline = true });
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        // The type pattern is false for null, so this also waits while there is no controller or
        // no active state yet.
        if (!host.StepUntil(() => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState is WelcomeState, 600))
            throw new InvalidOperationException("the experience did not begin");

        var controller = SceneNode.FindObjectOfType<AppController>()!;
        var data = controller.Data!;
        var map = controller.Map!;
        var machine = controller.StateMachine;
        data.ActiveCharacter = data.Characters.First(c => c.CharacterName == Character.CharacterNames.InesAndTiago);
        data.SetScenarioCategories();
        machine.SetActiveState(StateNames.States.StartScenarioState);
        Settle(host, map);
        // Looked up before any country is opened, so inactive nodes are searched too.
        var board = SceneNode.FindObjectOfType<PinCountryScreen>(includeInactive: true)!;
        foreach (var name in new[] { Country.CountryNames.Sweden, Country.CountryNames.Italy })
        {
            map.OnCountryClicked(map.GetCountry(name)!);
            // Waiting for the name as well as the transition matters in the second round, where
            // the first country may still be the active one.
            if (!host.StepUntil(() => data.ActiveCountry?.CountryName == name && !map.IsInTransition, 1200))
                throw new InvalidOperationException("the country view did not settle on " + name);
            // Two seconds of simulated time before the pin is pressed, and 1.5 s after it, before
            // the next country is clicked.
            host.Step(120);
            board.pinButton!.Press();
            host.Step(90);
        }

        var world = host.World;
        results.Add(Harness.Measure("main scene step, country view with two pins",
            () => world.Step(Step), budgetMs: 0.5, budgetBytes: 0, warmup: 600, runs: 3000));

        results.Add(GazeSweeping(host, machine.ActiveState));

        board.resultButton!.OnPointerClick(new PointerEventData(null));
        if (!host.StepUntil(() => machine.ActiveState is ResultState && !map.IsInTransition, 1200))
            throw new InvalidOperationException("the result did not settle");
        host.Step(120);
        results.Add(Harness.Measure("main scene step, result of two countries",
            () => world.Step(Step), budgetMs: 0.5, budgetBytes: 0, warmup: 600, runs: 3000));
        return results;
    }

    // The head turning from one thing on the screens to the next — the board's buttons and bars,
    // the information screen's buttons — on every 1.5 s (under the 3 s fuse, so nothing is
    // clicked): pointer enters and exits, tooltips shown and hidden, tint fades,
    // the fuse preview and the head's own easing run all the time.
    private static Harness.Result GazeSweeping(HeadlessHost host, BaseState? state)
    {
        var world = host.World;
        // The list is fixed here and sorted by X, so the gaze moves from one neighbour to the next
        // and jumps back across only when the index wraps.
        var targets = SceneNode.FindObjectsOfType<ScreenElement>()
            .Where(e => e.Node.ActiveInHierarchy)
            .Select(e => e.Node)
            .OrderBy(n => DemoAutopilot.CentreOf(n).X)
            .ToList();
        if (targets.Count < 4) throw new InvalidOperationException($"only {targets.Count} things to look at on the screens");
        var head = new DemoHead();
        head.StartFrom(Camera.Main);
        HeadPose.Install(world, head);
        var index = 0;
        var onTarget = 0f;
        // The delegate reads index at each call, so Frame turns the head just by changing index.
        head.Target = () => DemoAutopilot.CentreOf(targets[index]);
        var hovered = new HashSet<SceneNode>();
        void Frame()
        {
            // At 1/60 s a frame, the target changes about every 90 frames.
            if ((onTarget += Step) >= 1.5f)
            {
                onTarget = 0f;
                index = (index + 1) % targets.Count;
            }
            world.Step(Step);
        }
        // Which things the gaze comes to, for the line below (outside the measured frames).
        for (var i = 0; i < (int)(targets.Count * 1.5f / Step); i++)
        {
            Frame();
            if (MultiVRPointerInputModule.CurrentRaycastResult.Node.OrNone() is { } node) hovered.Add(node);
        }
        // These 60000 frames are about 1000 s of simulated time, some 660 changes of target. The
        // listener is disposed before Measure starts, because its own strings would otherwise
        // count in the process-wide byte total.
        using (var l = new AllocListener()) { for (var i = 0; i < 60000; i++) Frame(); foreach (var kv in l.Types) Console.WriteLine("ALLOC " + kv.Key + " " + kv.Value); }
        // Frame keeps its index and dwell time from the loops above, so the sweep simply
        // continues; 3600 frames give about 40 changes of target.
        var result = Harness.Measure("main scene step, country view, gaze sweeping over the screens",
            Frame, budgetMs: 0.5, budgetBytes: 0, warmup: 600, runs: 3000);
        Console.WriteLine($"   the gaze turned to {targets.Count} things on the screens and came to rest on {hovered.Count} ({string.Join(", ", hovered.Select(n => n.Name).Distinct().Take(10))})");
        HeadPose.Install(world, null);
        // Checked after the measurement: had a click changed the state, the figure would mix two
        // scenes, and the result step in Run would start from the wrong one.
        if (SceneNode.FindObjectOfType<AppController>()!.StateMachine.ActiveState != state)
            throw new InvalidOperationException("the sweeping gaze clicked something: the state changed");
        return result;
    }

    private static void Settle(HeadlessHost host, MapComponent map)
    {
        if (!host.StepUntil(() => map.IsZoomedToMap && !map.IsInTransition, 1200))
            throw new InvalidOperationException("the map was not shown");
        host.Step(120);
    }
}

/// <summary>
/// Counts the runtime's allocation tick events by type name and trimmed stack trace. The runtime
/// raises a tick after roughly every 100 KB allocated, not for each object, so the counts are
/// samples and a rare small allocation may not appear.
/// </summary>
sealed class AllocListener : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Concurrent, since events can arrive on other threads than the one stepping the world. The
    /// initializer runs before the base constructor, which can already call OnEventSourceCreated.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string,int> Types = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource s)
    {
        // Allocation ticks are raised only at the Verbose level.
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The prefix match accepts names with a version suffix, and TypeName is found by name
        // because its position is not assumed. The key joins the type with at most six stack lines
        // that mention Kalvoren, leaving out the listener's own; a repeated key adds one.
        if (e.EventName != null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) { var i = e.PayloadNames!.IndexOf("TypeName"); var st = string.Join(" | ", Environment.StackTrace.Split('\n').Select(x => x.Trim()).Where(x => x.Contains("Kalvoren") && !x.Contains("AllocListener")).Take(6)); Types.AddOrUpdate((string)e.Payload![i]! + " @ " + st, 1, (_, v) => v + 1); }
    }
}
