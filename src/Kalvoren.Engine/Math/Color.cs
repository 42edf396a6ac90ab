/*
 * Holds an RGBA colour as four mutable floats and converts it to and from bytes and hex text.
 * Arithmetic and unclamped interpolation leave channels as computed, so intermediate results may
 * lie outside [0, 1]. Limits are applied only on the way out: ToHtml goes through ToBytes, which
 * clamps and rounds each channel. TryParseHtml runs the other way, collecting bytes from hex
 * digits and handing them to FromBytes, so a trip through text keeps only 8 bits per channel.
 */
using System.Globalization;

namespace Kalvoren.Engine;

/// <summary>RGBA colour with float channels, nominally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha defaults to opaque only through this constructor; default(Color) has every channel
    /// zero and so equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Colour from 8-bit channels (0–255 each).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise interpolation with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6, t = 2 gives 0.2 + 0.4 * 2 = 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t,
        a.G + (b.G - a.G) * t,
        a.B + (b.B - a.B) * t,
        a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent, so dimming alone needs WithAlpha
    /// afterwards.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(float k, Color c) => c * k;
    /// <summary>
    /// A zero k does not throw; float division gives infinity or NaN channels, which ToByte later
    /// turns into 255 or 0.
    /// </summary>
    public static Color operator /(Color c, float k) => new(c.R / k, c.G / k, c.B / k, c.A / k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    // Exact, so that == agrees with Equals and GetHashCode; callers that need tolerance
    // compare channels with Mathf.Approximately.
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// float.Equals, unlike ==, treats NaN as equal to NaN, so a colour with a NaN channel still
    /// equals itself and can be found again as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    /// <summary>8-bit channels, each clamped to [0, 1] and rounded to the nearest step.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float channel)
    {
        if (!(channel > 0f)) return 0; // also NaN
        if (channel >= 1f) return 255;
        // The cast truncates, so adding 0.5 first rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
        // The checks above keep the sum within byte range.
        return (byte)(channel * 255f + 0.5f);
    }

    /// <summary>"#RRGGBBAA" in upper-case hex, or "#RRGGBB" without alpha.</summary>
    public readonly string ToHtml(bool includeAlpha = true)
    {
        var (r, g, b, a) = ToBytes();
        return includeAlpha
            ? string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional, hex digits in either case; alpha
    /// defaults to opaque). Anything else, including surrounding blanks, fails with default.
    /// </summary>
    public static bool TryParseHtml(string? html, out Color color)
    {
        color = default;
        if (html is null) return false;
        ReadOnlySpan<char> digits = html.AsSpan();
        if (digits.Length > 0 && digits[0] == '#') digits = digits[1..];
        if (digits.Length != 6 && digits.Length != 8) return false;

        // Alpha starts at 255 because six digits fill only the first three entries.
        Span<byte> channels = [0, 0, 0, 255];
        for (int i = 0; i < digits.Length / 2; i++)
        {
            int hi = HexValue(digits[2 * i]);
            int lo = HexValue(digits[2 * i + 1]);
            // Must come before the bytes are combined, since the cast would turn a -1 into a
            // plausible channel value.
            if (hi < 0 || lo < 0) return false;
            // In "#FF8000" the second pair gives 8 * 16 + 0 = 128, which becomes a green of about
            // 0.502.
            channels[i] = (byte)(hi * 16 + lo);
        }
        color = FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
