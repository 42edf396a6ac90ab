using Kalvoren.Engine;

namespace Kalvoren.Desktop.Assets;

/// <summary>Reports an unusable asset once, however many parts of the host stumble over it.</summary>
internal static class AssetProblems
{
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static AssetProblems() => StaticState.Register(() => { lock (reported) reported.Clear(); });

    public static void Report(string path, string message)
    {
        lock (reported)
            if (!reported.Add(path)) return;
        Log.Error(message);
    }
}
