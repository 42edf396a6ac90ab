/*
 * Checks the number format that LocaManager builds for its active language: a blank between digit
 * groups, and a decimal comma for German, French and Spanish. Only the name of the language
 * counts, so no host or template is needed.
 */
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class NumberFormatTests
{
    /// <summary>
    /// In "#,##0.00" the comma and point are placeholders for the separators of the language, so
    /// German turns 98765.432 into "98 765,43". Unknown and empty names get the English point.
    /// </summary>
    [Theory]
    [InlineData("English", 1234567.5, "N1", "1 234 567.5")]
    [InlineData("Deutsch", 1234567.5, "N1", "1 234 567,5")]
    [InlineData("Français", 1234567.5, "N1", "1 234 567,5")]
    [InlineData("Español", 1234567.5, "N1", "1 234 567,5")]
    [InlineData("Español", 1234.0, "N0", "1 234")]
    [InlineData("Deutsch", 98765.432, "#,##0.00", "98 765,43")]
    [InlineData("Italiano", 1234567.5, "N1", "1 234 567.5")]
    [InlineData("", 1234567.5, "N1", "1 234 567.5")]
    public void Numbers_follow_the_active_language_with_a_blank_between_digit_groups(string language, double value, string format, string expected)
    {
        var manager = new LocaManager();
        manager.SetActive(language);
        Assert.Equal(expected, value.ToString(format, manager.GetNumberFormatInfo()));
    }

    [Fact]
    public void Each_call_builds_a_new_format()
    {
        var manager = new LocaManager();
        manager.SetActive("Deutsch");
        var first = manager.GetNumberFormatInfo();
        // A shared format would carry this change into the next call.
        first.NumberDecimalSeparator = "#";
        Assert.Equal(",", manager.GetNumberFormatInfo().NumberDecimalSeparator);
        Assert.False(first.IsReadOnly);
    }
}
