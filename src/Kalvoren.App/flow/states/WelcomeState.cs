using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>The welcome screen: its start button leads to the persona choice, its settings button to the settings; the back button quits.</summary>
public class WelcomeState : BaseState
{
    private WelcomeScreen? screen;
    private readonly AssetDB? assets;

    public WelcomeState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine)
    {
        assets = AppController.Instance.Assets;
    }

    public override void Begin()
    {
        screen = ScreenController.Instance.GetScreen<WelcomeScreen>();
        if (screen != null)
        {
            screen.Show();
            screen.StartButtonPressedEvent += OnStartButtonPressed;
            screen.SettingsButtonPressedEvent += OnSettingsButtonPressed;
        }
        AudioController.Find()?.SetTrack(assets?.MusicTracks.Main);
        var platform = AppController.Instance.PlatformController;
        if (platform.Exists()) platform!.SetControllerVisualizationVisibility(true);
    }

    public override void End()
    {
        if (screen == null) return;
        screen.StartButtonPressedEvent -= OnStartButtonPressed;
        screen.SettingsButtonPressedEvent -= OnSettingsButtonPressed;
    }

    public override void GoBack() => Application.Quit();

    /// <summary>Hides the welcome screen; once it has gone the persona choice begins.</summary>
    public void OnStartButtonPressed() =>
        screen?.Hide(() => BaseStateMachine.SetActiveState(StateNames.States.CharacterChoiceState));

    /// <summary>Hides the welcome screen; once it has gone the settings screen shows.</summary>
    public void OnSettingsButtonPressed() =>
        screen?.Hide(() => BaseStateMachine.SetActiveState(StateNames.States.SettingsState));
}
