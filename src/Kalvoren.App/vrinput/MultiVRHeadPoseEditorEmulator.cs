using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The emulator as the head tracking of the world: while enabled it is the world's head pose
/// source, so the host turns the main camera with it (in the window, Alt and the mouse look
/// around, Ctrl and the mouse roll). It runs the emulation when the world polls the head pose,
/// just after keys and mouse. The source it replaced comes back when it is disabled.
/// </summary>
public class MultiVRHeadPoseEditorEmulator : BaseMultiVRHeadTrackingEditorEmulator, IHeadPoseSource
{
    private IHeadPoseSource? replacedSource;
    private World? installedIn;

    Quaternion IHeadPoseSource.Rotation => HeadRotation;

    Vector3 IHeadPoseSource.Position => HeadPosition;

    void IHeadPoseSource.Poll(float deltaTime) => UpdateEditorEmulation();

    void IHeadPoseSource.Recenter() => Recenter();

    /// <summary>The current heading becomes forward; pitch and roll stay.</summary>
    public override void Recenter()
    {
        mouseX = 0f;
        UpdateHeadPositionAndRotation();
    }

    protected override void UpdateHeadPositionAndRotation()
    {
        HeadRotation = EmulatedRotation;
        HeadPosition = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        // A refused duplicate never takes over the head.
        if (!ReferenceEquals(Instance, this) || installedIn != null) return;
        var world = World.Current;
        if (world == null) return;
        replacedSource = HeadPose.Source;
        installedIn = world;
        UpdateHeadPositionAndRotation();
        HeadPose.Install(world, this);
    }

    protected override void OnDisable() => Uninstall();

    protected override void OnDestroy()
    {
        Uninstall();
        base.OnDestroy();
    }

    private void Uninstall()
    {
        var world = installedIn;
        if (world == null) return;
        installedIn = null;
        var previous = replacedSource;
        replacedSource = null;
        // Someone who took over after us keeps the head.
        var current = World.Current;
        if (ReferenceEquals(current, world) && !ReferenceEquals(HeadPose.Source, this)) return;
        HeadPose.Install(world, previous);
    }
}
