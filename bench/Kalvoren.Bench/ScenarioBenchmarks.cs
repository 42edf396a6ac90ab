using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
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
        DataServiceSettings.SessionOffline = true;
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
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
        var board = SceneNode.FindObjectOfType<PinCountryScreen>(includeInactive: true)!;
        foreach (var name in new[] { Country.CountryNames.Sweden, Country.CountryNames.Italy })
        {
            map.OnCountryClicked(map.GetCountry(name)!);
            if (!host.StepUntil(() => data.ActiveCountry?.CountryName == name && !map.IsInTransition, 1200))
                throw new InvalidOperationException("the country view did not settle on " + name);
            host.Step(120);
            board.pinButton!.Press();
            host.Step(90);
        }

        var world = host.World;
        results.Add(Harness.Measure("main scene step, country view with two pins",
            () => world.Step(Step), budgetMs: 0.5, budgetBytes: 0, warmup: 600, runs: 3000));

        board.resultButton!.OnPointerClick(new PointerEventData(null));
        if (!host.StepUntil(() => machine.ActiveState is ResultState && !map.IsInTransition, 1200))
            throw new InvalidOperationException("the result did not settle");
        host.Step(120);
        results.Add(Harness.Measure("main scene step, result of two countries",
            () => world.Step(Step), budgetMs: 0.5, budgetBytes: 0, warmup: 600, runs: 3000));
        return results;
    }

    private static void Settle(HeadlessHost host, MapComponent map)
    {
        if (!host.StepUntil(() => map.IsZoomedToMap && !map.IsInTransition, 1200))
            throw new InvalidOperationException("the map was not shown");
        host.Step(120);
    }
}
