using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The emulator that turns the main camera itself, every tick, where no head tracking drives the
/// camera (a world without head pose source). Where the host turns the camera from the head
/// pose, use <see cref="MultiVRHeadPoseEditorEmulator"/> instead, or the two would fight.
/// </summary>
public class MultiVRCameraEditorEmulator : BaseMultiVRHeadTrackingEditorEmulator
{
    protected override void Update() => UpdateEditorEmulation();

    protected override void UpdateHeadPositionAndRotation()
    {
        HeadRotation = EmulatedRotation;
        HeadPosition = Vector3.Zero;
        if (Camera.Main is { } camera) camera.Transform.LocalRotation = HeadRotation;
    }
}
