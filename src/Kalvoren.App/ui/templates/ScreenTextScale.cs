using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// A part of a screen that sizes something from its texts in code (rather than through the layout
/// groups, which follow the texts by themselves) and does it again when the text size changes.
/// </summary>
public interface IFollowsTextScale
{
    void TextScaleChanged();
}

/// <summary>
/// Draws a screen's canvas at the learner's text size: sets the canvas's
/// <see cref="Canvas.TextScale"/> from <see cref="LearnerSettings.TextScale"/> whenever the screen
/// is shown and whenever the setting changes while it is, and tells the parts of the screen that
/// size themselves from their texts (<see cref="IFollowsTextScale"/>). The layout groups re-lay the
/// screen out in the same frame.
/// </summary>
public class ScreenTextScale : Component
{
    private LearnerSettingsWatch? watch;

    protected override void OnEnable()
    {
        watch ??= new LearnerSettingsWatch(Apply, LearnerSetting.TextSize);
        watch.Enable(World);
    }

    protected override void OnDisable() => watch?.Disable();

    private void Apply()
    {
        var canvas = GetComponent<Canvas>();
        var scale = watch!.Settings!.TextScale;
        if (canvas == null || canvas.TextScale == scale) return;
        canvas.TextScale = scale;
        foreach (var part in GetComponentsInChildren<IFollowsTextScale>(includeInactive: true)) part.TextScaleChanged();
    }
}
