using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Writes the figures per view to the log as a debug line (below the console's default level,
/// so they reach the log file only): those of the first frame, then whenever they change, as
/// "Draw calls per view: Main Camera 132 (126 meshes, 6 batched; 37900 triangles drawn, 37900 visible)".
/// Lines of changed figures are at most <see cref="IntervalSeconds"/> apart while the figures keep
/// changing (an animation), and the last ones are written once they settle. Frames in between only
/// compare numbers, so they allocate nothing.
/// </summary>
internal sealed class DrawCallReport
{
    public const double IntervalSeconds = 1;
    public const string Prefix = "Draw calls per view: ";

    private readonly List<ViewRenderStatistics> last = new();
    private long lastTime;
    private bool written;

    public void After(IReadOnlyList<ViewRenderStatistics> views)
    {
        if (views.Count == 0) return;
        if (written && Same(views)) return;
        var now = Stopwatch.GetTimestamp();
        if (written && Stopwatch.GetElapsedTime(lastTime, now).TotalSeconds < IntervalSeconds) return;
        written = true;
        lastTime = now;
        last.Clear();
        foreach (var v in views) last.Add(v);
        Log.Debug(Format(views));
    }

    public static string Format(IReadOnlyList<ViewRenderStatistics> views)
    {
        var text = new StringBuilder(Prefix);
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (i > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{v.Describe()} {v.Total} ({v.Meshes} meshes, {v.Batched} batched; {v.TrianglesDrawn} triangles drawn, {v.TrianglesVisible} visible)");
        }
        return text.ToString();
    }

    private bool Same(IReadOnlyList<ViewRenderStatistics> views)
    {
        if (views.Count != last.Count) return false;
        for (var i = 0; i < views.Count; i++)
        {
            var (a, b) = (views[i], last[i]);
            if (a.Meshes != b.Meshes || a.Batched != b.Batched || a.TrianglesDrawn != b.TrianglesDrawn || a.TrianglesVisible != b.TrianglesVisible) return false;
        }
        return true;
    }
}
