/*
 * Starts the app headless, brings it to the settled map overview for one persona, and times single
 * world steps there. Run drives the host until the wanted state is reached and lets
 * Harness.Measure start only then, so loading and transitions stay out of the samples. A wait that
 * fails throws, so no figure is reported for the wrong scene.
 */
using Kalvoren.App;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.Bench;

/// <summary>
/// The main scene from the first scene on, in the map's overview with a persona's three
/// categories active: 32 countries with their widgets and flags, stepped headless.
/// </summary>
public static class MapBenchmarks
{
    public const float Step = 1f / 60f;

    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost(Step);
        LaunchSession.StartIn(host.World, new LaunchSession { Offline = true });
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        // The wait comes first because the setup below takes the controller, its data and its map
        // as present.
        if (!host.StepUntil(() => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState != null, 600))
            throw new InvalidOperationException("the experience did not begin");

        var controller = SceneNode.FindObjectOfType<AppController>()!;
        var data = controller.Data!;
        var map = controller.Map!;
        foreach (var screen in SceneNode.FindObjectOfType<ScreenController>()!.Instances) screen.SetActive(false);
        data.ActiveCharacter = data.Characters.First(c => c.CharacterName == Character.CharacterNames.Matthis);
        data.SetScenarioCategories();
        data.Initialize();
        map.Reset();
        map.MoveIn();
        SceneNode.FindObjectOfType<MainSceneRoot>()!.GotoOverview();
        if (!host.StepUntil(() => map.IsZoomedToMap && !map.IsInTransition, 1200))
            throw new InvalidOperationException("the map was not shown");
        // The flags fade in and the player arrives at the overview.
        host.Step(120);

        var widgets = map.countryDic.Values.Sum(c => c.widgetCache.Count(w => w.IsActive && w.Node.ActiveInHierarchy));
        var flags = map.countryDic.Values.Count(c => c.Flag?.ShouldShow == true);
        Console.WriteLine($"   {map.countryDic.Count} countries, {widgets} widgets, {flags} flags shown, {Renderer.All.Count} renderers");

        var world = host.World;
        // Warm-up and timed runs make 3600 steps of 1/60 s, one minute of simulated time. With a
        // budget of 0 bytes, a single byte left over in all 3000 runs counts as over.
        results.Add(Harness.Measure($"main scene step, map overview ({widgets} widgets, {flags} flags)",
            () => world.Step(Step), budgetMs: 0.5, budgetBytes: 0, warmup: 600, runs: 3000));
        return results;
    }
}
