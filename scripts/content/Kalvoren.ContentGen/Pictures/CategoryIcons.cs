/*
 * Draws a glyph for each category from signed-distance shapes and builds two finished pictures
 * from it. Front and Back create a canvas and call DrawGlyph, which picks the private drawing
 * method by category name. Those methods work only on the canvas and ink they are given. The order
 * of their calls matters: an erase cuts into what is already there, and a later fill can be set
 * into the gap. Back stacks a tile, a dot texture, an enlarged glyph and a border.
 */
using System.Numerics;
using Kalvoren.ContentGen.Imaging;
using static Kalvoren.ContentGen.Imaging.Shapes;

namespace Kalvoren.ContentGen.Pictures;

/// <summary>The ten category glyphs, drawn in a 128-unit square, light on transparent so the
/// app can tint them. Strokes are about 8 units so the glyphs hold up at button size.</summary>
public static class CategoryIcons
{
    /// <summary>
    /// The shapes use literal coordinates for a 128-unit square, so changing this alone would crop
    /// them or add empty space, not rescale them.
    /// </summary>
    public const int Size = 128;

    /// <summary>The category names as the data model enumerates them, in enumeration order.</summary>
    public static readonly string[] Categories =
    [
        "AverageIncome", "EmploymentRate", "PurchasingPowerStandard", "ManagerPositions", "PartTimeWorkers",
        "PayGap", "AirPollution", "PublicTransportation", "WasteRecycling", "Population",
    ];

    /// <summary>
    /// Draws through the canvas's current scale and offset and does not clear it first. A name
    /// added to Categories needs a case here too, or the call throws.
    /// </summary>
    public static void DrawGlyph(string category, Canvas c, Rgba ink)
    {
        switch (category)
        {
            case "AverageIncome": Income(c, ink); break;
            case "EmploymentRate": Briefcase(c, ink); break;
            case "PurchasingPowerStandard": Basket(c, ink); break;
            case "ManagerPositions": Manager(c, ink); break;
            case "PartTimeWorkers": HalfClock(c, ink); break;
            case "PayGap": TiltedScale(c, ink); break;
            case "AirPollution": SmogCloud(c, ink); break;
            case "PublicTransportation": Tram(c, ink); break;
            case "WasteRecycling": RecyclingArrows(c, ink); break;
            case "Population": Group(c, ink); break;
            default: throw new ArgumentException($"no glyph for category '{category}'", nameof(category));
        }
    }

    /// <summary>
    /// White ink lets a multiplying tint such as Canvas.Tinted produce exactly the tint colour.
    /// </summary>
    public static Canvas Front(string category)
    {
        var c = new Canvas(Size, Size);
        DrawGlyph(category, c, Rgba.White);
        return c;
    }

    /// <summary>The back of an icon board: a soft tile with a faint dot texture and the glyph
    /// drawn a little larger and pale, cropped by the tile.</summary>
    public static Canvas Back(string category)
    {
        var c = new Canvas(Size, Size);
        var tile = RoundRect(4, 4, 124, 124, 22);
        var centre = new Vector2(64, 64);
        c.Paint(tile, p =>
        {
            // Opacity falls from 0.30 in the centre to about 0.19 at the middle of an edge, 60
            // units out.
            var t = Math.Clamp(Vector2.Distance(p, centre) / 86f, 0f, 1f);
            return Rgba.White.WithAlpha(0.30f - 0.16f * t);
        });

        // Diagonal dot grid: a quiet texture that still reads as "the back side".
        var dots = new List<Sdf>();
        for (var row = 0; row < 9; row++)
        for (var col = 0; col < 9; col++)
        {
            // Odd rows shift by half a step. Their last dot would sit at 122.5 and is dropped by
            // the check below.
            var x = 12 + col * 13 + (row % 2) * 6.5f;
            var y = 12 + row * 13;
            if (x < 120) dots.Add(Circle(x, y, 1.6f));
        }
        // The dots get their own layer because Clip affects the whole canvas it is called on, and
        // here it must spare the tile.
        var dotLayer = new Canvas(Size, Size);
        dotLayer.Fill(Union([.. dots]), Rgba.White);
        dotLayer.Clip(tile.Grow(-6));
        c.Draw(dotLayer, 0, 0, 0.16f);

        // The offset of -7.68 keeps the centre fixed while enlarging: 64 stays at 64, and 14 moves
        // out to 8.
        var glyph = new Canvas(Size, Size, 1.12f) { Offset = new Vector2(64 - 64 * 1.12f, 64 - 64 * 1.12f) };
        DrawGlyph(category, glyph, Rgba.White);
        // The tile is given in unscaled units, so the mapping is reset before clipping. Pixels
        // already drawn do not move.
        glyph.Scale = 1;
        glyph.Offset = Vector2.Zero;
        glyph.Clip(tile.Grow(-5));
        c.Draw(glyph, 0, 0, 0.5f);

        // Insetting by half the stroke width puts the stroke's outer side on the tile's edge
        // instead of beyond it. It comes last so the glyph cannot cover it.
        c.Fill(tile.Grow(-1.5f).Outline(3f), Rgba.White.WithAlpha(0.7f));
        return c;
    }

