/*
 * Plays a UI sound for clicks by tying the screen element's ClickEvent to the base type's OnEvent,
 * which asks ShouldPlaySound before it picks a clip.
 */
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>Clicks when its screen element is clicked, unless the element's button is not interactable.</summary>
public class PlaySoundOnClick : PlaySoundOnEvent
{
    protected ScreenElement? screenElement;
    protected Button? button;

    protected override void Awake()
    {
        // Looked up before base.Awake, because that call runs RegisterEvent, which reads
        // screenElement.
        screenElement = GetComponent<ScreenElement>();
        button = GetComponent<Button>();
        base.Awake();
    }

    protected override void RegisterEvent()
    {
        if (screenElement != null) screenElement.ClickEvent += OnClicked;
    }

    protected override void UnregisterEvent()
    {
        if (screenElement != null) screenElement.ClickEvent -= OnClicked;
    }

    private void OnClicked(ScreenElement element) => OnEvent();

    /// <summary>
    /// An element without a button has nothing to disable it, so its clicks sound.
    /// </summary>
    protected override bool ShouldPlaySound() => button.IsNone() || button!.IsInteractable();

    protected override AudioClip? GetDefaultAudioClip() => UIAudioSettings.Instance.DefaultClickSound;
}
