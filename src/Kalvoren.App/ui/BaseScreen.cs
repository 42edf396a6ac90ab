using Kalvoren.Engine;

/// <summary>
/// Base of every screen. The screen controller keeps one instance per screen type, inactive until
/// shown; states switch to their next state from inside the callbacks of <see cref="Show"/> and
/// <see cref="Hide"/>.
/// </summary>
public class BaseScreen : Component
{
    /// <summary>Makes the screen visible; <paramref name="onDone"/> runs when it has appeared. The base only calls it.</summary>
    public virtual void Show(Action? onDone = null) => onDone?.Invoke();

    /// <summary>Hides the screen; <paramref name="onDone"/> runs when it has disappeared. The base only calls it.</summary>
    public virtual void Hide(Action? onDone = null) => onDone?.Invoke();
}
