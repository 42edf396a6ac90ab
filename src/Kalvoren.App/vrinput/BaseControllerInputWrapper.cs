/*
 * Gives the rest of the app static access to one hand-held controller and relays its connection
 * and button changes as static events. A subclass supplies the readings through the abstract
 * members. Awake puts the component in a static field and OnDestroy takes it out again; the static
 * queries look it up on each call, so callers hold no reference to it. The subclass raises the
 * events through the two protected methods, and listeners stay subscribed when one wrapper gives
 * way to another.
 */
using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// Hides a platform's hand-held controller behind one small interface. One wrapper is registered
/// per process; the static queries answer safe defaults when there is none (Cardboard, desktop
/// without emulation).
/// </summary>
public abstract class BaseControllerInputWrapper : Component
{
    public const int ClickButtonId = 501;
    public const int BackButtonId = 502;
    public const float ControllerBatteryChargeEmptyOrUnknownValue = 0.0f;
    /// <summary>
    /// GetBatteryLevel also returns this without a wrapper, so test for a negative level before
    /// showing it as a share of 1.
    /// </summary>
    public const float ControllerBatteryChargeErrorValue = -1.0f;

    private static BaseControllerInputWrapper? _instance;

    public delegate void OnStateChangedEvent(ControllerConnectionState state, ControllerConnectionState oldState);

    public delegate void OnButtonStateChangedEvent(int buttonId, ControllerButtonState state);

    // Field-like events add and remove by compare-and-swap, so listeners may come from any thread.
    public static event OnStateChangedEvent? ConnectionStateChanged;

    public static event OnButtonStateChangedEvent? ButtonStateUpdated;

    /// <summary>
    /// Runs once, before the type is first used, and hands StaticState a reset that drops the
    /// registration and every listener. After a reset listeners must subscribe again. A new static
    /// field that holds state needs its own line here.
    /// </summary>
    static BaseControllerInputWrapper() => StaticState.Register(() =>
    {
        _instance = null;
        ConnectionStateChanged = null;
        ButtonStateUpdated = null;
    });

    public abstract string ControllerName { get; }
    public abstract bool ControllerAvailable { get; }
    public abstract ControllerConnectionState ConnectionState { get; }
    public abstract bool SupportsBatteryStatus { get; }
    public abstract bool Charging { get; }
    /// <summary>0 to 1, or -1 on error.</summary>
    public abstract float BatteryLevel { get; }
    public abstract Quaternion Orientation { get; }
    public abstract Vector3 Gyro { get; }
    public abstract Vector3 Accel { get; }
    public abstract bool IsTouchingTouchpad { get; }
    public abstract Vector2 TouchpadTouchPos { get; }
    public abstract Vector2 TouchpadTouchPosFromCenter { get; }
    public abstract bool TouchpadTouchStarted { get; }
    public abstract bool TouchpadTouchEnded { get; }
    public abstract bool Recentered { get; }
    public abstract bool GetButtonState(int buttonId, ControllerButtonState state);

    /// <summary>
    /// The first wrapper to wake wins; a later one is disabled and never replaces it. An override
    /// must call this base method, or the queries keep answering their defaults.
    /// </summary>
    protected override void Awake()
    {
        if (Registered != null)
        {
            Log.Error("More than one ControllerInputWrapper instance was found in your scene. Ensure that there is only one ControllerInputWrapper.");
            Enabled = false;
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered wrapper ends the registration; a refused duplicate leaves it alone.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Listeners get the new state first, then the old one, on the caller's thread. An override
    /// that leaves out the base call silences the static event.
    /// </summary>
    protected virtual void OnControllerConnectionStateChanged(ControllerConnectionState state, ControllerConnectionState oldState) =>
        ConnectionStateChanged?.Invoke(state, oldState);

    protected virtual void OnButtonStateUpdated(int button, ControllerButtonState state) =>
        ButtonStateUpdated?.Invoke(button, state);

    /// <summary>The registered wrapper, or none.</summary>
    public static BaseControllerInputWrapper? Registered => _instance.OrNone();

    public static string GetControllerName() => Registered?.ControllerName ?? "";
    public static bool IsControllerAvailable() => Registered?.ControllerAvailable ?? false;
    /// <summary>
    /// Error stands for a missing wrapper too, so this result alone does not tell the two cases
    /// apart.
    /// </summary>
    public static ControllerConnectionState GetConnectionState() => Registered?.ConnectionState ?? ControllerConnectionState.Error;
    public static bool GetSupportsBatteryStatus() => Registered?.SupportsBatteryStatus ?? false;
    public static Quaternion GetOrientation() => Registered?.Orientation ?? Quaternion.Identity;
    public static Vector3 GetGyro() => Registered?.Gyro ?? Vector3.Zero;
    public static Vector3 GetAccel() => Registered?.Accel ?? Vector3.Zero;
    public static bool IsTouching() => Registered?.IsTouchingTouchpad ?? false;
    public static bool GetTouchDown() => Registered?.TouchpadTouchStarted ?? false;
    public static bool GetTouchUp() => Registered?.TouchpadTouchEnded ?? false;
    /// <summary>Without a wrapper: the pad's centre, (0.5, 0.5).</summary>
    public static Vector2 GetTouchPos() => Registered?.TouchpadTouchPos ?? new Vector2(0.5f, 0.5f);
    /// <summary>
    /// Zero is the pad's centre here, which agrees with the (0.5, 0.5) of GetTouchPos.
    /// </summary>
    public static Vector2 GetTouchPosCentered() => Registered?.TouchpadTouchPosFromCenter ?? Vector2.Zero;
    public static bool IsCharging() => Registered?.Charging ?? false;
    /// <summary>
    /// Only a missing wrapper brings in the fallback: a registered one that reports 0 yields 0, not
    /// -1.
    /// </summary>
    public static float GetBatteryLevel() => Registered?.BatteryLevel ?? ControllerBatteryChargeErrorValue;
    /// <summary>
    /// Without a wrapper this is false for whichever state is asked about, so false does not prove
    /// the button is in another state.
    /// </summary>
    public static bool IsButtonAtState(int buttonId, ControllerButtonState state) => Registered?.GetButtonState(buttonId, state) ?? false;
}
