using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>The button on this node raises a game event on each click, naming its node as the sender.</summary>
public class RaiseGameEventOnClick : Component
{
    public GameEventArgs? Event;

    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnEnable() => button?.OnClick.AddListener(Raise);

    protected override void OnDisable() => button?.OnClick.RemoveListener(Raise);

    public void Raise() => Event?.Raise([Node]);
}
