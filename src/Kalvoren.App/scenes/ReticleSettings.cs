using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Scenes;

/// <summary>
/// Gives the rings under its node the learner's choices, and again whenever they change: the
/// dwell ring's time to click, and the size of every ring (the gaze ring, the dwell ring, the
/// click feedback).
/// </summary>
public class ReticleSettings : Component
{
    /// <summary>How much larger the large rings are drawn than the normal ones.</summary>
    public const float LargeScale = 2f;

    private LearnerSettingsWatch? watch;

    public static float ScaleOf(ReticleSize size) => size == ReticleSize.Large ? LargeScale : 1f;

    protected override void Start()
    {
        watch = new LearnerSettingsWatch(Apply, LearnerSetting.DwellSeconds, LearnerSetting.ReticleSize);
        watch.Enable(World);
    }

    protected override void OnDestroy() => watch?.Disable();

    private void Apply()
    {
        var settings = watch!.Settings!;
        var scale = ScaleOf(settings.ReticleSize);
        foreach (var pointer in GetComponentsInChildren<PreviewReticlePointer>(includeInactive: true))
        {
            pointer.SizeScale = scale;
            if (pointer is FusePreviewReticlePointer fuse) fuse._fuseButtonActivationTime = settings.DwellSeconds;
        }
        foreach (var feedback in GetComponentsInChildren<FeedbackReticlePointer>(includeInactive: true)) feedback.SizeScale = scale;
    }
}