    private static void Income(Canvas c, Rgba ink)
    {
        // A stack of coins seen edge-on, and one large coin with the euro sign.
        c.Fill(Union(RoundRect(12, 74, 64, 86, 6), RoundRect(12, 86, 64, 98, 6), RoundRect(12, 98, 64, 110, 6)), ink);
        // The three coins touch at y 86 and 98; these strips cut 3-unit gaps along both seams.
        c.Erase(Union(Rect(8, 84.5f, 68, 87.5f), Rect(8, 96.5f, 68, 99.5f)));
        // Clears 5 units more than the coin's radius of 36, which separates it from the stack.
        c.Erase(Circle(80, 50, 41));
        c.Fill(Circle(80, 50, 36), ink);
        c.Erase(Ring(80, 50, 30.5f, 2.5f));
        c.Erase(Union(
            Arc(83, 50, 16, 6, 45, 315),
            Line(61, 45, 79, 45, 5),
            Line(61, 55, 77, 55, 5)));
    }

    private static void Briefcase(Canvas c, Rgba ink)
    {
        // The lower side of the handle's outline disappears into the body, leaving only the bow
        // visible.
        c.Fill(Union(RoundRect(46, 22, 82, 48, 9).Outline(8), RoundRect(14, 40, 114, 108, 12)), ink);
        c.Erase(Rect(10, 63, 118, 67));
        c.Erase(RoundRect(51, 55, 77, 77, 5));
        c.Fill(RoundRect(55, 59, 73, 73, 3), ink);
    }

    private static void Basket(Canvas c, Rgba ink)
    {
        // From 180° clockwise to 360° passes through 270°, which is up, so this is the upper half
        // of the ring.
        c.Fill(Arc(64, 56, 32, 8, 180, 360), ink);
        c.Fill(RoundRect(10, 50, 118, 63, 6), ink);
        // Growing by 3 rounds the corners and lifts the top edge to 67, 4 units below the rim.
        c.Fill(Polygon(22, 70, 106, 70, 95, 106, 33, 106).Grow(3), ink);
        c.Erase(Union(Line(44, 78, 47, 98, 6), Line(64, 78, 64, 98, 6), Line(84, 78, 81, 98, 6)));
    }

    private static void Manager(Canvas c, Rgba ink)
    {
        c.Fill(Circle(64, 33, 20), ink);
        // The rounded rectangle runs on to 150, so its lower corners fall below the cut at 116 and
        // the base stays straight.
        c.Fill(Intersect(RoundRect(20, 62, 108, 150, 32), Rect(0, 0, 128, 116)), ink);
        // Open collar, then the tie set into it with a thin gap all round.
        c.Erase(Polygon(48, 60, 80, 60, 64, 84));
        var tie = Union(
            Polygon(59, 65, 69, 65, 67, 74, 61, 74).Grow(1),
            Polygon(61, 76, 67, 76, 73, 99, 64, 109, 55, 99).Grow(1));
        // Must precede the fill: it opens the gap around the tie, which would otherwise merge with
        // the body in the same ink.
        c.Erase(tie.Grow(3.5f));
        c.Fill(tie, ink);
    }

    private static void HalfClock(Canvas c, Rgba ink)
    {
        c.Fill(Ring(64, 64, 48, 9), ink);
        // From 270° clockwise to 90° fills the right half; the hand at 225° then stands out in the
        // empty upper left.
        c.Fill(Pie(64, 64, 37, 270, 90), ink);
        c.Fill(Circle(64, 64, 6.5f), ink);
        var hand = new Vector2(64, 64) + 25 * Dir(225);
        c.Fill(Line(new Vector2(64, 64), hand, 7), ink);
        c.Fill(Line(25, 64, 32, 64, 5), ink);
    }

