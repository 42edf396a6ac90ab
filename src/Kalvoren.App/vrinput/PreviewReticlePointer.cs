using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The gaze pointer with its ring: a thin ring at the centre of view that rests on whatever the
/// gaze hits and opens wider over interactive targets. The node sits at the eye; the ring's
/// shader draws it <c>"_DistanceInMeters"</c> ahead along the node's forward axis with the two
/// diameters, which are given per metre and scaled by that distance so the ring keeps its
/// angular size wherever it rests.
/// </summary>
public class PreviewReticlePointer : MultiVRBasePointer
{
    public const float RETICLE_MIN_INNER_ANGLE = 0.0f;
    public const float RETICLE_MIN_OUTER_ANGLE = 0.5f;
    public const float RETICLE_GROWTH_ANGLE = 1.5f;
    public const float RETICLE_DISTANCE_MIN = 0.45f;

    /// <summary>The widest sticky-hit radius: 2 × tan 1.5°.</summary>
    private const float EXIT_RADIUS = 0.052371845f;

    // Authored.
    public float _maxReticleDistance = 20f;
    public int _reticleSegments = 20;
    public float _reticleGrowthSpeed = 8f;
    public int _reticleSortingOrder = 32767;

    private Material? _materialComp;

    public PreviewReticlePointer() => raycastMode = RaycastMode.Hybrid;

    /// <summary>Target angular diameter of the inner edge, degrees.</summary>
    public float ReticleInnerAngle { get; set; }

    /// <summary>Target angular diameter of the outer edge, degrees.</summary>
    public float ReticleOuterAngle { get; set; } = RETICLE_MIN_OUTER_ANGLE;

    /// <summary>Factor on the ring's angular size, closed and open (a larger ring is easier to see).</summary>
    public float SizeScale { get; set; } = 1f;

    /// <summary>Distance of the ring from the node along its forward axis.</summary>
    public float ReticleDistanceInMeters { get; set; }

    /// <summary>Inner diameter per metre of distance, as drawn now.</summary>
    public float ReticleInnerDiameter { get; set; }

    /// <summary>Outer diameter per metre of distance, as drawn now.</summary>
    public float ReticleOuterDiameter { get; set; }

    public float MaxReticleDistance => _maxReticleDistance;

    public Material? MaterialComp => _materialComp;

    public override float MaxPointerDistance => _maxReticleDistance;

    protected override void Awake()
    {
        ReticleInnerAngle = RETICLE_MIN_INNER_ANGLE;
        ReticleOuterAngle = RETICLE_MIN_OUTER_ANGLE;
    }

    protected override void Start()
    {
        base.Start();
        var renderer = ReticleMesh.RendererOf(Node);
        renderer.SortingOrder = _reticleSortingOrder;
        _materialComp = renderer.Material;
        CreateReticleVertices();
    }

    protected override void Update() => UpdateDiameters();

    public override void OnPointerEnter(RaycastResult raycastResult, bool isInteractive) =>
        SetPointerTarget(raycastResult.WorldPosition, isInteractive);

    public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive) =>
        SetPointerTarget(raycastResult.WorldPosition, isInteractive);

    public override void OnPointerExit(SceneNode? previousObject)
    {
        ResetAngles();
        ReticleDistanceInMeters = _maxReticleDistance;
    }

    public override void OnPointerClickDown() { }

    public override void OnPointerClickUp() { }

    public override void GetPointerRadius(out float enterRadius, out float exitRadius)
    {
        enterRadius = 0f;
        exitRadius = EXIT_RADIUS;
    }

    /// <summary>Puts the ring on a world point and opens it when the target is interactive.</summary>
    public bool SetPointerTarget(Vector3 target, bool interactive)
    {
        if (!IsAlive)
        {
            Log.Warning("Cannot operate on a null pointer transform");
            return false;
        }
        var local = Transform.InverseTransformPoint(target);
        ReticleDistanceInMeters = Mathf.Clamp(local.Z, RETICLE_DISTANCE_MIN, _maxReticleDistance);
        if (interactive)
        {
            ReticleInnerAngle = RETICLE_MIN_INNER_ANGLE + RETICLE_GROWTH_ANGLE;
            ReticleOuterAngle = RETICLE_MIN_OUTER_ANGLE + RETICLE_GROWTH_ANGLE;
        }
        else
        {
            ResetAngles();
        }
        return true;
    }

    /// <summary>Moves the drawn diameters towards the target angles and hands them to the ring's material.</summary>
    protected void UpdateDiameters()
    {
        ReticleDistanceInMeters = Mathf.Clamp(ReticleDistanceInMeters, RETICLE_DISTANCE_MIN, _maxReticleDistance);
        if (ReticleInnerAngle < RETICLE_MIN_INNER_ANGLE) ReticleInnerAngle = RETICLE_MIN_INNER_ANGLE;
        if (ReticleOuterAngle < RETICLE_MIN_OUTER_ANGLE) ReticleOuterAngle = RETICLE_MIN_OUTER_ANGLE;

        var innerTarget = 2f * MathF.Tan(ReticleInnerAngle * SizeScale * Mathf.Deg2Rad * 0.5f);
        var outerTarget = 2f * MathF.Tan(ReticleOuterAngle * SizeScale * Mathf.Deg2Rad * 0.5f);
        var step = Mathf.Clamp01(Time.DeltaTime * _reticleGrowthSpeed);
        ReticleInnerDiameter = Mathf.Lerp(ReticleInnerDiameter, innerTarget, step);
        ReticleOuterDiameter = Mathf.Lerp(ReticleOuterDiameter, outerTarget, step);

        if (_materialComp is null) return;
        _materialComp.SetFloat(ReticleMesh.InnerDiameterProperty, ReticleInnerDiameter * ReticleDistanceInMeters);
        _materialComp.SetFloat(ReticleMesh.OuterDiameterProperty, ReticleOuterDiameter * ReticleDistanceInMeters);
        _materialComp.SetFloat(ReticleMesh.DistanceProperty, ReticleDistanceInMeters);
    }

    /// <summary>The ring mesh, on the node's mesh holder.</summary>
    protected void CreateReticleVertices() => ReticleMesh.Attach(Node, _reticleSegments);

    protected void ResetAngles()
    {
        ReticleInnerAngle = RETICLE_MIN_INNER_ANGLE;
        ReticleOuterAngle = RETICLE_MIN_OUTER_ANGLE;
    }
}
