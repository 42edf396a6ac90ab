using Kalvoren.Engine;

namespace Kalvoren.App;

/// <summary>
/// Recolours a view's categories when the learner's colour vision changes: at once while the view
/// is enabled, else when it is enabled again (its colours are then those of an earlier vision).
/// The view enables and disables the watch with itself.
/// </summary>
public sealed class ColourVisionWatch
{
    private readonly Action recolour;
    private readonly Action<LearnerSetting> onChanged;
    private LearnerSettings? settings;
    private ColourVision? applied;

    public ColourVisionWatch(Action recolour)
    {
        this.recolour = recolour;
        onChanged = setting =>
        {
            if (setting == LearnerSetting.ColourVision) Apply();
        };
    }

    public void Enable(World world)
    {
        settings = LearnerSettings.Of(world);
        settings.Changed -= onChanged;
        settings.Changed += onChanged;
        // The first time the view was just set up in the current colours.
        if (applied == null) applied = settings.ColourVision;
        else Apply();
    }

    public void Disable()
    {
        if (settings != null) settings.Changed -= onChanged;
    }

    private void Apply()
    {
        if (settings == null || applied == settings.ColourVision) return;
        applied = settings.ColourVision;
        recolour();
    }
}
