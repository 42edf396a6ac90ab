using System.Diagnostics;
using Kalvoren.App.Tools;
using Kalvoren.Desktop.Platform;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.App;
using Kalvoren.Engine;

namespace Kalvoren.Desktop;

/// <summary>What watches the window loop: told before a frame's step and after it is shown.</summary>
internal interface IHostFrameObserver
{
    void FrameBegins();

    /// <summary>The frame is on the screen; the observer may draw frames of its own now, or ask the app to quit.</summary>
    void FrameEnded(World world, SceneRenderer renderer);
}

/// <summary>
/// One run of the app: the world, its first scene, and the loop that steps the world once per
/// frame and then draws it (or, headless, steps it at a fixed rate).
/// </summary>
internal static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitUsage = DesktopCommandLine.ExitUsage;
    public const string LogFileName = "kalvoren.log";
    /// <summary>
    /// World seconds per headless step; the loop uses the same value to work out how long to sleep.
    /// </summary>
    private const float HeadlessStep = 1f / 60f;

    /// <summary>The frame-rate cap of an interactive window; 0 leaves frames uncapped.</summary>
    public static int TargetFps { get; set; } = 60;

    /// <summary>Told of every frame of the window loop (the frame benchmark); none in a normal run.</summary>
    internal static IHostFrameObserver? FrameObserver { get; set; }

    public static int Run(DesktopOptions options)
    {
        Log.ConsoleLevel = options.LogLevel;
        // raylib's own notes (every file it loads) would bury ours; headless runs load sounds too.
        Raylib_cs.Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Error ? Raylib_cs.TraceLogLevel.Error : Raylib_cs.TraceLogLevel.Warning);
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        try
        {
            if (Application.PreparePersistentDataPath() is { } unusable)
            {
                // A folder asked for is a mistake to point out; the default one may be read-only on purpose.
                if (options.DataDir != null)
                {
                    Log.Error("--data-dir: " + unusable);
                    return ExitFailure;
                }
                Log.Warning($"The data folder {unusable}; no log file and no screenshots this run");
            }
            else if (OpenLogFile() is { } why)
            {
                if (options.DataDir != null)
                {
                    Log.Error($"--data-dir: no log file can be written in {Application.PersistentDataPath}: {why}");
                    return ExitFailure;
                }
                Log.Warning($"No log file this run: {why}");
            }
            if (Assets.AssetCheck.Problem() is { } assets)
            {
                Log.Error(assets);
                return ExitFailure;
            }
            if (options.AuditLayoutPath != null) return RunLayoutAudit(options);
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error($"Kalvoren stopped on an unexpected error: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return ExitFailure;
        }
        finally
        {
            Log.CloseFile();
            dataFolderLock?.Dispose();
            dataFolderLock = null;
        }
    }

    /// <summary>Instances that can share one data folder, each with its own log file.</summary>
    public const int MaxInstances = 16;

    // The lock that says which log file of the data folder is this process's, held while it runs.
    private static AdvisoryLock? dataFolderLock;

    /// <summary>
    /// Opens this instance's log file: <see cref="LogFileName"/> for the holder of the data folder's
    /// lock, else the first "kalvoren.N.log" whose lock file no other instance holds. Null once a log
    /// file is open, else why not.
    /// </summary>
    private static string? OpenLogFile()
    {
        var folder = Application.PersistentDataPath;
        try
        {
            var slot = 1;
            dataFolderLock = AdvisoryLock.TryFolder(folder);
            while (dataFolderLock == null && ++slot <= MaxInstances)
                dataFolderLock = AdvisoryLock.TryFile(Path.Combine(folder, $".kalvoren.{slot}.lock"));
            if (dataFolderLock == null) return $"{MaxInstances} instances use the data folder {folder} already";
            var name = slot == 1 ? LogFileName : $"kalvoren.{slot}.log";
            if (Log.TryOpenFile(Path.Combine(folder, name)) is { } why) return why;
            if (slot > 1) Log.Note($"Another instance uses the data folder {folder}; this one logs to {name}");
            return null;
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Both modes call this before AppLaunch.Start, so the asset loaders are registered and the XR
    /// options applied before the app starts.
    /// </summary>
    private static World CreateWorld(DesktopOptions options)
    {
        var world = new World();
        Backends.AssetLoaders.Register();
        XrSetup.Apply(options);
        return world;
    }

    private static int RunWindow(DesktopOptions options)
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Log.Error(why);
            return ExitNoDisplay;
        }
        using var window = new RaylibWindow();
        if (!window.Open(options, TargetFps, out var error))
        {
            Log.Error($"No display: {error}; {DisplayProbe.Advice}");
            return ExitNoDisplay;
        }
        Log.Note($"Kalvoren started: window {window.RenderWidth}x{window.RenderHeight}{(options.Fullscreen ? ", fullscreen" : "")}{(options.Stereo ? ", stereo" : "")}; data folder {Application.PersistentDataPath}");

        var world = CreateWorld(options);
        using var devices = new Backends.DesktopDevices(world, hasWindow: true);
        using var renderer = new SceneRenderer(world, window.RenderWidth, window.RenderHeight);
        DriverWarmUp.Run(renderer.Shaders, window.RenderWidth, window.RenderHeight);
        using var signals = new QuitSignals();
        if (AppLaunch.Start(world, options) is { } usage)
        {
            Log.Error(usage);
            return ExitUsage;
        }
        var session = LaunchSession.Of(world);

        var clock = new FrameClock();
        var frames = 0;
        var captures = new List<string>();
        var exitCode = ExitOk;
        while (true)
        {
            if (window.ShouldClose || signals.Raised)
            {
                world.RunQuit();
                break;
            }
            FrameObserver?.FrameBegins();
            if (window.UpdateSize()) renderer.Resize(window.RenderWidth, window.RenderHeight);
            world.Step(clock.NextDelta());
            frames++;

            var last = Application.IsQuitRequested || frames == options.Frames;
            captures.Clear();
            ScreenCaptureQueue.Drain(captures);
            if (last && options.ScreenshotPath != null) captures.Add(options.ScreenshotPath);
            // A scripted run whose screenshot could not be written has failed, whatever else went well.
            var failed = renderer.RenderFrame(captures);
            if (options.ScreenshotPath != null && failed.Contains(options.ScreenshotPath)) exitCode = ExitFailure;
            if (options.ScreenshotsAllLanguages && failed.Count > 0) exitCode = ExitFailure;
            FrameObserver?.FrameEnded(world, renderer);

            if (session.StartupFailureReason is { } reason)
            {
                Log.Error("Start-up failed: " + reason);
                world.RunQuit();
                return ExitFailure;
            }
            if (Application.IsQuitRequested) break; // the step ran the quit hooks
            if (frames == options.Frames)
            {
                world.RunQuit();
                break;
            }
        }
        if (AppLaunch.ScreenshotsFailure(session) is { } missing)
        {
            // A folder that could not be made has been named already; a run cut short has not.
            if (session.ScreenshotsOutcome == ScreenshotHelper.SessionOutcome.Failed) Log.Note("Stopped: " + missing);
            else Log.Error("Stopped: " + missing);
            exitCode = ExitFailure;
        }
        Log.Note($"Kalvoren stopped after {frames} frames ({clock.ElapsedSeconds:F1} s)");
        return exitCode;
    }

    /// <summary>
    /// The layout audit over the whole path, laid out with the fonts the window draws with. With a
    /// display (and without --headless) a window is opened, so that texts without an opaque backing
    /// are judged against the rendered picture; headless they are reported.
    /// </summary>
    private static int RunLayoutAudit(DesktopOptions options)
    {
        using var metrics = FontLibrary.ForMeasuring();
        if (metrics == null) Log.Warning("Layout audit: no font to measure with; texts are laid out with an estimate of their width");
        var languages = options.Language != null ? new[] { AppLaunch.CanonicalLanguage(options.Language) } : null;
        using var window = options.Headless || DisplayProbe.WhyNoDisplay() != null ? null : new RaylibWindow();
        var drawn = window != null && window.Open(options with { WindowWidth = 320, WindowHeight = 180 }, 0, out _);
        Console.WriteLine(drawn
            ? "Layout audit: texts without an opaque backing are judged against the rendered picture"
            : "Layout audit: headless; texts without an opaque backing are reported as such");
        if (options.AuditScreenshotsDir != null && !drawn) Log.Warning("Layout audit: no window, so no screenshots");
        var console = Log.ConsoleEnabled;
        var report = App.Tools.Audit.LayoutAuditRun.RunAll(
            world =>
            {
                if (metrics != null) Label.TextMeasure = new LabelMeasure(metrics);
                Backends.AssetLoaders.Register();
                return drawn ? new RenderedPixels(world) : null;
            },
            languages,
            screenshots: drawn ? options.AuditScreenshotsDir : null,
            progress: line => Console.WriteLine("Layout audit: " + line),
            textSize: options.TextSize ?? TextSize.Normal,
            colourVision: options.ColourVision ?? ColourVision.Standard);
        Log.ConsoleEnabled = console;
        var path = Path.GetFullPath(options.AuditLayoutPath!);
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            File.WriteAllText(path, report.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Layout audit: could not write the report {path}: {e.Message}");
            return ExitFailure;
        }
        Console.WriteLine(report.Summary());
        Console.WriteLine("Layout audit report: " + path);
        return report.Violations.Count == 0 && report.Incomplete.Count == 0 ? ExitOk : ExitFailure;
    }

    private static int RunHeadless(DesktopOptions options)
    {
        var world = CreateWorld(options);
        using var devices = new Backends.DesktopDevices(world, hasWindow: false);
        using var signals = new QuitSignals();
        // Labels lay out as in a window, with the faces' own measures.
        using var metrics = FontLibrary.ForMeasuring();
        if (metrics != null) Label.TextMeasure = new LabelMeasure(metrics);
        if (AppLaunch.Start(world, options) is { } usage)
        {
            Log.Error(usage);
            return ExitUsage;
        }
        var session = LaunchSession.Of(world);
        Log.Note($"Kalvoren started headless; data folder {Application.PersistentDataPath}");

        // Fixed steps, paced to the wall clock so that timers and network completions keep their
        // real-time relation to the frames.
        var watch = Stopwatch.StartNew();
        var frames = 0;
        var captures = new List<string>();
        while (!signals.Raised)
        {
            world.Step(HeadlessStep);
            frames++;
            captures.Clear();
            ScreenCaptureQueue.Drain(captures);
            foreach (var path in captures)
                Log.Warning($"Screenshot not written (no window in a headless run): {path}");
            if (session.StartupFailureReason is { } reason)
            {
                Log.Error("Start-up failed: " + reason);
                world.RunQuit();
                return ExitFailure;
            }
            if (Application.IsQuitRequested || frames == options.Frames) break;
            var ahead = frames * HeadlessStep - watch.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        world.RunQuit();
        Log.Note($"Kalvoren stopped after {frames} headless frames");
        return ExitOk;
    }
}
