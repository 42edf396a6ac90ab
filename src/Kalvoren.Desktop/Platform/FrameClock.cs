using System.Diagnostics;

namespace Kalvoren.Desktop.Platform;

/// <summary>
/// Frame times from a stopwatch. raylib's own frame time follows its frame-rate cap, which
/// sleeps coarsely, so it is not what a frame really took.
/// </summary>
internal sealed class FrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private long lastTicks = -1;

    /// <summary>Seconds since the previous call; the first call answers a nominal 1/60 s.</summary>
    public float NextDelta()
    {
        var now = watch.ElapsedTicks;
        var dt = lastTicks < 0 ? 1f / 60f : (float)((now - lastTicks) / (double)Stopwatch.Frequency);
        lastTicks = now;
        return dt;
    }

    public double ElapsedSeconds => watch.Elapsed.TotalSeconds;
}
