using System.Numerics;
using Kalvoren.ContentGen.Imaging;
using static Kalvoren.ContentGen.Imaging.Shapes;

namespace Kalvoren.ContentGen.Pictures;

/// <summary>Smileys, stars, pin buttons and the small UI pieces.</summary>
public static class Sprites
{
    /// <summary>Result scores that have a face, in their enumeration order.</summary>
    public static readonly string[] Scores = ["Good", "OK", "Medium", "Bad"];

    public static readonly string[] StarFills = ["Full", "Half", "Empty"];

    public static readonly string[] PinStates = ["Disabled", "Active", "Pressed"];

    public static Canvas Smiley(string score)
    {
        var c = new Canvas(128, 128);
        var face = score switch
        {
            "Good" => Palette.Good,
            "OK" => Palette.OK,
            "Medium" => Palette.Medium,
            "Bad" => Palette.Bad,
            _ => throw new ArgumentException($"no smiley for score '{score}'", nameof(score)),
        };
        var disc = Circle(64, 64, 56);
        c.Fill(disc, face);
        // Flat shading: a slightly darker crescent at the bottom, a light rim on top.
        c.Fill(disc.Subtract(Circle(64, 56, 56)), face.Darker(0.14f));
        c.Fill(disc.Grow(1).Outline(4), face.Darker(0.38f));

        var ink = Palette.Ink;
        var eyeY = score == "Good" ? 50f : 52f;
        c.Fill(Union(Ellipse(46, eyeY, 6, 8.5f), Ellipse(82, eyeY, 6, 8.5f)), ink);
        switch (score)
        {
            case "Good":
                var mouth = Intersect(Circle(64, 66, 32), Rect(0, 72, 128, 128));
                c.Fill(mouth, ink);
                c.Fill(Intersect(mouth, Circle(64, 106, 16)), Rgba.Hex("#F07F8C"));
                break;
            case "OK":
                c.Fill(Arc(64, 62, 26, 7.5f, 35, 145), ink);
                break;
            case "Medium":
                c.Fill(Line(44, 86, 84, 86, 7.5f), ink);
                break;
            case "Bad":
                c.Fill(Arc(64, 110, 25, 7.5f, 220, 320), ink);
                c.Fill(Union(Line(34, 39, 52, 33, 5), Line(76, 33, 94, 39, 5)), ink);
                break;
        }
        return c;
    }

    public static Canvas Star(string fill)
    {
        var c = new Canvas(96, 96);
        var star = Shapes.Star(48, 51, 40, 17).Grow(3);
        var gold = Palette.Gold;
        switch (fill)
        {
            case "Full":
                c.Fill(star.Grow(2.5f), gold);
                break;
            case "Half":
                c.Fill(star, gold.WithAlpha(0.16f));
                c.Fill(Intersect(star.Grow(2.5f), Rect(0, 0, 48, 96)), gold);
                c.Fill(star.Outline(5), gold);
                break;
            case "Empty":
                c.Fill(star, gold.WithAlpha(0.16f));
                c.Fill(star.Outline(5), gold);
                break;
            default:
                throw new ArgumentException($"no star '{fill}'", nameof(fill));
        }
        return c;
    }

    /// <summary>A round button with a map pin. Not pinned: a white pin with a plus badge, on blue.
    /// Pinned: a navy pin standing upright in its spot, on gold. Pressed is a little smaller
    /// and without the drop shadow; disabled is greyed and see-through.</summary>
    public static Canvas PinButton(bool pinned, string state)
    {
        var c = new Canvas(128, 128);
        var pressed = state == "Pressed";
        var disabled = state == "Disabled";
        var radius = pressed ? 53f : 56f;
        var disc = Circle(64, 64, radius);

        if (state == "Active")
            c.Glow(Circle(64, 68, radius), Rgba.Hex("#000814"), d => 0.45f * MathF.Exp(-MathF.Max(d, 0) / 3.5f) * (d > -4 ? 1 : 0));

        Rgba fill, ring, ink;
        if (disabled)
        {
            fill = pinned ? Rgba.Hex("#6E6650", 0.75f) : Palette.DisabledFill.WithAlpha(0.75f);
            ring = Palette.DisabledInk.WithAlpha(0.55f);
            ink = pinned ? Rgba.Hex("#2A2E38", 0.7f) : Palette.DisabledInk.WithAlpha(0.75f);
        }
        else if (pinned)
        {
            fill = pressed ? Palette.GoldPressed : Palette.Gold;
            ring = pressed ? Palette.Ink.WithAlpha(0.8f) : Rgba.White;
            ink = Palette.Ink;
        }
        else
        {
            fill = pressed ? Palette.ButtonBluePressed : Palette.ButtonBlue;
            ring = pressed ? Palette.Gold : Rgba.White.WithAlpha(0.92f);
            ink = pressed ? Palette.Gold : Rgba.White;
        }

        c.Fill(disc, fill);
        c.Fill(disc.Grow(-2.5f).Outline(4), ring);

        var k = pressed ? radius / 56f : 1f;
        var glyph = new Canvas(128, 128, k) { Offset = new Vector2(64 - 64 * k, 64 - 64 * k) };
        DrawPin(glyph, ink, pinned);
        c.Draw(glyph, 0, 0);
        return c;
    }

