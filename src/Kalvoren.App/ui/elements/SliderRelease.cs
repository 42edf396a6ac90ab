using Kalvoren.Engine;

/// <summary>
/// Tells when the pointer lets go of a slider: a drag sets its value many times, and what it
/// ends on is stored once, then.
/// </summary>
public class SliderRelease : Component, IPointerUpHandler
{
    public event Action? Released;

    /// <summary>The release watch of <paramref name="slider"/>'s node, added on first use.</summary>
    public static SliderRelease On(Slider slider) =>
        slider.GetComponent<SliderRelease>() ?? slider.Node.AddComponent<SliderRelease>();

    public void OnPointerUp(PointerEventData eventData) => Released?.Invoke();
}
