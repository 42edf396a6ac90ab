/*
 * Checks Loca, a list of keys and texts that is searched from the top, ignoring case. Lookups run
 * against the shared Sample table, which no test changes; tests that call UpdateLoca build a table
 * of their own with Table.
 */
using System.Globalization;

namespace Kalvoren.App.Tests.Localisation;

public class LocaTests
{
    /// <summary>
    /// Entries go straight into PublicEntries because UpdateLoca would merge keys that differ only
    /// in case, such as "Twice" and "twice".
    /// </summary>
    private static Loca Table(params (string Key, string Value)[] entries)
    {
        var loca = new Loca();
        foreach (var (key, value) in entries) loca.PublicEntries.Add(new Loca.LocaKeyValuePair(key, value));
        return loca;
    }

    /// <summary>
    /// The text of "intro" holds a backslash and an n as two characters; the lookup turns them into
    /// a line break.
    /// </summary>
    private static readonly Loca Sample = Table(
        ("next_step_delete", "Remove a country"),
        ("intro", "First line\\nSecond line"),
        ("empty", ""),
        ("Twice", "first"),
        ("twice", "second"),
        ("emptyFirst", ""),
        ("EMPTYFIRST", "shadowed"));

    [Theory]
    [InlineData("next_step_delete", true, "Remove a country")]
    [InlineData("NEXT_STEP_DELETE", true, "Remove a country")]
    [InlineData("Next_Step_Delete", true, "Remove a country")]
    [InlineData("intro", true, "First line\nSecond line")]
    [InlineData("twice", true, "first")]
    [InlineData("empty", false, null)]
    [InlineData("emptyFirst", false, null)] // the first match decides, even when it is empty
    [InlineData("missing", false, null)]
    [InlineData("", false, null)]
    public void TryGetLoca_matches_the_first_key_ignoring_case(string key, bool found, string? expected)
    {
        Assert.Equal(found, Sample.TryGetLoca(key, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The key is shown as the caller wrote it, and an empty text counts as missing.
    /// </summary>
    [Theory]
    [InlineData("NEXT_STEP_DELETE", "Remove a country")]
    [InlineData("intro", "First line\nSecond line")]
    [InlineData("empty", "KNF: empty")]
    [InlineData("Missing_Key", "KNF: Missing_Key")]
    public void GetLoca_shows_the_text_or_KNF_and_the_key(string key, string expected) =>
        Assert.Equal(expected, Sample.GetLoca(key));

    [Fact]
    public void Keys_with_i_match_under_a_Turkish_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Turkish pairs "i" with a dotted capital and "I" with a dotless small letter, so a
            // comparison by current culture would not match "title" with "TITLE".
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            var loca = Table(("scen1_title", "Matthis"));
            Assert.Equal("Matthis", loca.GetLoca("SCEN1_TITLE"));
            loca.UpdateLoca("SCEN1_TITLE", "changed");
            // Had the update missed the key, it would have added a second entry.
            Assert.Single(loca.PublicEntries);
            Assert.Equal("changed", loca.GetLoca("scen1_title"));
        }
        finally
        {
            // Restored even after a failed assertion, so that later tests on this thread do not
            // run under Turkish rules.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void UpdateLoca_overwrites_a_key_differing_in_case_and_keeps_its_spelling()
    {
        var loca = Table(("next_step_delete", "old"), ("other", "x"));
        // Only the text is replaced, so the entry keeps its place and spelling. An unknown key
        // goes to the end, spelled as given.
        loca.UpdateLoca("Next_Step_DELETE", "new");
        loca.UpdateLoca("Added_Key", "added");

        Assert.Equal(
            [("next_step_delete", "new"), ("other", "x"), ("Added_Key", "added")],
            loca.PublicEntries.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void A_copy_is_independent_of_its_template()
    {
        var template = Table(("languages", "English"));
        var copy = template.Copy();
        // This update would reveal entries shared with the template, and the next one a shared
        // list.
        copy.UpdateLoca("languages", "Deutsch");
        copy.UpdateLoca("extra", "x");

        Assert.Equal("English", template.GetLoca("languages"));
        Assert.Single(template.PublicEntries);
        Assert.Equal("Deutsch", copy.GetLoca("languages"));
    }
}
