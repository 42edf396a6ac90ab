/*
 * Checks the shipped fonts in three ways: raylib must draw ink for the listed characters,
 * TrueTypeHeader must read the regular face and refuse damaged bytes with a reason, and
 * TextLayout's widths must agree with raylib's. Coverage rests on two tests together: one holds
 * the faces against TextCodepoints.All, the other holds that list against sample characters. A
 * character missing from the list would pass the first test unnoticed.
 */
using Kalvoren.Desktop.Tests.Support;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Tests;

/// <summary>The shipped faces against the characters the four languages need, and the font file check.</summary>
public sealed class FontTests
{
    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.BoldFile)]
    public unsafe void EveryCharacterOfTheFourLanguagesHasAGlyph(string file)
    {
        var bytes = File.ReadAllBytes(ShippedFonts.PathOf(file));
        var codepoints = TextCodepoints.All;
        GlyphInfo* glyphs;
        // The arrays are pinned just for this call. The returned glyph array is native memory that
        // the garbage collector does not manage, hence the finally block below.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, 32, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        try
        {
            var missing = new List<string>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                // A glyph counts as missing when its image has no area. Blank characters such as
                // spaces have no ink anyway, so they are exempt.
                if (!TextCodepoints.IsBlank(codepoints[i]) && (g.Image.Width == 0 || g.Image.Height == 0)) missing.Add($"U+{codepoints[i]:X4}");
            }
            Assert.True(missing.Count == 0, $"{file} lacks {string.Join(" ", missing)}");
        }
        finally
        {
            // The count must be the one used for loading, because raylib walks the array to free
            // each glyph's image.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    [Theory]
    [InlineData("äöüÄÖÜß")]                   // German
    [InlineData("éèêëàâçîïôûùœŒÿŸ«»")]         // French
    [InlineData("ñÑáíóú¿¡")]                   // Spanish
    [InlineData("€–—…„“”‚‘’•·")]               // typography and money
    public void The_character_list_covers_each_language(string sample)
    {
        // The loop sees UTF-16 units, which equal codepoints for these samples. A character above
        // U+FFFF would arrive as two surrogates and need decoding first.
        foreach (var c in sample) Assert.Contains((int)c, TextCodepoints.All);
    }

    [Fact]
    public void The_shipped_face_reads_with_its_metrics()
    {
        Assert.True(TrueTypeHeader.TryRead(File.ReadAllBytes(ShippedFonts.PathOf(FontLibrary.RegularFile)), out var header, out var problem), problem);
        Assert.Equal(2048, header.UnitsPerEm);
        // In font units at 2048 to the em, this allows a line height of about 2253 to 2560.
        Assert.InRange(header.LineHeightEm, 1.1f, 1.25f);
    }

    public static TheoryData<string, byte[]> DamagedFonts()
    {
        var good = File.ReadAllBytes(ShippedFonts.PathOf(FontLibrary.RegularFile));
        // Cloned because the "cut short" case slices the same array: byte 20 lies within its first
        // 100 bytes, so writing in place would give that case both kinds of damage.
        var outside = (byte[])good.Clone();
        outside[12 + 8] = 0x7F; // the first table's offset now points far past the end
        return new()
        {
            { "too short", [] },
            { "not a TrueType", "<html>not a font</html>"u8.ToArray() },
            { "cut short", good[..100] },
            { "outside the file", outside },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void Damaged_font_files_are_refused_before_raylib_sees_them(string why, byte[] file)
    {
        Assert.False(TrueTypeHeader.TryRead(file, out _, out var problem));
        // The row's label doubles as the expected wording, so rewording a refusal message means
        // changing its row too.
        Assert.Contains(why, problem);
    }

    [Theory]
    [InlineData("Kalvoren", 40f, false)]
    [InlineData("Durchschnittseinkommen: 28 460 € • Größe", 24f, false)]
    [InlineData("Taux d’emploi : 74,4 % — « qualité »", 32f, true)]
    [InlineData("¿Cuál es el país ideal? España", 18f, true)]
    public void Labels_are_measured_without_a_window_as_raylib_draws_them(string text, float emSize, bool bold)
    {
        using var fonts = FontLibrary.ForMeasuring();
        Assert.NotNull(fonts);
        var face = fonts.Get(bold);
        var ours = TextLayout.LineWidth(face, text, emSize);
        // raylib is given the line height, not the em size, so the size is scaled first: at a line
        // height of 1.2 em, 40 becomes 48. The widths may differ by one percent, 2 pixels in 200.
        var raylib = Raylib.MeasureTextEx(face.Font, text, emSize * face.LineHeightEm, 0f).X;
        Assert.Equal(raylib, ours, 0.01f * raylib);
    }
}
