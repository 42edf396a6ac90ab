using System.Collections;
using System.Globalization;
using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tools.Audit;

/// <summary>
/// Rides along with the guided demo and stops it at each view of the path the layout audit
/// judges: the welcome screen (then the settings it opens, and the welcome screen with its
/// language list open), the persona overview and the chosen persona's detail, the map overview,
/// a country view with a category's info box open,
/// the comparison board with one and with two pins, the result of two countries and of one,
/// and free roaming on the map and in a country. At each it holds the demo before its next step,
/// waits until nothing moves, and checks what is shown from the head camera and from a look at
/// each screen and at the map, mono and each stereo eye, in the window size of the run.
/// </summary>
public sealed class LayoutAuditTour : Component
{
    public static readonly IReadOnlyList<string> Checkpoints =
    [
        "welcome", "settings", "welcome, language list", "persona overview", "persona detail", "map overview",
        "country view, info box", "board, one pin", "board, two pins", "result, two countries",
        "board, one pin (again)", "result, one country", "free roam, map", "free roam, country",
    ];

    // Set by whoever starts the tour.
    public DemoAutopilot? demo;
    public LayoutAudit? audit;
    public string language = "";
    public string persona = "";
    public int windowWidth = 1280;
    public int windowHeight = 720;
    /// <summary>How long nothing may move before a view is judged, seconds.</summary>
    public float settleSeconds = 0.5f;
    /// <summary>Longest wait for a view to settle; it is judged as it is then.</summary>
    public float settleTimeout = 6f;

    // A screen that moved this far since its state began was brought by it, metres.
    private const float MovedFar = 0.25f;

    private readonly HashSet<string> taken = new();
    private BaseState? lastState;
    private Quaternion lookAtStateBegin = Quaternion.Identity;
    private bool placementChecked;
    // The screens on show (and where) in the last frame, and in the last frame before the state began.
    private Dictionary<SceneNode, Vector3> screensLastFrame = new();
    private Dictionary<SceneNode, Vector3> screensBeforeState = new();

    /// <summary>The views judged so far, in order.</summary>
    public List<string> Taken { get; } = new();

    /// <summary>Problems in walking the path (a view that could not be brought about).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Every view of the path has been judged.</summary>
    public bool Finished => taken.Count == Checkpoints.Count;

    private static AppController? Controller => SceneNode.FindObjectOfType<AppController>();
    private static BaseState? State => Controller?.StateMachine?.ActiveState;
    private static DataContainer? Data => Controller?.Data.OrNone();
    private static bool MapMoving => Controller?.Map.OrNone() is { IsInTransition: true };
    private static int Pins => Data?.PinnedCountries?.Count ?? 0;

    protected override void Start()
    {
        if (demo != null) demo.StepGate = _ => Due() == null;
        StartTask(Run());
    }

    protected override void OnDestroy()
    {
        if (demo.Exists()) demo!.StepGate = null;
    }

    /// <summary>The view to judge now, if the experience shows one not judged yet.</summary>
    private string? Due()
    {
        var name = Current();
        return name != null && !taken.Contains(name) ? name : null;
    }

    private string? Current()
    {
        var data = Data;
        if (data == null) return null;
        switch (State)
        {
            case WelcomeState:
                var dropDown = DemoAutopilot.ScreenOf<WelcomeScreen>()?.Node.GetComponentInChildren<Dropdown>();
                if (dropDown is { IsExpanded: true }) return "welcome, language list";
                // Once the welcome screen is judged, its settings button is pressed before the demo goes on.
                return taken.Contains("welcome") ? "settings" : "welcome";
            case SettingsState:
                return "settings";
            case CharacterChoiceState:
                return data.ActiveCharacter?.CharacterName.ToString() == persona ? "persona detail" : "persona overview";
            case ChooseCountryState when !MapMoving:
                if (!data.CanUserPinCountries) return "free roam, map";
                return Pins == 0 && !taken.Contains("result, two countries") ? "map overview" : null;
            case CountryInfoState when !MapMoving:
                if (!data.CanUserPinCountries) return "free roam, country";
                var again = taken.Contains("result, two countries");
                return Pins switch
                {
                    0 => again ? null : "country view, info box",
                    1 => again ? "board, one pin (again)" : "board, one pin",
                    2 => "board, two pins",
                    _ => null,
                };
            case ResultState when !MapMoving:
                return Pins == 2 ? "result, two countries" : Pins == 1 ? "result, one country" : null;
            default:
                return null;
        }
    }

