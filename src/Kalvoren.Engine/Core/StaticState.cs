namespace Kalvoren.Engine;

/// <summary>
/// Registry of resets for process-wide state (registries, singletons, caches). Classes that keep
/// static state register a reset once; test hosts call <see cref="ResetAll"/> so that every test
/// starts from a clean process.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    /// <summary>Called once per class, typically from its static constructor.</summary>
    public static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    /// <summary>Called by test hosts (and a new world) before a fresh run.</summary>
    public static void ResetAll()
    {
        Action[] snapshot;
        lock (gate) snapshot = resets.ToArray();
        foreach (var reset in snapshot) reset();
    }
}
