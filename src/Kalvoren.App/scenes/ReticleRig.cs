using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Scenes;

/// <summary>
/// The pointer parts of a player rig: the gaze ring, the dwell ring where the platform clicks by
/// dwelling, the click-feedback ring under whichever of the two the platform shows, and the
/// physics raycaster on the head camera (the map's colliders are hit through it), and the
/// learner's dwell time and ring size applied to them.
/// </summary>
public static class ReticleRig
{
    public const string FeedbackName = "FeedbackReticle";

    /// <summary>Length of the click feedback: the ring widens and fades out.</summary>
    public const float FeedbackSeconds = 0.35f;

    // Angular diameters of the feedback ring, degrees: from the open gaze ring outwards.
    private const float FeedbackStartAngle = 2f;
    private const float FeedbackEndAngle = 5f;
    private const float FeedbackWidthAngle = 0.6f;

    public static void Build(SceneNode head, SceneNode gaze, SceneNode? fuse, bool allowFuse)
    {
        head.AddComponent<MultiVRPointerPhysicsRaycaster>();

        AddRing(gaze);
        gaze.AddComponent<PreviewReticlePointer>();

        var dwell = fuse is not null && allowFuse;
        if (dwell)
        {
            AddRing(fuse!);
            fuse!.AddComponent<FusePreviewReticlePointer>();
        }

        var feedback = new SceneNode(FeedbackName, (dwell ? fuse! : gaze).Transform);
        AddRing(feedback);
        // No ring until a click shows one (the shader's own defaults would draw a small one).
        var material = feedback.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.SetFloat(ReticleMesh.InnerDiameterProperty, 0f);
        material.SetFloat(ReticleMesh.OuterDiameterProperty, 0f);
        feedback.AddComponent<Animator>().Controller = CreateFeedbackController();
        feedback.AddComponent<FeedbackReticlePointer>();

        head.AddComponent<ReticleSettings>();
    }

    private static void AddRing(SceneNode node) =>
        node.AddComponent<MeshRenderer>().SharedMaterial = ReticleMesh.NewMaterial();

    /// <summary>"Idle" (no ring) and "Show" (one widening, fading ring), entered on the trigger "Show".</summary>
    public static AnimatorController CreateFeedbackController()
    {
        var controller = new AnimatorController("ReticleFeedback").AddTrigger(FeedbackReticlePointer.ShowTrigger);
        var idle = controller.AddState("Idle", new AnimatorClip("Idle", 0f, static (animator, _) => SampleFeedback(animator, -1f)));
        var show = controller.AddState("Show", new AnimatorClip("Show", FeedbackSeconds, static (animator, t) => SampleFeedback(animator, t / FeedbackSeconds)));
        controller.AddAnyStateTransition(show).WhenTrigger(FeedbackReticlePointer.ShowTrigger);
        show.AddTransition(idle).AfterClip();
        return controller;
    }

    // fraction < 0: hidden; 0 … 1: through the feedback.
    private static void SampleFeedback(Animator animator, float fraction)
    {
        var material = animator.GetComponent<FeedbackReticlePointer>()?.MaterialComp;
        if (material is null) return;
        if (fraction < 0f)
        {
            material.SetFloat(ReticleMesh.InnerDiameterProperty, 0f);
            material.SetFloat(ReticleMesh.OuterDiameterProperty, 0f);
            return;
        }
        var distance = material.GetFloat(ReticleMesh.DistanceProperty);
        var scale = animator.GetComponent<FeedbackReticlePointer>()!.SizeScale;
        var outerAngle = Mathf.Lerp(FeedbackStartAngle, FeedbackEndAngle, Easing(fraction)) * scale;
        material.SetFloat(ReticleMesh.OuterDiameterProperty, Diameter(outerAngle) * distance);
        material.SetFloat(ReticleMesh.InnerDiameterProperty, Diameter(outerAngle - FeedbackWidthAngle * scale) * distance);
        var colour = material.Color;
        colour.A = 1f - fraction;
        material.Color = colour;
    }

    private static float Easing(float t) => 1f - (1f - t) * (1f - t);

    private static float Diameter(float degrees) => 2f * MathF.Tan(degrees * Mathf.Deg2Rad * 0.5f);
}
