using System.Text;
using CsCheck;

namespace Kalvoren.App.Tests.Fuzz;

/// <summary>The ways a text is damaged on its way: by hand editing, a bad export, a cut transfer.</summary>
public enum EditKind
{
    DropLine,
    DuplicateLine,
    DuplicateSeparator,
    DropSeparator,
    Quote,
    LineBreak,
    HugeField,
    InvalidUtf8,
    ControlCharacter,
    Truncate,
    DropRange,
    Pipe,
    Insert,
}

/// <summary>
/// One edit at a relative position of the text (0 to 1), so that it applies to any text and
/// shrinks well; <see cref="Size"/> and <see cref="Pick"/> choose how much and what.
/// </summary>
public readonly record struct TextEdit(EditKind Kind, double At, int Size, int Pick)
{
    private static readonly string[] Breaks = ["\n", "\r\n", "\r", "\n\r", "\r\r\n", ""];
    private static readonly string[] Quotes = ["\"", "\"\"", "\"\"\"", "'", "\\\"", "\\"];
    private static readonly char[] Controls = ['\0', '\u0001', '\u0008', '\t', '\u000B', '\u000C', '\u001B', '\u007F', '\u0085', '\u00A0', '\u200B', '\u2028', '\u2029', '\uFEFF', '\uFFFD', '\uD800', '\uDC00', '\uFFFF'];
    private static readonly string[] Inserts = [";", ";;", "|", "||", ",", ",,", "l|", "rt|", "country;", "#", " ", "\t", "{", "}", "[", "]", ":", "null", "0", "-1", "1e999", "NaN", "é", "日本", "\U0001F600"];
    // Bytes that are not UTF-8: lone continuation bytes, over-long forms, cut sequences, surrogates.
    private static readonly byte[][] BadUtf8 = [[0x80], [0xBF], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xFE], [0xFF], [0xC3], [0xE2, 0x82]];

    public static Gen<TextEdit> Gen { get; } = CsCheck.Gen.Select(
        CsCheck.Gen.Enum<EditKind>(), CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, 64], CsCheck.Gen.Int[0, 1 << 20],
        (kind, at, size, pick) => new TextEdit(kind, at, size, pick));

    /// <summary>One to <paramref name="most"/> edits, applied in order.</summary>
    public static Gen<TextEdit[]> Several(int most = 6) => Gen.Array[1, most];

    public static string ApplyAll(string text, IEnumerable<TextEdit> edits)
    {
        foreach (var edit in edits) text = edit.Apply(text);
        return text;
    }

    public string Apply(string text)
    {
        var at = (int)Math.Clamp(Math.Floor(At * (text.Length + 1)), 0, text.Length);
        switch (Kind)
        {
            case EditKind.DropLine:
            case EditKind.DuplicateLine:
            {
                var (start, end) = LineAround(text, at);
                var line = text[start..end];
                return Kind == EditKind.DropLine ? text.Remove(start, end - start) : text.Insert(end, line);
            }
            case EditKind.DuplicateSeparator:
            case EditKind.DropSeparator:
            {
                var separator = Nearest(text, at, ';');
                if (separator < 0) return Kind == EditKind.DuplicateSeparator ? text.Insert(at, ";") : text;
                return Kind == EditKind.DuplicateSeparator ? text.Insert(separator, new string(';', 1 + Size % 4)) : text.Remove(separator, 1);
            }
            case EditKind.Quote:
                return text.Insert(at, Quotes[Pick % Quotes.Length]);
            case EditKind.LineBreak:
            {
                // Replace the nearest break with another kind, or add one.
                var newline = Nearest(text, at, '\n');
                var replacement = Breaks[Pick % Breaks.Length];
                if (newline < 0 || Size % 2 == 0) return text.Insert(at, replacement);
                var start = newline > 0 && text[newline - 1] == '\r' ? newline - 1 : newline;
                return text.Remove(start, newline + 1 - start).Insert(start, replacement);
            }
            case EditKind.HugeField:
            {
                // 16 KiB to 512 KiB of one character, or of a short pattern.
                var length = 16 * 1024 * (1 + Size % 32);
                var unit = (Pick % 4) switch { 0 => "x", 1 => "é", 2 => "9", _ => "ab\"c" };
                var sb = new StringBuilder(length + unit.Length);
                while (sb.Length < length) sb.Append(unit);
                return text.Insert(at, sb.ToString());
            }
            case EditKind.InvalidUtf8:
            {
                // The bytes of a stretch of the text with invalid sequences spliced in, decoded as a
                // reader of the file or the body would: invalid sequences become replacement characters.
                var bytes = new List<byte>(Encoding.UTF8.GetBytes(text[..at]));
                bytes.AddRange(BadUtf8[Pick % BadUtf8.Length]);
                if (Size % 3 == 0) bytes.AddRange(BadUtf8[(Pick / 7) % BadUtf8.Length]);
                bytes.AddRange(Encoding.UTF8.GetBytes(text[at..]));
                return Encoding.UTF8.GetString(bytes.ToArray());
            }
            case EditKind.ControlCharacter:
                return text.Insert(at, new string(Controls[Pick % Controls.Length], 1 + Size % 3));
            case EditKind.Truncate:
                return text[..at];
            case EditKind.DropRange:
                return text.Remove(at, Math.Min(1 + Size * (1 + Pick % 8), text.Length - at));
            case EditKind.Pipe:
                return text.Insert(at, Size % 2 == 0 ? "|" : "|" + Inserts[Pick % Inserts.Length]);
            default:
                return text.Insert(at, Inserts[Pick % Inserts.Length]);
        }
    }

    private static (int Start, int End) LineAround(string text, int at)
    {
        var start = at == 0 ? 0 : text.LastIndexOf('\n', Math.Min(at, text.Length) - 1) + 1;
        var end = text.IndexOf('\n', at);
        return (start, end < 0 ? text.Length : end + 1);
    }

    private static int Nearest(string text, int at, char c)
    {
        var after = text.IndexOf(c, at);
        if (after >= 0) return after;
        return at == 0 ? -1 : text.LastIndexOf(c, at - 1);
    }
}
