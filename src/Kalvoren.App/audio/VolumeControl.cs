using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>
/// The music volume: a button that shows and hides a slider, and an icon that tells whether the
/// music is on. The volume lives in the audio controller's music source.
/// </summary>
public class VolumeControl : Component
{
    // Authored.
    public Button? toggleButton;
    public Slider? slider;
    public Image? imageMusicState;
    public Sprite? spriteMusicOff;
    public Sprite? spriteMusicOn;

    private AudioController? audioController;

    protected override void OnEnable()
    {
        slider?.OnValueChanged.AddListener(OnSliderValueChanged);
        toggleButton?.OnClick.AddListener(OnToggleButtonClicked);
    }

    protected override void OnDisable()
    {
        slider?.OnValueChanged.RemoveListener(OnSliderValueChanged);
        toggleButton?.OnClick.RemoveListener(OnToggleButtonClicked);
    }

    protected override void Start()
    {
        audioController = AudioController.Find();
        UpdateVolumeFromController();
    }

    /// <summary>Shows the controller's music volume on the slider and the icon.</summary>
    public void UpdateVolumeFromController()
    {
        if (audioController.IsNone()) return;
        var volume = audioController!.MusicVolume;
        if (slider.Exists()) slider!.Value = volume;
        OnVolumeChanged(volume);
    }

    public void OnSliderValueChanged(float value)
    {
        if (audioController.Exists()) audioController!.MusicVolume = value;
        OnVolumeChanged(value);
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
