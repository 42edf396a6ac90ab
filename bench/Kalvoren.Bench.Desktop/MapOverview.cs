using Kalvoren.App;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// The application from its first scene to the country choice, offline: a persona confirmed,
/// the scenario started, its three categories active, the map shown in the overview with its
/// 32 countries, their columns and flags, and the screens the country choice shows.
/// </summary>
internal sealed class MapOverview : IDisposable
{
    public const float Step = 1f / 60f;
    public const Character.CharacterNames Persona = Character.CharacterNames.Matthis;

    public readonly HeadlessHost Host;

    private MapOverview(HeadlessHost host) => Host = host;

    public World World => Host.World;

    public MapComponent Map => SceneNode.FindObjectOfType<AppController>()!.Map!;

    /// <summary>A fresh world (static state reset, a temporary data folder) for a window of this size.</summary>
    public static MapOverview Create(int width, int height)
    {
        var host = new HeadlessHost(Step);
        Screen.SetSize(width, height);
        Kalvoren.Desktop.Backends.AssetLoaders.Register();
        return new MapOverview(host);
    }

    /// <summary>Brings the app to the settled overview; throws with the log when a stage does not come.</summary>
    public void Reach()
    {
        LaunchSession.StartIn(World, new LaunchSession { Offline = true });
        AppScenes.RegisterAll(World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        Expect(() => State is WelcomeState, 900, "the welcome state did not begin");
        Host.Step(30);
        // What the user's clicks do: start, the persona's card, then the persona's start button.
        var screens = SceneNode.FindObjectOfType<ScreenController>()!;
        screens.GetScreen<WelcomeScreen>()!.startButton!.Press();
        Expect(() => State is CharacterChoiceState, 120, "the persona choice did not begin");
        Host.Step(90);
        var personas = screens.GetScreen<CharacterScreen>()!;
        personas.CharacterEntryClickEvent(personas.characterEntries.First(c => c.elementName == Persona.ToString()));
        Expect(() => Controller!.Data!.ActiveCharacter?.CharacterName == Persona, 120, "the persona was not chosen");
        Host.Step(150);
        personas.startButton!.Press();
        Expect(() => State is ChooseCountryState, 120, "the country choice did not begin");
        Expect(() => Map.IsZoomedToMap && !Map.IsInTransition, 1200, "the map did not settle");
        // The flags fade in and the player arrives at the overview.
        Host.Step(150);
    }

    private static BaseState? State => Controller?.StateMachine.ActiveState;

    private static AppController? Controller => SceneNode.FindObjectOfType<AppController>();

    public string Describe()
    {
        var map = Map;
        var widgets = map.countryDic.Values.Sum(c => c.widgetCache.Count(w => w.IsActive && w.Node.ActiveInHierarchy));
        var flags = map.countryDic.Values.Count(c => c.Flag?.ShouldShow == true);
        return $"{map.countryDic.Count} countries, {widgets} widgets, {flags} flags shown, {Engine.Renderer.All.Count} renderers";
    }

    private void Expect(Func<bool> condition, int frames, string what)
    {
        if (Host.StepUntil(condition, frames)) return;
        throw new InvalidOperationException(what + ":\n" + string.Join("\n", Host.LogCapture.Entries.Select(e => e.Level + ": " + e.Message)));
    }

    public void Dispose() => Host.Dispose();
}
