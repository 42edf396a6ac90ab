using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kalvoren.Engine;

/// <summary>Where the user's head is: the headset's tracking, or the host's mouse emulation.</summary>
public interface IHeadPoseSource
{
    /// <summary>Called once per frame in phase 1, after keys and mouse were polled, with the
    /// unscaled frame time.</summary>
    void Poll(float deltaTime);

    /// <summary>Head rotation relative to the tracking origin (after recentring).</summary>
    Quaternion Rotation { get; }

    /// <summary>Head position relative to the tracking origin, metres.</summary>
    Vector3 Position { get; }

    /// <summary>Makes the current viewing direction the forward direction (yaw only).</summary>
    void Recenter();
}

/// <summary>
/// The head pose of the current world. Without a source the head stands at the origin looking
/// forward.
/// </summary>
public static class HeadPose
{
    private static readonly ConditionalWeakTable<World, Slot> slots = new();

    private sealed class Slot
    {
        public IHeadPoseSource? Source;
        public bool ReportedFailure;
        public readonly Action<World> OnInputPhase;

        public Slot(World world)
        {
            InputSystem.For(world); // mouse emulation reads this frame's mouse
            OnInputPhase = w => Poll(this, w);
            world.InputPhase += OnInputPhase;
        }
    }

    /// <summary>Makes <paramref name="world"/> read its head pose from <paramref name="source"/> (null removes it).</summary>
    public static void Install(World world, IHeadPoseSource? source)
    {
        ArgumentNullException.ThrowIfNull(world);
        var slot = slots.GetValue(world, static w => new Slot(w));
        slot.Source = source;
        slot.ReportedFailure = false;
    }

    /// <summary>The current world's source, or null.</summary>
    public static IHeadPoseSource? Source
    {
        get
        {
            var world = World.Current;
            return world != null && slots.TryGetValue(world, out var slot) ? slot.Source : null;
        }
    }

    public static Quaternion Rotation => Source?.Rotation ?? Quaternion.Identity;
    public static Vector3 Position => Source?.Position ?? Vector3.Zero;

    /// <summary>Recentres the source, if there is one.</summary>
    public static void Recenter() => Source?.Recenter();

    private static void Poll(Slot slot, World world)
    {
        if (slot.Source == null) return;
        try
        {
            slot.Source.Poll(world.UnscaledDeltaTime);
        }
        catch (Exception ex)
        {
            if (!slot.ReportedFailure) Log.Error($"Head pose source failed: {ex.GetType().Name}: {ex.Message}");
            slot.ReportedFailure = true;
        }
    }
}

/// <summary>A head pose set by a script. <see cref="Recenter"/> turns the reported pose so that
/// the current heading becomes forward, keeping pitch and roll, as headsets do.</summary>
public sealed class HeadlessHeadPose : IHeadPoseSource
{
    private Quaternion raw = Quaternion.Identity;
    private Quaternion yawOffset = Quaternion.Identity;

    /// <summary>Creates the source and installs it in <paramref name="world"/>.</summary>
    public static HeadlessHeadPose InstallIn(World world)
    {
        var source = new HeadlessHeadPose();
        HeadPose.Install(world, source);
        return source;
    }

    /// <summary>The pose as tracked, before recentring.</summary>
    public Quaternion RawRotation => raw;

    public Quaternion Rotation => Quaternion.Normalize(yawOffset * raw);
    public Vector3 Position { get; set; }
    public int RecenterCount { get; private set; }

    public void SetRotation(Quaternion rotation) =>
        raw = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;

    public void Poll(float deltaTime) { }

    public void Recenter()
    {
        RecenterCount++;
        var forward = Vector3.Transform(Vector3.UnitZ, raw);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-10f)
        {
            // Looking straight up or down: the heading is undefined, keep the old one.
            return;
        }
        var yawDegrees = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        yawOffset = global::Kalvoren.Engine.Rotation.AngleAxis(-yawDegrees, Vector3.UnitY);
    }
}
