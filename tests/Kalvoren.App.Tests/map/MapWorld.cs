using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Map;

/// <summary>
/// The application brought up headless from its first scene, offline, with the main scene's map;
/// <see cref="ShowMap"/> does what the country choice does with it: a persona's three categories
/// active, the map reset and shown, the player up at the overview.
/// </summary>
internal sealed class MapWorld : IDisposable
{
    public const float Step = 1f / 30f;

    public readonly HeadlessHost Host = new(Step);

    public MapWorld()
    {
        OfflineApp.Start(Host, () => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState != null, "The experience did not begin");
    }

    public AppController Controller => SceneNode.FindObjectOfType<AppController>() ?? throw new InvalidOperationException("No app controller");

    public DataContainer Data => Controller.Data!;

    public MapComponent Map => Controller.Map!;

    public MainSceneRoot Root => SceneNode.FindObjectOfType<MainSceneRoot>()!;

    public ScriptedGaze Gaze => ScriptedGaze.OnMainCamera(Host);

    public CountryComponent Country(Country.CountryNames name) => Map.GetCountry(name)!;

    /// <summary>The persona's scenario with its categories active, the map shown in the overview.</summary>
    public void ShowMap(Character.CharacterNames persona = Character.CharacterNames.Matthis)
    {
        // The opening screens are done with: nothing stands between the player and the map.
        foreach (var screen in SceneNode.FindObjectOfType<ScreenController>()!.Instances) screen.SetActive(false);
        Data.ActiveCharacter = Data.Characters.First(c => c.CharacterName == persona);
        Data.SetScenarioCategories();
        Data.Initialize();
        Map.Reset();
        Map.MoveIn();
        Root.GotoOverview();
        Assert.True(Host.StepUntil(() => Map.IsZoomedToMap && !Map.IsInTransition, 600), "The map was not shown:\n" + Log());
        // The flags fade in over a second.
        Host.StepSecondsFor(1.2f);
    }

    public string Log() => string.Join("\n", Host.LogCapture.Entries.Select(e => e.Level + ": " + e.Message));

    public void Dispose() => Host.Dispose();
}
