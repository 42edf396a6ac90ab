using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Kalvoren.Desktop;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// The frame benchmark: the real application in its window — the host's loop with its devices,
/// head pose and pointer input, frames uncapped — playing the guided demo offline for one round
/// (welcome, persona, the map, two countries pinned on the board, the result, the restart, free
/// roaming). Every frame is filed under the view it showed; per view it reports the median, p95,
/// p99 and worst frame (view changes included, and the worst of the change itself), the draw calls
/// per view, the triangles drawn and those in view, the bytes allocated per frame on all threads,
/// and two lower bounds measured in the same run, in alternating order: the empty frame (clear
/// and present) and a minimal raylib program drawing the same picture from the same meshes, only
/// what is in view, merged into few draws (<see cref="MinimalPicture"/>).
/// Mono and stereo each run in a process of their own (a fresh application each).
/// Usage: Kalvoren.Bench.Desktop [--view mono|stereo|both] [--rounds R] [--window WxH]
/// [--screenshots DIR] [--markdown FILE]. Needs a display (xvfb-run -a on a machine without one).
/// Exits 1 when a budget is missed.
/// </summary>
public static class Program
{
    public const double MonoP95Budget = 16.7;
    public const double StereoP95Budget = 20.0;
    public const double ChangeBudget = 50.0;
    public const int DrawCallBudget = 60;
    public const double TriangleRatioBudget = 1.2;
    public const double MinimalRatioBudget = 1.3;
    private const string ResultPrefix = "result\t";

    public static int Main(string[] args)
    {
        var view = StringArg(args, "--view", "both");
        if (view is not ("mono" or "stereo" or "both"))
        {
            Console.Error.WriteLine($"--view: '{view}' is none of mono, stereo, both");
            return 2;
        }
        return view == "both" ? Both(args) : RunOne(args, view == "stereo");
    }

