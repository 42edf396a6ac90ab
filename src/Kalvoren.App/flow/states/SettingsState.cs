using Kalvoren.App;
using KalvorenVRNameSpace;

/// <summary>The settings screen, opened from the welcome screen; its back button (and the platform's) returns there.</summary>
public class SettingsState : BaseState
{
    private SettingsScreen? screen;

    public SettingsState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    public override void Begin()
    {
        screen = ScreenController.Instance.GetScreen<SettingsScreen>();
        if (screen == null)
        {
            BaseStateMachine.SetActiveState(StateNames.States.WelcomeState);
            return;
        }
        screen.BackButtonPressedEvent += OnBackButtonPressed;
        screen.Show();
    }

    public override void End()
    {
        if (screen != null) screen.BackButtonPressedEvent -= OnBackButtonPressed;
        LearnerSettings.Save();
    }

    public override void GoBack() => OnBackButtonPressed();

    /// <summary>Hides the settings; once they have gone the welcome screen shows again.</summary>
    public void OnBackButtonPressed()
    {
        if (screen == null) BaseStateMachine.SetActiveState(StateNames.States.WelcomeState);
        else screen.Hide(() => BaseStateMachine.SetActiveState(StateNames.States.WelcomeState));
    }
}
