using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// A second ring on the gaze reticle that plays a short animation (trigger "Show") when a screen
/// element is clicked, at the distance where the gaze ring rests. The last one created is
/// <see cref="Instance"/>; callers skip the feedback while there is none.
/// </summary>
public class FeedbackReticlePointer : Component
{
    public const string ShowTrigger = "Show";

    private static FeedbackReticlePointer? instance;

    static FeedbackReticlePointer() => StaticState.Register(() => instance = null);

    // Authored.
    public float _maxReticleDistance = 20f;
    public int _reticleSegments = 20;
    public int _reticleSortingOrder = 32767;

    /// <summary>Factor on the ring's angular size, as on the gaze ring it belongs to.</summary>
    public float SizeScale { get; set; } = 1f;

    private Material? _materialComp;
    private Animator? animator;
    private PreviewReticlePointer? parentPointer;

    public static FeedbackReticlePointer? Instance => instance.OrNone();

    public float MaxReticleDistance => _maxReticleDistance;

    public Material? MaterialComp => _materialComp;

    /// <summary>The gaze ring this one belongs to (on its node or above).</summary>
    public PreviewReticlePointer? ParentPointer => parentPointer.OrNone();

    protected override void Awake()
    {
        instance = this;
        animator = GetComponent<Animator>();
        parentPointer = GetComponentInParent<PreviewReticlePointer>(includeInactive: true);
    }

    protected override void Start()
    {
        var renderer = ReticleMesh.RendererOf(Node);
        renderer.SortingOrder = _reticleSortingOrder;
        _materialComp = renderer.Material;
        CreateReticleVertices();
    }

    /// <summary>Plays the feedback where the gaze ring rests now.</summary>
    public void Trigger()
    {
        if (ParentPointer is { } pointer)
            _materialComp?.SetFloat(ReticleMesh.DistanceProperty, pointer.ReticleDistanceInMeters);
        animator.OrNone()?.SetTrigger(ShowTrigger);
    }

    private void CreateReticleVertices() => ReticleMesh.Attach(Node, _reticleSegments);
}
