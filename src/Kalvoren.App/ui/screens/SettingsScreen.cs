using Kalvoren.App;
using Kalvoren.Engine;

/// <summary>
/// The learner's settings, reached from the welcome screen: text size, dwell time, colour vision,
/// gaze ring size and mute as options (the one in use framed in gold), and the music and effects
/// volumes as sliders with a step down and up beside each (for a gaze that cannot drag). A choice
/// is stored at once; a slider's value when it is let go, or when the screen closes.
/// </summary>
public class SettingsScreen : BaseScreen
{
    /// <summary>How much a volume's step buttons change it.</summary>
    public const float VolumeStep = 0.1f;

    // Authored.
    public Button? backButton;
    public List<SettingsOption> options = new();
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Button? musicQuieter;
    public Button? musicLouder;
    public Button? effectsQuieter;
    public Button? effectsLouder;

    private LearnerSettings? settings;
    private bool unsaved;

    public event Action? BackButtonPressedEvent;

    public override void Show(Action? onDone = null)
    {
        Node.SetActive(true);
        onDone?.Invoke();
    }

    public override void Hide(Action? onDone = null)
    {
        Node.SetActive(false);
        onDone?.Invoke();
    }

    protected override void OnEnable()
    {
        settings = LearnerSettings.Of(World);
        settings.Changed += OnSettingChanged;
        backButton?.OnClick.AddListener(OnBackButtonPressed);
        musicSlider?.OnValueChanged.AddListener(OnMusicSlider);
        effectsSlider?.OnValueChanged.AddListener(OnEffectsSlider);
        foreach (var slider in Sliders) SliderRelease.On(slider).Released += SaveVolumes;
        musicQuieter?.OnClick.AddListener(MusicQuieter);
        musicLouder?.OnClick.AddListener(MusicLouder);
        effectsQuieter?.OnClick.AddListener(EffectsQuieter);
        effectsLouder?.OnClick.AddListener(EffectsLouder);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (settings != null) settings.Changed -= OnSettingChanged;
        backButton?.OnClick.RemoveListener(OnBackButtonPressed);
        musicSlider?.OnValueChanged.RemoveListener(OnMusicSlider);
        effectsSlider?.OnValueChanged.RemoveListener(OnEffectsSlider);
        foreach (var slider in Sliders) SliderRelease.On(slider).Released -= SaveVolumes;
        musicQuieter?.OnClick.RemoveListener(MusicQuieter);
        musicLouder?.OnClick.RemoveListener(MusicLouder);
        effectsQuieter?.OnClick.RemoveListener(EffectsQuieter);
        effectsLouder?.OnClick.RemoveListener(EffectsLouder);
        // A volume dragged and not let go (the screen closed under the pointer) is kept all the same.
        SaveVolumes();
    }

    private IEnumerable<Slider> Sliders
    {
        get
        {
            if (musicSlider.Exists()) yield return musicSlider!;
            if (effectsSlider.Exists()) yield return effectsSlider!;
        }
    }

    public void OnBackButtonPressed() => BackButtonPressedEvent?.Invoke();

    private void OnSettingChanged(LearnerSetting setting) => Refresh();

    /// <summary>Frames the options in use and puts the sliders at the volumes.</summary>
    private void Refresh()
    {
        if (settings == null) return;
        foreach (var option in options)
            if (option.Exists()) option.ShowMark(settings);
        musicSlider.OrNone()?.SetValueWithoutNotify(settings.MusicVolume);
        effectsSlider.OrNone()?.SetValueWithoutNotify(settings.EffectsVolume);
    }

    private void OnMusicSlider(float value)
    {
        unsaved = true;
        settings?.SetMusicVolume(value, save: false);
    }

    private void OnEffectsSlider(float value)
    {
        unsaved = true;
        settings?.SetEffectsVolume(value, save: false);
    }

    private void SaveVolumes()
    {
        if (!unsaved) return;
        unsaved = false;
        LearnerSettings.Save();
    }

    private void MusicQuieter() => settings?.SetMusicVolume(Stepped(settings.MusicVolume, -1));

    private void MusicLouder() => settings?.SetMusicVolume(Stepped(settings.MusicVolume, +1));

    private void EffectsQuieter() => settings?.SetEffectsVolume(Stepped(settings.EffectsVolume, -1));

    private void EffectsLouder() => settings?.SetEffectsVolume(Stepped(settings.EffectsVolume, +1));

    /// <summary>The next step of <see cref="VolumeStep"/> below or above <paramref name="volume"/> (a dragged value falls into line).</summary>
    public static float Stepped(float volume, int direction)
    {
        var steps = volume / VolumeStep;
        var next = direction > 0 ? MathF.Floor(steps + 1e-3f) + 1f : MathF.Ceiling(steps - 1e-3f) - 1f;
        return Math.Clamp(next * VolumeStep, 0f, 1f);
    }
}
