using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tools;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.EndToEnd;

/// <summary>
/// The application brought up headless and offline from its first scene, with the guided demo
/// playing it through the pointer input. The demo switches the language once at the welcome
/// screen to the next option; the run starts one option before the wanted language so that the
/// demo lands on it. Checks what every run must hold (no error, every shown text resolved, each
/// verdict by the persona's rules) as it steps.
/// </summary>
internal sealed class DemoRun : IDisposable
{
    public const string MissingKeyPrefix = "KNF: ";
    public const float DefaultStep = 1f / 30f;

    public readonly HeadlessHost Host;
    public readonly DemoAutopilot Demo;
    public readonly string Language;

    /// <summary>Every verdict checked, in order: persona, pinned countries, stars shown.</summary>
    public List<string> Verdicts { get; } = new();

    /// <summary>Label walks done (after each demo step and on each state change).</summary>
    public int LabelWalks { get; private set; }

    private int stepsSeen;
    private BaseState? lastState;
    private bool verdictChecked;

    /// <summary>The desktop's emulated hand controller, when the run points with its laser (Daydream).</summary>
    public readonly DesktopControllerEmulation? HandController;

    public DemoRun(string language, float stepSeconds = DefaultStep, bool laser = false)
    {
        Language = language;
        Host = new HeadlessHost(stepSeconds);
        Screen.SetSize(1280, 720);
        LaunchSession.StartIn(Host.World, new LaunchSession { Offline = true, Platform = laser ? VrTargetPlatform.GoogleDaydream : null });
        if (laser) HandController = DesktopControllerEmulation.InstallIn(Host.World);
        AppScenes.RegisterAll(Host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.True(Host.StepUntil(() => State is WelcomeState, (int)(10f / stepSeconds)), "The welcome state did not begin:\n" + Log());
        Host.Step(2);

        var options = LocaLoader.LanguageNames;
        var dropDown = SceneNode.FindObjectOfType<LanguageSelection>(includeInactive: true)?.dropDown;
        var order = dropDown?.Options.Select(o => o.Text).ToList() ?? options.ToList();
        var at = order.IndexOf(language);
        Assert.True(at >= 0, language + " is not offered: " + string.Join(", ", order));
        SceneNode.FindObjectOfType<LocaLoader>(includeInactive: true)!.locaChangeManager!
            .ApplyWithoutSaving(order[(at - 1 + order.Count) % order.Count]);
        Host.Step();
        Demo = DemoAutopilot.Launch(Host.World);
    }

    public AppController? Controller => SceneNode.FindObjectOfType<AppController>();

    public BaseState? State => Controller?.StateMachine?.ActiveState;

    public DataContainer Data => Controller!.Data!;

    /// <summary>Steps until <paramref name="done"/> or <paramref name="maxSteps"/>, checking after every step.</summary>
    public bool StepUntil(Func<bool> done, int maxSteps)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (done()) return true;
            Host.Step();
            Check();
        }
        return done();
    }

    /// <summary>The checks of one step; a label walk only when the demo or the state moved on.</summary>
    public void Check()
    {
        var errors = Host.LogCapture.Errors.ToList();
        Assert.True(errors.Count == 0, "Error logged in " + Language + ":\n" + string.Join("\n", errors) + "\n" + Log());

        var state = State;
        var stepped = Demo.Steps.Count != stepsSeen;
        if (stepped || !ReferenceEquals(state, lastState))
        {
            stepsSeen = Demo.Steps.Count;
            if (!ReferenceEquals(state, lastState)) verdictChecked = false;
            lastState = state;
            AssertTextsResolved();
        }
        // The demo turns to restart or free roam once the verdict has been on show for a while.
        if (state is ResultState && !verdictChecked && stepped && Demo.Steps[^1] is ("restart" or "free roam"))
        {
            verdictChecked = true;
            AssertVerdict();
        }
    }

    /// <summary>No label shown anywhere in the loaded scenes reads as an unresolved key.</summary>
    public void AssertTextsResolved()
    {
        LabelWalks++;
        foreach (var label in SceneNode.FindObjectsOfType<Label>())
        {
            if (!label.IsActiveAndEnabled) continue;
            Assert.False(label.Text.StartsWith(MissingKeyPrefix, StringComparison.Ordinal),
                $"Unresolved text on {label.Node.Path} in {Language} at step '{(Demo.Steps.Count > 0 ? Demo.Steps[^1] : "-")}': {label.Text}");
        }
    }

    /// <summary>The verdict on show against the persona's rules for the pinned countries.</summary>
    public void AssertVerdict()
    {
        var screens = SceneNode.FindObjectOfType<ScreenController>()!;
        var result = screens.GetScreen<ResultScreen>()!;
        var board = screens.GetScreen<PinCountryScreen>()!;
        var data = Data;
        var rules = data.ResultData;
        var pins = data.PinnedCountries!;
        Assert.InRange(pins.Count, 1, 2);
        var score1 = rules.GetResultScore(pins[0]);
        var score2 = pins.Count > 1 ? rules.GetResultScore(pins[1]) : ResultData.ResultScore.None;
        var context = $"{data.ActiveCharacter?.CharacterName} in {Language}, {string.Join(" + ", pins.Select(p => p.CountryName))}";

        Assert.NotEqual(ResultData.ResultScore.None, score1);
        Assert.Equal(rules.GetResultText(pins[0]), result.countryTextComp1!.Text);
        Assert.Same(result.SmileyFor(score1), result.smileyImage1!.Sprite);
        if (pins.Count > 1)
        {
            Assert.NotEqual(ResultData.ResultScore.None, score2);
            Assert.True(result.countryTextComp2!.Node.ActiveInHierarchy, context);
            Assert.Equal(rules.GetResultText(pins[1]), result.countryTextComp2.Text);
            Assert.Same(result.SmileyFor(score2), result.smileyImage2!.Sprite);
        }
        else
        {
            Assert.False(result.smileyImage2.OrNone()?.Node.ActiveInHierarchy ?? false, context + ": a second smiley for one country");
        }

        var star = rules.GetStarResult(score1, score2);
        Assert.True(star != null, context + ": the rules have no star result for " + score1 + "/" + score2);
        var shownHalves = (int)Math.Round(board.starImages.Sum(s => s.FillAmount) * 2f);
        Assert.True(star!.stars == shownHalves, $"{context}: {shownHalves} half stars shown, the rules give {star.stars} for {score1}/{score2}");
        Assert.False(string.IsNullOrWhiteSpace(board.resultTextComp!.Text), context + ": no verdict text");
        Assert.DoesNotContain(MissingKeyPrefix, board.resultTextComp.Text);
        Assert.DoesNotContain("{0}", board.resultTextComp.Text);
        Verdicts.Add($"{context}: {score1}/{score2} {shownHalves} half stars");
    }

    /// <summary>
    /// Every canvas raycaster of what was shown blocks with 3D colliders or not at all: the engine
    /// has no 2D colliders, so a 2D blocking mode would silently block nothing.
    /// </summary>
    public void AssertNoTwoDimensionalBlocking()
    {
        var pointerRaycasters = SceneNode.FindObjectsOfType<MultiVRPointerGraphicRaycaster>(includeInactive: true);
        Assert.NotEmpty(pointerRaycasters);
        foreach (var raycaster in pointerRaycasters)
            Assert.True(raycaster.blockingObjects is MultiVRPointerGraphicRaycaster.BlockingObjects.None or MultiVRPointerGraphicRaycaster.BlockingObjects.ThreeD,
                raycaster.Node.Path + " blocks with " + raycaster.blockingObjects);
        foreach (var raycaster in SceneNode.FindObjectsOfType<GraphicRaycaster>(includeInactive: true))
            Assert.True(raycaster.Blocking is GraphicRaycaster.BlockingObjects.None or GraphicRaycaster.BlockingObjects.ThreeD,
                raycaster.Node.Path + " blocks with " + raycaster.Blocking);
    }

    public string Log() => string.Join("\n", Host.LogCapture.Entries.TakeLast(200).Select(e => e.Level + ": " + e.Message));

    public void Dispose() => Host.Dispose();
}
