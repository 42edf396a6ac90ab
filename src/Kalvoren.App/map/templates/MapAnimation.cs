using Kalvoren.Engine;

namespace Kalvoren.App.MainScene.Templates;

/// <summary>
/// The map's show and hide animation: the neutral land is revealed from the middle outwards by
/// lowering the ground material's alpha cutoff (the ground's vertex alpha falls off towards its
/// rim), and hidden again by raising it. The show clip's last frame ends the move-in.
/// </summary>
public static class MapAnimation
{
    public const string HiddenState = "Hidden";
    public const string ShowState = "Show";
    public const string HideState = "Hide";
    /// <summary>Above every alpha: nothing of the ground is drawn.</summary>
    public const float HiddenCutoff = 1.01f;
    /// <summary>Below every alpha: all of it is.</summary>
    public const float ShownCutoff = 0f;

    public static AnimatorController CreateController(float showSeconds, float hideSeconds)
    {
        var controller = new AnimatorController("Map").AddBool(MapComponent.ShowParameter);
        var hidden = controller.AddState(HiddenState, new AnimatorClip("MapHidden", 0f, (a, _) => SetCutoff(a, HiddenCutoff)));
        var showClip = new AnimatorClip("MapShow", showSeconds, (a, t) => SetCutoff(a, Lerp(HiddenCutoff, ShownCutoff, Progress(t, showSeconds))));
        showClip.AddEventAtEnd(nameof(MapComponent.OnMoveInComplete));
        var show = controller.AddState(ShowState, showClip);
        var hide = controller.AddState(HideState, new AnimatorClip("MapHide", hideSeconds, (a, t) => SetCutoff(a, Lerp(ShownCutoff, HiddenCutoff, Progress(t, hideSeconds)))));
        hidden.AddTransition(show).WhenBool(MapComponent.ShowParameter, true);
        show.AddTransition(hide).WhenBool(MapComponent.ShowParameter, false);
        hide.AddTransition(show).WhenBool(MapComponent.ShowParameter, true);
        controller.DefaultState = hidden;
        return controller;
    }

    private static float Progress(float t, float length) => length > 0f ? Math.Clamp(t / length, 0f, 1f) : 1f;

    // Eased so that the land spreads quickly at first and settles at the rim.
    private static float Lerp(float a, float b, float t)
    {
        var eased = Easing.Evaluate(Ease.OutQuad, t);
        return a + (b - a) * eased;
    }

    private static void SetCutoff(Animator animator, float cutoff)
    {
        var map = animator.GetComponent<MapComponent>();
        if (map != null) map.alphaCutoff = cutoff;
    }
}
