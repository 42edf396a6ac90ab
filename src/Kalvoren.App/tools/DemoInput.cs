using System.Numerics;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tools;

/// <summary>
/// The demo's head: turns smoothly towards a point in the world, about the vertical axis and up
/// and down only (no roll), speeding up and slowing down like a viewer's head, and turns the main
/// camera with it — as a headset's tracking does; a host that turns the camera from the head pose
/// sets the same rotation.
/// </summary>
public sealed class DemoHead : IHeadPoseSource
{
    /// <summary>Fastest turn, degrees per second.</summary>
    public const float MaxSpeed = 140f;
    /// <summary>Slowest turn while still under way, degrees per second.</summary>
    public const float MinSpeed = 12f;
    /// <summary>Gain in speed, degrees per second per second.</summary>
    public const float Acceleration = 360f;
    /// <summary>Speed per degree still to go: the turn slows down towards its end.</summary>
    public const float Braking = 3.5f;
    /// <summary>Closer than this the head counts as there, degrees.</summary>
    public const float ArrivedDegrees = 0.3f;
    public const float MaxPitch = 85f;

    private float yaw;
    private float pitch;
    private float speed;
    private Camera? camera;

    /// <summary>The world point looked at; null holds the current view.</summary>
    public Func<Vector3?>? Target { get; set; }

    /// <summary>True once the head points at the target (or has none).</summary>
    public bool Arrived { get; private set; } = true;

    public float Yaw => yaw;
    public float Pitch => pitch;

    public Quaternion Rotation => Engine.Rotation.Euler(pitch, yaw, 0f);

    public Vector3 Position => Vector3.Zero;

    /// <summary>Starts from the camera's current view.</summary>
    public void StartFrom(Camera? view)
    {
        camera = view;
        if (view.IsNone()) return;
        var forward = Vector3.Transform(Vector3.UnitZ, view!.Transform.LocalRotation);
        (yaw, pitch) = Angles(forward);
    }

    public void Poll(float deltaTime)
    {
        if (camera.IsNone()) camera = Camera.Main;
        var target = Target?.Invoke();
        if (target.HasValue && camera.Exists()) Turn(target.Value, deltaTime);
        else
        {
            Arrived = true;
            speed = 0f;
        }
        if (camera.Exists()) camera!.Transform.LocalRotation = Rotation;
    }

    /// <summary>The demo keeps its own heading; recentring changes nothing.</summary>
    public void Recenter() { }

    private void Turn(Vector3 target, float deltaTime)
    {
        var eye = camera!.Transform;
        var toTarget = target - eye.Position;
        if (toTarget.LengthSquared() < 1e-8f) return;
        // In the frame of the camera's parent: the head turns relative to the player.
        var parentRotation = eye.Parent?.Rotation ?? Quaternion.Identity;
        var local = Vector3.Transform(toTarget, Quaternion.Inverse(parentRotation));
        var (wantYaw, wantPitch) = Angles(local);
        var dYaw = Mathf.DeltaAngle(yaw, wantYaw);
        var dPitch = wantPitch - pitch;
        var distance = MathF.Sqrt(dYaw * dYaw + dPitch * dPitch);
        if (distance <= ArrivedDegrees)
        {
            yaw = Wrap(wantYaw);
            pitch = wantPitch;
            speed = 0f;
            Arrived = true;
            return;
        }
        Arrived = false;
        var wanted = Math.Clamp(distance * Braking, MinSpeed, MaxSpeed);
        speed = speed < wanted ? MathF.Min(wanted, speed + Acceleration * deltaTime) : wanted;
        var step = MathF.Min(distance, speed * deltaTime);
        yaw = Wrap(yaw + dYaw * step / distance);
        pitch = Math.Clamp(pitch + dPitch * step / distance, -MaxPitch, MaxPitch);
    }

