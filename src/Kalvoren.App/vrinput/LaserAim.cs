using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// How to hold the hand controller so that its laser's bent path runs through a point: the bend,
/// one bend distance ahead of the laser's origin, must lie on the line from the eye to the point
/// (the path goes on along the line of sight through the bend). Answers as yaw and pitch of the
/// controller's node in the frame of its parent (the player), as the controller reports them.
/// </summary>
public static class LaserAim
{
    /// <summary>Where the eye is taken to look when nothing says how far: about the screens' distance, metres.</summary>
    public const float DefaultLookDistance = 2.5f;

    /// <summary>Yaw (+ towards +X) and pitch (+ down), degrees, that put the path through
    /// <paramref name="target"/>; none without a camera or a controller node.</summary>
    public static (float Yaw, float Pitch)? AnglesThrough(MultiVRLaserPointer laser, Vector3 target)
    {
        var camera = laser.PointerCamera;
        var hand = laser.Transform.Parent;
        if (camera.IsNone() || hand is null) return null;
        var eye = camera!.Transform.Position;
        var toTarget = target - eye;
        if (toTarget.LengthSquared() < 1e-8f) return null;
        var sight = Vector3.Normalize(toTarget);
        // The laser starts ahead of the wrist, on the controller's axis.
        var tip = laser.Transform.LocalPosition.Length();
        var reach = laser.CameraRayIntersectionDistance;
        var direction = Vector3.Normalize(target - hand.Position);
        for (var i = 0; i < 8; i++)
        {
            var origin = hand.Position + direction * tip;
            var toEye = eye - origin;
            // The point of the line of sight one bend distance from the laser's origin (the far one).
            var b = Vector3.Dot(sight, toEye);
            var discriminant = b * b - (toEye.LengthSquared() - reach * reach);
            var s = discriminant > 0f ? -b + MathF.Sqrt(discriminant) : toTarget.Length();
            var aimed = eye + sight * s - origin;
            if (aimed.LengthSquared() < 1e-10f) break;
            direction = Vector3.Normalize(aimed);
        }
        var parentRotation = hand.Parent?.Rotation ?? Quaternion.Identity;
        return Angles(Vector3.Transform(direction, Quaternion.Inverse(parentRotation)));
    }

    /// <summary>The angles that put the path through what the eye looks at, <see cref="DefaultLookDistance"/> ahead.</summary>
    public static (float Yaw, float Pitch)? AnglesWhereTheEyeLooks(MultiVRLaserPointer laser)
    {
        var camera = laser.PointerCamera;
        if (camera.IsNone()) return null;
        return AnglesThrough(laser, camera!.Transform.Position + camera.Transform.Forward * DefaultLookDistance);
    }

    /// <summary>Yaw (+ towards +X) and pitch (+ down) of a direction, degrees; pitch within ±85°.</summary>
    public static (float Yaw, float Pitch) Angles(Vector3 direction)
    {
        var length = direction.Length();
        if (length < 1e-6f) return (0f, 0f);
        var yaw = MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg;
        var pitch = -MathF.Asin(Math.Clamp(direction.Y / length, -1f, 1f)) * Mathf.Rad2Deg;
        return (yaw, Math.Clamp(pitch, -85f, 85f));
    }
}
