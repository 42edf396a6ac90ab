using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.Support;

/// <summary>
/// A user who points by looking, for headless worlds: turns the head (the node that carries the
/// gaze reticle, normally the main camera) towards a node and clicks with the left mouse button
/// through <see cref="HeadlessInput"/>. Either on a scene's own rig (<see cref="OnMainCamera"/>)
/// or on a bare rig of its own (<see cref="CreateRig"/>).
/// </summary>
public sealed class ScriptedGaze
{
    private static readonly Vector3 AwayDirection = Vector3.Normalize(new Vector3(0f, 1f, -1f));

    public ScriptedGaze(HeadlessHost host, Transform head)
    {
        Host = host;
        Head = head;
        Input = InputSystem.For(host.World).Backend as HeadlessInput ?? HeadlessInput.InstallIn(host.World);
    }

    public HeadlessHost Host { get; }

    /// <summary>The node turned to look; the gaze reticle sits on it or below it.</summary>
    public Transform Head { get; }

    public HeadlessInput Input { get; }

    /// <summary>What the active pointer hits now (none without a hit).</summary>
    public SceneNode? Target => MultiVRPointerInputModule.CurrentRaycastResult.Node.OrNone();

    /// <summary>The gaze of the scene's rig: its main camera.</summary>
    public static ScriptedGaze OnMainCamera(HeadlessHost host) =>
        new(host, Camera.Main?.Transform ?? throw new InvalidOperationException("The scene has no main camera to look with."));

    /// <summary>
    /// A bare rig: a UI event system with the pointer module, and a main camera at
    /// <paramref name="eyePosition"/> with a physics raycaster and a gaze reticle (the dwell reticle
    /// when <paramref name="fuse"/>). The reticle registers in the first step.
    /// </summary>
    public static ScriptedGaze CreateRig(HeadlessHost host, Vector3 eyePosition = default, bool fuse = false)
    {
        var system = new SceneNode("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<MultiVRPointerInputModule>();

        var head = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        head.Transform.Position = eyePosition;
        head.AddComponent<Camera>();
        head.AddComponent<MultiVRPointerPhysicsRaycaster>();

        var reticle = new SceneNode("GazeReticle", head.Transform);
        reticle.AddComponent<MeshRenderer>().SharedMaterial = ReticleMesh.NewMaterial();
        if (fuse) reticle.AddComponent<FusePreviewReticlePointer>();
        else reticle.AddComponent<PreviewReticlePointer>();
        return new ScriptedGaze(host, head.Transform);
    }

    /// <summary>The reticle on the head (or below it), or none.</summary>
    public PreviewReticlePointer? Reticle => Head.Node.GetComponentInChildren<PreviewReticlePointer>();

    /// <summary>Where a node is looked at: the centre of its rectangle, collider or drawn mesh, else its position.</summary>
    public static Vector3 CentreOf(SceneNode node)
    {
        if (node.Transform is RectTransform rect) return rect.TransformPoint(new Vector3(rect.Rect.Center, 0f));
        if (node.GetComponent<Collider>() is { } collider) return collider.Bounds.Center;
        if (node.GetComponent<Renderer>() is { } renderer) return renderer.WorldBounds.Center;
        return node.Transform.Position;
    }

    public void LookAt(Vector3 worldPoint) => LookAlong(worldPoint - Head.Position);

    public void LookAt(SceneNode node) => LookAt(CentreOf(node));

    public void LookAlong(Vector3 direction) => Head.Rotation = Rotation.LookRotation(direction, Vector3.UnitY);

    /// <summary>Looks up and behind, where the scenes have nothing to hit.</summary>
    public void LookAway() => LookAlong(AwayDirection);

    /// <summary>Looks at the node and lets <paramref name="frames"/> frames pass (enter, then hover).</summary>
    public void Hover(SceneNode node, int frames = 2)
    {
        LookAt(node);
        Host.Step(frames);
    }

    /// <summary>Looks at the node, then presses and releases the left button: a click when the node handles it.</summary>
    public void Click(SceneNode node)
    {
        Hover(node);
        Input.ClickMouseButton(0);
        Host.Step(2);
    }

    /// <summary>Holds the left button from the next frame on.</summary>
    public void Press()
    {
        Input.PressMouseButton(0);
        Host.Step();
    }

    public void Release()
    {
        Input.ReleaseMouseButton(0);
        Host.Step();
    }
}
