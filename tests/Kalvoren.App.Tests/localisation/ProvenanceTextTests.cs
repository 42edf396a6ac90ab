/*
 * Checks the short text that tells where a figure comes from, and how the origins of two half
 * figures merge into one. The text is built from a FigureProvenance and the German entries made by
 * German, so the expected lines depend on those entries.
 */
using Kalvoren.App.Data;

namespace Kalvoren.App.Tests.Localisation;

public class ProvenanceTextTests
{
    /// <summary>
    /// Only p, e and b get a text, which leaves "x" and "d" as the letters without one.
    /// </summary>
    private static Loca German()
    {
        var loca = new Loca();
        loca.UpdateLoca(ProvenanceText.BuiltInKey, "hinterlegt {0}");
        loca.UpdateLoca("provenance_status_p", "vorläufig");
        loca.UpdateLoca("provenance_status_e", "geschätzt");
        loca.UpdateLoca("provenance_status_b", "Zeitreihenbruch");
        return loca;
    }

    /// <summary>
    /// Flags follow the order of their letters, so "be" names the break before the estimate. With
    /// no period, the separator or the blank before {0} goes too.
    /// </summary>
    [Theory]
    [InlineData(FigureOrigin.Download, "2023", "p", "2023 · vorläufig")]
    [InlineData(FigureOrigin.Download, "2021", "be", "2021 · Zeitreihenbruch · geschätzt")]
    [InlineData(FigureOrigin.Download, "2022", null, "2022")]
    // Letters the learner is not told about (or has no text for) add nothing.
    [InlineData(FigureOrigin.Download, "2022", "xd", "2022")]
    [InlineData(FigureOrigin.Download, null, "p", "vorläufig")]
    [InlineData(FigureOrigin.BuiltIn, "2018", null, "hinterlegt 2018")]
    [InlineData(FigureOrigin.BuiltIn, null, null, "hinterlegt")]
    public void A_figure_s_line_tells_its_period_and_flags_or_that_it_is_built_in(FigureOrigin origin, string? period, string? status, string expected) =>
        Assert.Equal(expected, ProvenanceText.Line(new FigureProvenance(origin, period, "d", status), German()));

    [Fact]
    public void A_figure_of_two_halves_is_downloaded_only_when_both_are_and_as_old_as_the_older()
    {
        var men = new FigureProvenance(FigureOrigin.Download, "2023", "lfsa_eppgan", "p");
        var women = new FigureProvenance(FigureOrigin.Download, "2022", "lfsa_eppgan", "e");
        var builtIn = new FigureProvenance(FigureOrigin.BuiltIn, "2018", "lfsa_eppgan", null);
        // The older period, 2022, wins over 2023, and the flags "p" and "e" are joined to "pe".
        Assert.Equal(new FigureProvenance(FigureOrigin.Download, "2022", "lfsa_eppgan", "pe"), FigureProvenance.Combine(men, women));
        // The built-in half is returned unchanged whichever side it is on, so the flag of the
        // downloaded half is dropped.
        Assert.Equal(builtIn, FigureProvenance.Combine(men, builtIn));
        Assert.Equal(builtIn, FigureProvenance.Combine(builtIn, women));
    }
}
