using Kalvoren.Engine;

namespace Kalvoren.App.Tools.Audit;

/// <summary>The standard every view of the experience meets, and the colour arithmetic it is judged by.</summary>
public static class LayoutRules
{
    public const string TextSize = "text-size";
    public const string Contrast = "contrast";
    public const string Clipping = "clipping";
    public const string Overlap = "overlap";
    public const string Covered = "covered";
    /// <summary>A screen's text standing behind another screen.</summary>
    public const string Occluded = "occluded";
    public const string Target = "target-size";
    public const string Placement = "placement";

    /// <summary>Smallest em height of a screen text, distance-independent millimetres.</summary>
    public const float MinScreenTextDmm = 20f;
    /// <summary>Smallest em height of a map or flag label that is shown.</summary>
    public const float MinMapTextDmm = 16f;
    public const float MinContrast = 4.5f;
    /// <summary>Large text (this em height and more) may have less contrast.</summary>
    public const float LargeTextDmm = 36f;
    public const float MinLargeTextContrast = 3f;
    /// <summary>A backing this opaque counts as known; below it the scene behind shows through.</summary>
    public const float OpaqueBacking = 0.85f;
    /// <summary>Smallest side of a button, toggle or flag.</summary>
    public const float MinTargetDmm = 64f;
    /// <summary>How far from where the user looks a screen may open, degrees.</summary>
    public const float MaxPlacementYaw = 35f;
    public const float MaxPlacementPitch = 25f;

    /// <summary>WCAG 2 relative luminance of an opaque colour.</summary>
    public static float Luminance(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);

    private static float Channel(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>WCAG 2 contrast ratio of two opaque colours (1 … 21).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="below"/> with its own alpha.</summary>
    public static Color Over(Color top, Color below)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + below.R * (1f - a), top.G * a + below.G * (1f - a), top.B * a + below.B * (1f - a), 1f);
    }
}