    private static void DrawPin(Canvas c, Rgba ink, bool pinned)
    {
        // A teardrop: the head circle and the two tangents from the tip.
        var head = new Vector2(64, 50);
        const float r = 21;
        var tip = new Vector2(64, 98);
        var side = MathF.Acos(r / Vector2.Distance(head, tip)) * 180f / MathF.PI;
        Sdf pin = Union(Circle(head, r), Polygon(head + r * Dir(90 - side), head + r * Dir(90 + side), tip));
        var hole = Circle(head, 8.5f);
        if (pinned)
        {
            // The spot it stands in: a flat ring round the tip, broken where the pin passes.
            var standing = pin.Translate(0, -4);
            c.Fill(Ellipse(64, 98, 22, 6.5f).Outline(4).Subtract(standing.Grow(3.5f)), ink);
            c.Fill(standing.Subtract(hole.Translate(0, -4)), ink);
        }
        else
        {
            // Not pinned yet: the pin with a small plus badge, "add this one".
            var badge = Circle(87, 86, 14);
            c.Fill(pin.Subtract(hole).Translate(-4, -2).Subtract(badge.Grow(4)), ink);
            c.Fill(badge.Subtract(Union(Line(80, 86, 94, 86, 4.5f), Line(87, 79, 87, 93, 4.5f))), ink);
        }
    }

    /// <summary>A plain white disc that the app tints, behind round buttons.</summary>
    public static Canvas RoundButton()
    {
        var c = new Canvas(128, 128);
        c.Fill(Circle(64, 64, 60), Rgba.White);
        return c;
    }

    /// <summary>The EU-average marker: a ring of twelve small stars.</summary>
    public static Canvas EuAverageMarker()
    {
        var c = new Canvas(64, 64);
        var stars = new Sdf[12];
        for (var i = 0; i < 12; i++)
        {
            var p = new Vector2(32, 32) + 22 * Dir(-90 + 30 * i);
            stars[i] = Shapes.Star(p.X, p.Y, 6, 2.6f).Grow(0.4f);
        }
        c.Fill(Union(stars), Rgba.White);
        return c;
    }

    /// <summary>The gaze reticle: a thin ring with a soft glow.</summary>
    public static Canvas Reticle()
    {
        var c = new Canvas(64, 64);
        var ring = Ring(32, 32, 19, 4);
        c.Glow(ring, Rgba.White, d => d <= 0 ? 0 : 0.5f * MathF.Exp(-d * d / 18f));
        c.Fill(ring, Rgba.White);
        return c;
    }

    /// <summary>The panel background: dark blue at high opacity with a lighter edge and
    /// rounded corners; 20-pixel borders for nine-slice scaling.</summary>
    public static Canvas Panel()
    {
        var c = new Canvas(64, 64);
        var body = RoundRect(0.5f, 0.5f, 63.5f, 63.5f, 16);
        c.Paint(body, p => Rgba.Lerp(Palette.PanelBlue.Lighter(0.04f), Palette.PanelBlue, p.Y / 64f).WithAlpha(0.92f));
        c.Fill(body.Grow(-1.25f).Outline(2f), Palette.PanelEdge.WithAlpha(0.9f));
        return c;
    }

    public const int PanelSliceBorder = 20;

    /// <summary>The music on/off icons of the volume control: a loudspeaker with waves, or crossed out.</summary>
    public static Canvas MusicIcon(bool on)
    {
        var c = new Canvas(64, 64);
        c.Fill(Union(RoundRect(8, 24, 20, 40, 2.5f), Polygon(18, 24, 32, 12, 32, 52, 18, 40).Grow(1.5f)), Rgba.White);
        if (on)
            c.Fill(Union(Arc(32, 32, 10, 4.5f, -50, 50), Arc(32, 32, 19, 4.5f, -50, 50)), Rgba.White);
        else
            c.Fill(Union(Line(40, 24, 56, 40, 5), Line(56, 24, 40, 40, 5)), Rgba.White);
        return c;
    }
    /// <summary>The settings button's icon: a cog wheel of eight teeth round a hole.</summary>
    public static Canvas SettingsIcon()
    {
        var c = new Canvas(64, 64);
        var teeth = new Sdf[9];
        teeth[0] = Circle(32, 32, 19);
        for (var i = 0; i < 8; i++) teeth[i + 1] = RoundRect(27, 4, 37, 20, 2f).Rotate(32, 32, i * 45f);
        c.Fill(Union(teeth).Subtract(Circle(32, 32, 8.5f)), Rgba.White);
        return c;
    }
}
