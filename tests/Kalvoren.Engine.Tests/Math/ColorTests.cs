/*
 * Checks the colour type's conversions to and from bytes and HTML hex text, its blending and
 * arithmetic, equality and text output. Channels are floats that may lie outside 0 to 1; blending
 * without a clamp and the operators keep such values, and only the conversion to bytes or hex
 * limits them. The tests need no host or shared setup.
 */
using System.Globalization;

namespace Kalvoren.Engine.Tests.Maths;

public class ColorTests
{
    [Fact]
    public void Bytes_round_trip_every_value()
    {
        for (int i = 0; i <= 255; i++)
        {
            byte b = (byte)i;
            // 255 is odd, so i and 255 - i are never equal and neighbouring channels always
            // differ, which exposes a mix-up between them.
            byte other = (byte)(255 - i);
            var c = Color.FromBytes(b, other, b, other);
            Assert.Equal((b, other, b, other), c.ToBytes());
        }
    }

    /// <summary>
    /// Channels are scaled by 255 and rounded, not cut off: 0.5 gives 127.5 and so 128, 0.1 gives
    /// 25.5 and so 26, and 0.002 gives 0.51 and so 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -0.2f, 0.5f, float.NaN, 255, 0, 128, 0)]   // clamped, rounded, NaN as 0
    [InlineData(0.1f, 0.999f, 0.002f, 1f, 26, 255, 1, 255)]
    public void To_bytes_clamps_and_rounds(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        Assert.Equal(((byte)er, (byte)eg, (byte)eb, (byte)ea), new Color(r, g, b, a).ToBytes());
    }

    [Fact]
    public void From_bytes_defaults_to_opaque()
    {
        Assert.Equal(1f, Color.FromBytes(10, 20, 30).A);
        Assert.Equal(Color.Red, Color.FromBytes(255, 0, 0));
    }

    /// <summary>
    /// Six or eight hex digits in either case are accepted, with or without the hash. The last pair
    /// of eight is alpha, so 80 gives 128; with six digits alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#aBcDeF", 171, 205, 239, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("00000000", 0, 0, 0, 0)]
    [InlineData("#ffffffff", 255, 255, 255, 255)]
    public void Try_parse_html_valid(string html, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(html, out Color c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    /// <summary>
    /// Several rows have an accepted length and fail only on a character: "#-12345" and "#12 456"
    /// have six characters after the hash, and "0x123456" has eight. Spaces at the ends are not
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]          // short forms are not read
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData("#12 456")]
    [InlineData(" #123456")]
    [InlineData("#123456 ")]
    [InlineData("#-12345")]
    [InlineData("##123456")]
    [InlineData("0x123456")]
    [InlineData("red")]
    [InlineData("#12345\u0661")]  // non-ASCII digit
    public void Try_parse_html_invalid_gives_false_and_default(string? html)
    {
        Assert.False(Color.TryParseHtml(html, out Color c));
        Assert.Equal(default, c);
    }

    /// <summary>
    /// The hex pairs are the clamped bytes: 0.2 * 255 = 51 is 33, 0.6 * 255 = 153 is 99, 2 becomes
    /// FF and -1 becomes 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF", "#FF0000")]
    [InlineData(0f, 0.5f, 1f, 0f, "#0080FF00", "#0080FF")]
    [InlineData(2f, -1f, 0.2f, 0.6f, "#FF003399", "#FF0033")]
    public void To_html_upper_case_hex_and_parses_back(float r, float g, float b, float a, string withAlpha, string withoutAlpha)
    {
        var c = new Color(r, g, b, a);
        Assert.Equal(withAlpha, c.ToHtml());
        Assert.Equal(withoutAlpha, c.ToHtml(includeAlpha: false));
        Assert.True(Color.TryParseHtml(c.ToHtml(), out Color parsed));
        // Compared as bytes because clamping and rounding lose the original floats; a channel of 2
        // comes back as 1.
        Assert.Equal(c.ToBytes(), parsed.ToBytes());
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamped_and_unclamped(float t, float clamped)
    {
        var from = new Color(0f, 1f, 0f, 1f);
        var to = new Color(1f, 1f, 0f, 0f);
        // Red runs from 0 to 1 and alpha from 1 to 0, so they must equal t and 1 - t, while green
        // and blue are the same at both ends. At t = 2 the unclamped form gives red 2 and alpha
        // -1.
        Assert.Equal(new Color(clamped, 1f, 0f, 1f - clamped), Color.Lerp(from, to, t));
        Assert.Equal(new Color(t, 1f, 0f, 1f - t), Color.LerpUnclamped(from, to, t));
    }

    [Fact]
    public void Operators_are_channel_wise()
    {
        // These values are exact in binary, so the results can be compared without a tolerance.
        // Sums and differences may leave the 0 to 1 range, as 2.25 and -1.75 do.
        var a = new Color(0.5f, 0.25f, 1f, 0.5f);
        var b = new Color(0.5f, 2f, 0f, 1f);
        Assert.Equal(new Color(0.25f, 0.5f, 0f, 0.5f), a * b);
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), a * 2f);
        Assert.Equal(a * 2f, 2f * a);
        Assert.Equal(new Color(1f, 2.25f, 1f, 1.5f), a + b);
        Assert.Equal(new Color(0f, -1.75f, 1f, -0.5f), a - b);
        Assert.Equal(new Color(0.25f, 0.125f, 0.5f, 0.25f), a / 2f);
    }

    [Fact]
    public void Equality_is_consistent()
    {
        var a = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var same = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var other = a.WithAlpha(1f);
        Assert.True(a == same);
        Assert.False(a != same);
        Assert.True(a.Equals((object)same));
        Assert.Equal(a.GetHashCode(), same.GetHashCode());
        Assert.True(a != other);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), other);
        Assert.False(a.Equals("RGBA"));
    }

    [Fact]
    public void To_string_uses_invariant_digits()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German number format writes a decimal comma, so output that followed the current
            // culture would read 1,000 and fail.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 0.250)", new Color(1f, 0.5f, 0f, 0.25f).ToString());
        }
        finally
        {
            // Restored even when the assertion fails, so that the changed culture does not leak
            // into other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
