using System.Diagnostics;
using System.Globalization;
using Kalvoren.Desktop;
using Kalvoren.Desktop.Platform;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// Frame time of the desktop host against a bare raylib loop drawing the same things, in one
/// window of one process: rounds of each alternate, so that both see the same machine state.
/// Two cases: "synthetic" (32 extruded shapes, 100 boxes, 3 text canvases, against a loop that
/// draws the same meshes, panels and texts) and "map" (the application brought to the map
/// overview of the country choice, against a replay of one of its frames in raylib calls alone),
/// where the draw calls per view are held to their budget too. Each case is measured in mono and in
/// stereo (both eyes side by side through the lens shader, the bare loop likewise).
/// Usage: Kalvoren.Bench.Desktop [--case synthetic|map|all] [--view mono|stereo|both] [--rounds R]
/// [--frames N] [--window WxH] [--screenshots DIR] (DIR receives the engine's and the bare loop's
/// picture of each case and view, to compare). Needs a display (xvfb-run -a on a machine without
/// one). Exits 1 when a case is over budget. Result lines begin with "[case, view]".
/// </summary>
public static class Program
{
    public const double RatioBudget = 1.15;
    public const int DrawCallBudget = 150;
    private const float Step = 1f / 60f;

    private sealed record Options(int Rounds, int Frames, string Screenshots, string[] Views);

