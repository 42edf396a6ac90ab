using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>Where the screens stand around the player.</summary>
public static class ScreenLayout
{
    /// <summary>Metres from the player's standing point to the screens: near enough to read, far enough to take in a whole panel.</summary>
    public const float Distance = 2.0f;

    /// <summary>Narrow (low-resolution) displays bring the screens this much nearer, so text keeps enough pixels.</summary>
    public const float LowResolutionCloser = 0.35f;

    /// <summary>
    /// The yaw, in degrees right of <paramref name="frame"/>'s forward direction, of where the main
    /// camera looks; 0 without a camera or frame.
    /// </summary>
    public static float GazeYaw(Transform? frame)
    {
        var camera = Camera.Main;
        if (camera.IsNone() || frame.IsNone()) return 0f;
        var forward = frame!.InverseTransformDirection(camera!.Transform.Forward);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return 0f;
        return MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Turns a screen's top node about the player's vertical axis to <paramref name="yaw"/>
    /// degrees, keeping its distance from the player and its height: a screen authored at yaw 0
    /// (its parts placed on the arc below it) stands as if authored <paramref name="yaw"/> degrees further right.
    /// </summary>
    public static void TurnAboutPlayer(SceneNode node, float yaw, float distance)
    {
        var r = yaw * Mathf.Deg2Rad;
        var t = node.Transform;
        t.LocalPosition = new Vector3(MathF.Sin(r) * distance, t.LocalPosition.Y, MathF.Cos(r) * distance);
        t.LocalRotation = Rotation.Euler(0f, yaw, 0f);
    }
}