    /// <summary>One process per view kind; their result lines make one table.</summary>
    private static int Both(string[] args)
    {
        var rows = new List<string[]>();
        foreach (var kind in new[] { "mono", "stereo" })
        {
            var rest = new List<string>();
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is "--view" or "--markdown") { i++; continue; }
                rest.Add(args[i]);
            }
            rest.AddRange(["--view", kind]);
            var info = SelfStart(rest);
            using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the benchmark for " + kind);
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(ResultPrefix, StringComparison.Ordinal)) rows.Add(line[ResultPrefix.Length..].Split('\t'));
                else Console.WriteLine(line);
            }
            child.WaitForExit();
        }
        var table = Table(rows);
        Console.WriteLine();
        Console.WriteLine(table);
        if (StringArg(args, "--markdown", "") is { Length: > 0 } path) File.WriteAllText(path, table);
        return rows.Count > 0 && rows.All(r => r[^1] == "ok") ? 0 : 1;
    }

    private static ProcessStartInfo SelfStart(List<string> args)
    {
        var host = Environment.ProcessPath!;
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Kalvoren.Bench.Desktop.dll" or as its own executable.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static int RunOne(string[] args, bool stereo)
    {
        var rounds = IntArg(args, "--rounds", 1);
        var window = StringArg(args, "--window", "1280x720");
        var screenshots = StringArg(args, "--screenshots", "");
        if (screenshots.Length > 0) Directory.CreateDirectory(screenshots);
        var data = Directory.CreateTempSubdirectory("kalvoren-bench-");
        var watch = new FrameWatch(rounds, screenshots.Length > 0 ? screenshots : null, stereo, timeLimitSeconds: 600);
        DesktopHost.TargetFps = 0;
        DesktopHost.FrameObserver = watch;
        var hostArgs = new List<string> { "--demo", "--offline", "--window", window, "--data-dir", data.FullName, "--log-level", "warning" };
        if (stereo) hostArgs.Add("--stereo");
        int exit;
        try
        {
            exit = DesktopCommandLine.Invoke(hostArgs.ToArray(), DesktopHost.Run);
        }
        finally
        {
            DesktopHost.FrameObserver = null;
            watch.Dispose();
        }
        var kind = stereo ? "stereo" : "mono";
        Console.WriteLine($"== frame benchmark, {kind}, {window}: the guided demo, {watch.RoundsPlayed} round(s){(watch.TimedOut ? ", stopped at the time limit" : "")}; app exit {exit}");
        var log = Path.Combine(data.FullName, DesktopHost.LogFileName);
        if (File.Exists(log))
            foreach (var line in File.ReadLines(log).Where(l => l.Contains("[error]") || l.Contains("[warning]")))
                Console.WriteLine("  log: " + line);
        try { data.Delete(recursive: true); } catch (IOException) { }

        var ok = exit == 0 && !watch.TimedOut && watch.RoundsPlayed >= rounds;
        foreach (var name in FrameWatch.Views)
        {
            var f = watch.Figures[name];
            if (f.Frames.Count == 0) continue;
            var row = Row(kind, name, f);
            ok &= row[^1] == "ok";
            Console.WriteLine(ResultPrefix + string.Join('\t', row));
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// One view's figures as table cells: view, frames, median, p95, p99, worst, worst of the change,
    /// empty frame, minimal program (its draws), engine / minimal, draw calls, triangles drawn / in
    /// view, bytes per frame, what is over budget, and the verdict.
    /// </summary>
    private static string[] Row(string kind, string name, FrameWatch.ViewFigures f)
    {
        var all = Summary.Of(f.Frames);
        var change = f.ChangeFrames.Count > 0 ? f.ChangeFrames.Max() : 0;
        var over = new List<string>();
        var startup = name == "start-up";
        if (!startup && all.P95 > (kind == "mono" ? MonoP95Budget : StereoP95Budget)) over.Add("p95");
        if (all.Worst > ChangeBudget) over.Add(startup ? "start-up frame" : "worst frame");
        var calls = f.DrawCalls.Count > 0 ? f.DrawCalls.Max() : 0;
        if (calls > DrawCallBudget) over.Add("draw calls");
        string empty = "", bounds = "", ratio = "", triangles = "";
        if (f.Minimal.Count > 0)
        {
            var steady = Summary.Of(f.Steady).Median;
            var minimal = Summary.Of(f.Minimal).Median;
            empty = F($"{Summary.Of(f.Empty).Median:F2}");
            bounds = F($"{minimal:F2} ({f.MinimalDrawCalls} draws)");
            ratio = F($"{steady / minimal:F2}");
            if (steady > MinimalRatioBudget * minimal) over.Add("engine / minimal");
        }
        else if (!startup) bounds = "not taken (the view did not settle)";
        if (f.TrianglesDrawn >= 0)
        {
            triangles = F($"{f.TrianglesDrawn / 1000.0:F1} k / {f.TrianglesVisible / 1000.0:F1} k");
            if (f.TrianglesDrawn > TriangleRatioBudget * f.TrianglesVisible) over.Add("triangles");
        }
        var bytes = F($"{f.Allocated / (double)f.Frames.Count:F0}");
        return
        [
            kind, name, f.Frames.Count.ToString(CultureInfo.InvariantCulture),
            F($"{all.Median:F2}"), F($"{all.P95:F2}"), F($"{all.P99:F2}"), F($"{all.Worst:F1}"), startup ? "" : F($"{change:F1}"),
            empty, bounds, ratio, calls.ToString(CultureInfo.InvariantCulture), triangles, bytes,
            over.Count == 0 ? "" : string.Join(", ", over), over.Count == 0 ? "ok" : "OVER",
        ];
    }

    private static string Table(List<string[]> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| view | frames | median ms | p95 | p99 | worst | worst of the change | empty frame, median | minimal program, median | engine / minimal | draw calls per view | triangles drawn / in view | B/frame | over | |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows) text.AppendLine("| " + r[0] + ", " + r[1] + " | " + string.Join(" | ", r.Skip(2)) + " |");
        return text.ToString();
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private readonly record struct Summary(double Median, double P95, double P99, double Worst)
    {
        public static Summary Of(List<double> samples)
        {
            var sorted = samples.Order().ToArray();
            return new Summary(sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
        }
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
