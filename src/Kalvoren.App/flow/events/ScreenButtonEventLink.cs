using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>
/// Wires a button of a screen to a game event. Screens are made from their templates only when
/// first asked for, and making one early would change what it finds when it wakes, so the link
/// waits until the screen exists and then gives its button a <see cref="RaiseGameEventOnClick"/>.
/// </summary>
public class ScreenButtonEventLink : Component
{
    // Authored in the scene.
    public ScreenController? screenController;
    public GameEventArgs? Event;
    /// <summary>Picks the button from a made screen; null while that screen is not made.</summary>
    public Func<ScreenController, Button?>? button;

    /// <summary>The button that now raises the event, once found.</summary>
    public Button? LinkedButton { get; private set; }

    protected override void Update()
    {
        if (screenController.IsNone() || button == null || Event == null) return;
        var target = button(screenController!);
        if (target.IsNone()) return;
        var raiser = target!.Node.GetComponent<RaiseGameEventOnClick>() ?? target.Node.AddComponent<RaiseGameEventOnClick>();
        raiser.Event = Event;
        LinkedButton = target;
        // Linked once for the life of the screen.
        Enabled = false;
    }

    /// <summary>The made screen of type <typeparamref name="T"/>, without making one.</summary>
    public static T? MadeScreen<T>(ScreenController controller) where T : BaseScreen
    {
        var instances = controller.Instances;
        for (var i = 0; i < instances.Count; i++)
            if (instances[i].Exists() && instances[i].GetComponent<T>() is { } screen) return screen;
        return null;
    }
}
