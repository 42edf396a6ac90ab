using System.Buffers.Binary;

namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>
/// The few facts of a TrueType file the text layout needs, read after checking that its table
/// directory holds together. raylib's font reader trusts the file and can crash the process on
/// a damaged one, so a file that fails here is never handed to it.
/// </summary>
internal readonly record struct TrueTypeHeader(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Line height (ascender to descender) in ems: raylib sizes glyphs by it.</summary>
    public float LineHeightEm => (Ascender - Descender) / (float)UnitsPerEm;

    public static bool TryRead(ReadOnlySpan<byte> file, out TrueTypeHeader header, out string? problem)
    {
        header = default;
        if (file.Length < 12) return Fail("it is too short to be a font", out problem);
        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            return Fail("it is not a TrueType or OpenType font", out problem);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12 + tables * 16 > file.Length) return Fail("its table directory is cut short", out problem);

        ReadOnlySpan<byte> head = default, hhea = default;
        var found = 0;
        for (var i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset > (uint)file.Length || length > (uint)file.Length - offset)
                return Fail($"its table '{tag}' lies outside the file", out problem);
            var table = file.Slice((int)offset, (int)length);
            if (Array.IndexOf(RequiredTables, tag) >= 0) found++;
            if (tag == "head") head = table;
            if (tag == "hhea") hhea = table;
        }
        if (found < RequiredTables.Length) return Fail("it lacks tables every font has (cmap, head, hhea, hmtx, maxp)", out problem);
        if (head.Length < 54 || hhea.Length < 36) return Fail("its head or hhea table is cut short", out problem);

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        if (unitsPerEm is < 16 or > 16384 || ascender - descender <= 0)
            return Fail("its metrics are not usable", out problem);
        header = new TrueTypeHeader(unitsPerEm, ascender, descender, lineGap);
        problem = null;
        return true;
    }

    private static bool Fail(string why, out string? problem)
    {
        problem = why;
        return false;
    }
}
