using System.Numerics;
using System.Text;

namespace Kalvoren.Engine;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = Bold | Italic }

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum VerticalOverflow { Overflow = 0, Truncate = 1 }

/// <summary>
/// Measures text for layout. The host registers the measure of the font it draws with
/// (<see cref="Label.TextMeasure"/>); the default assumes an average glyph width of 0.55 × the
/// font size and a line height of 1.2 × the font size.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width of one line of text (no line breaks in it), in canvas units.</summary>
    float LineWidth(ReadOnlySpan<char> line, float fontSize, FontStyle style);

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize, FontStyle style);
}

/// <summary>One laid-out line of a label: its text, width and where its box stands in the label's own space.</summary>
public readonly struct LabelLine
{
    public LabelLine(string text, float width, Vector2 topLeft)
    {
        Text = text;
        Width = width;
        TopLeft = topLeft;
    }

    public string Text { get; }
    public float Width { get; }
    /// <summary>Top-left corner of the line's box in the label's own (rect) space, y up.</summary>
    public Vector2 TopLeft { get; }
}

/// <summary>
/// A text label. "\n", "\r\n" and the tag "&lt;br&gt;" (also "&lt;br/&gt;", "&lt;br /&gt;", any case)
/// break lines. With <see cref="Wrap"/> lines break at spaces to fit the rectangle's width (a word
/// longer than the width is cut); never at a no-break space (<see cref="IsNoBreakSpace"/>). Lines are aligned in the rectangle by <see cref="Alignment"/>;
/// with <see cref="VerticalOverflow.Truncate"/> lines that do not fit the height entirely are dropped.
/// <para>For the renderer: <see cref="GetLines"/> gives each line's text, width and box (top left
/// in the label's own space; the box is <see cref="LineHeight"/> high); draw each with
/// <see cref="DrawnFontSize"/>, <see cref="FontStyle"/> and <see cref="Graphic.DrawColor"/>.</para>
/// <para><see cref="FontSize"/> is the authored size; the label lays out and draws at that size
/// times the <see cref="Canvas.TextScale"/> of the canvases it is under.</para>
/// </summary>
public class Label : Graphic
{
    private static readonly ITextMeasure defaultMeasure = new AverageGlyphMeasure();
    private static ITextMeasure measure = defaultMeasure;
    private static int measureVersion;

    static Label() => StaticState.Register(() => { measure = defaultMeasure; measureVersion++; });

    private string text = "";
    private float fontSize = 24f;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool wrap = true;
    private float lineSpacing = 1f;
    private VerticalOverflow overflow = VerticalOverflow.Overflow;

    private readonly List<LabelLine> lines = new();
    private readonly List<string> rawLines = new();
    private int rawKey = int.MinValue;
    private string? displayText;
    private int layoutKey = int.MinValue;
    private Rect layoutRect;
    private int layoutMeasureVersion = -1;
    private float seenScale = 1f;

    /// <summary>The text measure used for layout (set by the host; reset to the default by tests).</summary>
    public static ITextMeasure TextMeasure
    {
        get => measure;
        set
        {
            measure = value ?? defaultMeasure;
            measureVersion++;
        }
    }

    public string Text { get => text; set => Set(ref text, value ?? ""); }
    /// <summary>The authored size, before the canvases' <see cref="Canvas.TextScale"/>.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, MathF.Max(0f, value)); }

    /// <summary>The product of the <see cref="Canvas.TextScale"/> of every canvas at or above the label (1 under none).</summary>
    public float TextScale
    {
        get
        {
            var scale = Canvas.TextScaleAt(Node);
            // A new factor is a change of the label's look: cached lines and drawn runs are redone.
            if (scale != seenScale)
            {
                seenScale = scale;
                SetDirty();
            }
            return scale;
        }
    }

    /// <summary>The size the text is laid out, measured and drawn at: <see cref="FontSize"/> × <see cref="TextScale"/>.</summary>
    public float DrawnFontSize => fontSize * TextScale;
    public FontStyle FontStyle { get => fontStyle; set => Set(ref fontStyle, value); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }
    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public VerticalOverflow Overflow { get => overflow; set => Set(ref overflow, value); }

    /// <summary>The text with every break tag turned into "\n".</summary>
    public string DisplayText => displayText ??= NormaliseBreaks(text);

