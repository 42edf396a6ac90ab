using System.Diagnostics;
using Kalvoren.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The guided demo in a real window, once per language: the first persona played to its verdict
/// with nothing logged as an error, and a picture on screen at the end. The language is the
/// session's (the language option): the demo plays in it and stores nothing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoWindowEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
{
    private static readonly string[] Languages = ["English", "Deutsch", "Français", "Español"];

    public static TheoryData<string> Each => new(Languages);

    [SkippableTheory]
    [MemberData(nameof(Each))]
    public void TheDemoReachesTheVerdictInTheWindowWithoutErrors(string language)
    {
        Skip.If(display.Display == null, display.SkipReason);
        var folder = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));
        var screenshot = Path.Combine(folder, "verdict.png");
        var info = DesktopApp.StartInfo(display.Display, DesktopApp.Dll,
            "--demo", "--offline", "--language", language, "--frames", "3000", "--window", "1280x720",
            "--data-dir", Path.Combine(folder, "data"), "--screenshot", screenshot);
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        var watch = Stopwatch.StartNew();
        var run = DesktopApp.Run(info, TimeSpan.FromSeconds(240));
        output.WriteLine($"{language}: {watch.Elapsed.TotalSeconds:F1} s for 3000 frames");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Language for this session: " + language, run.Lines);
        Assert.False(run.Lines.Any(l => l.StartsWith("Demo: language", StringComparison.Ordinal)),
            $"{language}: the demo switched away from it:\n" + string.Join("\n", run.Lines.Where(l => l.Contains("Demo:") || l.Contains("anguage"))));
        Assert.False(File.Exists(Path.Combine(folder, "config", "kalvoren", "settings.json")), "the demo wrote the settings");
        Assert.True(run.Lines.Any(l => l.StartsWith("Entering state ResultState", StringComparison.Ordinal)) && run.Lines.Any(l => l.StartsWith("Demo: result 1 shown", StringComparison.Ordinal)),
            $"{language}: no verdict within 3000 frames ({watch.Elapsed.TotalSeconds:F0} s):\n{run}");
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
    }
}