    private IEnumerator Run()
    {
        while (!Finished)
        {
            var due = Due();
            if (due == null || demo == null || !demo.IsHeld)
            {
                yield return null;
                continue;
            }
            if (due == "settings" && State is WelcomeState) yield return OpenSettings();
            yield return Settle();
            if (due == "country view, info box") yield return OpenInfoBox();
            // The view may have changed while it settled (a state ended on its own).
            if (Due() != due) continue;
            Judge(due);
            taken.Add(due);
            Taken.Add(due);
            if (due == "country view, info box") yield return CloseInfoBox();
            if (due == "settings") yield return CloseSettings();
        }
    }

    // After every frame: a state that began in it is noted with the look and the screens that were on show before it.
    protected override void LateUpdate()
    {
        var state = State;
        if (!ReferenceEquals(state, lastState))
        {
            lastState = state;
            placementChecked = false;
            screensBeforeState = screensLastFrame;
            var camera = Camera.Main;
            if (camera.Exists()) lookAtStateBegin = camera!.Transform.Rotation;
        }
        screensLastFrame = ShownScreens().ToDictionary(s => s.Node, s => s.Centre);
    }

    /// <summary>Waits until the screens, the map and the head have not moved for <see cref="settleSeconds"/>.</summary>
    private IEnumerator Settle()
    {
        var still = 0f;
        var waited = 0f;
        var last = Signature();
        while (still < settleSeconds && waited < settleTimeout)
        {
            yield return null;
            var now = Signature();
            still = MathF.Abs(now - last) < 1e-4f && !MapMoving ? still + Time.DeltaTime : 0f;
            waited += Time.DeltaTime;
            last = now;
        }
    }

    // A sum that changes whenever a canvas, a panel's fade or the head moves.
    private static float Signature()
    {
        var sum = 0f;
        foreach (var canvas in Canvas.AllCanvases)
        {
            var t = canvas.Transform;
            var p = t.Position;
            var r = t.Rotation;
            sum += p.X * 1.3f + p.Y * 1.7f + p.Z * 1.9f + r.X * 2.3f + r.Y * 2.9f + r.Z * 3.1f + t.LossyScale.X * 3.7f;
            var graphics = canvas.Graphics;
            if (graphics.Count > 0) sum += graphics[0].DrawColor.A * 4.1f;
        }
        // Flags fade in after the map has come.
        foreach (var flag in SceneNode.FindObjectsOfType<FlagComponent>())
            if (flag.spriteRenderer.Exists()) sum += flag.spriteRenderer!.Color.A * 4.7f;
        var camera = Camera.Main;
        if (camera.Exists())
        {
            var r = camera!.Transform.Rotation;
            sum += r.X * 5.3f + r.Y * 5.9f + r.Z * 6.1f;
        }
        return sum;
    }

    private IEnumerator OpenSettings()
    {
        var button = DemoAutopilot.ScreenOf<WelcomeScreen>()?.settingsButton;
        if (button.IsNone() || demo == null)
        {
            Problems.Add("welcome: no settings button");
            yield break;
        }
        yield return demo.PressFor("audit: settings", () => button!.Node.ActiveInHierarchy ? button.Node : null, () => State is SettingsState);
        if (!demo.LastStepDone)
        {
            Problems.Add("welcome: the settings did not open");
            yield break;
        }
        // The learner looks up from the button at the screen: its middle, between its two bands (on no button).
        if (DemoAutopilot.ScreenOf<SettingsScreen>()?.Node.Transform is RectTransform rect)
        {
            var middle = new Vector3(rect.Rect.Center + SettingsScreenTemplate.Middle, 0f);
            demo.Head.Target = () => rect.Exists() ? rect.TransformPoint(middle) : null;
        }
    }

    private IEnumerator CloseSettings()
    {
        var back = DemoAutopilot.ScreenOf<SettingsScreen>()?.backButton;
        if (back.IsNone() || demo == null || State is not SettingsState) yield break;
        yield return demo.PressFor("audit: close settings", () => back!.Node.ActiveInHierarchy ? back.Node : null, () => State is WelcomeState);
        if (!demo.LastStepDone) Problems.Add("settings: the back button did not return to the welcome screen");
    }

