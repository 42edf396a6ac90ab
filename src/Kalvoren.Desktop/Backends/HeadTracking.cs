using Kalvoren.Engine;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// Turns the main camera with the head, as a headset's tracking does: right after the head
/// pose is polled (phase 1), the camera node's local rotation becomes the head's rotation, so
/// the rest of the frame — pointers, raycasts, drawing — sees where the user looks.
/// </summary>
internal static class HeadTracking
{
    public static void Install(World world) => world.InputPhase += static _ =>
    {
        if (HeadPose.Source != null && Camera.Main is { } camera) camera.Transform.LocalRotation = HeadPose.Rotation;
    };
}
