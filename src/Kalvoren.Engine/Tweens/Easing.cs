/*
 * Turns linear progress into eased progress and reads easing names into enum values. A running
 * tween calls Evaluate with its progress on each active step before the end; the result weights
 * the blend from start to end value. TryParse is separate: it reduces a name to lower-case
 * letters, splits it into a direction and a family, and computes the enum value from their two
 * indices. That arithmetic ties the enum's order to the table of family names, so the two must
 * change together. Nothing here keeps mutable state.
 */
namespace Kalvoren.Engine;

/// <summary>
/// Order matters: after Linear at 0, each family takes three consecutive values as In, Out, InOut,
/// which Compose relies on. A new family goes at the end, with a matching row in FamilyNames.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>Easing curves mapping progress t in [0, 1] to eased progress; 0 maps to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>Easing of every tween that names none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets how far the Back curves swing past their ends: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is scaled by 0.5, so the larger factor keeps its swing at about 0.1
    /// as well.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;

    /// <summary>Eased value of t, which is clamped to [0, 1]. Back curves leave [0, 1] in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The second half is the first one mirrored, and both give 0.5 at the middle. For t =
            // 0.75: 1 - 0.5 * 0.5 * 0.5 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) * 0.5f;

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) * 0.5f;

            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) * 0.5f;

            // The exponential curves only approach their ends, so the ends are set exactly.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            // Without the end case, t = 1 would give 1 - 2^-10, about 0.999.
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;

            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
            {
                // u runs from -1 to 0, which makes this 1 - InBack(1 - t): it overshoots to about
                // 1.1 before settling at 1.
                float u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }
            case Ease.InOutBack:
            {
                const float c = BackOvershootInOut;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return u * u * ((c + 1f) * u - c) * 0.5f;
                }
                // v runs from -1 to 0; at t = 0.5 the bracket is -1 + 2, so the halves join at
                // 0.5.
                float v = 2f * t - 2f;
                return (v * v * ((c + 1f) * v + c) + 2f) * 0.5f;
            }

            default:
                // Reached by a number cast to Ease that names no member.
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing");
        }
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;

    /// <summary>
    /// Reads an easing by its usual name, ignoring case, blanks, '-', '_' and '.': "linear",
    /// "InOutSine", "easeOutQuad", "sine in-out", "quadratic out". On failure ease is Default.
    /// </summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Default;
        if (string.IsNullOrWhiteSpace(name)) return false;

        // Caps the stack space; a name with more than 64 letters is rejected below, while
        // separators take no room.
        Span<char> buffer = stackalloc char[Math.Min(name.Length, 64)];
        int n = 0;
        foreach (char c in name)
        {
            if (c is ' ' or '-' or '_' or '.' or '\t') continue;
            if (!char.IsAsciiLetter(c) || n == buffer.Length) return false;
            buffer[n++] = char.ToLowerInvariant(c);
        }
        ReadOnlySpan<char> s = buffer[..n];
        // A bare "ease" is left whole and then matches nothing.
        if (s.StartsWith("ease") && s.Length > 4) s = s[4..];

        if (s.SequenceEqual("linear"))
        {
            ease = Ease.Linear;
            return true;
        }

        // Direction first ("inoutsine") or family first ("sineinout").
        if (MatchDirection(s, out int direction, out int length) && IsFamily(s[length..], out int family))
        {
            ease = Compose(family, direction);
            return true;
        }
        if (MatchFamily(s, out family, out length) && IsDirection(s[length..], out direction))
        {
            ease = Compose(family, direction);
            return true;
        }
        // A family or direction alone, such as "quad", also ends here.
        return false;
    }

    // Families in enum order after Linear; each has In, Out, InOut.
    private static readonly string[][] FamilyNames =
    [
        ["sine", "sinusoidal"],
        ["quad", "quadratic"],
        ["cubic"],
        ["quart", "quartic"],
        ["expo", "exponential"],
        ["back"],
    ];

    /// <summary>
    /// Quad (1) with InOut (2) gives 1 + 3 + 2 = 6, InOutQuad.
    /// </summary>
    private static Ease Compose(int family, int direction) => (Ease)(1 + family * 3 + direction);

    /// <summary>Matches a family name at the start of s, trying longer aliases first.</summary>
    private static bool MatchFamily(ReadOnlySpan<char> s, out int family, out int length)
    {
        for (family = 0; family < FamilyNames.Length; family++)
        {
            string[] aliases = FamilyNames[family];
            // Runs backwards because rows list the longer alias last; "quad" tried first would
            // leave "raticout" of "quadraticout".
            for (int i = aliases.Length - 1; i >= 0; i--)
            {
                if (s.StartsWith(aliases[i]))
                {
                    length = aliases[i].Length;
                    return true;
                }
            }
        }
        length = 0;
        return false;
    }

    /// <summary>
    /// The name must use up all of s, so trailing letters fail.
    /// </summary>
    private static bool IsFamily(ReadOnlySpan<char> s, out int family) =>
        MatchFamily(s, out family, out int length) && length == s.Length;

    /// <summary>Matches in (0), out (1) or inout (2) at the start of s, preferring inout.</summary>
    private static bool MatchDirection(ReadOnlySpan<char> s, out int direction, out int length)
    {
        // Must precede "in", which would leave "outsine" of "inoutsine".
        if (s.StartsWith("inout")) { direction = 2; length = 5; return true; }
        if (s.StartsWith("in")) { direction = 0; length = 2; return true; }
        if (s.StartsWith("out")) { direction = 1; length = 3; return true; }
        direction = 0;
        length = 0;
        return false;
    }

    private static bool IsDirection(ReadOnlySpan<char> s, out int direction) =>
        MatchDirection(s, out direction, out int length) && length == s.Length;
}
