using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kalvoren.Engine;

/// <summary>Connection state of a hand controller.</summary>
public enum ControllerDeviceState
{
    Error = -1,
    Disconnected = 0,
    Scanning = 1,
    Connecting = 2,
    Connected = 3,
}

/// <summary>Battery charge as the controller reports it: a class, not a percentage.</summary>
public enum ControllerBatteryLevel
{
    Error = -1,
    Unknown = 0,
    CriticalLow = 1,
    Low = 2,
    Medium = 3,
    AlmostFull = 4,
    Full = 5,
}

/// <summary>Whether the controller service can be used at all.</summary>
public enum ControllerApiStatus
{
    /// <summary>The controller service is missing or failed to start.</summary>
    Error = -1,
    Ok = 0,
    /// <summary>The service runs, but this platform has no hand controller.</summary>
    Unsupported = 1,
}

/// <summary>The controller's buttons; <see cref="Touch"/> is the finger resting on the touchpad.</summary>
public enum ControllerButton
{
    /// <summary>Pressing the touchpad down.</summary>
    Click = 0,
    App = 1,
    /// <summary>The home (system) button.</summary>
    Home = 2,
    Touch = 3,
}

/// <summary>Receives a connection change: the new state first, then the old one.</summary>
public delegate void ControllerStateChangedHandler(ControllerDeviceState newState, ControllerDeviceState oldState);

/// <summary>
/// The dominant-hand controller as it stood at the last poll (phase 1 of the current step):
/// connection, battery, motion, touchpad and buttons, with "down" and "up" true for the step in
/// which a button changed. While not connected every button and the touch read as released.
/// </summary>
public sealed class ControllerDevice
{
    private const int ButtonCount = 4;
    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] previous = new bool[ButtonCount];

    internal ControllerDevice() { }

    public ControllerDeviceState ConnectionState { get; private set; } = ControllerDeviceState.Disconnected;
    public ControllerBatteryLevel BatteryLevel { get; private set; } = ControllerBatteryLevel.Unknown;
    public bool IsCharging { get; private set; }
    public Quaternion Orientation { get; private set; } = Quaternion.Identity;
    /// <summary>Angular speed, radians per second about each axis.</summary>
    public Vector3 Gyro { get; private set; }
    /// <summary>Acceleration, metres per second squared.</summary>
    public Vector3 Accel { get; private set; }
    /// <summary>Finger position on the touchpad, each axis 0 to 1, (0.5, 0.5) the centre.</summary>
    public Vector2 TouchPos { get; private set; } = new(0.5f, 0.5f);
    /// <summary>The user recentred the controller in this step.</summary>
    public bool Recentered { get; private set; }

    public bool IsTouching => held[(int)ControllerButton.Touch];
    public bool TouchDown => GetButtonDown(ControllerButton.Touch);
    public bool TouchUp => GetButtonUp(ControllerButton.Touch);

    public bool ClickButton => GetButton(ControllerButton.Click);
    public bool ClickButtonDown => GetButtonDown(ControllerButton.Click);
    public bool ClickButtonUp => GetButtonUp(ControllerButton.Click);
    public bool AppButton => GetButton(ControllerButton.App);
    public bool AppButtonDown => GetButtonDown(ControllerButton.App);
    public bool AppButtonUp => GetButtonUp(ControllerButton.App);
    public bool HomeButton => GetButton(ControllerButton.Home);
    public bool HomeButtonDown => GetButtonDown(ControllerButton.Home);
    public bool HomeButtonUp => GetButtonUp(ControllerButton.Home);

    public bool GetButton(ControllerButton button) => (uint)button < ButtonCount && held[(int)button];
    public bool GetButtonDown(ControllerButton button) => (uint)button < ButtonCount && held[(int)button] && !previous[(int)button];
    public bool GetButtonUp(ControllerButton button) => (uint)button < ButtonCount && !held[(int)button] && previous[(int)button];

    /// <summary>Raised in phase 1 when the connection state changed, with (new, old).</summary>
    public event ControllerStateChangedHandler? OnStateChanged;

    /// <summary>Takes this frame's sample; returns the state before it.</summary>
    internal ControllerDeviceState Apply(in ControllerSample sample)
    {
        var old = ConnectionState;
        Array.Copy(held, previous, ButtonCount);
        ConnectionState = sample.ConnectionState;
        BatteryLevel = sample.BatteryLevel;
        IsCharging = sample.IsCharging;
        Orientation = sample.Orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(sample.Orientation) : Quaternion.Identity;
        Gyro = sample.Gyro;
        Accel = sample.Accel;
        TouchPos = Vector2.Clamp(sample.TouchPos, Vector2.Zero, Vector2.One);
        var connected = sample.ConnectionState == ControllerDeviceState.Connected;
        // A controller that drops out must not leave a button stuck down.
        held[(int)ControllerButton.Click] = connected && sample.ClickButton;
        held[(int)ControllerButton.App] = connected && sample.AppButton;
        held[(int)ControllerButton.Home] = connected && sample.HomeButton;
        held[(int)ControllerButton.Touch] = connected && sample.IsTouching;
        Recentered = connected && sample.Recentered;
        return old;
    }

    internal void ReleaseAll()
    {
        Array.Copy(held, previous, ButtonCount);
        Array.Clear(held);
        Recentered = false;
    }

    internal void RaiseStateChanged(ControllerDeviceState newState, ControllerDeviceState oldState) =>
        ControllerSystem.InvokeEach(OnStateChanged, static (h, s) => h(s.newState, s.oldState), (newState, oldState), "controller state change");
}

