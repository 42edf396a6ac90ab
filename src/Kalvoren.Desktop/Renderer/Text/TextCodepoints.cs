namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>
/// Every character the app's four languages (English, German, French, Spanish) write: Latin-1,
/// Latin Extended-A (Œ œ Ÿ and the letters of names from across Europe), typographic quotes and
/// dashes, the euro sign, and the spaces and signs that culture-specific number formats produce.
/// A font loaded without such a list holds ASCII only.
/// </summary>
internal static class TextCodepoints
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1: ä ö ü ß é è ç ñ ¿ ¡ « » · ° ² ³ µ
        (0x0100, 0x017F), // Latin Extended-A: Œ œ Ÿ č ł ő ş ...
        (0x2009, 0x2009), // thin space
        (0x2010, 0x2014), // hyphens, – —
        (0x2018, 0x201E), // ‘ ’ ‚ “ ” „
        (0x2022, 0x2022), // •
        (0x2026, 0x2026), // …
        (0x202F, 0x202F), // narrow no-break space (French digit groups and before ; : ! ?)
        (0x2030, 0x2030), // ‰
        (0x2039, 0x203A), // ‹ ›
        (0x20AC, 0x20AC), // €
        (0x2122, 0x2122), // ™
        (0x2212, 0x2212), // minus sign of some number formats
        (0x2190, 0x2193), // ← ↑ → ↓ (hints, back buttons)
        (0x25B2, 0x25B2), // ▲
        (0x25B6, 0x25B6), // ▶
        (0x25BC, 0x25BC), // ▼ (drop-down arrow)
        (0x25C0, 0x25C0), // ◀
        (0x2713, 0x2713), // ✓
    ];

    public static int[] All { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
            for (var c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Blank characters: drawn as nothing, but with their own width.</summary>
    public static bool IsBlank(int codepoint) => codepoint is 0x20 or 0xA0 or (>= 0x2000 and <= 0x200B) or 0x202F or 0x205F or 0x3000;

    /// <summary>Width of a blank character in ems (space-like ones fall back to the space's width: null).</summary>
    public static float? BlankWidthEm(int codepoint) => codepoint switch
    {
        0x2002 => 0.5f,       // en space
        0x2003 => 1f,         // em space
        0x2004 => 1f / 3f,
        0x2005 => 0.25f,
        0x2006 => 1f / 6f,
        0x2009 or 0x202F => 0.2f, // thin and narrow no-break space
        0x200A => 0.1f,       // hair space
        0x200B => 0f,         // zero-width space
        _ => null,
    };
}
