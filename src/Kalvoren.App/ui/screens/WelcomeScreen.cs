/*
 * Turns clicks on the start and settings buttons into events for subscribers, listening to the
 * buttons from Show until the matching Hide.
 */
using Kalvoren.Engine;

/// <summary>The first screen: a welcome panel with a start button (and the language, music and settings controls).</summary>
public class WelcomeScreen : BaseScreen
{
    public Button? startButton;
    public Button? settingsButton;

    public event Action? StartButtonPressedEvent;
    public event Action? SettingsButtonPressedEvent;

    public override void Show(Action? onDone = null)
    {
        Node.SetActive(true);
        startButton?.OnClick.AddListener(OnStartButtonPressed);
        settingsButton?.OnClick.AddListener(OnSettingsButtonPressed);
        // Runs before Show returns, with the node active and the listeners already added.
        onDone?.Invoke();
    }

    public override void Hide(Action? onDone = null)
    {
        Node.SetActive(false);
        // Undoes what Show added, so Show and Hide belong in pairs.
        startButton?.OnClick.RemoveListener(OnStartButtonPressed);
        settingsButton?.OnClick.RemoveListener(OnSettingsButtonPressed);
        onDone?.Invoke();
    }

    /// <summary>
    /// Without a subscriber the click does nothing.
    /// </summary>
    public void OnStartButtonPressed() => StartButtonPressedEvent?.Invoke();

    public void OnSettingsButtonPressed() => SettingsButtonPressedEvent?.Invoke();
}
