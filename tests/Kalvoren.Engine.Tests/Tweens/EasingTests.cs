/*
 * Checks the curves of Easing.Evaluate and the name reading of Easing.TryParse. The curves are
 * held against their ends, sample values, the symmetry between the members of a family, and their
 * range. Tests fed by AllEases cover a new enum value without an edit, while the tables of
 * samples, families and spellings need new rows. The back eases leave the range from 0 to 1 and so
 * have a test of their own.
 */
namespace Kalvoren.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the values from the enum itself, so the list cannot fall behind it.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ends_are_exact(Ease ease)
    {
        // The small tolerance leaves room for float rounding at the ends; the checks of held
        // progress below compare without one.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        // Progress outside [0, 1] is held at the ends.
        Assert.Equal(Easing.Evaluate(ease, 0f), Easing.Evaluate(ease, -0.5f));
        Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The plain curve 2^(10(t - 1)) gives about 0.00098 at t = 0, not 0, so the ends need a case
    /// of their own. That is why these checks allow no tolerance.
    /// </summary>
    [Theory]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutExpo)]
    public void Expo_ends_are_exact_not_asymptotic(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// The numbers are the progress, the value there and the value at one half. OutCubic at 0.25 is
    /// 1 - 0.75^3 = 0.578125; InOutQuad is 2 * 0.25^2 = 0.125; InExpo at one half is 2^-5 =
    /// 0.03125. The back rows go below 0 or above 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f, 0.5f)]
    [InlineData(Ease.InSine, 0.25f, 0.0761205f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.25f, 0.3826834f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f, 0.5f)]
    [InlineData(Ease.InCubic, 0.25f, 0.015625f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f, 0.5f)]
    [InlineData(Ease.InQuart, 0.25f, 0.00390625f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.68359375f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f, 0.5f)]
    [InlineData(Ease.InExpo, 0.25f, 0.0055243f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.25f, 0.8232233f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f, 0.5f)]
    [InlineData(Ease.InBack, 0.25f, -0.0641366f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.25f, 0.8174097f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f, 0.5f)]
    public void Sample_points(Ease ease, float quarter, float atQuarter, float atHalf)
    {
        Assert.Equal(atQuarter, Easing.Evaluate(ease, quarter), 1e-5f);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    public void Family_out_mirrors_in_and_in_out_is_symmetric(Ease @in, Ease @out, Ease inOut)
    {
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // The out curve is the in curve turned by half a circle. For quad at t = 0.25: 1 -
            // 0.75^2 = 0.4375.
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 1e-5f);
            // In-out is symmetric about its middle point, so values at equal distance from both
            // ends add up to 1. For quad: 0.125 at 0.25 and 0.875 at 0.75.
            Assert.Equal(1f, Easing.Evaluate(inOut, t) + Easing.Evaluate(inOut, 1f - t), 1e-5f);
            // The first half of in-out is the in curve at half size: for quad, 0.5^2 * 0.5 = 0.125
            // is the in-out value at 0.25. For back the same sum gives -0.044 against -0.0997.
            if (@in != Ease.InBack) // in-out back uses a larger overshoot than in back
                Assert.Equal(Easing.Evaluate(@in, t) * 0.5f, Easing.Evaluate(inOut, t * 0.5f), 1e-5f);
        }
    }

    /// <summary>
    /// The in curve dips below 0 near its start, the out curve rises above 1 near its end, and
    /// in-out does both.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, -0.1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 1.1f)]
    [InlineData(Ease.InOutBack, -0.1f, 1.1f)]
    public void Back_overshoots_by_about_ten_percent(Ease ease, float expectedMin, float expectedMax)
    {
        // Start at the opposite extremes, so that the first sample replaces both.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The tolerance covers both the gap between samples and an overshoot that is only roughly
        // a tenth.
        Assert.Equal(expectedMin, min, 2e-3f);
        Assert.Equal(expectedMax, max, 2e-3f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Non_back_stays_in_range_and_never_goes_back(Ease ease)
    {
        // The back eases come in with AllEases but break this rule by design, so they pass here
        // unchecked.
        if (ease is Ease.InBack or Ease.OutBack or Ease.InOutBack) return;
        float previous = 0f;
        for (int i = 0; i <= 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            // The lower bound is the previous sample, which checks the direction and, as it starts
            // at 0, the lower end of the range too.
            Assert.InRange(v, previous - 1e-6f, 1f + 1e-6f);
            previous = v;
        }
    }

    [Fact]
    public void Evaluate_unknown_ease_throws()
    {
        // A cast can make an enum value that has no name, so Evaluate has to reject it itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)999, 0.5f));
    }

    /// <summary>
    /// Case, blanks, hyphens, underscores and a leading "ease" do not matter, the direction may
    /// stand before or after the family, and long family names such as "quadratic" are read too.
    /// "Sine In-Out" and "in out sine" both give InOutSine.
    /// </summary>
    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("Linear", Ease.Linear)]
    [InlineData("InOutSine", Ease.InOutSine)]
    [InlineData("sine in-out", Ease.InOutSine)]
    [InlineData("Sine In-Out", Ease.InOutSine)]
    [InlineData("in out sine", Ease.InOutSine)]
    [InlineData("quad out", Ease.OutQuad)]
    [InlineData("quadratic out", Ease.OutQuad)]
    [InlineData("outQuad", Ease.OutQuad)]
    [InlineData("easeOutQuad", Ease.OutQuad)]
    [InlineData("Ease.InOutBack", Ease.InOutBack)]
    [InlineData("in_out_expo", Ease.InOutExpo)]
    [InlineData("exponential in", Ease.InExpo)]
    [InlineData("cubic in", Ease.InCubic)]
    [InlineData("QUARTIC INOUT", Ease.InOutQuart)]
    [InlineData("sinusoidal out", Ease.OutSine)]
    [InlineData("back out", Ease.OutBack)]
    public void Try_parse_standard_names(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out Ease ease));
        Assert.Equal(expected, ease);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Try_parse_reads_every_enum_name(Ease ease)
    {
        Assert.True(Easing.TryParse(ease.ToString(), out Ease parsed));
        Assert.Equal(ease, parsed);
        // In lower case no capitals mark where the words part, as in "inoutsine", so the parser
        // must not depend on them.
        Assert.True(Easing.TryParse(ease.ToString().ToLowerInvariant(), out parsed));
        Assert.Equal(ease, parsed);
    }

    /// <summary>
    /// A family needs a direction and a direction needs a family, except that linear takes none.
    /// The direction must be in one piece and in the order "in out", and nothing may be left over,
    /// as the x in "outquadx" is.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("-")]
    [InlineData("ease")]
    [InlineData("sine")]
    [InlineData("in")]
    [InlineData("inout")]
    [InlineData("bounce out")]
    [InlineData("outquadx")]
    [InlineData("quad outin")]
    [InlineData("in quad out")]
    [InlineData("quad2 out")]
    [InlineData("linearin")]
    public void Try_parse_unknown_gives_false_and_default(string? name)
    {
        Assert.False(Easing.TryParse(name, out Ease ease));
        // The out value is set on failure as well, so a caller that ignores the result gets the
        // default easing.
        Assert.Equal(Easing.Default, ease);
    }
}