    private IEnumerator OpenInfoBox()
    {
        var info = DemoAutopilot.ScreenOf<CountryInfoScreen>();
        var button = info?.categoryButtons.FirstOrDefault(b => b.Exists() && b.screenElement.Exists() && b.screenElement!.Node.ActiveInHierarchy)?.screenElement;
        if (info == null || button == null || demo == null)
        {
            Problems.Add("country view: no category info button to open the info box with");
            yield break;
        }
        yield return demo.PressFor("audit: category info", () => button.Node.ActiveInHierarchy ? button.Node : null,
            () => info.categoryInfo.Exists() && info.categoryInfo!.ActiveInHierarchy);
        if (!demo.LastStepDone) Problems.Add("country view: the category info box did not open");
        yield return Settle();
    }

    private IEnumerator CloseInfoBox()
    {
        var info = DemoAutopilot.ScreenOf<CountryInfoScreen>();
        var hide = info?.categoryInfoHideButton;
        if (info == null || hide.IsNone() || demo == null || !info.categoryInfo.Exists() || !info.categoryInfo!.ActiveInHierarchy) yield break;
        yield return demo.PressFor("audit: close category info", () => hide!.Node.ActiveInHierarchy ? hide.Node : null,
            () => !info.categoryInfo.Exists() || !info.categoryInfo!.ActiveInHierarchy);
    }

    private void Judge(string view)
    {
        var camera = Camera.Main;
        if (audit == null || camera.IsNone()) return;
        // The welcome screen is seen in the language the run started in, before the demo changes it.
        var context = new AuditContext(view, Controller?.LocaManager?.ActiveLoca ?? language, persona);
        var eye = camera!.Transform.Position;
        var fov = camera.FieldOfView;
        var views = new List<AuditView>(AuditView.For(eye, camera.Transform.Rotation, fov, windowWidth, windowHeight));
        var screens = ShownScreens().ToList();
        foreach (var (_, name, centre) in screens)
            views.AddRange(AuditView.For(eye, LookAt(eye, centre), fov, windowWidth, windowHeight, "at " + name));
        if (Controller?.Map.OrNone() is { } map && map.Node.ActiveInHierarchy)
            views.AddRange(AuditView.For(eye, LookAt(eye, map.Transform.Position), fov, windowWidth, windowHeight, "at the map"));
        audit.Check(context, views);
        if (audit.Pixels != null && audit.ScreenshotFolder != null)
        {
            var file = string.Create(CultureInfo.InvariantCulture, $"{windowWidth}x{windowHeight} {Taken.Count + 1:00} {view.Replace(',', ' ').Replace("  ", " ")}.png");
            audit.Pixels.Save(views[0], Path.Combine(audit.ScreenshotFolder, context.Language, persona, file));
        }
        if (!placementChecked)
        {
            placementChecked = true;
            var look = new AuditView(string.Create(CultureInfo.InvariantCulture, $"{windowWidth}x{windowHeight} look at the state's start"), eye, lookAtStateBegin, fov, windowWidth, windowHeight);
            // The screens the state brought (shown, or moved, since it began); those left as they were stay where the user had them.
            var brought = screens.Where(s => !screensBeforeState.TryGetValue(s.Node, out var before) || Vector3.Distance(before, s.Centre) > MovedFar)
                .Select(s => (s.Name, s.Centre));
            audit.CheckPlacement(context, look, brought);
        }
    }

    private static Quaternion LookAt(Vector3 eye, Vector3 point)
    {
        var forward = point - eye;
        return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotation.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    /// <summary>The screens on show, each with the middle of what it shows: the box about its visible canvases.</summary>
    private static IEnumerable<(SceneNode Node, string Name, Vector3 Centre)> ShownScreens()
    {
        var controller = SceneNode.FindObjectOfType<ScreenController>(includeInactive: true);
        if (controller == null) yield break;
        foreach (var node in controller.Instances)
        {
            if (!node.Exists() || !node.ActiveInHierarchy || node.GetComponent<BaseScreen>() is not { } screen) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var canvas in node.GetComponentsInChildren<Canvas>())
            {
                if (!canvas.IsActiveAndEnabled || !canvas.Graphics.Any(g => g.IsActiveAndEnabled && g.DrawColor.A > 0.1f)) continue;
                var rt = canvas.RectTransform;
                var r = rt.Rect;
                foreach (var corner in new[] { new Vector3(r.XMin, r.YMin, 0f), new Vector3(r.XMax, r.YMin, 0f), new Vector3(r.XMax, r.YMax, 0f), new Vector3(r.XMin, r.YMax, 0f) })
                {
                    var world = rt.TransformPoint(corner);
                    min = Vector3.Min(min, world);
                    max = Vector3.Max(max, world);
                }
            }
            if (min.X > max.X) continue;
            yield return (node, screen.GetType().Name, (min + max) / 2f);
        }
    }
}
