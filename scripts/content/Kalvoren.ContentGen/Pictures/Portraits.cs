/*
 * Builds a round portrait for each persona name by painting flat shapes on top of one another.
 * Portrait picks a background and a bust painter, and Framed puts the canvas, the backdrop, the
 * clip and the rim around that painter's work. The bust painters share Shoulders, Head and Face
 * and use the same fixed coordinates, so hair, collars and jewellery fit the face only while those
 * numbers agree. Paint order is depth order: what is filled later covers what came before.
 */
using System.Numerics;
using Kalvoren.ContentGen.Imaging;
using static Kalvoren.ContentGen.Imaging.Shapes;

namespace Kalvoren.ContentGen.Pictures;

/// <summary>Flat illustrated busts of the three personas, in a round frame. A bust is drawn
/// in a 256-unit square, head centred at (128, 118); the couple's picture places two busts
/// side by side at a smaller scale.</summary>
public static class Portraits
{
    /// <summary>
    /// The frame and the busts use literal coordinates for a 256-unit square, so changing this
    /// alone resizes the canvas without scaling the drawing.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Each name needs its own arm in Portrait, which matches case and throws on an unknown name.
    /// </summary>
    public static readonly string[] Characters = ["Matthis", "Liva", "InesAndTiago"];

    private static readonly Rgba EyeInk = Rgba.Hex("#2A1D1A");
    private static readonly Rgba Lips = Rgba.Hex("#9A4036");
    private static readonly Rgba Blush = Rgba.Hex("#F08A80", 0.28f);

    public static Canvas Portrait(string character) => character switch
    {
        "Matthis" => Framed(Rgba.Hex("#BFE1F3"), c => Matthis(c)),
        "Liva" => Framed(Rgba.Hex("#CFEBD6"), c => Liva(c)),
        "InesAndTiago" => Framed(Rgba.Hex("#F7D9C9"), c =>
        {
            // Tiago goes first so that Ines overlaps him. With scale 0.8 and centre 166 his layer
            // shifts right by 166 - 102.4 = 63.6, and his head centre lands at y = 118 * 0.8 + 30
            // = 124.4.
            DrawScaled(c, Tiago, 0.8f, 166, 30);
            DrawScaled(c, Ines, 0.76f, 90, 44);
        }),
        _ => throw new ArgumentException($"no portrait for '{character}'", nameof(character)),
    };

    private static Canvas Framed(Rgba background, Action<Canvas> draw)
    {
        var c = new Canvas(Size, Size);
        var frame = Circle(128, 128, 124);
        c.Fill(frame, background);
        c.Fill(Circle(128, 112, 92), Rgba.White.WithAlpha(0.3f));
        draw(c);
        // The clip follows the bust, whose shoulders run past the circle, and precedes the rim,
        // which is then painted whole over the cut edge.
        c.Clip(frame);
        c.Fill(Ring(128, 128, 122.5f, 4), Rgba.White.WithAlpha(0.9f));
        return c;
    }

    /// <summary>
    /// Paints the bust on its own scaled layer, so the painter keeps its usual coordinates. The
    /// offset is added after scaling: bust x = 128 lands on centreX, and bust y = 0 lands on
    /// offsetY.
    /// </summary>
    private static void DrawScaled(Canvas target, Action<Canvas> bust, float scale, float centreX, float offsetY)
    {
        var layer = new Canvas(Size, Size, scale) { Offset = new Vector2(centreX - 128 * scale, offsetY) };
        bust(layer);
        target.Draw(layer, 0, 0);
    }

    /// <summary>
    /// Spans x 83 to 173 and y 64 to 172. Tiago's beard is cut from the same shape, so it follows
    /// the jaw, but the ears in Head are placed by their own numbers.
    /// </summary>
    private static Sdf HeadShape => Ellipse(128, 118, 45, 54);

    // Neck, ears and head in one skin tone, with a shadow under the chin.
    private static void Head(Canvas c, Rgba skin)
    {
        // The neck starts at y = 150, above the chin at 172, so the head painted after it hides
        // its upper end and leaves no gap.
        c.Fill(RoundRect(107, 150, 149, 214, 18), skin.Darker(0.1f));
        c.Fill(Union(Ellipse(83, 124, 10, 13), Ellipse(173, 124, 10, 13)), skin.Darker(0.04f));
        c.Fill(HeadShape, skin);
    }

