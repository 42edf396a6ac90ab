using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>
/// Base of the components that play a sound when something happens to their element: its own
/// clip, else the type's default; through the first audio source on the node or above it, at the
/// learner's effects volume.
/// </summary>
public abstract class PlaySoundOnEvent : Component
{
    /// <summary>The clip to play; when empty the type's default is used.</summary>
    public AudioClip? AudioClip;

    protected AudioSource? audioSource;

    protected override void Awake()
    {
        audioSource = GetComponentInParent<AudioSource>(includeInactive: true);
        RegisterEvent();
    }

    protected override void OnDestroy() => UnregisterEvent();

    protected abstract void RegisterEvent();

    protected abstract void UnregisterEvent();

    protected virtual bool ShouldPlaySound() => true;

    protected virtual AudioClip? GetDefaultAudioClip() => null;

    /// <summary>Plays the element's sound once, unless the element says not to or there is no clip.</summary>
    public void OnEvent()
    {
        if (!ShouldPlaySound()) return;
        if (audioSource.IsNone())
        {
            audioSource = GetComponentInParent<AudioSource>(includeInactive: true) ?? AddComponent<AudioSource>();
        }
        var clip = AudioClip ?? GetDefaultAudioClip();
        if (clip == null) return;
        var gain = LearnerSettings.Of(World).EffectsGain;
        if (gain > 0f) audioSource!.PlayOneShot(clip, gain);
    }
}
