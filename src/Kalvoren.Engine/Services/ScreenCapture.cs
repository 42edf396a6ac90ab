namespace Kalvoren.Engine;

/// <summary>A screenshot to write: the exact file path asked for and the frame it shows.</summary>
public readonly record struct ScreenshotRequest(string Path, int Frame)
{
    /// <summary>Creates the folders the file goes into (the host calls it before writing).</summary>
    public void CreateFolder()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }
}

/// <summary>
/// Screenshots of the rendered view. A request made during a step shows that step's frame: it
/// becomes due at the step's end (phase 8), after which the host, having drawn the frame, takes
/// the due requests with <see cref="TakePending"/> and writes each as a PNG file to its path,
/// creating the folders.
/// </summary>
public static class ScreenCapture
{
    private static readonly object gate = new();
    private static readonly List<ScreenshotRequest> requested = new();
    private static readonly List<ScreenshotRequest> due = new();
    private static readonly Action<World> onEndOfFrame = _ => MarkDue();
    private static World? hookedWorld;

    static ScreenCapture() => StaticState.Register(Reset);

    /// <summary>Raised when a screenshot is asked for (tests and tools watch it).</summary>
    public static event Action<ScreenshotRequest>? Requested;

    /// <summary>Asks for a PNG of this frame at <paramref name="path"/> (used as given).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var world = World.Current;
        var request = new ScreenshotRequest(path, world?.FrameCount ?? 0);
        lock (gate)
        {
            if (world == null)
            {
                // Nothing steps, so nothing else ends the frame.
                due.Add(request);
            }
            else
            {
                Hook(world);
                requested.Add(request);
            }
        }
        Requested?.Invoke(request);
    }

    /// <summary>Requests whose frame has ended, oldest first; they are handed over only once.</summary>
    public static IReadOnlyList<ScreenshotRequest> TakePending()
    {
        lock (gate)
        {
            if (due.Count == 0) return Array.Empty<ScreenshotRequest>();
            var taken = due.ToArray();
            due.Clear();
            return taken;
        }
    }

    /// <summary>Requests due for writing now.</summary>
    public static int PendingCount
    {
        get { lock (gate) return due.Count; }
    }

    private static void Hook(World world)
    {
        if (hookedWorld == world) return;
        if (hookedWorld != null) hookedWorld.EndOfFrame -= onEndOfFrame;
        hookedWorld = world;
        world.EndOfFrame += onEndOfFrame;
    }

    private static void MarkDue()
    {
        lock (gate)
        {
            if (requested.Count == 0) return;
            due.AddRange(requested);
            requested.Clear();
        }
    }

    private static void Reset()
    {
        lock (gate)
        {
            if (hookedWorld != null) hookedWorld.EndOfFrame -= onEndOfFrame;
            hookedWorld = null;
            requested.Clear();
            due.Clear();
        }
        Requested = null;
    }
}
