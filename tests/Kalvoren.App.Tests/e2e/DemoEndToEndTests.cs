using Kalvoren.App.Data;
using Kalvoren.App.Tools;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.EndToEnd;

/// <summary>
/// The whole scenario played by the guided demo, headless, in every language and for every
/// persona: each round picks the next persona, so a run of three rounds in one language covers
/// the three personas. Every step is checked for errors and unresolved texts, every verdict
/// against the rules. By default each language plays up to a different persona (one persona per
/// language, the earlier ones on the way); KALVOREN_E2E=full plays all three in every language.
/// </summary>
public class DemoEndToEndTests(ITestOutputHelper output)
{
    public const string ModeVariable = "KALVOREN_E2E";

    private static bool Full => string.Equals(Environment.GetEnvironmentVariable(ModeVariable), "full", StringComparison.OrdinalIgnoreCase);

    public static TheoryData<string, int> Runs()
    {
        var runs = new TheoryData<string, int>();
        var languages = LocaLoader.LanguageNames;
        for (var i = 0; i < languages.Count; i++)
            runs.Add(languages[i], Full ? 3 : i % 3 + 1);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_demo_plays_each_persona_to_its_verdicts_without_errors_or_unresolved_texts(string language, int personas)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var run = new DemoRun(language);
        var expected = run.Data.Characters.Take(personas).Select(c => c.CharacterName).ToList();
        var stepsPerRound = (int)(240f / DemoRun.DefaultStep);

        for (var round = 1; round <= personas; round++)
        {
            var persona = expected[round - 1];
            Assert.True(run.StepUntil(() => run.Demo.Rounds >= round, stepsPerRound),
                $"Round {round} ({persona}) in {language} did not finish:\n" + run.Log());
            Assert.Contains("persona " + persona + " confirmed", run.Demo.Steps);
            // Two pinned and evaluated, then one after the restart.
            Assert.Equal(2 * round, run.Verdicts.Count);
            Assert.All(run.Verdicts.Skip(2 * (round - 1)), v => Assert.StartsWith(persona + " in " + language, v));
        }

        Assert.Equal(language, run.Controller!.LocaManager!.ActiveLoca);
        run.AssertNoTwoDimensionalBlocking();
        Assert.True(run.Demo.TimedOutSteps == 0, "Steps given up:\n" + string.Join("\n", run.Host.Warnings));
        Assert.Empty(run.Host.Errors);
        output.WriteLine($"{language}, {personas} persona(s): {run.Host.World.FrameCount} steps, {run.Host.World.Elapsed:F0} s simulated, " +
                         $"{clock.Elapsed.TotalSeconds:F1} s real, {run.LabelWalks} label walks");
        foreach (var verdict in run.Verdicts) output.WriteLine("  " + verdict);
    }

    public static TheoryData<string> Languages()
    {
        var languages = new TheoryData<string>();
        foreach (var language in LocaLoader.LanguageNames) languages.Add(language);
        return languages;
    }

    // The same scenario pointed with the emulated hand controller: the laser brings the dot to
    // each target, the touchpad clicks, and the info panel's text is flicked once.
    [Theory]
    [MemberData(nameof(Languages))]
    public void With_the_hand_controller_the_demo_points_with_the_laser_clicks_and_scrolls_with_the_touchpad(string language)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var run = new DemoRun(language, laser: true);
        Assert.NotNull(run.Demo.Hand);
        var persona = run.Data.Characters[0].CharacterName;
        var laserSteps = 0;
        var steps = 0;
        var onBar = 0;
        Assert.True(run.StepUntil(() =>
        {
            steps++;
            if (MultiVRPointerInputModule.Pointer is MultiVRLaserPointer laser)
            {
                laserSteps++;
                if (run.Demo.Steps.Count > 0 && run.Demo.Steps[^1].StartsWith("laser on a bar:", StringComparison.Ordinal) && LaserEndsOnABar(run, laser)) onBar++;
            }
            return run.Demo.Rounds >= 1;
        }, (int)(240f / DemoRun.DefaultStep)), $"The round ({persona}) in {language} did not finish:\n" + run.Log());

        Assert.Contains("persona " + persona + " confirmed", run.Demo.Steps);
        Assert.Equal(2, run.Verdicts.Count);
        // Once the welcome screen showed the pointers, the laser pointed all the way.
        Assert.True(laserSteps > steps * 0.9, $"The laser was the pointer in {laserSteps} of {steps} steps");
        // In a country's view the laser rested on one of its columns (a note of something in front
        // of it would be a second line) for the dwell and the look that follows.
        Assert.Single(run.Demo.Steps, s => s.StartsWith("laser on a bar:", StringComparison.Ordinal));
        Assert.True(onBar * DemoRun.DefaultStep >= run.Demo.DwellSeconds + run.Demo.ReadSeconds * 0.9f,
            $"The laser ended on a column of the chosen country in {onBar} steps");
        var scrolled = Assert.Single(run.Demo.Steps, s => s.StartsWith("info text scroll:", StringComparison.Ordinal));
        Assert.Contains("came to rest", scrolled);
        Assert.Equal(language, run.Controller!.LocaManager!.ActiveLoca);
        Assert.True(run.Demo.TimedOutSteps == 0, "Steps given up:\n" + string.Join("\n", run.Host.Warnings));
        Assert.Empty(run.Host.Errors);
        output.WriteLine($"{language} with the laser: {run.Host.World.FrameCount} steps, {clock.Elapsed.TotalSeconds:F1} s real; {scrolled}");
        foreach (var verdict in run.Verdicts) output.WriteLine("  " + verdict);
    }

    /// <summary>
    /// Whether the laser's hit is a column of the chosen country and its end (the dot) stands on
    /// that column's box at the hit's distance. A column that would click something fails.
    /// </summary>
    private static bool LaserEndsOnABar(DemoRun run, MultiVRLaserPointer laser)
    {
        var hit = MultiVRPointerInputModule.CurrentRaycastResult;
        if (hit.Node.IsNone() || hit.Node!.GetComponent<BoxCollider>() is not { } box) return false;
        var widget = hit.Node.GetComponentInParent<Widget>();
        if (widget == null || !widget.IsSelected) return false;
        Assert.Equal(run.Data.ActiveCountry!.CountryName.ToString(), widget.Node.Parent!.Parent!.Name);
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.Node));
        var visual = laser.LaserVisual!;
        var dot = visual.reticle!.Transform.Position;
        var bounds = box.Bounds;
        bounds.Expand(0.04f);
        Assert.True(bounds.Contains(dot), $"The dot at {dot} is off the column {bounds.Min}..{bounds.Max}");
        Assert.Equal(hit.Distance, visual.CurrentDistance, 2);
        return true;
    }
}
