using System.Diagnostics;
using Kalvoren.App.Tools;
using Kalvoren.Desktop;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// Rides along with the host's window loop while the guided demo plays: times every frame (the
/// world's step with its devices, head pose and pointer input, the drawing and the present) and
/// files it under the view it showed. Once a view has settled, its picture is taken down
/// (<see cref="MinimalPicture"/>) and after every later frame of that view the two lower bounds
/// are drawn in alternating order — the empty frame and the minimal program, then the minimal
/// program and the empty frame — so that the three see the same machine state and neither
/// always comes first. Quits the app when the demo has played the rounds asked for.
/// </summary>
internal sealed class FrameWatch : IHostFrameObserver, IDisposable
{
    /// <summary>The views of the path, in the order the demo first shows them.</summary>
    public static readonly string[] Views = ["start-up", "welcome", "persona choice", "map overview", "country view", "board", "result", "free roam"];

    /// <summary>A view that has been on this long, with the map at rest, is taken down, seconds.</summary>
    public const double SettleSeconds = 1.0;
    /// <summary>Frames this soon after a view begins belong to its change, seconds.</summary>
    public const double ChangeSeconds = 1.5;

    public sealed class ViewFigures
    {
        public readonly List<double> Frames = new();
        public readonly List<double> ChangeFrames = new();
        public readonly List<double> Steady = new();
        public readonly List<double> Empty = new();
        public readonly List<double> Minimal = new();
        public readonly List<int> DrawCalls = new();
        public long Allocated;
        public int Entered;
        public long TrianglesDrawn = -1, TrianglesVisible = -1;
        public int MinimalDrawCalls;
    }

    private readonly Dictionary<string, ViewFigures> figures = Views.ToDictionary(v => v, _ => new ViewFigures());
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly int rounds;
    private readonly string? screenshots;
    private readonly bool stereo;
    private readonly double timeLimit;
    private long begun, allocatedBefore;
    private string view = "start-up";
    private double viewSince;
    private bool firstDrawn;
    private DemoAutopilot? demo;
    private MinimalPicture? picture;
    private StereoRig? rig;
    private int steadyFrames;

    public FrameWatch(int rounds, string? screenshots, bool stereo, double timeLimitSeconds)
    {
        this.rounds = rounds;
        this.screenshots = screenshots;
        this.stereo = stereo;
        timeLimit = timeLimitSeconds;
    }

    public IReadOnlyDictionary<string, ViewFigures> Figures => figures;

    public int RoundsPlayed => demo?.Rounds ?? 0;

    public bool TimedOut { get; private set; }

    public void FrameBegins()
    {
        allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
        begun = Stopwatch.GetTimestamp();
    }

    public void FrameEnded(World world, SceneRenderer renderer)
    {
        var ms = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
        var now = watch.Elapsed.TotalSeconds;
        var shown = CurrentView();
        if (shown != view)
        {
            view = shown;
            viewSince = now;
            figures[view].Entered++;
            DropPicture();
        }
        var f = figures[view];
        // The first frame drawn compiles the shaders and fills the atlas: start-up, not a view.
        if (!firstDrawn) firstDrawn = true;
        else
        {
            f.Frames.Add(ms);
            if (now - viewSince <= ChangeSeconds) f.ChangeFrames.Add(ms);
            f.Allocated += allocated;
            var calls = 0;
            foreach (var v in renderer.DrawCalls) calls = Math.Max(calls, v.Total);
            f.DrawCalls.Add(calls);
        }

        if (picture != null)
        {
            f.Steady.Add(ms);
            // A B B A: the empty frame and the minimal program take turns at coming first.
            if (steadyFrames++ % 2 == 0)
            {
                f.Empty.Add(Time(() => MinimalPicture.EmptyFrame(picture.Background)));
                f.Minimal.Add(Time(() => picture.Frame()));
            }
            else
            {
                f.Minimal.Add(Time(() => picture.Frame()));
                f.Empty.Add(Time(() => MinimalPicture.EmptyFrame(picture.Background)));
            }
        }
        else if (view != "start-up" && now - viewSince >= SettleSeconds && !MapMoving && f.TrianglesDrawn < 0)
            TakePicture(renderer, f);

        demo ??= SceneNode.FindObjectOfType<DemoAutopilot>();
        if (demo != null && demo.Rounds >= rounds) Application.Quit();
        if (now > timeLimit)
        {
            TimedOut = true;
            Application.Quit();
        }
    }

    private static double Time(Action frame)
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Takes the view down from one more (untimed) frame of the renderer, drawn in mono.</summary>
    private void TakePicture(SceneRenderer renderer, ViewFigures f)
    {
        var camera = Camera.Main;
        if (camera.IsNone()) return;
        if (stereo)
        {
            rig ??= new StereoRig(renderer.Shaders.Lens);
            rig.Ensure(renderer.Width, renderer.Height);
        }
        // Drawn: what the renderer says it sent, in stereo in the frame just shown (each eye's own
        // culling), in mono in the frame taken down; in view: what the minimal program finds in the
        // camera's view or in each eye's, counted apart from the renderer's own culling.
        var drawn = 0L;
        foreach (var v in renderer.DrawCalls) drawn += v.TrianglesDrawn;
        var taken = new MinimalPicture(camera!, renderer.Width, renderer.Height, stereo ? rig : null, renderer.Shaders);
        var name = view.Replace(' ', '-');
        XRSettings.Enabled = false;
        renderer.RecordNextFrame(taken);
        renderer.RenderFrame(screenshots != null ? [Path.Combine(screenshots, $"{name}-engine-mono.png")] : []);
        XRSettings.Enabled = stereo;
        taken.Build();
        if (!stereo)
        {
            drawn = 0;
            foreach (var v in renderer.DrawCalls) drawn += v.TrianglesDrawn;
        }
        f.TrianglesDrawn = drawn;
        f.TrianglesVisible = taken.TrianglesVisible;
        f.MinimalDrawCalls = taken.DrawCalls;
        if (screenshots != null) taken.Frame(Path.Combine(screenshots, $"{name}-minimal-{(stereo ? "stereo" : "mono")}.png"));
        picture = taken;
        steadyFrames = 0;
    }

    private void DropPicture()
    {
        picture?.Dispose();
        picture = null;
    }

    public void Dispose()
    {
        DropPicture();
        rig?.Dispose();
    }

    private static bool MapMoving => SceneNode.FindObjectOfType<AppController>()?.Map.OrNone() is { IsInTransition: true };

    /// <summary>The view the experience shows now (the state it is in, the pins, free roaming).</summary>
    private static string CurrentView()
    {
        var controller = SceneNode.FindObjectOfType<AppController>();
        var state = controller?.StateMachine?.ActiveState;
        var data = controller?.Data.OrNone();
        switch (state)
        {
            case WelcomeState: return "welcome";
            case CharacterChoiceState: return "persona choice";
            case StartScenarioState: return "map overview";
            case ChooseCountryState: return data is { CanUserPinCountries: false } ? "free roam" : "map overview";
            case CountryInfoState:
                if (data is { CanUserPinCountries: false }) return "free roam";
                return (data?.PinnedCountries?.Count ?? 0) == 0 ? "country view" : "board";
            case ResultState: return "result";
            default: return "start-up";
        }
    }
}
