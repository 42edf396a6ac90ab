using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.Scenes;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Support;

/// <summary>
/// The application brought up headless from its first scene, offline (the shipped data file and
/// the built-in statistics), with the welcome state active: the one world of the opening, the
/// scenario and the map tests. Its accessors look the app's parts up (never create them); its
/// stages do what the flow does to reach the map (<see cref="ShowMap"/>, <see cref="ChooseCountryAs"/>)
/// and a country (<see cref="VisitCountry"/>).
/// </summary>
internal sealed class AppWorld : IDisposable
{
    public const float Step = 1f / 30f;

    public readonly HeadlessHost Host = new(Step);

    /// <param name="setUp">Runs before the first scene loads (a platform, a controller).</param>
    /// <param name="displayWidth">The display's width in pixels (the height is 720).</param>
    public AppWorld(Action<HeadlessHost>? setUp = null, int displayWidth = 1280)
    {
        setUp?.Invoke(Host);
        OfflineApp.Start(Host, () => State is WelcomeState, "The welcome state did not begin", displayWidth);
    }

    public AppController Controller => SceneNode.FindObjectOfType<AppController>() ?? throw new InvalidOperationException("No app controller");

    public BaseStateMachine Machine => Controller.StateMachine;

    public BaseState? State => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState;

    public DataContainer Data => Controller.Data!;

    public MapComponent Map => Controller.Map!;

    public ScreenController Screens => SceneNode.FindObjectOfType<ScreenController>()!;

    public WelcomeScreen Welcome => Screens.GetScreen<WelcomeScreen>()!;

    public CharacterScreen Personas => Screens.GetScreen<CharacterScreen>()!;

    public CountryInfoScreen Info => Screens.GetScreen<CountryInfoScreen>()!;

    public PinCountryScreen Board => Screens.GetScreen<PinCountryScreen>()!;

    public ResultScreen Result => Screens.GetScreen<ResultScreen>()!;

    public DecisionScreen Decision => Screens.GetScreen<DecisionScreen>()!;

    public AudioController Audio => SceneNode.FindObjectOfType<AudioController>()!;

    public MainSceneRoot Root => SceneNode.FindObjectOfType<MainSceneRoot>()!;

    public Transform Player => Root.PlayerController!.Player!.Transform;

    public ScriptedGaze Gaze => ScriptedGaze.OnMainCamera(Host);

    public CountryComponent Country(Country.CountryNames name) => Map.GetCountry(name)!;

    public Country Record(Country.CountryNames name) => Data.GetCountry(name)!;

    public Character Persona(Character.CharacterNames name) => Data.Characters.First(c => c.CharacterName == name);

    /// <summary>The text of <paramref name="key"/> in the active language.</summary>
    public string Text(string key) => Controller.Loca.GetLoca(key);

    /// <summary>Picks a language in the language drop-down, as the user does (the choice is stored).</summary>
    public void ChooseLanguage(string language)
    {
        var selection = SceneNode.FindObjectOfType<QRN.LanguageSelection>(includeInactive: true)!;
        selection.Changed(selection.loca.IndexOf(language));
    }

    /// <summary>Switches texts and result rules to a language, as the language selection does (without storing it).</summary>
    public void SetLanguage(string language) =>
        SceneNode.FindObjectOfType<LocaLoader>(includeInactive: true)!.locaChangeManager!.ApplyWithoutSaving(language);

    /// <summary>The back button reaching the active state, as the state machine forwards it.</summary>
    public void Back() => State!.GoBack();

    /// <summary>The persona's scenario with its categories active, the map shown in the overview,
    /// without the states: what the country choice does with the map.</summary>
    public void ShowMap(Character.CharacterNames persona = Character.CharacterNames.Matthis)
    {
        // The opening screens are done with: nothing stands between the player and the map.
        foreach (var screen in Screens.Instances) screen.SetActive(false);
        Data.ActiveCharacter = Persona(persona);
        Data.SetScenarioCategories();
        Data.Initialize();
        Map.Reset();
        Map.MoveIn();
        Root.GotoOverview();
        WaitForMap();
    }

    /// <summary>The persona confirmed, as the persona choice does it; the scenario starts and hands over to the country choice.</summary>
    public void ChooseCountryAs(Character.CharacterNames persona)
    {
        Data.ActiveCharacter = Persona(persona);
        Data.SetScenarioCategories();
        Machine.SetActiveState(StateNames.States.StartScenarioState);
        Assert.IsType<ChooseCountryState>(State);
        WaitForMap();
    }

    /// <summary>Until the map stands still and shown, and its flags have faded in.</summary>
    public void WaitForMap()
    {
        Assert.True(Host.StepUntil(() => Map.IsZoomedToMap && !Map.IsInTransition, 600), "The map did not settle:\n" + Log());
        // The flags fade in over a second.
        Host.StepSecondsFor(1.2f);
    }

    /// <summary>The map's notification of a clicked flag, as a flag click sends it.</summary>
    public void ClickCountry(Country.CountryNames name) => Map.OnCountryClicked(Country(name));

    /// <summary>Clicks a flag and waits until the country stands before the player and is active.</summary>
    public void VisitCountry(Country.CountryNames name)
    {
        ClickCountry(name);
        Assert.IsType<CountryInfoState>(State);
        Assert.True(Host.StepUntil(() => Data.ActiveCountry?.CountryName == name && !Map.IsInTransition, 600), "The country view did not settle on " + name + ":\n" + Log());
        Host.StepSecondsFor(1.2f);
    }

    public void StepSeconds(float seconds) => Host.StepSecondsFor(seconds);

    public string Log() => string.Join("\n", Host.LogCapture.Entries.Select(e => e.Level + ": " + e.Message));

    public void Dispose() => Host.Dispose();
}