    /// <summary>
    /// Call this after Head and the hair, as it paints over whatever is there. browTilt moves only
    /// the outer ends of the brows, and y grows downwards: at 0 they sit 3 units below the inner
    /// ends, and Liva's -1 makes that 2.
    /// </summary>
    private static void Face(Canvas c, Rgba skin, Rgba brows, float browTilt = 0f, bool blush = true)
    {
        c.Fill(Union(Ellipse(110, 124, 5, 6.5f), Ellipse(146, 124, 5, 6.5f)), EyeInk);
        c.Fill(Union(Circle(112, 122, 1.6f), Circle(148, 122, 1.6f)), Rgba.White.WithAlpha(0.85f));
        c.Fill(Union(
            Line(99, 109 + browTilt, 118, 106, 4.5f),
            Line(138, 106, 157, 109 + browTilt, 4.5f)), brows);
        c.Fill(Ellipse(128, 140, 5.5f, 3.8f), skin.Darker(0.14f));
        // Angles are in degrees with 90 pointing down, so 25 to 155 is the lower part of the
        // circle, which gives a smile.
        c.Fill(Arc(128, 146, 14, 4.5f, 25, 155), Lips);
        if (blush) c.Fill(Union(Circle(102, 146, 8), Circle(154, 146, 8)), Blush);
    }

    /// <summary>
    /// The bottom edge stays below the canvas even at the couple's scales (320 * 0.76 + 44 = 287),
    /// so the lower round corners never show.
    /// </summary>
    private static void Shoulders(Canvas c, Rgba clothes) =>
        c.Fill(RoundRect(38, 194, 218, 320, 62), clothes);

    private static void Matthis(Canvas c)
    {
        var skin = Rgba.Hex("#F2C7A2");
        var hair = Rgba.Hex("#6B4428");
        var hoodie = Rgba.Hex("#2A9D8F");

        Shoulders(c, hoodie);
        // The dark inside of the hood lies behind the neck, so it must come before Head.
        c.Fill(Ellipse(128, 200, 46, 20), hoodie.Darker(0.35f));
        Head(c, skin);
        // Hood lying round the neck, and the drawstrings.
        c.Fill(Ellipse(128, 204, 50, 20).Subtract(Ellipse(128, 192, 23, 15)), hoodie.Darker(0.22f));
        c.Fill(Union(Line(115, 214, 112, 246, 4), Line(141, 214, 144, 246, 4)), Rgba.Hex("#F4F1EA"));
        c.Fill(Union(Circle(112, 248, 3.5f), Circle(144, 248, 3.5f)), Rgba.Hex("#F4F1EA"));

        // Short hair with a quiff swept to one side, short at the temples.
        var cap = Intersect(Ellipse(128, 110, 50, 58), Rect(0, 0, 256, 98));
        var quiff = SmoothUnion(10, Circle(108, 76, 24), Circle(136, 66, 27), Circle(162, 80, 19));
        var temples = Union(RoundRect(79, 90, 90, 124, 5), RoundRect(166, 90, 177, 124, 5));
        c.Fill(Union(SmoothUnion(6, cap, quiff), temples), hair);
        c.Fill(Arc(142, 78, 18, 3, 200, 290), hair.Lighter(0.18f));
        Face(c, skin, hair.Darker(0.1f));
    }

