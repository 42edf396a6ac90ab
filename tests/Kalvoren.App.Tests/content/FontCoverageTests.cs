using System.Buffers.Binary;
using System.Text.RegularExpressions;

namespace Kalvoren.App.Tests.Content;

/// <summary>
/// The characters the text checks accept (<see cref="ContentWorld.IsCovered"/>) against what is
/// really drawn: the character maps of the shipped font files and the codepoint list the desktop
/// host loads its glyphs for. A character missing from either shows as an empty box.
/// </summary>
public class FontCoverageTests
{
    /// <summary>Every character a text may use, as the text checks see it (the line break aside).</summary>
    private static IEnumerable<int> Accepted() =>
        Enumerable.Range(0, 0x10000).Where(c => c != '\n' && ContentWorld.IsCovered((char)c));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void Every_accepted_character_has_a_glyph_in_the_font_file(string file)
    {
        var map = CharacterMap.Read(File.ReadAllBytes(Path.Combine(Kalvoren.Engine.Application.AssetsPath, "fonts", file)));
        Assert.True(map.Covers('A') && !map.Covers(0xE000), $"{file}: the character map reads wrongly");
        var missing = Accepted().Where(c => !map.Covers(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, $"{file} lacks " + string.Join(" ", missing));
    }

    [Fact]
    public void Every_accepted_character_is_one_the_desktop_host_loads_a_glyph_for()
    {
        var loaded = HostCodepoints();
        var missing = Accepted().Where(c => !loaded.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, "the desktop host loads no glyph for " + string.Join(" ", missing));
    }

    /// <summary>The ranges of the desktop host's codepoint list, read from its source (the host is not referenced by these tests).</summary>
    private static HashSet<int> HostCodepoints()
    {
        var source = Path.Combine(Path.GetDirectoryName(Kalvoren.Engine.Application.AssetsPath)!,
            "src", "Kalvoren.Desktop", "Renderer", "Text", "TextCodepoints.cs");
        var ranges = Regex.Matches(File.ReadAllText(source), @"\(0x([0-9A-Fa-f]{4,6}), 0x([0-9A-Fa-f]{4,6})\)");
        Assert.True(ranges.Count >= 3, $"no codepoint ranges found in {source}");
        var set = new HashSet<int>();
        foreach (Match m in ranges)
            for (int c = Convert.ToInt32(m.Groups[1].Value, 16), last = Convert.ToInt32(m.Groups[2].Value, 16); c <= last; c++) set.Add(c);
        return set;
    }

    /// <summary>The Unicode character map of a TrueType file (format 4 or 12 subtable).</summary>
    private sealed class CharacterMap
    {
        private readonly Func<int, bool> mapsToGlyph;

        private CharacterMap(Func<int, bool> covers) => mapsToGlyph = covers;

        public bool Covers(int codepoint) => mapsToGlyph(codepoint);

        public static CharacterMap Read(byte[] font)
        {
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
            uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));

            var cmap = -1;
            for (var i = 0; i < U16(4); i++)
            {
                var record = 12 + 16 * i;
                if (U32(record) == 0x636D6170) cmap = (int)U32(record + 8); // "cmap"
            }
            Assert.True(cmap >= 0, "the font has no character map");

            int best = -1, bestFormat = 0;
            for (var i = 0; i < U16(cmap + 2); i++)
            {
                var record = cmap + 4 + 8 * i;
                int platform = U16(record), encoding = U16(record + 2);
                var offset = cmap + (int)U32(record + 4);
                var format = U16(offset);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) (best, bestFormat) = (offset, format);
            }
            Assert.True(best >= 0, "the font has no Unicode character map");
            var table = font;
            var start = best;
            // Format 12 maps 32-bit codepoints in groups; format 4 maps the basic plane in segments.

            if (bestFormat == 12)
            {
                var groups = new List<(uint First, uint Last, uint Glyph)>();
                for (var g = 0; g < U32(start + 12); g++)
                {
                    var at = start + 16 + 12 * g;
                    groups.Add((U32(at), U32(at + 4), U32(at + 8)));
                }
                return new CharacterMap(c => groups.Any(g => c >= g.First && c <= g.Last && g.Glyph + (uint)c - g.First != 0));
            }

            var segments = U16(start + 6) / 2;
            int ends = start + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
            return new CharacterMap(c =>
            {
                for (var i = 0; i < segments; i++)
                {
                    var end = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(ends + 2 * i));
                    if (c > end) continue;
                    var first = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(starts + 2 * i));
                    if (c < first) return false;
                    var delta = BinaryPrimitives.ReadInt16BigEndian(table.AsSpan(deltas + 2 * i));
                    var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(rangeOffsets + 2 * i));
                    if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
                    var glyph = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(rangeOffsets + 2 * i + rangeOffset + 2 * (c - first)));
                    return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
                }
                return false;
            });
        }
    }
}
