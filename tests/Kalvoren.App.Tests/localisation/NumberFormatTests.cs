/*
 * Checks the number format LocaManager hands out for its active language, both by formatting
 * values with it and by trying to change the shared object.
 */
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class NumberFormatTests
{
    /// <summary>
    /// The decimal sign is what differs: 1234567.5 ends in ",5" for Deutsch and ".5" for English.
    /// An unknown or empty name formats like English, and custom patterns use the same signs.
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
    public void The_shared_format_cannot_be_changed_by_a_caller_and_follows_the_active_language()
    {
        var manager = new LocaManager();
        manager.SetActive("Deutsch");
        var first = manager.GetNumberFormatInfo();
        Assert.True(first.IsReadOnly);
        Assert.Throws<InvalidOperationException>(() => first.NumberDecimalSeparator = "#");
        // Asked for again after the refused write: had "#" slipped into a shared object, it would
        // show here.
        Assert.Equal(",", manager.GetNumberFormatInfo().NumberDecimalSeparator);
        manager.SetActive("English");
        Assert.Equal(".", manager.GetNumberFormatInfo().NumberDecimalSeparator);
    }
}