    /// <summary>Height of one line: the measure's line height × <see cref="LineSpacing"/>.</summary>
    public float LineHeight => measure.LineHeight(DrawnFontSize, fontStyle) * lineSpacing;

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float PreferredWidth
    {
        get
        {
            var size = DrawnFontSize;
            SplitRaw();
            var w = 0f;
            foreach (var line in rawLines) w = MathF.Max(w, measure.LineWidth(line, size, fontStyle));
            return w;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width when <see cref="Wrap"/> is on (no truncation).</summary>
    public float PreferredHeight
    {
        get
        {
            var rect = RectTransform.Rect;
            var size = DrawnFontSize;
            var count = 0;
            SplitRaw();
            foreach (var raw in rawLines) count += wrap ? WrapLine(raw, rect.Width, size, null) : 1;
            return count * LineHeight;
        }
    }

    /// <summary>The laid-out lines, recomputed when the text, style, rectangle or measure changed.</summary>
    public IReadOnlyList<LabelLine> GetLines()
    {
        var rect = RectTransform.Rect;
        _ = TextScale;
        if (layoutKey == VisualVersion && layoutRect == rect && layoutMeasureVersion == measureVersion) return lines;
        layoutKey = VisualVersion;
        layoutRect = rect;
        layoutMeasureVersion = measureVersion;
        Layout(rect);
        return lines;
    }

    /// <summary>Labels draw text, not a mesh: the mesh is empty (see <see cref="GetLines"/>).</summary>
    public override void PopulateMesh(UiMesh mesh) => mesh.Clear();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        displayText = null;
        SetDirty();
    }

    // Splits the display text at its breaks (once per change of the label).
    private void SplitRaw()
    {
        if (rawKey == VisualVersion) return;
        rawKey = VisualVersion;
        rawLines.Clear();
        var s = DisplayText;
        var start = 0;
        for (var i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            rawLines.Add(s[start..i]);
            start = i + 1;
        }
    }

    private void Layout(Rect rect)
    {
        lines.Clear();
        SplitRaw();
        var size = fontSize * seenScale;
        var wrapped = new List<(string Text, float Width)>();
        foreach (var raw in rawLines)
        {
            if (wrap) WrapLine(raw, rect.Width, size, wrapped);
            else wrapped.Add((raw, measure.LineWidth(raw, size, fontStyle)));
        }
        var lineHeight = measure.LineHeight(size, fontStyle) * lineSpacing;
        var count = wrapped.Count;
        if (overflow == VerticalOverflow.Truncate && lineHeight > 0f)
            count = Math.Min(count, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f));
        var total = count * lineHeight;
        var top = rect.YMax - (rect.Height - total) * alignment.FromTop();
        var h = alignment.Horizontal();
        for (var i = 0; i < count; i++)
        {
            var (lineText, width) = wrapped[i];
            var x = rect.XMin + (rect.Width - width) * h;
            lines.Add(new LabelLine(lineText, width, new Vector2(x, top - i * lineHeight)));
        }
    }

    // Breaks one line at spaces to fit the width; returns the number of lines (adds them when asked).
    private int WrapLine(string line, float maxWidth, float size, List<(string, float)>? into)
    {
        var fullWidth = measure.LineWidth(line, size, fontStyle);
        if (fullWidth <= maxWidth || line.Length == 0)
        {
            into?.Add((line, fullWidth));
            return 1;
        }
        var count = 0;
        var start = 0;
        while (start < line.Length)
        {
            // Longest run from start that fits, ending before a space when possible.
            var end = start;
            var lastBreak = -1;
            while (end < line.Length)
            {
                var next = end + 1;
                if (measure.LineWidth(line.AsSpan(start, next - start), size, fontStyle) > maxWidth && end > start) break;
                if (line[end] == ' ') lastBreak = end;
                end = next;
            }
            int cut, resume;
            if (end >= line.Length) { cut = line.Length; resume = line.Length; }
            else if (line[end] == ' ') { cut = end; resume = end + 1; }
            else if (lastBreak > start) { cut = lastBreak; resume = lastBreak + 1; }
            else
            {
                // A word longer than the width is cut, but not beside a no-break space: what it joins stays together.
                cut = end;
                while (cut > start + 1 && (IsNoBreakSpace(line[cut]) || IsNoBreakSpace(line[cut - 1]))) cut--;
                resume = cut;
            }
            if (into != null)
            {
                var piece = line[start..cut].TrimEnd(' ');
                into.Add((piece, measure.LineWidth(piece, size, fontStyle)));
            }
            count++;
            start = resume;
            while (start < line.Length && line[start] == ' ') start++;
        }
        return Math.Max(1, count);
    }

    /// <summary>Spaces a line never breaks at: the no-break space, the narrow one (French before ; ! ?) and the figure space.</summary>
    public static bool IsNoBreakSpace(char c) => c is '\u00A0' or '\u202F' or '\u2007';

    private static string NormaliseBreaks(string s)
    {
        if (s.IndexOf('<') < 0 && s.IndexOf('\r') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r')
            {
                sb.Append('\n');
                if (i + 1 < s.Length && s[i + 1] == '\n') i++;
                continue;
            }
            if (c == '<' && TryBreakTag(s, i, out var length))
            {
                sb.Append('\n');
                i += length - 1;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool TryBreakTag(string s, int at, out int length)
    {
        foreach (var tag in BreakTags)
        {
            if (string.Compare(s, at, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                length = tag.Length;
                return true;
            }
        }
        length = 0;
        return false;
    }

    private static readonly string[] BreakTags = ["<br>", "<br/>", "<br />"];

    private sealed class AverageGlyphMeasure : ITextMeasure
    {
        public float LineWidth(ReadOnlySpan<char> line, float fontSize, FontStyle style) => line.Length * 0.55f * fontSize;
        public float LineHeight(float fontSize, FontStyle style) => 1.2f * fontSize;
    }
}