    private static void Liva(Canvas c)
    {
        var skin = Rgba.Hex("#E3AF86");
        var hair = Rgba.Hex("#B4532B");
        var sweater = Rgba.Hex("#F2B134");

        // Long hair falls behind the shoulders.
        c.Fill(SmoothUnion(12, RoundRect(70, 88, 186, 236, 44), Ellipse(128, 104, 58, 62)), hair.Darker(0.08f));
        Shoulders(c, sweater);
        // Rolled collar and a knit rib.
        c.Fill(RoundRect(96, 196, 160, 218, 11), sweater.Darker(0.12f));
        var ribs = new List<Sdf>();
        // Ten ribs, at x = 60, 74 and so on to 186; the next would be at 200, past the limit.
        for (var x = 60; x <= 196; x += 14) ribs.Add(Line(x, 236, x, 262, 2.5f));
        // The rounded rectangle repeats the one in Shoulders to keep the ribs on the sweater, so
        // change both together.
        c.Fill(Intersect(Union([.. ribs]), RoundRect(38, 194, 218, 320, 62)), sweater.Darker(0.08f));
        Head(c, skin);
        // Head has just painted the neck over the collar down to y = 214, so the collar below 208
        // is painted again to pass in front of it.
        c.Fill(RoundRect(96, 196, 160, 218, 11).Subtract(Rect(0, 0, 256, 208)), sweater.Darker(0.12f));

        // Parted fringe sweeping to the right, with locks framing the face.
        var top = Intersect(Ellipse(128, 110, 52, 60), Rect(0, 0, 256, 96));
        var sweep = Ellipse(140, 84, 38, 20).Rotate(140, 84, 12);
        var locks = Union(RoundRect(75, 84, 92, 168, 8), RoundRect(164, 84, 181, 168, 8));
        c.Fill(SmoothUnion(8, top, sweep, Ellipse(100, 86, 26, 16)), hair);
        c.Fill(locks, hair);
        c.Fill(Arc(120, 90, 26, 3, 205, 260), hair.Lighter(0.2f));

        Face(c, skin, hair.Darker(0.25f), -1);
        // Round glasses and small gold earrings.
        var frame = Rgba.Hex("#3B2B2B");
        // Each lens is centred on an eye from Face, and the bridge runs from 110 + 13 to 146 - 13,
        // so moving the eyes means moving the glasses too.
        c.Fill(Union(Ring(110, 124, 13, 3.5f), Ring(146, 124, 13, 3.5f), Line(123, 122, 133, 122, 3),
            Line(84, 120, 97, 122, 3), Line(159, 122, 172, 120, 3)), frame);
        c.Fill(Union(Circle(84, 138, 3.5f), Circle(172, 138, 3.5f)), Palette.Gold);
    }

    private static void Ines(Canvas c)
    {
        var skin = Rgba.Hex("#CF9468");
        var hair = Rgba.Hex("#2E1C15");
        var top = Rgba.Hex("#E76F51");

        Shoulders(c, top);
        c.Fill(Intersect(Ellipse(128, 196, 34, 22), Rect(0, 190, 256, 256)), skin.Darker(0.1f));
        // Cutting away everything above y = 198 leaves only the lower curve of the outline, as the
        // trim of the neckline.
        c.Fill(Ellipse(128, 196, 34, 22).Outline(4).Subtract(Rect(0, 0, 256, 198)), top.Darker(0.15f));
        Head(c, skin);
        // Hair drawn back into a bun, a soft wave over the forehead.
        c.Fill(Circle(128, 52, 22), hair);
        var cap = Intersect(Ellipse(128, 112, 50, 58), Rect(0, 0, 256, 92));
        c.Fill(SmoothUnion(8, cap, Ellipse(108, 84, 30, 16), Ellipse(152, 86, 26, 14),
            RoundRect(78, 86, 90, 132, 6), RoundRect(166, 86, 178, 132, 6)), hair);
        c.Fill(Arc(128, 52, 14, 3, 200, 280), hair.Lighter(0.2f));
        Face(c, skin, hair);
        c.Fill(Union(Circle(83, 140, 4.5f), Circle(173, 140, 4.5f)), Palette.Gold);
    }

    private static void Tiago(Canvas c)
    {
        var skin = Rgba.Hex("#9C6644");
        var hair = Rgba.Hex("#1C1614");
        var shirt = Rgba.Hex("#3D5FA8");

        Shoulders(c, shirt);
        c.Fill(Polygon(108, 196, 148, 196, 128, 232), skin.Darker(0.1f));
        c.Fill(Union(Polygon(100, 192, 126, 206, 112, 226), Polygon(156, 192, 130, 206, 144, 226)), Rgba.Hex("#F4F1EA"));
        Head(c, skin);
        // Close-cropped hair and a short beard along the jaw.
        var cap = Intersect(Ellipse(128, 112, 49, 57), Rect(0, 0, 256, 90));
        c.Fill(SmoothUnion(6, cap, RoundRect(80, 80, 90, 120, 4), RoundRect(166, 80, 176, 120, 4),
            Ellipse(128, 70, 44, 18)), hair);
        // The grown head shape reaches y = 174 and the ellipse cut out of it ends at 150, so the
        // beard is 24 units deep at the chin and thins out up the cheeks.
        var beard = Intersect(HeadShape.Grow(2), Rect(0, 128, 256, 256))
            .Subtract(Ellipse(128, 122, 35, 28));
        c.Fill(Union(beard, RoundRect(111, 145, 145, 151, 3)), hair.Lighter(0.08f));
        // The lips must land on top of the beard, so Face comes last. Blush is off because its
        // cheek circles would be painted over the beard as well.
        Face(c, skin, hair, blush: false);
    }
}
