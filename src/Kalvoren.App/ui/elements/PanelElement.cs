namespace Kalvoren.App.UI.Elements;

/// <summary>A sliding panel that announces when it starts to move in or out (the UI sounds listen).</summary>
public class PanelElement : ScreenElement
{
    public event Action? MoveInStarted;
    public event Action? MoveOutStarted;

    /// <summary>The panel is a backdrop, not a target.</summary>
    public override bool AcceptsKeyboardFocus => false;

    public void OnMoveInStarted() => MoveInStarted?.Invoke();

    public void OnMoveOutStarted() => MoveOutStarted?.Invoke();
}
