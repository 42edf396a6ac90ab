using System.Diagnostics;
using System.Globalization;
using Kalvoren.Desktop;
using Kalvoren.Desktop.Platform;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// Frame time of the desktop host against a bare raylib loop drawing the same meshes, in one
/// window of one process: rounds of each alternate, so that both see the same machine state.
/// Usage: Kalvoren.Bench.Desktop [--rounds R] [--frames N] [--window WxH] [--screenshots DIR]
/// (DIR receives engine.png and bare.png, one frame of each, to compare). Needs a display
/// (xvfb-run -a on a machine without one). Exits 1 when the ratio is over budget.
/// </summary>
public static class Program
{
    public const double RatioBudget = 1.15;

    public static int Main(string[] args)
    {
        var rounds = IntArg(args, "--rounds", 6);
        var frames = IntArg(args, "--frames", 150);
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
        var world = new World();
        Kalvoren.Desktop.Backends.AssetLoaders.Register();
        using var renderer = new SceneRenderer(world, window.RenderWidth, window.RenderHeight);
        var scene = BenchScene.Build(world);
        world.Step(1f / 60f);
        var meshes = new MeshCache();
        using var bare = new BareLoop(scene, meshes, ShaderLibraryOf(renderer), renderer.Fonts, window.RenderWidth, window.RenderHeight);

        var none = Array.Empty<string>();
        void EngineFrame()
        {
            world.Step(1f / 60f);
            renderer.RenderFrame(none);
        }

        Console.WriteLine($"== desktop frame time: {BenchScene.ShapeCount} extruded shapes, {BenchScene.BoxCount} boxes, {BenchScene.CanvasCount} canvases with text; {window.RenderWidth}x{window.RenderHeight}, {rounds} rounds of {frames} frames each");
        Time(EngineFrame, 60);
        Time(bare.Frame, 60);
        var engineSamples = new List<double>();
        var bareSamples = new List<double>();
        long allocated = 0;
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            engineSamples.AddRange(Time(EngineFrame, frames));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            bareSamples.AddRange(Time(bare.Frame, frames));
        }
        if (StringArg(args, "--screenshots", "") is { Length: > 0 } folder)
        {
            world.Step(1f / 60f);
            renderer.RenderFrame([Path.Combine(folder, "engine.png")]);
            bare.Frame(Path.Combine(folder, "bare.png"));
        }
        meshes.Dispose();

        var engine = Summary(engineSamples);
        var baseline = Summary(bareSamples);
        var ratio = engine.Median / baseline.Median;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine + renderer   median {engine.Median,7:F3} ms  p95 {engine.P95,7:F3} ms  alloc {allocated / (double)engineSamples.Count,8:F1} B/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib loop    median {baseline.Median,7:F3} ms  p95 {baseline.P95,7:F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio               {ratio,7:F3}   budget {RatioBudget}  {(ratio <= RatioBudget ? "ok" : "OVER")}"));
        return ratio <= RatioBudget ? 0 : 1;
    }

    private static double[] Time(Action frame, int count)
    {
        var samples = new double[count];
        var watch = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            watch.Restart();
            frame();
            samples[i] = watch.Elapsed.TotalMilliseconds;
        }
        return samples;
    }

    private static (double Median, double P95) Summary(List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)]);
    }

    // The bare loop draws with the renderer's lit program: same shader, same light, no engine around it.
    private static Kalvoren.Desktop.Renderer.Shaders.ShaderLibrary ShaderLibraryOf(SceneRenderer renderer) => renderer.Shaders;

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
