/*
 * Lays out finished sprites in rows on one canvas so that they can be judged side by side. Make
 * looks each one up by a string key and moves x and y along as it draws, so the canvas size worked
 * out at the start has to agree with those steps. Only the button-sized icons are drawn afresh,
 * and Nine stretches the panel. The dictionary must already hold each key used here, because a
 * missing one makes the lookup throw.
 */
using Kalvoren.ContentGen.Imaging;
using static Kalvoren.ContentGen.Imaging.Shapes;

namespace Kalvoren.ContentGen.Pictures;

/// <summary>A check picture of every generated sprite on the navy of the scene: the category
/// icons at full size and at button sizes on a panel, the backs, smileys, stars, the small UI
/// pieces, the pin buttons and the portraits.</summary>
public static class ContactSheet
{
    private const int Margin = 24;
    private const int Cell = 144;

    public static Canvas Make(IReadOnlyDictionary<string, Canvas> sprites)
    {
        // Ten columns, less the 16-pixel gap after the last one: 48 + 1440 - 16 = 1472.
        var width = Margin * 2 + Cell * 10 - 16;
        // Four cell rows, 96 for the icon strip and one portrait row; a row added below needs its
        // height added here too.
        var height = Margin * 2 + Cell * 4 + 96 + Portraits.Size;
        var sheet = new Canvas(width, height);
        sheet.Fill(Rect(0, 0, width, height), Palette.Navy);

        var y = Margin;
        for (var i = 0; i < 10; i++)
            sheet.Draw(sprites[$"front:{CategoryIcons.Categories[i]}"], Margin + i * Cell, y);
        y += Cell;
        for (var i = 0; i < 10; i++)
            sheet.Draw(sprites[$"back:{CategoryIcons.Categories[i]}"], Margin + i * Cell, y);
        y += Cell;

        // Button-sized icons on a panel, tinted gold and white as the app will show them.
        var strip = new Canvas(width - 2 * Margin, 72);
        strip.Fill(RoundRect(0, 0, strip.Width, strip.Height, 16), Palette.PanelBlue.WithAlpha(0.92f));
        for (var i = 0; i < 10; i++)
        {
            foreach (var (size, dx, tint) in new[] { (48, 14, Rgba.White), (32, 76, Palette.Gold) })
            {
                // Scales the glyph's 128-unit drawing space to the target, 48 / 128 = 0.375 or 32
                // / 128 = 0.25, so the shapes are redrawn at that size and not shrunk from a
                // finished picture.
                var k = size / 128f;
                var small = new Canvas(size, size, k);
                CategoryIcons.DrawGlyph(CategoryIcons.Categories[i], small, tint);
                strip.Draw(small, i * Cell + dx, (strip.Height - size) / 2);
            }
        }
        sheet.Draw(strip, Margin, y);
        y += 96;

        var x = Margin;
        foreach (var score in Sprites.Scores)
        {
            sheet.Draw(sprites[$"smiley:{score}"], x, y);
            x += Cell;
        }
        foreach (var fill in Sprites.StarFills)
        {
            sheet.Draw(sprites[$"star:{fill}"], x, y + 16);
            x += 104;
        }
        x += 16;
        sheet.Draw(sprites["ui:ButtonRound"].Tinted(Palette.ButtonBlue), x, y);
        x += Cell;
        sheet.Draw(sprites["ui:EuAverageMarker"], x, y + 32);
        sheet.Draw(sprites["ui:Reticle"].Tinted(Palette.Gold), x + 72, y + 32);
        y += Cell;

        x = Margin;
        // The bool is formatted into the key as "False" or "True", the same text that the saving
        // code produces.
        foreach (var pinned in new[] { false, true })
        foreach (var state in Sprites.PinStates)
        {
            sheet.Draw(sprites[$"pin:{pinned}:{state}"], x, y);
            x += Cell;
        }
        sheet.Draw(Nine(sprites["ui:Panel"], 200, 128), x, y);
        x += 216;
        sheet.Draw(sprites["ui:MusicOn"], x, y + 32);
        sheet.Draw(sprites["ui:MusicOff"], x + 72, y + 32);
        sheet.Draw(sprites["ui:Settings"], x + 144, y + 32);
        y += Cell;

        x = Margin;
        foreach (var character in Portraits.Characters)
        {
            sheet.Draw(sprites[$"portrait:{character}"], x, y);
            x += 280;
        }
        return sheet;
    }

    // Stretches the panel by nine-slice, as the UI will, to check that its borders hold.
    private static Canvas Nine(Canvas panel, int w, int h)
    {
        const int b = Sprites.PanelSliceBorder;
        var src = panel.ToRgba8();
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Borders copy pixel for pixel and only the middle stretches. With w = 200 and a
            // 64-pixel panel, x = 10 reads 10, x = 199 reads 63, and x = 100 reads 20 + 80 * 24 /
            // 160 = 32. The division is reached only when w exceeds 2 * b, so it cannot divide by
            // zero.
            var sx = x < b ? x : x >= w - b ? panel.Width - (w - x) : b + (x - b) * (panel.Width - 2 * b) / (w - 2 * b);
            var sy = y < b ? y : y >= h - b ? panel.Height - (h - y) : b + (y - b) * (panel.Height - 2 * b) / (h - 2 * b);
            Array.Copy(src, (sy * panel.Width + sx) * 4, dst, (y * w + x) * 4, 4);
        }
        return Canvas.FromRgba8(w, h, dst);
    }
}
