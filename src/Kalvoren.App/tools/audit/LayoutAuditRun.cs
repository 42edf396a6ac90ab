using System.Globalization;
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tools.Audit;

/// <summary>
/// The whole layout audit: for each window size, persona and language a fresh world, offline, is
/// brought up from the first scene and the guided demo plays it with a <see cref="LayoutAuditTour"/>
/// riding along, until every view of the path has been judged.
/// </summary>
public static class LayoutAuditRun
{
    public const float StepSeconds = 1f / 30f;
    /// <summary>Longest a run may take to walk the path, simulated seconds.</summary>
    public const float RunLimitSeconds = 240f;

    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(1280, 720), (1920, 1080)];

    /// <summary>
    /// Runs the audit. <paramref name="prepare"/> is called with each fresh world before the app
    /// comes up: the host sets its text measure and asset decoders there, and answers the rendered
    /// picture of that world when it has a window (disposed after the run), else none. Without it
    /// labels are laid out with the engine's estimate. Only the given languages (all when empty) and
    /// personas (indexes; all when empty) are walked, every run at <paramref name="textSize"/> and in
    /// <paramref name="colourVision"/>'s palette.
    /// </summary>
    public static LayoutAuditReport RunAll(Func<World, IAuditPixels?>? prepare, IReadOnlyCollection<string>? languages = null,
        IReadOnlyCollection<int>? personas = null, IReadOnlyList<(int Width, int Height)>? sizes = null, string? screenshots = null, Action<string>? progress = null,
        TextSize textSize = TextSize.Normal, ColourVision colourVision = ColourVision.Standard)
    {
        var report = new LayoutAuditReport { TextSize = textSize, ColourVision = colourVision };
        var audit = new LayoutAudit(report) { ScreenshotFolder = screenshots };
        foreach (var (w, h) in sizes ?? WindowSizes)
        foreach (var persona in personas is { Count: > 0 } ? personas : [0, 1, 2])
        foreach (var language in languages is { Count: > 0 } ? languages : LocaLoader.LanguageNames)
        {
            var outcome = RunOne(audit, report, prepare, language, persona, w, h, textSize, colourVision);
            progress?.Invoke(outcome);
        }
        return report;
    }

    private static string RunOne(LayoutAudit audit, LayoutAuditReport report, Func<World, IAuditPixels?>? prepare, string language, int personaIndex, int width, int height,
        TextSize textSize, ColourVision colourVision)
    {
        var where = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}, {language}, persona {personaIndex + 1}");
        using var host = new HeadlessHost(StepSeconds);
        var pixels = prepare?.Invoke(host.World);
        audit.Pixels = pixels;
        try
        {
            return Walk(host, audit, report, language, personaIndex, width, height, textSize, colourVision, where);
        }
        finally
        {
            audit.Pixels = null;
            (pixels as IDisposable)?.Dispose();
        }
    }

    private static string Walk(HeadlessHost host, LayoutAudit audit, LayoutAuditReport report, string language, int personaIndex, int width, int height,
        TextSize textSize, ColourVision colourVision, string where)
    {
        Screen.SetSize(width, height);
        // Both are given for the session, so that no stored choice changes what is judged.
        LaunchSession.StartIn(host.World, new LaunchSession { Offline = true, TextSize = textSize, ColourVision = colourVision });
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        if (!host.StepUntil(() => State is WelcomeState, (int)(10f / StepSeconds)))
        {
            report.Incomplete.Add(where + ": the welcome state did not begin");
            return where + ": no welcome state";
        }
        host.Step(2);

        // The demo changes to the next language on the welcome screen: start one before the wanted one.
        var dropDown = SceneNode.FindObjectOfType<LanguageSelection>(includeInactive: true)?.dropDown;
        var order = dropDown?.Options.Select(o => o.Text).ToList() ?? LocaLoader.LanguageNames.ToList();
        var at = order.IndexOf(language);
        if (at < 0)
        {
            report.Incomplete.Add(where + ": the language is not offered");
            return where + ": language not offered";
        }
        SceneNode.FindObjectOfType<LocaLoader>(includeInactive: true)?.locaChangeManager?
            .ApplyWithoutSaving(order[(at - 1 + order.Count) % order.Count]);
        host.Step();

        var characters = SceneNode.FindObjectOfType<AppController>()?.Data.OrNone()?.Characters;
        var persona = characters != null && characters.Count > 0 ? characters[personaIndex % characters.Count].CharacterName.ToString() : "persona " + (personaIndex + 1);
        var demo = DemoAutopilot.Launch(host.World);
        demo.FirstPersona = personaIndex;
        var tour = demo.Node.AddComponent<LayoutAuditTour>();
        tour.demo = demo;
        tour.audit = audit;
        tour.language = language;
        tour.persona = persona;
        tour.windowWidth = width;
        tour.windowHeight = height;

        var finished = host.StepUntil(() => tour.Finished, (int)(RunLimitSeconds / StepSeconds));
        foreach (var problem in tour.Problems) report.Incomplete.Add(where + ": " + problem);
        var errors = host.Errors.ToList();
        foreach (var error in errors.Take(3)) report.Incomplete.Add(where + ": error logged: " + error);
        if (!finished)
        {
            var missing = LayoutAuditTour.Checkpoints.Where(c => !tour.Taken.Contains(c));
            report.Incomplete.Add(where + ": not reached: " + string.Join(", ", missing));
        }
        return where + ": " + tour.Taken.Count + " views" + (finished ? "" : " (incomplete)");
    }

    private static BaseState? State => SceneNode.FindObjectOfType<AppController>()?.StateMachine?.ActiveState;
}
