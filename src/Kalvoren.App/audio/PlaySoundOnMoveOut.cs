/*
 * Plays a UI sound by tying the panel's MoveOutStarted event to the base type's OnEvent, from
 * Awake until OnDestroy.
 */
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>Plays a swoosh whenever its panel starts to move out.</summary>
public class PlaySoundOnMoveOut : PlaySoundOnEvent
{
    protected PanelElement? panelElement;

    protected override void Awake()
    {
        // Must come before base.Awake: that registers the event, and with panelElement still null
        // it would subscribe to nothing.
        panelElement = GetComponent<PanelElement>();
        base.Awake();
    }

    protected override void RegisterEvent()
    {
        if (panelElement != null) panelElement.MoveOutStarted += OnEvent;
    }

    protected override void UnregisterEvent()
    {
        if (panelElement != null) panelElement.MoveOutStarted -= OnEvent;
    }

    protected override AudioClip? GetDefaultAudioClip() => UIAudioSettings.Instance.DefaultPanelMoveOutSound;
}
