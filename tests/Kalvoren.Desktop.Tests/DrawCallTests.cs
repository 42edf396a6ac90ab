using System.Text.RegularExpressions;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The draw calls of the demo frame as the host notes them in the log, per view: every mesh is
/// one, and the sprite, 3D text, line and the panel's images and labels, all from the texture
/// atlas, go out in a few batched draws — one per stretch between the meshes and canvases that
/// must keep their place — instead of one per texture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class DrawCallTests(VirtualDisplay display)
{
    /// <summary>Four lit shapes, the glass box and the gaze ring.</summary>
    private const int DemoMeshes = 6;

    [GeneratedRegex(@"\s*(?<view>[^,]+?) (?<total>\d+) \((?<meshes>\d+) meshes, (?<batched>\d+) batched\)")]
    private static partial Regex ViewFigures();

    [SkippableTheory]
    [InlineData(false, new[] { "Main Camera" })]
    [InlineData(true, new[] { "Main Camera (left eye)", "Main Camera (right eye)" })]
    public void TheDemoFrameNotesItsDrawCallsPerView(bool stereo, string[] views)
    {
        Skip.If(display.Display == null, display.SkipReason);
        var run = DesktopApp.Run(display.Display, ["--scene", "demo", "--frames", "20", "--window", "1280x720", .. (stereo ? new[] { "--stereo" } : [])]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Lines, l => l.StartsWith(DrawCallReport.Prefix, StringComparison.Ordinal));

        var figures = ViewFigures().Matches(line[DrawCallReport.Prefix.Length..]);
        Assert.Equal(views, figures.Select(m => m.Groups["view"].Value));
        foreach (Match m in figures)
        {
            int total = int.Parse(m.Groups["total"].Value), meshes = int.Parse(m.Groups["meshes"].Value), batched = int.Parse(m.Groups["batched"].Value);
            Assert.Equal(DemoMeshes, meshes);
            Assert.Equal(meshes + batched, total);
            // Without the atlas, the flags, the two faces and the white shapes would each be a draw of their own (nine).
            Assert.True(batched is >= 1 and <= 4, $"{batched} batched draws in {line}");
        }
    }
}
