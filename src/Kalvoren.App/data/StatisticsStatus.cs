using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Data;

/// <summary>What the statistics download is doing.</summary>
public enum StatisticsPhase
{
    /// <summary>Nothing requested yet (the data file is being read).</summary>
    Waiting,
    /// <summary>The chain of requests runs; <see cref="StatisticsState.Request"/> of <see cref="StatisticsState.Requests"/> is under way.</summary>
    Updating,
    /// <summary>Figures arrived; <see cref="StatisticsState.Date"/> is the day they were last updated.</summary>
    Updated,
    /// <summary>Nothing was requested (an offline or unconfigured start); the built-in figures of <see cref="StatisticsState.BuiltInYear"/> stay.</summary>
    Offline,
    /// <summary>Every request failed; the built-in figures stay.</summary>
    Unreachable,
}

/// <summary>One state of the download, as the status line shows it.</summary>
public sealed record StatisticsState(StatisticsPhase Phase, int Request = 0, int Requests = 0, DateOnly? Date = null, string? BuiltInYear = null)
{
    public static readonly StatisticsState Waiting = new(StatisticsPhase.Waiting);
}

/// <summary>
/// The state of this world's statistics download (<see cref="Of"/>): the data updater reports
/// into it, the welcome and information screens show it (StatisticsStatusLine),
/// and every change is written to the log as the line reads in the active language.
/// </summary>
public sealed class StatisticsStatus
{
    public static StatisticsStatus Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Service<StatisticsStatus>();
    }

    public StatisticsState Current { get; private set; } = StatisticsState.Waiting;

    /// <summary>Raised after <see cref="Current"/> changed.</summary>
    public event Action? Changed;

    /// <summary>Makes <paramref name="state"/> the current one; a state equal to the current one changes nothing and logs nothing.</summary>
    public void Report(StatisticsState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state == Current) return;
        Current = state;
        var controller = AppController.Instance;
        Log.Note("Statistics status: " + ProvenanceText.StatusLine(state, controller.Loca, controller.LocaManager?.ActiveLoca));
        var listeners = Changed;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                // A view that fails must not stop the download's chain.
                Log.Error($"A listener of the statistics status failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
