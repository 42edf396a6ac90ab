using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The dot at the end of a controller laser: for each camera that draws it (each eye) it is sized
/// to keep its apparent size and turned to face that camera, and put back afterwards, so the
/// node's stored placement never changes.
/// </summary>
public class MultiVRControllerReticleVisual : Component
{
    /// <summary>Which axes of the dot turn with the camera.</summary>
    public struct FaceCameraData
    {
        public bool alongXAxis;
        public bool alongYAxis;
        public bool alongZAxis;

        public FaceCameraData(bool startEnabled)
        {
            alongXAxis = startEnabled;
            alongYAxis = startEnabled;
            alongZAxis = startEnabled;
        }

        public readonly bool IsAnyAxisOff => !alongXAxis || !alongYAxis || !alongZAxis;
    }

    // Authored.
    /// <summary>Scale with the distance to the camera that draws it.</summary>
    public bool isSizeBasedOnCameraDistance = true;
    /// <summary>Size in metres (per metre of distance when scaling with distance).</summary>
    public float sizeMeters = 0.1f;
    public FaceCameraData doesReticleFaceCamera = new(true);
    public int sortingOrder;

    private MeshRenderer? meshRenderer;
    private MeshFilter? meshFilter;
    private Vector3 preRenderLocalScale;
    private Quaternion preRenderLocalRotation;

    /// <summary>Width of the mesh (x of its bounds), or 1.</summary>
    public float ReticleMeshSizeMeters { get; private set; } = 1f;

    /// <summary>1 / <see cref="ReticleMeshSizeMeters"/>, or 1.</summary>
    public float ReticleMeshSizeRatio { get; private set; } = 1f;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        meshFilter = GetComponent<MeshFilter>();
    }

    protected override void OnEnable() => RefreshMesh();

    /// <summary>After an authored value changed while running.</summary>
    public virtual void OnValidate()
    {
        if (IsActiveAndEnabled) RefreshMesh();
    }

    public override void OnWillRender(Camera camera)
    {
        preRenderLocalScale = Transform.LocalScale;
        preRenderLocalRotation = Transform.LocalRotation;
        UpdateReticleSize(camera);
        UpdateReticleOrientation(camera);
    }

    public override void OnDidRender(Camera camera)
    {
        Transform.LocalScale = preRenderLocalScale;
        Transform.LocalRotation = preRenderLocalRotation;
    }

    public virtual void UpdateReticleSize(Camera? camera)
    {
        if (camera.IsNone()) return;
        var s = sizeMeters;
        if (isSizeBasedOnCameraDistance)
            s *= Vector3.Distance(camera!.Transform.Position, Transform.Position) * ReticleMeshSizeRatio;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public virtual void UpdateReticleOrientation(Camera? camera)
    {
        if (camera.IsNone()) return;
        var toReticle = Transform.Position - camera!.Transform.Position;
        Transform.Rotation = Rotation.LookRotation(toReticle, Vector3.UnitY);
        if (!doesReticleFaceCamera.IsAnyAxisOff) return;
        var euler = Transform.LocalEulerAngles;
        if (!doesReticleFaceCamera.alongXAxis) euler.X = 0f;
        if (!doesReticleFaceCamera.alongYAxis) euler.Y = 0f;
        if (!doesReticleFaceCamera.alongZAxis) euler.Z = 0f;
        Transform.LocalEulerAngles = euler;
    }

    private void RefreshMesh()
    {
        ReticleMeshSizeMeters = 1f;
        ReticleMeshSizeRatio = 1f;
        var mesh = meshFilter.OrNone()?.Mesh;
        if (mesh is not null)
        {
            ReticleMeshSizeMeters = mesh.Bounds.Size.X;
            if (ReticleMeshSizeMeters != 0f) ReticleMeshSizeRatio = 1f / ReticleMeshSizeMeters;
        }
        if (meshRenderer.Exists()) meshRenderer!.SortingOrder = sortingOrder;
    }
}
