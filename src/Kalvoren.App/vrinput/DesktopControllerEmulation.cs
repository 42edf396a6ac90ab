using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// A hand controller made of mouse and keyboard, for the desktop: moving the mouse turns the
/// controller, the left button clicks the touchpad, the wheel slides a finger along the touchpad,
/// Backspace is the app button, Home the home button, R recentres, and a key (C) toggles the
/// connection so that the pointer's fallback can be seen. It starts pointing where the head looks.
/// The engine polls it in the input phase, after the keys and the mouse.
/// </summary>
public sealed class DesktopControllerEmulation : IControllerBackend
{
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float DegreesPerPixel { get; set; } = 0.15f;

    /// <summary>Touchpad travel per wheel notch (the pad is 1 wide).</summary>
    public float TouchTravelPerNotch { get; set; } = 0.08f;

    /// <summary>Seconds the finger rests on the pad after slow notches before it lifts.</summary>
    public float TouchLingerSeconds { get; set; } = 0.25f;

    /// <summary>How fast the finger covers the notches' travel, pad widths per second (a swipe's speed).</summary>
    public float GlideSpeed { get; set; } = 2f;

    /// <summary>Notches that make a flick when they come faster than the finger covers them: the finger then lifts in motion.</summary>
    public int FlickNotches { get; set; } = 3;

    public KeyCode ConnectionToggleKey { get; set; } = KeyCode.C;
    public KeyCode AppKey { get; set; } = KeyCode.Backspace;
    public KeyCode HomeKey { get; set; } = KeyCode.Home;
    public KeyCode RecenterKey { get; set; } = KeyCode.R;

    public bool Connected { get; set; } = true;

    /// <summary>Whether mouse movement turns the controller (a host may switch it off while the mouse steers the head).</summary>
    public bool FollowMouse { get; set; } = true;

    private float yaw;
    private float pitch;
    private bool handled;
    private bool sliding;
    private float slideIdle;
    private float pendingSlide;
    private int touchNotches;
    private bool gliding;
    private Vector2 touchPos = new(0.5f, 0.5f);

    /// <summary>Creates the emulation and makes it the world's controller.</summary>
    public static DesktopControllerEmulation InstallIn(World world)
    {
        var emulation = new DesktopControllerEmulation();
        ControllerSystem.Install(world, emulation);
        return emulation;
    }

    public ControllerApiStatus ApiStatus => ControllerApiStatus.Ok;
    public bool SupportsBatteryStatus => true;
    public bool HasDominantDevice => true;

    /// <summary>The controller's turn as yaw and pitch in degrees.</summary>
    public (float Yaw, float Pitch) Aim => (yaw, pitch);

    public void Poll(ref ControllerSample sample)
    {
        var dt = Time.UnscaledDeltaTime;
        if (Input.GetKeyDown(ConnectionToggleKey))
        {
            Connected = !Connected;
            Log.Note(Connected ? "Emulated controller connected" : "Emulated controller disconnected");
        }

        // Until the user takes it in hand (moves the mouse or recentres) the controller points
        // where the head looks: its laser through the point looked at, or along the gaze.
        var mouse = FollowMouse ? Input.MouseDelta : Vector2.Zero;
        if (!handled && (mouse != Vector2.Zero || Input.GetKeyDown(RecenterKey))) handled = true;
        if (!handled) (yaw, pitch) = WhereTheHeadLooks();

        var recentered = false;
        if (Input.GetKeyDown(RecenterKey))
        {
            yaw = 0f;
            pitch = 0f;
            recentered = true;
        }

        // Mouse up raises the controller (a negative pitch looks up).
        var oldYaw = yaw;
        var oldPitch = pitch;
        yaw = Mathf.Repeat(yaw + mouse.X * DegreesPerPixel + 180f, 360f) - 180f;
        pitch = Math.Clamp(pitch - mouse.Y * DegreesPerPixel, -85f, 85f);
        var gyro = dt > 0f
            ? new Vector3(Mathf.DeltaAngle(oldPitch, pitch), Mathf.DeltaAngle(oldYaw, yaw), 0f) * (MathF.PI / 180f) / dt
            : Vector3.Zero;

        UpdateSlide(Input.MouseScrollDelta.Y, dt);

        sample.ConnectionState = Connected ? ControllerDeviceState.Connected : ControllerDeviceState.Disconnected;
        sample.BatteryLevel = ControllerBatteryLevel.Full;
        sample.IsCharging = false;
        sample.Orientation = Rotation.Euler(pitch, yaw, 0f);
        sample.Gyro = gyro;
        sample.Accel = Vector3.Zero;
        sample.ClickButton = Input.GetMouseButton(0);
        // Clicking the pad means resting a finger on it.
        sample.IsTouching = sliding || sample.ClickButton;
        sample.TouchPos = touchPos;
        sample.AppButton = Input.GetKey(AppKey);
        sample.HomeButton = Input.GetKey(HomeKey);
        sample.Recentered = recentered;
    }

    private static (float Yaw, float Pitch) WhereTheHeadLooks()
    {
        if (MultiVRPointerInputModule.Pointer is MultiVRLaserPointer laser && laser.IsAvailable &&
            LaserAim.AnglesWhereTheEyeLooks(laser) is { } angles)
            return angles;
        return LaserAim.Angles(Vector3.Transform(Vector3.UnitZ, HeadPose.Rotation));
    }

    /// <summary>Turns the controller to the given yaw and pitch (degrees, + right and + down), as a hand
    /// would; from then on the mouse turns it from there.</summary>
    public void PointAt(float yawDegrees, float pitchDegrees)
    {
        handled = true;
        yaw = Mathf.Repeat(yawDegrees + 180f, 360f) - 180f;
        pitch = Math.Clamp(pitchDegrees, -85f, 85f);
    }

    // The wheel puts a finger on the pad's centre and slides it along y (wheel away is +y): each
    // notch adds its travel, which the finger covers at the glide speed, as a finger moves. The
    // first frame only touches, so that the touch starts where the finger lands. After a flick
    // (several notches that came faster than the finger covered them, so that it glided without a
    // stop) the finger leaves the pad as soon as its glide ends, still in motion, and the scroll
    // coasts as after a swipe; once it has stopped between slow notches it rests on the pad a
    // while for the next one and lifts at rest. It lifts at the pad's edge too.
    private void UpdateSlide(float notches, float dt)
    {
        if (notches != 0f)
        {
            slideIdle = 0f;
            pendingSlide += notches * TouchTravelPerNotch;
            touchNotches += (int)MathF.Ceiling(MathF.Abs(notches));
            if (!sliding)
            {
                sliding = true;
                gliding = true;
                touchNotches = (int)MathF.Ceiling(MathF.Abs(notches));
                touchPos = new Vector2(0.5f, 0.5f);
                return;
            }
        }
        if (!sliding) return;

        if (pendingSlide == 0f)
        {
            if (gliding && touchNotches >= FlickNotches)
            {
                Lift();
                return;
            }
            gliding = false;
            slideIdle += dt;
            if (slideIdle >= TouchLingerSeconds) Lift();
            return;
        }

        var travel = Math.Clamp(pendingSlide, -GlideSpeed * dt, GlideSpeed * dt);
        pendingSlide -= travel;
        var y = touchPos.Y + travel;
        touchPos = new Vector2(touchPos.X, Math.Clamp(y, 0f, 1f));
        if (y is < 0f or > 1f) Lift();
    }

    private void Lift()
    {
        sliding = false;
        pendingSlide = 0f;
        slideIdle = 0f;
    }
}
