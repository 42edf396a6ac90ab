using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Writes the draw calls per view to the log as a debug line: those of the first frame, then at most every
/// <see cref="IntervalSeconds"/> when they changed, as
/// "Draw calls per view: Main Camera 132 (126 meshes, 6 batched)". Frames in between only
/// compare numbers, so they allocate nothing.
/// </summary>
internal sealed class DrawCallReport
{
    public const double IntervalSeconds = 10;
    public const string Prefix = "Draw calls per view: ";

    private readonly List<(int Meshes, int Batched)> last = new();
    private long lastTime;
    private bool written;

    public void After(IReadOnlyList<ViewDrawCalls> views)
    {
        if (views.Count == 0) return;
        var now = Stopwatch.GetTimestamp();
        if (written && Stopwatch.GetElapsedTime(lastTime, now).TotalSeconds < IntervalSeconds) return;
        if (written && Same(views)) return;
        written = true;
        lastTime = now;
        last.Clear();
        foreach (var v in views) last.Add((v.Meshes, v.Batched));
        Log.Debug(Format(views));
    }

    public static string Format(IReadOnlyList<ViewDrawCalls> views)
    {
        var text = new StringBuilder(Prefix);
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (i > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{v.Describe()} {v.Total} ({v.Meshes} meshes, {v.Batched} batched)");
        }
        return text.ToString();
    }

    private bool Same(IReadOnlyList<ViewDrawCalls> views)
    {
        if (views.Count != last.Count) return false;
        for (var i = 0; i < views.Count; i++)
            if (views[i].Meshes != last[i].Meshes || views[i].Batched != last[i].Batched) return false;
        return true;
    }
}