    public static int Main(string[] args)
    {
        var which = StringArg(args, "--case", "all");
        if (which is not ("all" or "synthetic" or "map"))
        {
            Console.Error.WriteLine($"--case: '{which}' is none of synthetic, map, all");
            return 2;
        }
        var view = StringArg(args, "--view", "both");
        if (view is not ("both" or "mono" or "stereo"))
        {
            Console.Error.WriteLine($"--view: '{view}' is none of mono, stereo, both");
            return 2;
        }
        var options = new Options(IntArg(args, "--rounds", 6), IntArg(args, "--frames", 150), StringArg(args, "--screenshots", ""),
            view == "both" ? ["mono", "stereo"] : [view]);
        var (width, height) = DesktopCommandLine.ParseWindowSize(StringArg(args, "--window", "1280x720"));
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        using var window = new RaylibWindow();
        if (!window.Open(new DesktopOptions { WindowWidth = width, WindowHeight = height }, targetFps: 0, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var ok = true;
        if (which is "all" or "synthetic") ok &= Synthetic(window, options);
        if (which is "all" or "map") ok &= MapOverviewCase(window, options);
        return ok ? 0 : 1;
    }

    private static bool Synthetic(RaylibWindow window, Options options)
    {
        var world = new World();
        Kalvoren.Desktop.Backends.AssetLoaders.Register();
        using var renderer = new SceneRenderer(world, window.RenderWidth, window.RenderHeight);
        var scene = BenchScene.Build(world);
        world.Step(Step);
        using var meshes = new MeshCache();
        using var bare = new BareLoop(scene, meshes, renderer.Shaders, renderer.Fonts, window.RenderWidth, window.RenderHeight);

        Console.WriteLine($"== desktop frame time: {BenchScene.ShapeCount} extruded shapes, {BenchScene.BoxCount} boxes, {BenchScene.CanvasCount} canvases with text; {window.RenderWidth}x{window.RenderHeight}, {options.Rounds} rounds of {options.Frames} frames each");
        var none = Array.Empty<string>();
        var ok = true;
        foreach (var view in options.Views)
        {
            XRSettings.Enabled = view == "stereo";
            var tag = $"[synthetic, {view}]";
            var result = Compare(() =>
            {
                world.Step(Step);
                renderer.RenderFrame(none);
            }, bare.Frame, options);
            if (options.Screenshots.Length > 0)
            {
                world.Step(Step);
                renderer.RenderFrame([Path.Combine(options.Screenshots, $"engine-{view}.png")]);
                bare.Frame(Path.Combine(options.Screenshots, $"bare-{view}.png"));
            }
            Console.WriteLine($"{tag} draw calls          " + DrawCallReport.Format(renderer.DrawCalls)[DrawCallReport.Prefix.Length..]);
            ok &= Report(tag, result);
        }
        XRSettings.Enabled = false;
        return ok;
    }

    private static bool MapOverviewCase(RaylibWindow window, Options options)
    {
        using var overview = MapOverview.Create(window.RenderWidth, window.RenderHeight);
        using var renderer = new SceneRenderer(overview.World, window.RenderWidth, window.RenderHeight);
        var start = Stopwatch.StartNew();
        overview.Reach();
        var reached = start.Elapsed.TotalSeconds;
        var world = overview.World;
        var none = Array.Empty<string>();
        // Uploads, atlas and layouts happen in the first frames: record a settled one.
        for (var i = 0; i < 30; i++)
        {
            world.Step(Step);
            renderer.RenderFrame(none);
        }
        var camera = Camera.Main ?? throw new InvalidOperationException("the main scene has no main camera");
        using var bare = RecordedFrame.Take(renderer, world, camera, Step);

        Console.WriteLine($"== desktop frame time, map overview: {overview.Describe()}; reached in {reached:F1} s; {window.RenderWidth}x{window.RenderHeight}, {options.Rounds} rounds of {options.Frames} frames each");
        var ok = true;
        foreach (var view in options.Views)
        {
            XRSettings.Enabled = view == "stereo";
            var tag = $"[map, {view}]";
            var result = Compare(() =>
            {
                world.Step(Step);
                renderer.RenderFrame(none);
            }, () => bare.Replay(), options);
            var views = renderer.DrawCalls;
            if (options.Screenshots.Length > 0)
            {
                world.Step(Step);
                renderer.RenderFrame([Path.Combine(options.Screenshots, $"map-engine-{view}.png")]);
                bare.Replay(Path.Combine(options.Screenshots, $"map-bare-{view}.png"));
            }
            Console.WriteLine($"{tag} draw calls          " + DrawCallReport.Format(views)[DrawCallReport.Prefix.Length..]
                + $"; bare loop {bare.DrawCalls} per eye ({bare.Meshes} meshes, {bare.BatchEntries} batched)");
            var worst = views.Count == 0 ? 0 : views.Max(v => v.Total);
            var callsOk = worst <= DrawCallBudget;
            Console.WriteLine($"{tag} draw calls per view {worst,7}   budget {DrawCallBudget}  {(callsOk ? "ok" : "OVER")}");
            ok &= Report(tag, result) & callsOk;
        }
        XRSettings.Enabled = false;
        foreach (var e in overview.Host.Errors) Console.WriteLine("error in the run: " + e);
        return ok;
    }

    private sealed record Comparison(Summary Engine, Summary Bare, double AllocatedPerFrame)
    {
        public double Ratio => Engine.Median / Bare.Median;
    }

    private static Comparison Compare(Action engineFrame, Action bareFrame, Options options)
    {
        var watch = new Stopwatch();
        var warmup = new double[60];
        Time(engineFrame, warmup, 0, 60, watch);
        Time(bareFrame, warmup, 0, 60, watch);
        var total = options.Rounds * options.Frames;
        var engineSamples = new double[total];
        var bareSamples = new double[total];
        long allocated = 0;
        for (var r = 0; r < options.Rounds; r++)
        {
            // Only the frames are between the two readings: the samples' arrays are made beforehand.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Time(engineFrame, engineSamples, r * options.Frames, options.Frames, watch);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Time(bareFrame, bareSamples, r * options.Frames, options.Frames, watch);
        }
        return new Comparison(Summary.Of(engineSamples), Summary.Of(bareSamples), allocated / (double)total);
    }

    private static bool Report(string tag, Comparison c)
    {
        var ok = c.Ratio <= RatioBudget;
        // Line shapes as scripts read them.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tag} engine + renderer   median {c.Engine.Median,7:F3} ms  p95 {c.Engine.P95,7:F3} ms  p99 {c.Engine.P99,7:F3} ms  worst {c.Engine.Worst,7:F3} ms  alloc {c.AllocatedPerFrame,8:F1} B/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tag} bare raylib loop    median {c.Bare.Median,7:F3} ms  p95 {c.Bare.P95,7:F3} ms  p99 {c.Bare.P99,7:F3} ms  worst {c.Bare.Worst,7:F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tag} ratio               {c.Ratio,7:F3}   budget {RatioBudget}  {(ok ? "ok" : "OVER")}"));
        return ok;
    }

    private static void Time(Action frame, double[] samples, int offset, int count, Stopwatch watch)
    {
        for (var i = 0; i < count; i++)
        {
            watch.Restart();
            frame();
            samples[offset + i] = watch.Elapsed.TotalMilliseconds;
        }
    }

    private readonly record struct Summary(double Median, double P95, double P99, double Worst)
    {
        public static Summary Of(double[] samples)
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