/// <summary>
/// The controller service of the current world (what a headset's device SDK offers): its status,
/// the battery-support flag, the dominant-hand controller and the notification that follows
/// every controller update.
/// </summary>
public static class ControllerApi
{
    /// <summary>Error when no controller backend is installed.</summary>
    public static ControllerApiStatus Status => ControllerSystem.Current?.Status ?? ControllerApiStatus.Error;

    /// <summary>Whether controllers on this platform report their battery.</summary>
    public static bool SupportsBatteryStatus => ControllerSystem.Current?.SupportsBatteryStatus ?? false;

    /// <summary>The dominant-hand controller, or null when the platform has none. The same object
    /// for the life of the world; it follows connections and disconnections.</summary>
    public static ControllerDevice? GetDominantDevice() => ControllerSystem.Current?.DominantDevice;

    /// <summary>Raised once per frame in phase 1, after the controller state was updated (also
    /// when there is no dominant controller), while a backend is installed.</summary>
    public static event Action? OnPostControllerInputUpdated
    {
        add => ControllerSystem.For(World.RequireCurrent).PostUpdated += value;
        remove => ControllerSystem.For(World.RequireCurrent).PostUpdated -= value;
    }
}

/// <summary>The controller state of one world, polled from its backend in phase 1, after the
/// keyboard and mouse.</summary>
public sealed class ControllerSystem
{
    private static readonly ConditionalWeakTable<World, ControllerSystem> systems = new();

    private readonly ControllerDevice device = new();
    private readonly Action<World> onInputPhase;
    private bool reportedFailure;

    private ControllerSystem(World world)
    {
        World = world;
        // Keys and mouse are polled first, so that a backend emulating the controller with them
        // reads this frame's state.
        InputSystem.For(world);
        onInputPhase = _ => Poll();
        world.InputPhase += onInputPhase;
    }

    public World World { get; }
    public IControllerBackend? Backend { get; private set; }

    internal event Action? PostUpdated;

    /// <summary>Makes <paramref name="world"/> read its controller from <paramref name="backend"/>
    /// (null removes it). Listeners stay subscribed across a change of backend.</summary>
    public static ControllerSystem Install(World world, IControllerBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = For(world);
        system.Backend = backend;
        system.reportedFailure = false;
        return system;
    }

    public static ControllerSystem For(World world) => systems.GetValue(world, static w => new ControllerSystem(w));

    internal static ControllerSystem? Current => World.Current is { } w ? For(w) : null;

    internal ControllerApiStatus Status => Safe(static b => b.ApiStatus, ControllerApiStatus.Error);
    internal bool SupportsBatteryStatus => Safe(static b => b.SupportsBatteryStatus, false);
    internal ControllerDevice? DominantDevice => Safe(static b => b.HasDominantDevice, false) ? device : null;

    private T Safe<T>(Func<IControllerBackend, T> read, T fallback)
    {
        var backend = Backend;
        if (backend == null) return fallback;
        try
        {
            return read(backend);
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
            return fallback;
        }
    }

    private void Poll()
    {
        var backend = Backend;
        var sample = ControllerSample.Default;
        if (backend == null)
        {
            // A removed backend is a controller gone: whoever holds the device sees it disconnect.
            var before = device.Apply(sample);
            if (before != device.ConnectionState) device.RaiseStateChanged(device.ConnectionState, before);
            return;
        }
        bool hasDevice;
        try
        {
            hasDevice = backend.HasDominantDevice;
            if (hasDevice) backend.Poll(ref sample);
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
            hasDevice = true;
            sample = ControllerSample.Default;
            sample.ConnectionState = ControllerDeviceState.Error;
        }
        if (hasDevice)
        {
            var old = device.Apply(sample);
            if (old != device.ConnectionState) device.RaiseStateChanged(device.ConnectionState, old);
        }
        else
        {
            device.ReleaseAll();
        }
        InvokeEach(PostUpdated, static (h, _) => h(), 0, "controller update");
    }

    private void ReportFailure(Exception ex)
    {
        if (!reportedFailure) Log.Error($"Controller backend failed: {ex.GetType().Name}: {ex.Message}");
        reportedFailure = true;
    }

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    internal static void InvokeEach<TDelegate, TArg>(TDelegate? handlers, Action<TDelegate, TArg> call, TArg arg, string what)
        where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { call(handler, arg); }
            catch (Exception ex) { Log.Error($"Exception in a {what} listener ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}): {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
