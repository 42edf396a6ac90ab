/*
 * Runs the desktop program on its asset sheet scene, takes a screenshot and checks the pixels. To
 * know where to look, the test repeats the scene's layout: the manifest gives the list of
 * pictures, a picture's index gives its TileArea in sheet units, and the local Tile function turns
 * that into a pixel box. The colour tests below then say which pixels in a box count. Without a
 * virtual display the test is skipped.
 */
using Kalvoren.Desktop.OperatorScenes;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>The operator's sheet of the generated pictures, drawn by the real executable.</summary>
[Collection(SharedDisplay.Name)]
public sealed class AssetSheetTests(VirtualDisplay display)
{
    private static bool Navy(Rgb c) => Math.Abs(c.R - 10) <= 6 && Math.Abs(c.G - 18) <= 6 && Math.Abs(c.B - 40) <= 8;
    /// <summary>
    /// The ranges are wide to let in blended edge pixels, yet they exclude one another: blue
    /// separates gold from white, and green separates magenta from both.
    /// </summary>
    private static bool Gold(Rgb c) => c.R > 200 && c.G > 150 && c.B < 70;
    private static bool White(Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;
    private static bool Magenta(Rgb c) => c.R > 200 && c.G < 60 && c.B > 200;

    private static string Manifest()
    {
        // Walks up from the test's output folder to the first ancestor that has the manifest under
        // assets, so the depth of the output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", AssetSheetScene.ManifestAsset);
            if (File.Exists(candidate)) return File.ReadAllText(candidate);
        }
        throw new FileNotFoundException(AssetSheetScene.ManifestAsset);
    }

    [SkippableFact]
    public void Every_generated_picture_shows_in_its_tile_with_stars_in_gold_and_icons_in_white()
    {
        Skip.If(display.Display == null, display.SkipReason);
        // A new folder per run means an older screenshot cannot be taken for this one.
        var shot = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"), "sheet.png");
        var run = DesktopApp.Run(display.Display, ["--scene", AppLaunch.AssetSheetSceneName, "--frames", "30", "--screenshot", shot, "--window", "1280x720"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // A missing picture would be named in an error and drawn magenta.
        Assert.False(run.Lines.Any(l => l.StartsWith("[error]", StringComparison.Ordinal)), run.ToString());
        var img = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.Equal(0, img.Count(new PixelBox(0, 0, img.Width, img.Height), Magenta));
        // Three pixels in from each corner; for the right edge that is 1276, as the last column is
        // 1279.
        foreach (var (x, y) in new[] { (3, 3), (img.Width - 4, 3), (3, img.Height - 4), (img.Width - 4, img.Height - 4) })
            Assert.True(Navy(img[x, y]), $"background at ({x},{y}) is {img[x, y]}");

        var pictures = AssetSheetScene.Pictures(Manifest());
        // A manifest read as empty would let the icon loop at the end pass without checking
        // anything.
        Assert.True(pictures.Count >= 40, $"only {pictures.Count} pictures in the manifest");
        // The sheet fills the view's height and is centred: sheet units to pixels.
        var k = img.Height / AssetSheetScene.SheetSize.Y;
        // The four fractions cut out a part of the tile, from 0 at its left or top to 1 at its
        // right or bottom.
        PixelBox Tile(string path, double fx0, double fy0, double fx1, double fy1)
        {
            // The position in this list is also the tile number, so the list must keep the order
            // the scene draws in.
            var i = pictures.FindIndex(p => p.Path == path);
            Assert.True(i >= 0, $"{path} is not on the sheet");
            var t = AssetSheetScene.TileArea(i);
            // Horizontally the sheet is centred, so distances count from its middle: a tile that
            // starts there lands on pixel 640 of 1280. Vertically scaling is enough.
            var x0 = img.Width / 2.0 + (t.X - AssetSheetScene.SheetSize.X / 2) * k;
            var box = new PixelBox((int)x0, (int)(t.Y * k), (int)(x0 + t.Width * k), (int)((t.Y + t.Height) * k));
            return box.Part(fx0, fy0, fx1, fy1);
        }

        // Gold stars: the full one filled, the half one on its left only.
        var full = Tile("sprites/stars/Star_Full.png", 0.4, 0.45, 0.6, 0.6);
        Assert.True(img.Count(full, Gold) > full.Width * full.Height * 0.8, "the full star's middle is not gold");
        var half = Tile("sprites/stars/Star_Half.png", 0, 0, 1, 1);
        // Both halves leave out a tenth of the tile at its outer edges.
        var (left, right) = (img.Count(half.Part(0.1, 0.1, 0.5, 0.9), Gold), img.Count(half.Part(0.5, 0.1, 0.9, 0.9), Gold));
        // The ratio alone would pass with 1 pixel against 0, hence the minimum of 300.
        Assert.True(left > 2 * right && left > 300, $"the half star is not filled on its left: {left} gold pixels left, {right} right");

        // White icons: every category's front shows, each in its own tile.
        foreach (var icon in pictures.Where(p => p.Kind == "categoryFront"))
        {
            var n = img.Count(Tile(icon.Path, 0, 0, 1, 1), White);
            Assert.True(n > 300, $"{icon.Path}: only {n} white pixels in its tile");
        }
    }
}
