using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>
/// The music volume: a button that shows and hides a slider, and an icon that tells whether the
/// music is heard. The volume is the learner's setting (the settings screen sets the same one):
/// the slider follows it, and dragging it sets it, stored once the slider is let go.
/// </summary>
public class VolumeControl : Component
{
    // Authored.
    public Button? toggleButton;
    public Slider? slider;
    public Image? imageMusicState;
    public Sprite? spriteMusicOff;
    public Sprite? spriteMusicOn;

    private LearnerSettings? settings;
    private bool unsaved;

    protected override void OnEnable()
    {
        settings = LearnerSettings.Of(World);
        settings.Changed += OnSettingChanged;
        slider?.OnValueChanged.AddListener(OnSliderValueChanged);
        toggleButton?.OnClick.AddListener(OnToggleButtonClicked);
        if (slider.Exists()) SliderRelease.On(slider!).Released += SaveVolume;
        UpdateVolumeFromSettings();
    }

    protected override void OnDisable()
    {
        if (settings != null) settings.Changed -= OnSettingChanged;
        slider?.OnValueChanged.RemoveListener(OnSliderValueChanged);
        toggleButton?.OnClick.RemoveListener(OnToggleButtonClicked);
        if (slider.Exists()) SliderRelease.On(slider!).Released -= SaveVolume;
        SaveVolume();
    }

    private void OnSettingChanged(LearnerSetting setting)
    {
        if (setting is LearnerSetting.MusicVolume or LearnerSetting.Muted) UpdateVolumeFromSettings();
    }

    /// <summary>Shows the learner's music volume on the slider and whether the music is heard on the icon.</summary>
    public void UpdateVolumeFromSettings()
    {
        if (settings == null) return;
        if (slider.Exists()) slider!.SetValueWithoutNotify(settings.MusicVolume);
        OnVolumeChanged(settings.MusicGain);
    }

    /// <summary>A move of the slider sets the music volume; it is stored when the slider is let go.</summary>
    public void OnSliderValueChanged(float value)
    {
        if (settings == null) return;
        unsaved = true;
        settings.SetMusicVolume(value, save: false);
        OnVolumeChanged(settings.MusicGain);
    }

    private void SaveVolume()
    {
        if (!unsaved) return;
        unsaved = false;
        LearnerSettings.Save();
    }

    /// <summary>The music-on icon for any volume above 0, the music-off icon for 0.</summary>
    public void OnVolumeChanged(float value)
    {
        if (imageMusicState.Exists()) imageMusicState!.Sprite = value > 0f ? spriteMusicOn : spriteMusicOff;
    }

    public void OnToggleButtonClicked()
    {
        if (slider.Exists()) slider!.Node.SetActive(!slider.Node.ActiveSelf);
    }
}