    private static void TiltedScale(Canvas c, Rgba ink)
    {
        var pivot = new Vector2(64, 30);
        // With y pointing down, a negative angle raises the right end: it lies near y 20 and the
        // left one near 40.
        var half = 40 * Dir(-14);
        var left = pivot - half;
        var right = pivot + half;
        c.Fill(Union(
            RoundRect(38, 105, 90, 114, 4.5f),
            Line(64, 30, 64, 108, 8),
            Circle(pivot, 7.5f),
            Line(left, right, 7)), ink);
        foreach (var end in new[] { left, right })
        {
            // Measured from each end of the beam, so both pans hang level and differ only in
            // height.
            var rimY = end.Y + 34;
            c.Fill(Union(
                Line(end, new Vector2(end.X - 14, rimY), 3.5f),
                Line(end, new Vector2(end.X + 14, rimY), 3.5f),
                Intersect(Circle(end.X, rimY - 2, 18), Rect(end.X - 20, rimY - 2, end.X + 20, rimY + 20))), ink);
        }
    }

    private static void SmogCloud(Canvas c, Rgba ink)
    {
        // A factory whose chimney puffs into a heavy cloud, with specks of dust in the air.
        c.Fill(SmoothUnion(4,
            Circle(44, 42, 17),
            Circle(68, 30, 22),
            Circle(92, 42, 17),
            RoundRect(26, 38, 110, 60, 11)), ink);
        // Two puffs bridge the space between the chimney's top at 88 and the cloud's underside at
        // 60.
        c.Fill(Union(Circle(81, 69, 6), Circle(78, 81, 4)), ink);
        c.Fill(Union(
            Polygon(12, 116, 12, 94, 30, 84, 30, 94, 48, 84, 48, 94, 66, 84, 66, 116).Grow(1),
            RoundRect(72, 88, 86, 116, 2)), ink);
        c.Erase(Union(Rect(20, 100, 26, 106), Rect(38, 100, 44, 106), Rect(56, 100, 62, 106)));
        c.Fill(Union(Circle(22, 70, 3.5f), Circle(40, 74, 4.5f), Circle(58, 69, 3.5f), Circle(108, 74, 4),
            Circle(104, 94, 3), Circle(116, 86, 3)), ink);
        c.Fill(Line(8, 117, 120, 117, 4), ink);
    }

    private static void Tram(Canvas c, Rgba ink)
    {
        c.Fill(Union(Line(46, 12, 82, 12, 5), Line(64, 12, 64, 28, 5)), ink);
        c.Fill(RoundRect(30, 26, 98, 100, 14), ink);
        c.Erase(RoundRect(38, 36, 90, 64, 6));
        c.Erase(Union(Circle(45, 83, 5.5f), Circle(83, 83, 5.5f), Line(57, 84, 71, 84, 4)));
        // The wheels start at 96, inside the body that ends at 100, so no gap shows between them.
        c.Fill(Union(RoundRect(38, 96, 52, 110, 3), RoundRect(76, 96, 90, 110, 3)), ink);
        c.Fill(Line(14, 117, 114, 117, 5), ink);
    }

    private static void RecyclingArrows(Canvas c, Rgba ink)
    {
        // Three arrows chasing each other round the corners of a triangle.
        var centre = new Vector2(64, 72);
        var corners = new Vector2[3];
        for (var i = 0; i < 3; i++) corners[i] = centre + 56 * Dir(-90 + 120 * i);
        for (var i = 0; i < 3; i++)
        {
            var corner = corners[i];
            // Adding 2 steps back by one without a negative index: corner 0 gets corner 2.
            var previous = corners[(i + 2) % 3];
            var next = corners[(i + 1) % 3];
            var start = corner + (previous - corner) * 0.40f;
            var bend = corner + (centre - corner) * 0.16f;
            // Of each side, 40% goes to one arrow's tail and 34% to another's shaft. The remaining
            // 26%, about 25 units, holds the 18-unit head and a small gap.
            var end = corner + (next - corner) * 0.34f;
            var along = Vector2.Normalize(next - corner);
            // The direction turned by 90°, which spreads the head's base to 28 units against the
            // shaft's 11.
            var across = new Vector2(-along.Y, along.X);
            c.Fill(Union(
                Polyline(11, false, start, bend, end),
                Polygon(end + across * 14, end - across * 14, end + along * 18).Grow(1)), ink);
        }
    }

    private static void Group(Canvas c, Rgba ink)
    {
        var floor = Rect(0, 0, 128, 114);
        c.Fill(Union(
            Circle(32, 42, 14), Intersect(RoundRect(10, 62, 54, 140, 22), floor),
            Circle(96, 42, 14), Intersect(RoundRect(74, 62, 118, 140, 22), floor)), ink);
        var front = Union(Circle(64, 50, 18), Intersect(RoundRect(34, 76, 94, 150, 28), floor));
        // Cuts a 5-unit margin out of the two figures behind, so the front one stays distinct in
        // the same ink.
        c.Erase(front.Grow(5));
        c.Fill(front, ink);
    }
}
