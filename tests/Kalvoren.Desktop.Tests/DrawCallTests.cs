using System.Globalization;
using System.Text.RegularExpressions;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The draw calls of the demo frame as the host writes them to the log (a debug line), per view: every mesh is
/// one, and the sprite, 3D text, line and the panel's images and labels, all from the texture
/// atlas, go out in a few batched draws — one per stretch between the meshes and canvases that
/// must keep their place — instead of one per texture.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed partial class DrawCallTests(VirtualDisplay display)
{
    private const string DebugPrefix = "[debug] ";

    /// <summary>Four lit shapes, the glass box and the gaze ring.</summary>
    private const int DemoMeshes = 6;

    [GeneratedRegex(@"\s*(?<view>[^,]+?) (?<total>\d+) \((?<meshes>\d+) meshes, (?<batched>\d+) batched; (?<drawn>\d+) triangles drawn, (?<visible>\d+) visible\)")]
    private static partial Regex ViewFigures();

    [SkippableTheory]
    [InlineData(false, new[] { "Main Camera" })]
    [InlineData(true, new[] { "Main Camera (left eye)", "Main Camera (right eye)" })]
    public void The_demo_frame_notes_its_draw_calls_per_view(bool stereo, string[] views)
    {
        Skip.If(display.Display == null, display.SkipReason);
        var run = DesktopApp.Run(display.Display, ["--scene", "demo", "--frames", "20", "--window", "1280x720", "--log-level", "debug", .. (stereo ? new[] { "--stereo" } : [])]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Lines, l => l.StartsWith(DebugPrefix + DrawCallReport.Prefix, StringComparison.Ordinal));

        var figures = ViewFigures().Matches(line[(DebugPrefix + DrawCallReport.Prefix).Length..]);
        Assert.Equal(views, figures.Select(m => m.Groups["view"].Value));
        foreach (Match m in figures)
        {
            int total = int.Parse(m.Groups["total"].Value, CultureInfo.InvariantCulture), meshes = int.Parse(m.Groups["meshes"].Value, CultureInfo.InvariantCulture), batched = int.Parse(m.Groups["batched"].Value, CultureInfo.InvariantCulture);
            Assert.Equal(DemoMeshes, meshes);
            Assert.Equal(meshes + batched, total);
            // Without the atlas, the flags, the two faces and the white shapes would each be a draw of their own (nine).
            Assert.True(batched is >= 1 and <= 4, $"{batched} batched draws in {line}");
            // Every shape of the demo is in view: nothing sent lies outside it, nothing is missing.
            int drawn = int.Parse(m.Groups["drawn"].Value, CultureInfo.InvariantCulture), visible = int.Parse(m.Groups["visible"].Value, CultureInfo.InvariantCulture);
            Assert.True(drawn > 0 && drawn == visible, line);
        }
    }

    [SkippableFact]
    public void The_renderer_figures_stay_off_the_console_by_default_but_go_to_the_log_file()
    {
        Skip.If(display.Display == null, display.SkipReason);
        var dataDir = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));
        var run = DesktopApp.Run(display.Display, ["--scene", "demo", "--frames", "20", "--window", "1280x720", "--data-dir", dataDir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Lines, l => l.Contains(DrawCallReport.Prefix, StringComparison.Ordinal) || l.Contains("Texture atlas", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("Kalvoren started", StringComparison.Ordinal));

        var log = File.ReadAllLines(Path.Combine(dataDir, "kalvoren.log"));
        Assert.Contains(log, l => l.Contains(DebugPrefix + DrawCallReport.Prefix, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(DebugPrefix + "Texture atlas: 2 font faces", StringComparison.Ordinal));
    }
}
