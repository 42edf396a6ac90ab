using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>
/// A pointer whose answers the test sets: reach, radii, bend, trigger (null: the base answers,
/// that is the mouse or the controller), and a log of the module's notifications.
/// </summary>
public sealed class ScriptedPointer : MultiVRBasePointer
{
    public ScriptedPointer() => raycastMode = RaycastMode.Direct;

    public List<string>? Log;
    public string Label = "pointer";
    public float Distance = 20f;
    public float EnterRadius;
    public float ExitRadius;
    public float? Bend;
    public bool? Down;
    public bool? Held;

    public override bool TriggerDown => Down ?? base.TriggerDown;
    public override bool Triggering => Held ?? base.Triggering;
    public override float MaxPointerDistance => Distance;
    public override float CameraRayIntersectionDistance => Bend ?? base.CameraRayIntersectionDistance;

    public override void OnPointerEnter(RaycastResult raycastResult, bool isInteractive) =>
        Log?.Add($"{Label}:enter {raycastResult.Node?.Name}{(isInteractive ? " interactive" : "")}");

    public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive) =>
        Log?.Add($"{Label}:hover {raycastResult.Node?.Name}");

    public override void OnPointerExit(SceneNode? previousObject) => Log?.Add($"{Label}:exit {previousObject?.Name}");

    public override void OnPointerClickDown() => Log?.Add($"{Label}:click-down");

    public override void OnPointerClickUp() => Log?.Add($"{Label}:click-up");

    public override void GetPointerRadius(out float enterRadius, out float exitRadius)
    {
        enterRadius = EnterRadius;
        exitRadius = ExitRadius;
    }

    public void AimAt(Vector3 worldPoint) => Transform.Rotation = Rotation.LookRotation(worldPoint - Transform.Position, Vector3.UnitY);

    /// <summary>Turns the pointer by the given yaw from its present direction.</summary>
    public void Turn(float yawDegrees) => Transform.Rotation = Rotation.Euler(0f, yawDegrees, 0f) * Transform.Rotation;
}

/// <summary>
/// A headless stage for the pointer input: a UI event system with the module, a main camera at
/// the origin looking along +Z with a physics raycaster, scripted pointers at the camera and boxes
/// to point at. Everything told to pointers and recorders lands in <see cref="Log"/>.
/// </summary>
public sealed class PointerStage
{
    public PointerStage(HeadlessHost host)
    {
        Host = host;
        Input = HeadlessInput.InstallIn(host.World);
        var system = new SceneNode("EventSystem");
        EventSystem = system.AddComponent<EventSystem>();
        Module = system.AddComponent<MultiVRPointerInputModule>();
        var head = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        Camera = head.AddComponent<Camera>();
        Physics = head.AddComponent<MultiVRPointerPhysicsRaycaster>();
    }

    public HeadlessHost Host { get; }
    public HeadlessInput Input { get; }
    public EventSystem EventSystem { get; }
    public MultiVRPointerInputModule Module { get; }
    public Camera Camera { get; }
    public MultiVRPointerPhysicsRaycaster Physics { get; }
    public List<string> Log { get; } = new();

    /// <summary>A pointer at the camera, looking along +Z; it registers in the next step.</summary>
    public ScriptedPointer AddPointer(string label = "pointer")
    {
        var pointer = new SceneNode(label).AddComponent<ScriptedPointer>();
        pointer.Label = label;
        pointer.Log = Log;
        return pointer;
    }

    public SceneNode Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var node = new SceneNode(name, parent);
        node.Transform.Position = centre;
        node.AddComponent<BoxCollider>().Size = size;
        return node;
    }

    public T Record<T>(SceneNode node) where T : Recorder, new()
    {
        var recorder = node.AddComponent<T>();
        recorder.Log = Log;
        return recorder;
    }

    /// <summary>Runs a step and returns what was logged in it.</summary>
    public string[] Step()
    {
        Log.Clear();
        Host.Step();
        return Log.ToArray();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }
}