    // Yaw (+ turns towards +X) and pitch (+ looks down) of a direction, degrees.
    private static (float Yaw, float Pitch) Angles(Vector3 direction)
    {
        var length = direction.Length();
        if (length < 1e-6f) return (0f, 0f);
        var yaw = MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg;
        var pitch = -MathF.Asin(Math.Clamp(direction.Y / length, -1f, 1f)) * Mathf.Rad2Deg;
        return (yaw, Math.Clamp(pitch, -MaxPitch, MaxPitch));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}

/// <summary>
/// The devices as the demo uses them: everything the host's own backend reports (so the keys
/// keep working), plus the demo's clicks of the left mouse button, which is how a gaze pointer
/// clicks (and the emulated controller's touchpad click), and its turns of the wheel (the emulated
/// touchpad's finger). A click holds the button for one polled frame.
/// </summary>
public sealed class DemoClickInput(IInputBackend? inner) : IInputBackend
{
    private bool clickPending;
    private bool clickHeld;
    private float scrollPending;
    private float scrollNow;

    /// <summary>The host's backend (none in a bare headless world).</summary>
    public IInputBackend? Inner => inner;

    /// <summary>Clicks in the next frame: the button goes down then, and up in the frame after.</summary>
    public void Click() => clickPending = true;

    /// <summary>Turns the wheel by <paramref name="notches"/> in the next frame (towards the user is negative).</summary>
    public void Scroll(float notches) => scrollPending += notches;

    public void Poll()
    {
        inner?.Poll();
        clickHeld = clickPending;
        clickPending = false;
        scrollNow = scrollPending;
        scrollPending = 0f;
    }

    public bool IsKeyHeld(KeyCode key) => inner?.IsKeyHeld(key) ?? false;

    public bool IsMouseButtonHeld(int button) => (button == 0 && clickHeld) || (inner?.IsMouseButtonHeld(button) ?? false);

    public Vector2 MousePosition => inner?.MousePosition ?? Vector2.Zero;
    public Vector2 MouseDelta => inner?.MouseDelta ?? Vector2.Zero;
    public Vector2 ScrollDelta => (inner?.ScrollDelta ?? Vector2.Zero) + new Vector2(0f, scrollNow);
    public bool GyroSupported => inner?.GyroSupported ?? false;
    public Quaternion GyroAttitude => inner?.GyroAttitude ?? Quaternion.Identity;
}

/// <summary>
/// The demo's hand on the emulated controller: turns it smoothly, as <see cref="DemoHead"/> turns
/// the head, until the laser's bent path runs through a point in the world, and holds it there.
/// Without a laser in use (the controller off) it holds still.
/// </summary>
public sealed class DemoHand(DesktopControllerEmulation controller)
{
    private float speed;
    private bool started;

    public DesktopControllerEmulation Controller => controller;

    /// <summary>The world point aimed at; null holds the controller where it is.</summary>
    public Func<Vector3?>? Target { get; set; }

    /// <summary>True once the laser's path runs through the target (or there is none).</summary>
    public bool Arrived { get; private set; } = true;

    /// <summary>One frame of turning; the controller reports the new aim at its next poll.</summary>
    public void Step(float deltaTime)
    {
        var target = Target?.Invoke();
        var laser = MultiVRPointerInputModule.Pointer as MultiVRLaserPointer;
        if (!started)
        {
            // Picked up where it points now, so that the first turn starts there.
            started = true;
            controller.PointAt(controller.Aim.Yaw, controller.Aim.Pitch);
        }
        if (!target.HasValue || laser.IsNone() || LaserAim.AnglesThrough(laser!, target.Value) is not { } wanted)
        {
            Arrived = true;
            speed = 0f;
            return;
        }
        var (yaw, pitch) = controller.Aim;
        var dYaw = Mathf.DeltaAngle(yaw, wanted.Yaw);
        var dPitch = wanted.Pitch - pitch;
        var distance = MathF.Sqrt(dYaw * dYaw + dPitch * dPitch);
        if (distance <= DemoHead.ArrivedDegrees)
        {
            controller.PointAt(wanted.Yaw, wanted.Pitch);
            speed = 0f;
            Arrived = true;
            return;
        }
        Arrived = false;
        var want = Math.Clamp(distance * DemoHead.Braking, DemoHead.MinSpeed, DemoHead.MaxSpeed);
        speed = speed < want ? MathF.Min(want, speed + DemoHead.Acceleration * deltaTime) : want;
        var step = MathF.Min(distance, speed * deltaTime);
        controller.PointAt(yaw + dYaw * step / distance, pitch + dPitch * step / distance);
    }
}
