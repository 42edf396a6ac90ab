using Kalvoren.Engine;

namespace Kalvoren.App;

/// <summary>
/// Brings a part of the scene in line with some of the learner's settings: calls its apply action
/// when one of them changes, at once while the watch is enabled, else when it is enabled again (the
/// part then shows an earlier choice). The part enables and disables the watch with itself.
/// </summary>
public sealed class LearnerSettingsWatch
{
    private readonly Action apply;
    private readonly LearnerSetting[] watched;
    private readonly Action<LearnerSetting> onChanged;
    private LearnerSettings? settings;
    private int seen = -1;

    /// <param name="apply">Brings the part in line with the settings now in force.</param>
    /// <param name="watched">The settings the part follows.</param>
    public LearnerSettingsWatch(Action apply, params LearnerSetting[] watched)
    {
        this.apply = apply;
        this.watched = watched;
        onChanged = setting =>
        {
            if (Array.IndexOf(this.watched, setting) >= 0) Apply();
        };
    }

    /// <summary>Whether the first enabling applies the settings too; off for a part that was just built
    /// in the settings in force.</summary>
    public bool ApplyOnFirstEnable { get; init; } = true;

    /// <summary>The settings followed, once enabled.</summary>
    public LearnerSettings? Settings => settings;

    public void Enable(World world)
    {
        settings = LearnerSettings.Of(world);
        settings.Changed -= onChanged;
        settings.Changed += onChanged;
        if (seen < 0 && !ApplyOnFirstEnable) seen = Changes();
        Apply();
    }

    public void Disable()
    {
        if (settings != null) settings.Changed -= onChanged;
    }

    private void Apply()
    {
        var changes = Changes();
        if (changes == seen) return;
        seen = changes;
        apply();
    }

    private int Changes()
    {
        var sum = 0;
        foreach (var setting in watched) sum += settings!.ChangesOf(setting);
        return sum;
    }
}
