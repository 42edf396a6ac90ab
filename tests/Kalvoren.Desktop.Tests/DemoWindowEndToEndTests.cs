using System.Diagnostics;
using Kalvoren.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The guided demo in a real window, once per language (and once with the emulated hand
/// controller): the first persona played to its verdict with nothing logged as an error, and a
/// picture on screen at the end. The language is the session's (the language option): the demo
/// plays in it and stores nothing.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class DemoWindowEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
{
    private static readonly string[] Languages = ["English", "Deutsch", "Français", "Español"];

    public static TheoryData<string> Each => new(Languages);

    [SkippableTheory]
    [MemberData(nameof(Each))]
    public void The_demo_reaches_the_verdict_in_the_window_without_errors(string language) => PlayToTheVerdict(language, 3000);

    // Pointed with the emulated hand controller: the laser and the touchpad do what the gaze did,
    // the info panel's text is flicked once on the way and the laser rests on a column.
    [SkippableFact]
    public void With_the_hand_controller_the_demo_scrolls_the_info_text_and_reaches_the_verdict()
    {
        var run = PlayToTheVerdict("English", 3600, "--platform", "daydream");
        Assert.Contains(run.Lines, l => l.StartsWith("Using controller", StringComparison.Ordinal));
        Assert.True(run.Lines.Any(l => l.StartsWith("Demo: info text scroll: ", StringComparison.Ordinal) && l.Contains("came to rest")),
            "The info text was not scrolled:\n" + string.Join("\n", run.Lines.Where(l => l.Contains("Demo:"))));
        // In a round's first country the laser rests on one of its columns: no note of none there,
        // or of something standing before it.
        var bar = run.Lines.Where(l => l.StartsWith("Demo: laser on a bar", StringComparison.Ordinal)).ToList();
        Assert.True(bar.Count >= 1 && bar.All(l => !l.Contains("shows none") && !l.Contains("stands behind")),
            "The laser did not rest on a column:\n" + string.Join("\n", run.Lines.Where(l => l.Contains("Demo:"))));
    }

    private AppRun PlayToTheVerdict(string language, int frames, params string[] more)
    {
        Skip.If(display.Display == null, display.SkipReason);
        var folder = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));
        var screenshot = Path.Combine(folder, "verdict.png");
        var info = DesktopApp.StartInfo(display.Display, DesktopApp.Dll,
            ["--demo", "--offline", "--language", language, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", "1280x720",
             "--data-dir", Path.Combine(folder, "data"), "--screenshot", screenshot, .. more]);
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        var watch = Stopwatch.StartNew();
        var run = DesktopApp.Run(info, TimeSpan.FromSeconds(240));
        output.WriteLine($"{language}: {watch.Elapsed.TotalSeconds:F1} s for {frames} frames");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Language for this session: " + language, run.Lines);
        Assert.False(run.Lines.Any(l => l.StartsWith("Demo: language", StringComparison.Ordinal)),
            $"{language}: the demo switched away from it:\n" + string.Join("\n", run.Lines.Where(l => l.Contains("Demo:") || l.Contains("anguage"))));
        Assert.False(File.Exists(Path.Combine(folder, "config", "kalvoren", "settings.json")), "the demo wrote the settings");
        Assert.True(run.Lines.Any(l => l.StartsWith("Entering state ResultState", StringComparison.Ordinal)) && run.Lines.Any(l => l.StartsWith("Demo: result 1 shown", StringComparison.Ordinal)),
            $"{language}: no verdict within {frames} frames ({watch.Elapsed.TotalSeconds:F0} s):\n{run}");
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("KNF: ", run.Output);

        // Not an empty frame: many colours.
        Assert.True(File.Exists(screenshot), run.ToString());
        var image = Screenshot.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var whole = new PixelBox(0, 0, image.Width, image.Height);
        var shades = new HashSet<Rgb>();
        foreach (var (x, y) in whole.Pixels().Where((_, i) => i % 37 == 0)) shades.Add(image[x, y]);
        // Where the demo stands at the last frame depends on the machine's speed (it may be turning
        // towards the ground), so the frame's brightness says nothing; its colours show it was drawn.
        Assert.True(shades.Count > 50, $"{language}: only {shades.Count} colours in the screenshot");
        return run;
    }
}
