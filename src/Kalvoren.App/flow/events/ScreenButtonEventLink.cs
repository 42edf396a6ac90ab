using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>
/// Wires a button of a screen to a game event. Screens are made from templates when first asked
/// for, so the button a scene wants to raise an event with is found when the scene starts, and
/// given a <see cref="RaiseGameEventOnClick"/>.
/// </summary>
public class ScreenButtonEventLink : Component
{
    // Authored in the scene.
    public ScreenController? screenController;
    public GameEventArgs? Event;
    /// <summary>Picks the button from the screen controller (creating its screen if need be).</summary>
    public Func<ScreenController, Button?>? button;

    /// <summary>The button that now raises the event, once found.</summary>
    public Button? LinkedButton { get; private set; }

    protected override void Start()
    {
        if (screenController.IsNone() || button == null || Event == null) return;
        var target = button(screenController!);
        if (target.IsNone())
        {
            Log.Warning($"{Node.Path}: the button for the game event '{Event.Name}' is not there; nothing raises it");
            return;
        }
        var raiser = target!.Node.GetComponent<RaiseGameEventOnClick>() ?? target.Node.AddComponent<RaiseGameEventOnClick>();
        raiser.Event = Event;
        LinkedButton = target;
    }
}
