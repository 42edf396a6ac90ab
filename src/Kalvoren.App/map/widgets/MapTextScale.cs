using System.Numerics;
using Kalvoren.App;
using Kalvoren.Engine;

/// <summary>
/// Draws a map text (a flag's name, a column's value) at the learner's text size: its node, with
/// the plate under it, is scaled by <see cref="LearnerSettings.TextScale"/>, and the map's
/// declutter, which measures names and values through their nodes, makes room for the larger ones.
/// The text keeps its foot where it was authored (a name stays above its flag).
/// </summary>
public class MapTextScale : Component
{
    /// <summary>Height of the text's line in its node's units as authored: its foot stays put when it grows.</summary>
    public float lineHeight;

    private Vector3 authoredScale;
    private Vector3 authoredPosition;
    private LearnerSettingsWatch? watch;

    protected override void OnEnable()
    {
        if (watch == null)
        {
            authoredScale = Transform.LocalScale;
            authoredPosition = Transform.LocalPosition;
            watch = new LearnerSettingsWatch(Apply, LearnerSetting.TextSize);
        }
        watch.Enable(World);
    }

    protected override void OnDisable() => watch?.Disable();

    private void Apply()
    {
        var scale = watch!.Settings!.TextScale;
        Transform.LocalScale = authoredScale * scale;
        var lift = (scale - 1f) * lineHeight * authoredScale.Y / 2f;
        Transform.LocalPosition = authoredPosition + Vector3.Transform(new Vector3(0f, lift, 0f), Transform.LocalRotation);
    }
}
