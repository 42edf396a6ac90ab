using Frameloom.Utils;
using Kalvoren.Engine;

namespace Frameloom;

/// <summary>
/// Tells a host that bringing the application up has failed and why, so that it can end the
/// process instead of showing a scene that never comes. Only the first failure is kept.
/// </summary>
public static class StartupFailure
{
    static StartupFailure() => StaticState.Register(() =>
    {
        HasFailed = false;
        Reason = null;
        Failed = null;
    });

    public static bool HasFailed { get; private set; }

    /// <summary>Why the start-up failed (the message of the failing step), or none.</summary>
    public static string? Reason { get; private set; }

    /// <summary>Raised once, on the main thread, with the reason.</summary>
    public static event Action<string>? Failed;

    public static void Report(string reason)
    {
        if (HasFailed) return;
        HasFailed = true;
        Reason = reason;
        Failed?.Invoke(reason);
    }

    /// <summary>Reports a failure when the start-up task behind <paramref name="handle"/> fails or is stopped.</summary>
    public static void Watch(TaskHandle handle, string step)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.IsDone) Check(handle, step);
        else handle.Finished += h => Check(h, step);
    }

    private static void Check(TaskHandle handle, string step)
    {
        if (handle.Error != null)
        {
            var cause = TaskFailedException.RootCause(handle.Error);
            var text = cause is InvalidOperationException or ArgumentException or Injection.InjectorException
                ? cause.Message
                : cause.GetType().Name + ": " + cause.Message;
            Report(step + ": " + text);
        }
        else if (handle.WasStopped)
        {
            Report(step + ": stopped before it finished");
        }
    }
}
