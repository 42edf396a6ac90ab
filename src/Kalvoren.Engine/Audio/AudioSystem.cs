using System.Runtime.CompilerServices;

namespace Kalvoren.Engine;

/// <summary>
/// The sound device of one world. Without an installed backend a quiet
/// <see cref="SilentAudioBackend"/> keeps time, so headless worlds behave like ones with sound.
/// The backend's clock advances in phase 1 of every step by the unscaled frame time.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> systems = new();

    private readonly Action<World> onInputPhase;
    private float masterVolume = 1f;
    private bool reportedFailure;

    private AudioSystem(World world)
    {
        World = world;
        Backend = new SilentAudioBackend();
        onInputPhase = w => Advance(w.UnscaledDeltaTime);
        world.InputPhase += onInputPhase;
    }

    public World World { get; }
    public IAudioBackend Backend { get; private set; }

    /// <summary>Volume of everything the world plays, 0 to 1 (the listener's volume).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Backend.MasterVolume = masterVolume;
        }
    }

    /// <summary>
    /// Makes <paramref name="world"/> play through <paramref name="backend"/>; null goes back to the
    /// quiet silent backend. Sources forget the voices they started on the old one. A silent
    /// backend with a reason logs the one warning that sound is off.
    /// </summary>
    public static AudioSystem Install(World world, IAudioBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = For(world);
        var old = system.Backend;
        system.Backend = backend ?? new SilentAudioBackend();
        system.Backend.MasterVolume = system.masterVolume;
        system.reportedFailure = false;
        system.Generation++;
        if (!ReferenceEquals(old, system.Backend) && system.Backend is SilentAudioBackend { Reason: { } reason })
            Log.Warning($"No sound: {reason}. Audio plays silently.");
        return system;
    }

    public static AudioSystem For(World world) => systems.GetValue(world, static w => new AudioSystem(w));

    /// <summary>Changes with every install, so that sources drop handles of a replaced backend.</summary>
    internal int Generation { get; private set; }

    private void Advance(float deltaTime)
    {
        try
        {
            Backend.Update(deltaTime);
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
        }
    }

    internal void ReportFailure(Exception ex)
    {
        if (!reportedFailure) Log.Error($"Audio backend failed: {ex.GetType().Name}: {ex.Message}");
        reportedFailure = true;
    }
}
