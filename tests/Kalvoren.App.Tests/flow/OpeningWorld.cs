using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Flow;

/// <summary>
/// The application brought up headless from its first scene, offline (the shipped data file and
/// the built-in statistics), until the welcome state is active.
/// </summary>
internal sealed class OpeningWorld : IDisposable
{
    public const float Step = 1f / 30f;

    public readonly HeadlessHost Host = new(Step);

    public OpeningWorld(int displayWidth = 1280)
    {
        OfflineApp.Start(Host, () => State is WelcomeState, "The welcome state did not begin", displayWidth);
    }

    /// <summary>The scene's app controller (looked up, never created).</summary>
    public AppController Controller => SceneNode.FindObjectOfType<AppController>() ?? throw new InvalidOperationException("No app controller");

    public BaseStateMachine Machine => Controller.StateMachine;

    public BaseState? State => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState;

    public DataContainer Data => Controller.Data!;

    public ScreenController Screens => SceneNode.FindObjectOfType<ScreenController>()!;

    public WelcomeScreen Welcome => Screens.GetScreen<WelcomeScreen>()!;

    public CharacterScreen Personas => Screens.GetScreen<CharacterScreen>()!;

    public AudioController Audio => SceneNode.FindObjectOfType<AudioController>()!;

    public ScriptedGaze Gaze => ScriptedGaze.OnMainCamera(Host);

    /// <summary>The back button reaching the active state, as the state machine forwards it.</summary>
    public void Back() => State!.GoBack();

    public void StepSeconds(float seconds) => Host.StepSecondsFor(seconds);

    /// <summary>The text of <paramref name="key"/> in the active language.</summary>
    public string Text(string key) => Controller.Loca.GetLoca(key);

    public void SetLanguage(string language) => SceneNode.FindObjectOfType<QRN.LanguageSelection>(includeInactive: true)!.Changed(
        SceneNode.FindObjectOfType<QRN.LanguageSelection>(includeInactive: true)!.loca.IndexOf(language));

    public void Dispose() => Host.Dispose();
}
