using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kalvoren.Engine;

/// <summary>
/// The input state of one world. In phase 1 of every step it polls the installed backend and
/// keeps this frame's and the previous frame's held flags, from which "down this frame" and
/// "up this frame" follow. Without a backend nothing is ever pressed.
/// </summary>
public sealed class InputSystem
{
    private static readonly ConditionalWeakTable<World, InputSystem> systems = new();

    private readonly bool[] held = new bool[KeyCodes.Count];
    private readonly bool[] previous = new bool[KeyCodes.Count];
    private readonly Action<World> onInputPhase;
    private bool reportedFailure;

    private InputSystem(World world)
    {
        World = world;
        Gyro = new Gyroscope(this);
        onInputPhase = _ => Poll();
        world.InputPhase += onInputPhase;
    }

    public World World { get; }

    /// <summary>The device the world reads; null reads as nothing pressed.</summary>
    public IInputBackend? Backend { get; private set; }

    public Gyroscope Gyro { get; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    internal bool GyroSupported { get; private set; }
    internal Quaternion GyroAttitude { get; private set; } = Quaternion.Identity;

    /// <summary>Makes <paramref name="world"/> read <paramref name="backend"/> from its next step on
    /// (replacing an earlier one; null removes it).</summary>
    public static InputSystem Install(World world, IInputBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = For(world);
        system.Backend = backend;
        system.reportedFailure = false;
        return system;
    }

    /// <summary>The input state of <paramref name="world"/>, created on first use.</summary>
    public static InputSystem For(World world) => systems.GetValue(world, static w => new InputSystem(w));

    internal static InputSystem? Current
    {
        get
        {
            var world = World.Current;
            return world == null ? null : For(world);
        }
    }

    public bool GetKey(KeyCode key) => KeyCodes.IsValid(key) && held[(int)key];
    public bool GetKeyDown(KeyCode key) => KeyCodes.IsValid(key) && held[(int)key] && !previous[(int)key];
    public bool GetKeyUp(KeyCode key) => KeyCodes.IsValid(key) && !held[(int)key] && previous[(int)key];

    public bool AnyKey
    {
        get
        {
            for (var i = 1; i < held.Length; i++)
                if (held[i]) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < held.Length; i++)
                if (held[i] && !previous[i]) return true;
            return false;
        }
    }

    private void Poll()
    {
        Array.Copy(held, previous, held.Length);
        var backend = Backend;
        if (backend == null)
        {
            Clear();
            return;
        }
        try
        {
            backend.Poll();
            for (var i = 1; i < KeyCodes.FirstMouse; i++) held[i] = backend.IsKeyHeld((KeyCode)i);
            for (var b = 0; b < KeyCodes.MouseButtonCount; b++) held[KeyCodes.FirstMouse + b] = backend.IsMouseButtonHeld(b);
            MousePosition = backend.MousePosition;
            MouseDelta = backend.MouseDelta;
            ScrollDelta = backend.ScrollDelta;
            GyroSupported = backend.GyroSupported;
            GyroAttitude = backend.GyroAttitude;
        }
        catch (Exception ex)
        {
            // A failing device reads as idle; one line is enough, not one per frame.
            if (!reportedFailure) Log.Error($"Input backend failed: {ex.GetType().Name}: {ex.Message}");
            reportedFailure = true;
            Clear();
        }
    }

    private void Clear()
    {
        Array.Clear(held);
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }
}

/// <summary>The device's gyroscope as the app sees it. Off until the app enables it; a device
/// without one stays off.</summary>
public sealed class Gyroscope
{
    private readonly InputSystem? system;
    private bool requested;

    internal Gyroscope(InputSystem? system) => this.system = system;

    /// <summary>Whether the device has a gyroscope.</summary>
    public bool IsSupported => system?.GyroSupported ?? false;

    /// <summary>Whether readings are delivered; setting it asks for them, which only a device
    /// with a gyroscope grants.</summary>
    public bool Enabled
    {
        get => requested && IsSupported;
        set => requested = value;
    }

    /// <summary>The device attitude (its own right-handed frame); identity while not enabled.</summary>
    public Quaternion Attitude => Enabled ? system!.GyroAttitude : Quaternion.Identity;
}
