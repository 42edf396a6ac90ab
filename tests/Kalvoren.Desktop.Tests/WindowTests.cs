/*
 * Starts the built desktop app as a separate process on a virtual display and judges it by its
 * exit code, its printed lines and the pixels of its screenshot. The picture tests share one path:
 * Shot names a fresh file, RunDemo runs the app to its end, Screenshot.Load reads the result, and
 * DemoLayout says where things should appear for that image size. The colour predicates then
 * decide what a pixel shows, mostly through AssertMostly or a pixel count. The test that closes
 * the window drives a live process instead and takes no picture. Without a display the tests are
 * skipped, not failed.
 */
using System.Diagnostics;
using Kalvoren.Desktop.OperatorScenes;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The real executable in a real window: 30 frames of the demo scene, then the screenshot of
/// the last frame is checked for what must be where.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class WindowTests(VirtualDisplay display)
{
    /// <summary>
    /// The background is unlit, so it must match closely: within 6 of red 10 and green 18, and
    /// within 8 of blue 40.
    /// </summary>
    private static bool Navy(Rgb c) => Math.Abs(c.R - 10) <= 6 && Math.Abs(c.G - 18) <= 6 && Math.Abs(c.B - 40) <= 8;
    /// <summary>
    /// Compares channels by ratio, so light and dark faces of a lit mesh both pass. For example
    /// (100,50,50) passes because 100 is above 50 × 1.8 = 90, while (100,60,40) fails because 60 ×
    /// 1.8 is 108. Green and Blue work the same way with their own factors.
    /// </summary>
    private static bool Red(Rgb c) => c.R > 90 && c.R > c.G * 1.8 && c.R > c.B * 1.8;
    private static bool Green(Rgb c) => c.G > 80 && c.G > c.R * 1.5 && c.G > c.B * 1.3;
    private static bool Blue(Rgb c) => c.B > 100 && c.B > c.R * 1.5 && c.B > c.G * 1.2;
    private static bool Gold(Rgb c) => c.R > 150 && c.G > 110 && c.B < 70;
    private static bool White(Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;
    /// <summary>
    /// The flag colours use fixed limits instead of ratios, as the flags are flat pictures without
    /// shading.
    /// </summary>
    private static bool FlagBlue(Rgb c) => c.B > 100 && c.R < 60 && c.G < 80;
    private static bool FlagGreen(Rgb c) => c.G > 110 && c.R < 60 && c.B < 110;
    private static bool FlagRed(Rgb c) => c.R > 170 && c.G < 90 && c.B < 110;
    private static bool Magenta(Rgb c) => c.R > 140 && c.G < 70 && c.B > 140;
    private static bool Black(Rgb c) => c.Brightness < 20;

    /// <summary>
    /// Builds a path and creates no folder for it. The new GUID means no earlier run can have left
    /// a file there, so finding the file afterwards proves that this run wrote it.
    /// </summary>
    private static string Shot(string name) =>
        Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"), "nested", name);

    /// <summary>
    /// Runs the demo to its end and returns once the screenshot exists. The exit code is checked
    /// before the file, so a crash is reported with the run's output and not as a missing picture.
    /// Extra arguments go after the standard ones.
    /// </summary>
    private AppRun RunDemo(string screenshot, params string[] extra)
    {
        // Skip.If throws to mark the test as skipped, which xUnit honours under SkippableFact but
        // not under a plain Fact.
        Skip.If(display.Display == null, display.SkipReason);
        var run = DesktopApp.Run(display.Display, ["--scene", "demo", "--frames", "30", "--screenshot", screenshot, "--window", "1280x720", .. extra]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(screenshot), $"no screenshot written\n{run}");
        return run;
    }

    [SkippableFact]
    public void Mono_frame_shows_the_scene_where_it_belongs_lit_and_unmirrored()
    {
        var path = Shot("mono.png");
        RunDemo(path);
        var img = Screenshot.Load(path);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        var at = new DemoLayout(img.Width, img.Height);

        // Samples the four corners, 4 pixels in from each edge: at a width of 1280 the right-hand
        // column is 1275, and the last one is 1279.
        foreach (var (x, y) in new[] { (4, 4), (img.Width - 5, 4), (4, img.Height - 5), (img.Width - 5, img.Height - 5) })
            Assert.True(Navy(img[x, y]), $"background at ({x},{y}) is {img[x, y]}");

        // The lit meshes stand where the camera sees them.
        AssertMostly(img, PixelBox.Around(at.Box.X, at.Box.Y, 6), Red, "box");
        AssertMostly(img, PixelBox.Around(at.Sphere.X - at.SpherePixelRadius * 0.35, at.Sphere.Y, 5), Green, "sphere");
        AssertMostly(img, PixelBox.Around(at.Cylinder.X, at.Cylinder.Y, 5), Blue, "cylinder");
        AssertMostly(img, PixelBox.Around(at.Star.X, at.Star.Y, 5), Gold, "star");

        // Lit from above: the sphere's top is brighter than its bottom; the box shows faces of different shade.
        var r = at.SpherePixelRadius;
        // Both samples share the same x, so just the height differs between them. They lie about
        // 0.68 and 0.72 radii from the centre, well inside the sphere's outline, so no background
        // gets into the comparison.
        var top = img[(int)(at.Sphere.X - r * 0.4), (int)(at.Sphere.Y - r * 0.55)];
        var bottom = img[(int)(at.Sphere.X - r * 0.4), (int)(at.Sphere.Y + r * 0.6)];
        Assert.True(top.Brightness > bottom.Brightness + 40, $"sphere top {top} should be brighter than its bottom {bottom}");
        // Sorts the red values near the box and compares the 10th with the 90th percentile, so a
        // few odd edge pixels cannot decide the result. With 200 red pixels these are entries 20
        // and 180. The box check above has already found red here, so the array is not empty.
        var reds = PixelBox.Around(at.Box.X, at.Box.Y, 70).Pixels().Select(p => img[p.X, p.Y]).Where(Red).Select(c => (int)c.R).Order().ToArray();
        var (dark, light) = (reds[reds.Length / 10], reds[reds.Length * 9 / 10]);
        Assert.True(light - dark > 20, $"the box's faces are lit alike (red {dark} to {light})");

        // Not mirrored: −X on the left, +X (the panel) on the right, +Y up.
        Assert.True(at.Box.X < at.Sphere.X && at.Label.X0 > img.Width / 2 && at.Sprite.Y1 < at.Box.Y);

        // The label: white text in the top part of its box (upper centre alignment), none at its bottom.
        var label = at.Label;
        // Part takes fractions of the box as left, top, right, bottom, with y running downwards;
        // this is the full width and the upper 45 %.
        var textTop = img.Count(label.Part(0, 0, 1, 0.45), White);
        var textBottom = img.Count(label.Part(0, 0.8, 1, 1), White);
        Assert.True(textTop > 400, $"only {textTop} text pixels in the label's top part");
        Assert.True(textBottom < textTop / 20, $"{textBottom} text pixels at the label's bottom (top: {textTop})");

        // The images: the French flag, then the Italian one, each in its own stripes from left to right.
        var image = at.Image;
        // The sampled areas keep clear of the stripe borders at 1/3 and 2/3 of the width, where
        // filtering may blend two colours.
        AssertMostly(img, image.Part(0.08, 0.2, 0.25, 0.8), FlagBlue, "French flag's left third");
        AssertMostly(img, image.Part(0.42, 0.2, 0.58, 0.8), White, "French flag's middle");
        AssertMostly(img, image.Part(0.75, 0.2, 0.92, 0.8), FlagRed, "French flag's right third");
        var second = at.SecondImage;
        // The left third is what tells the two flags apart: their middle and right stripes are
        // checked for the same colours.
        AssertMostly(img, second.Part(0.08, 0.2, 0.25, 0.8), FlagGreen, "Italian flag's left third");
        AssertMostly(img, second.Part(0.42, 0.2, 0.58, 0.8), White, "Italian flag's middle");
        AssertMostly(img, second.Part(0.75, 0.2, 0.92, 0.8), FlagRed, "Italian flag's right third");

        // The strip clips its overlong line: text inside it, none past its right edge (outside the panel).
        var strip = at.Strip;
        // Must come before the check past the edge, which would also pass if the strip drew no
        // text at all.
        Assert.True(img.Count(strip, White) > 300, "no text in the clipping strip");
        var past = new PixelBox(at.Panel.X1 + 4, strip.Y0, at.Panel.X1 + 120, strip.Y1);
        Assert.True(img.Count(past, White) == 0, "text shows past the strip's edge: the mask did not clip it");

        // The sprite: Germany's flag, black on top, gold at the bottom.
        AssertMostly(img, at.Sprite.Part(0.2, 0.05, 0.8, 0.25), Black, "sprite's top stripe");
        // Black above and gold below also fixes the direction: a sprite drawn upside down would
        // fail.
        AssertMostly(img, at.Sprite.Part(0.2, 0.75, 0.8, 0.95), Gold, "sprite's bottom stripe");

        // The gaze ring over everything at the centre: white around, not in the middle.
        var ring = img.Count(PixelBox.Around(at.Centre.X, at.Centre.Y, 16), White);
        Assert.True(ring >= 20, $"only {ring} ring pixels at the centre");
        Assert.False(White(img[(int)at.Centre.X, (int)at.Centre.Y]), "the ring's middle should be open");
    }

    // The map's flag poles draw after the screens for their sorting order, not their distance, and
    // the screens' colours write no depth: a pole behind a screen must still be hidden by it.
    [SkippableFact]
    public void A_pole_drawn_after_the_panel_shows_only_where_it_stands_in_front_of_it()
    {
        var path = Shot("poles.png");
        RunDemo(path);
        var img = Screenshot.Load(path);
        var at = new DemoLayout(img.Width, img.Height);
        // The panel's own colour under the label's text and over its strip, away from its pictures: no white there but a pole's.
        var middle = new PixelBox(at.Panel.X0, at.Label.Part(0, 0.6, 1, 1).Y0, at.Panel.X1, at.Strip.Y0);
        // The flags have white stripes of their own, so their areas are left out; otherwise they
        // would be counted as pole.
        bool PlainPanel(int x, int y) => middle.Contains(x, y) && !at.Image.Contains(x, y) && !at.SecondImage.Contains(x, y);
        int WhiteOnPanel(PixelBox pole) => pole.Pixels().Count(p => PlainPanel(p.X, p.Y) && White(img[p.X, p.Y]));

        var back = at.BackPole;
        // A precondition on the layout, not on the picture: the back pole must reach past the
        // panel's top and bottom and stay between its sides. If it did not, finding no white on
        // the panel would prove nothing.
        Assert.True(back.Y0 < at.Panel.Y0 && back.Y1 > at.Panel.Y1 && back.X0 > at.Panel.X0 && back.X1 < at.Panel.X1, $"the back pole {back} does not cross the panel {at.Panel}");
        var above = new PixelBox(back.X0, back.Y0, back.X1, at.Panel.Y0 - 2);
        // Asks for more than one white pixel per row on average: an area 50 rows high needs at
        // least 51. This shows that the pole was drawn, which gives the zero below its meaning.
        Assert.True(img.Count(above, White) > above.Height, $"the pole behind the panel is not drawn above it ({img.Count(above, White)} white pixels in {above})");
        Assert.Equal(0, WhiteOnPanel(back));

        var front = at.FrontPole;
        // The front pole also has to end above the lowest fifth of the label, because the mono
        // test expects almost no white there.
        Assert.True(middle.Contains(front.X0, front.Y0) && front.Y1 < at.Label.Part(0, 0.8, 1, 1).Y0, $"the front pole {front} is not on the panel's plain middle {middle}, clear of the label's bottom");
        Assert.True(WhiteOnPanel(front) > front.Height, $"the pole in front of the panel is hidden ({WhiteOnPanel(front)} white pixels in {front})");
    }

    [SkippableFact]
    public void Stereo_frame_shows_both_eyes_through_the_lens_with_parallax()
    {
        var path = Shot("stereo.png");
        RunDemo(path, "--stereo");
        var img = Screenshot.Load(path);
        int w = img.Width, h = img.Height, half = w / 2;

        // Outside the lenses the screen is black; the divider runs down the middle.
        foreach (var (x, y) in new[] { (2, 2), (w - 3, 2), (2, h - 3), (w - 3, h - 3), (half + 2, 2) })
            Assert.True(Black(img[x, y]), $"({x},{y}) is {img[x, y]}, not black outside the lens");

        // The halves are judged by how many pixels of a colour they hold, not by DemoLayout
        // positions as in the mono tests.
        var left = new PixelBox(0, 0, half, h);
        var right = new PixelBox(half, 0, w, h);
        foreach (var (eye, name) in new[] { (left, "left"), (right, "right") })
        {
            Assert.True(img.Count(eye.Part(0.3, 0.3, 0.7, 0.7), Navy) > 1000, $"{name} eye: no background in the middle");
            foreach (var (match, what) in new (Func<Rgb, bool>, string)[] { (Red, "box"), (Green, "sphere"), (Blue, "cylinder"), (Gold, "star"), (White, "text"), (FlagBlue, "flag") })
            {
                var n = img.Count(eye, match);
                Assert.True(n > 150, $"{name} eye shows only {n} pixels of the {what}");
            }
        }

        // Each eye looks from its own side: the left eye sees near things further right.
        var l = img.Centroid(left, Gold)!.Value;
        // The gold counts above guarantee that both halves have a star to average. Subtracting
        // half measures the right star from its own half's edge: with half at 640, stars at x 330
        // and 960 give 330 and 320, a shift of 10, which is more than the 3 required.
        var r = img.Centroid(right, Gold)!.Value;
        Assert.True(l.X - (r.X - half) > 3, $"no parallax: star at {l.X:F1} in the left eye, {r.X - half:F1} in the right");
    }

    // A copy whose files are all there (a missing one ends the run at once) but some of them damaged:
    // the lit shader, two flags and both fonts.
    [SkippableFact]
    public void Damaged_assets_are_named_once_and_stand_in_visibly()
    {
        Skip.If(display.Display == null, display.SkipReason);
        var root = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));
        var app = Path.Combine(root, "app");
        // The damage is done to a copy, so the output folder that the other tests run from stays
        // intact.
        CopyFolder(DesktopApp.OutputFolder, app);
        var assets = Path.Combine(app, "assets");
        File.WriteAllText(Path.Combine(assets, "shaders", "lit.fs"), "not a shader");
        foreach (var damaged in new[] { "flags/de.png", "flags/fr.png", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf" })
            File.WriteAllText(Path.Combine(assets, damaged), "not what it should be");

        var shot = Path.Combine(root, "missing.png");
        // Starts the copied dll directly, since RunDemo would run the undamaged app. Damaged
        // assets must not fail the run, so exit code 0 is expected.
        var run = DesktopApp.Run(DesktopApp.StartInfo(display.Display, Path.Combine(app, "Kalvoren.Desktop.dll"), "--scene", "demo", "--frames", "10", "--screenshot", shot));
        Assert.True(run.ExitCode == 0, run.ToString());
        // The asset path must be followed directly by a colon. The shader error names both stages
        // of the program, although just lit.fs was damaged.
        var named = new[] { "flags/de.png", "flags/fr.png", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf" }.Select(f => Path.Combine(assets, f) + ":")
            .Append(Path.Combine(assets, "shaders") + "/mesh.vs + lit.fs does not compile");
        foreach (var missing in named)
        {
            var lines = run.Lines.Where(l => l.Contains(missing, StringComparison.Ordinal)).ToArray();
            // The run lasts 10 frames, so an error repeated on each frame would show up here as
            // more than one line.
            Assert.True(lines.Length == 1, $"expected one error naming {missing}\n{run}");
            Assert.StartsWith("[error]", lines[0]);
        }

        var img = Screenshot.Load(shot);
        var at = new DemoLayout(img.Width, img.Height);
        AssertMostly(img, PixelBox.Around(at.Box.X, at.Box.Y, 6), Magenta, "box without its shader");
        // The French flag is the label's neighbour image and the German one the sprite; both files
        // were overwritten. A third of the image's area in magenta is enough.
        Assert.True(img.Count(at.Image, Magenta) > at.Image.Width * at.Image.Height / 3, "the missing image shows no magenta stand-in");
        Assert.True(img.Count(at.Sprite, Magenta) > 50, "the missing sprite shows no magenta stand-in");
        Assert.True(img.Count(at.Label, White) > 100, "the label vanished with its font; the built-in font should stand in");
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        Skip.If(display.Display == null, display.SkipReason);
        // The screenshot's parent is an ordinary file, so no folder can exist there and the write
        // has to fail. The file's own parent is created first because WriteAllText makes no
        // folders.
        var blocker = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "a file where the screenshot's folder should be");
        var path = Path.Combine(blocker, "shot.png");
        var run = DesktopApp.Run(display.Display, "--frames", "3", "--screenshot", path);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(run.Lines, l => l.StartsWith("[error] Screenshot not written to " + path, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Closing_the_window_runs_the_quit_hooks_and_ends_cleanly()
    {
        Skip.If(display.Display == null, display.SkipReason);
        // No frame limit is passed, so the run is meant to end through the close request.
        var info = DesktopApp.StartInfo(display.Display, DesktopApp.Dll, "--scene", "demo");
        using var p = new Process { StartInfo = info };
        // The output handlers run on other threads while the test loops over the lines, hence a
        // concurrent queue. A null Data marks the end of a stream and is not stored.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.Start();
        // Reading can start only after Start. Both streams are drained all the time, so the app
        // cannot block on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            // Polls every 50 ms and gives up after 20 s or when the process exits. It asserts
            // nothing itself: a failed start shows up at the close request, whose message carries
            // the output so far.
            while (!output.Any(l => l.StartsWith("Kalvoren started", StringComparison.Ordinal)) && watch.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited)
                Thread.Sleep(50);
            Thread.Sleep(300);
            Assert.True(X11Window.RequestClose(display.Display!, "Kalvoren"), "the window was not found\n" + string.Join("\n", output));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not end after its window was closed");
            // The timed wait can return before the last redirected lines are delivered. This call
            // without a limit waits for the streams to finish, so the checks below see the
            // complete output.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains(QuitNote.Message, output);
            Assert.Contains(output, l => l.StartsWith("Kalvoren stopped", StringComparison.Ordinal));
        }
        finally
        {
            // After a failed assertion the app may still be running; killing it with its children
            // keeps it from staying on the shared display.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Passes when at least 80 % of the box matches, which leaves room for edges: 80 of 100 pixels
    /// are enough, 79 are not.
    /// </summary>
    private static void AssertMostly(Screenshot img, PixelBox box, Func<Rgb, bool> match, string what)
    {
        var clamped = box.Clamp(img.Width, img.Height);
        var total = clamped.Width * clamped.Height;
        var n = img.Count(clamped, match);
        // The total must be above zero, since a box that lies wholly outside the image would
        // otherwise pass with 0 of 0.
        Assert.True(total > 0 && n >= total * 0.8,
            $"{what}: {n} of {total} pixels match around ({clamped.X0 + clamped.Width / 2},{clamped.Y0 + clamped.Height / 2}), " +
            $"centre pixel {img[clamped.X0 + clamped.Width / 2, clamped.Y0 + clamped.Height / 2]}");
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. File.Copy does not overwrite here
    /// and throws if the target exists, so the destination has to be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
