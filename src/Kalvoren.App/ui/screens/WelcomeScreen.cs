using Kalvoren.Engine;

/// <summary>The first screen: a welcome panel with a start button (and the language and music controls).</summary>
public class WelcomeScreen : BaseScreen
{
    public Button? startButton;

    public event Action? StartButtonPressedEvent;

    public override void Show(Action? onDone = null)
    {
        Node.SetActive(true);
        startButton?.OnClick.AddListener(OnStartButtonPressed);
        onDone?.Invoke();
    }

    public override void Hide(Action? onDone = null)
    {
        Node.SetActive(false);
        startButton?.OnClick.RemoveListener(OnStartButtonPressed);
        onDone?.Invoke();
    }

    public void OnStartButtonPressed() => StartButtonPressedEvent?.Invoke();
}
