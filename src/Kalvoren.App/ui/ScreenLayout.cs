using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.UI;

/// <summary>Where the screens stand around the player.</summary>
public static class ScreenLayout
{
    /// <summary>Metres from the player's standing point to the screens: near enough to read, far enough to take in a whole panel.</summary>
    public const float Distance = 2.0f;

    /// <summary>Narrow (low-resolution) displays bring the screens this much nearer, so text keeps enough pixels.</summary>
    public const float LowResolutionCloser = 0.35f;

    /// <summary>
    /// Degrees left of the middle that the information screen leaves free over the map overview:
    /// Portugal's flag at the map's western end must stay clear of it to be clicked.
    /// </summary>
    public const float OverviewClearYawWest = 16f;

    /// <summary>
    /// Degrees right of the middle that the board's screen leaves free over the map overview while
    /// only its buttons show (nothing pinned): they stand below the eastern flags, and Cyprus's
    /// flag rises over them.
    /// </summary>
    public const float OverviewClearYawEast = 6f;

    /// <summary>
    /// The same while the board shows pinned countries: it stands as high as the eastern flags
    /// (Bulgaria, Romania, Greece), so it leaves them all free.
    /// </summary>
    public const float OverviewClearYawEastWithBoard = 18f;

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
    /// Where the player stands in <paramref name="frame"/>, a screen parent: at its parent's (the
    /// screen anchor's) origin, on the ground. Narrow displays' parent stands nearer the screens,
    /// so the player is not at its own origin.
    /// </summary>
    public static Vector3 PlayerIn(Transform frame)
    {
        var anchor = frame.Parent;
        var at = anchor == null ? Vector3.Zero : frame.InverseTransformPoint(anchor.Position);
        return at with { Y = 0f };
    }

    /// <summary>
    /// The point on the circle of <paramref name="distance"/> metres about the screens' centre,
    /// <paramref name="yaw"/> degrees right of their forward direction, at <paramref name="height"/>.
    /// </summary>
    public static Vector3 OnArc(float yaw, float distance, float height)
    {
        var r = yaw * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r) * distance, height, MathF.Cos(r) * distance);
    }

    /// <summary>Degrees right of the frame's forward at which <paramref name="player"/> sees <paramref name="point"/> (both in the frame).</summary>
    public static float YawFrom(Vector3 player, Vector3 point) => MathF.Atan2(point.X - player.X, point.Z - player.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// Places a screen's top node as authored (<paramref name="position"/>, turned
    /// <paramref name="yaw"/> degrees) and then turned <paramref name="turn"/> degrees further
    /// about the vertical through <paramref name="player"/>: the same distance from the player,
    /// the same height, seen that much further right.
    /// </summary>
    public static void TurnAbout(Transform node, Vector3 player, Vector3 position, float yaw, float turn)
    {
        var r = turn * Mathf.Deg2Rad;
        var (sin, cos) = MathF.SinCos(r);
        var d = position - player;
        node.LocalPosition = player + new Vector3(d.X * cos + d.Z * sin, d.Y, -d.X * sin + d.Z * cos);
        node.LocalRotation = Rotation.Euler(0f, yaw + turn, 0f);
    }
}
