using System.Diagnostics;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The operator's runs in a real window: a screenshot of the welcome screen in every language,
/// and the guided demo playing the scenario by itself.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class ScreenshotsAndDemoTests(VirtualDisplay display)
{
    private static readonly string[] Languages = ["English", "Deutsch", "Français", "Español"];

    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A run with its own data and settings folders (the demo changes the language as a user would).</summary>
    private AppRun Run(string folder, TimeSpan timeout, params string[] args)
    {
        Skip.If(display.Display == null, display.SkipReason);
        var info = DesktopApp.StartInfo(display.Display, DesktopApp.Dll, args);
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        return DesktopApp.Run(info, timeout);
    }

    private static bool White(Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;

    [SkippableFact]
    public void Screenshots_of_every_language_show_the_welcome_screen_in_that_language_and_the_run_quits()
    {
        var folder = TempFolder();
        var data = Path.Combine(folder, "data");
        var run = Run(folder, TimeSpan.FromSeconds(90), "--screenshots-all-languages", "--offline", "--data-dir", data, "--window", "1280x720");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);

        var shots = Languages.Select(l => Directory.GetFiles(Path.Combine(data, "Screenshots", l), "screenshot-*.png").Single()).ToArray();
        // One stamp for the whole run.
        Assert.Single(shots.Select(Path.GetFileName).Distinct());
        Assert.Matches(@"^screenshot-\d{14}\.png$", Path.GetFileName(shots[0]));

        var titles = new List<int[]>();
        foreach (var (path, language) in shots.Zip(Languages))
        {
            Assert.Contains("Screenshot written: " + path, run.Output);
            var image = Screenshot.Load(path);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The welcome panel fills the middle: white title and text on its dark blue, and no
            // gaze ring in the middle of the picture (the screenshot view hides it).
            var title = new PixelBox(300, 160, 980, 240);
            var text = new PixelBox(280, 250, 1000, 370);
            Assert.True(image.Count(title, White) > 1500, $"{language}: only {image.Count(title, White)} title pixels");
            Assert.True(image.Count(text, White) > 1500, $"{language}: only {image.Count(text, White)} text pixels");
            titles.Add(title.Pixels().Select(p => White(image[p.X, p.Y]) ? 1 : 0).ToArray());
        }
        // Each language has its own title.
        for (var i = 0; i < titles.Count; i++)
            for (var j = i + 1; j < titles.Count; j++)
                Assert.True(titles[i].Zip(titles[j]).Count(p => p.First != p.Second) > 300, $"{Languages[i]} and {Languages[j]} show the same title");
    }

    [SkippableFact]
    public void A_screenshot_folder_that_cannot_be_made_is_one_error_naming_it_and_exit_code_1()
    {
        var folder = TempFolder();
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // A file where the screenshot folder would go.
        File.WriteAllText(Path.Combine(data, "Screenshots"), "");
        var run = Run(folder, TimeSpan.FromSeconds(90), "--screenshots-all-languages", "--offline", "--data-dir", data);

        Assert.True(run.ExitCode == 1, run.ToString());
        var error = Assert.Single(run.Lines, l => l.Contains("[error]"));
        Assert.Contains("Could not create the screenshot folder " + Path.Combine(data, "Screenshots"), error);
        Assert.DoesNotContain("Screenshot written", run.Output);
    }

    [Theory]
    [InlineData("--screenshots-all-languages --headless", "needs a window")]
    [InlineData("--screenshots-all-languages --demo", "cannot be combined")]
    public void Runs_that_cannot_work_are_refused(string args, string reason)
    {
        Assert.False(DesktopCommandLine.TryParse(args.Split(' '), out _, out var errors));
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.True(DesktopCommandLine.TryParse(["--demo"], out var demo, out _) && demo.Demo);
        // The demo points with the hand controller as well as with the gaze.
        Assert.True(DesktopCommandLine.TryParse(["--demo", "--platform", "daydream"], out var laser, out _) && laser.Demo && laser.Platform == "daydream");
        Assert.True(DesktopCommandLine.TryParse(["--screenshots-all-languages"], out var shots, out _) && shots.ScreenshotsAllLanguages);
    }

    [SkippableFact]
    public void The_demo_plays_through_the_result_to_free_roaming_by_itself()
    {
        var folder = TempFolder();
        var screenshot = Path.Combine(folder, "demo.png");
        // About 80 seconds of the experience at 60 frames a second (more on a slower display).
        var watch = Stopwatch.StartNew();
        var run = Run(folder, TimeSpan.FromSeconds(300), "--demo", "--offline", "--frames", "4800", "--data-dir", Path.Combine(folder, "data"), "--screenshot", screenshot);
        Assert.True(run.ExitCode == 0, run.ToString());

        var entered = run.Lines.Where(l => l.StartsWith("Entering state ", StringComparison.Ordinal)).Select(l => l["Entering state ".Length..]).ToList();
        Assert.True(entered.Contains("ResultState") && entered.Contains("FreeRoamState"), $"the demo did not get to free roaming in {watch.Elapsed.TotalSeconds:F0} s:\n{run}");
        foreach (var step in new[] { "Demo: welcome", "Demo: language Deutsch", "Demo: start", "Demo: result", "Demo: restart", "Demo: free roam" })
            Assert.Contains(run.Lines, l => l.StartsWith(step, StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("Demo: pin ", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[warning] Demo:", StringComparison.Ordinal));
        Assert.True(File.Exists(screenshot), run.ToString());
    }
}
