using Kalvoren.App;
using Kalvoren.Engine;

/// <summary>
/// One choice of the settings screen: a button that sets one of the learner's settings to one of
/// its values (by <see cref="index"/> into the setting's choices), and a gold frame shown while
/// that value is the one in use.
/// </summary>
public class SettingsOption : Component
{
    // Authored.
    public LearnerSetting setting;
    /// <summary>The value's place among the setting's choices (for mute: 0 sound on, 1 muted).</summary>
    public int index;
    public Button? button;
    public Image? mark;

    protected override void OnEnable() => button?.OnClick.AddListener(OnClicked);

    protected override void OnDisable() => button?.OnClick.RemoveListener(OnClicked);

    public void OnClicked() => Choose(LearnerSettings.Of(World));

    /// <summary>Sets the setting to this option's value (stored at once).</summary>
    public void Choose(LearnerSettings settings)
    {
        switch (setting)
        {
            case LearnerSetting.TextSize: settings.SetTextSize((TextSize)index); break;
            case LearnerSetting.DwellSeconds: settings.SetDwellSeconds(LearnerSettings.DwellChoices[index]); break;
            case LearnerSetting.ColourVision: settings.SetColourVision((ColourVision)index); break;
            case LearnerSetting.Muted: settings.SetMuted(index == 1); break;
            case LearnerSetting.ReticleSize: settings.SetReticleSize((ReticleSize)index); break;
            default: throw new InvalidOperationException($"The setting {setting} is not chosen from options");
        }
    }

    /// <summary>Whether this option's value is the one in use.</summary>
    public bool IsChosen(LearnerSettings settings) => setting switch
    {
        LearnerSetting.TextSize => (int)settings.TextSize == index,
        LearnerSetting.DwellSeconds => LearnerSettings.DwellChoices[index] == settings.DwellSeconds,
        LearnerSetting.ColourVision => (int)settings.ColourVision == index,
        LearnerSetting.Muted => settings.Muted == (index == 1),
        LearnerSetting.ReticleSize => (int)settings.ReticleSize == index,
        _ => false,
    };

    /// <summary>Shows the frame when this option's value is the one in use.</summary>
    public void ShowMark(LearnerSettings settings)
    {
        if (mark.Exists()) mark!.Enabled = IsChosen(settings);
    }
}
