using Kalvoren.Engine;

/// <summary>
/// Keeps every word of a label on one line: long words (German compounds such as
/// "Durchschnittseinkommen") would otherwise be cut in two where the label wraps. Sizes are
/// authored sizes, measured at the label's <see cref="Label.TextScale"/>; at a larger text size a
/// word too long for its line may be set down to the smallest size it has at the normal text size
/// (the least size over the scale), never below.
/// </summary>
public static class LabelFit
{
    /// <summary>
    /// The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which
    /// the label's longest word fits its width; the label takes it.
    /// </summary>
    public static float FitWords(Label? label, float maxSize, float minSize)
    {
        if (label.IsNone()) return 0f;
        var width = label!.RectTransform.Rect.Width;
        var scale = label.TextScale;
        var least = minSize / MathF.Max(1f, scale);
        var size = maxSize;
        var measure = Label.TextMeasure;
        foreach (var word in label.Text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            while (size > least && measure.LineWidth(word, size * scale, label.FontStyle) > width) size -= 1f;
        label.FontSize = MathF.Max(least, size);
        return label.FontSize;
    }

    /// <summary>
    /// The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which
    /// every word fits the label's width and the wrapped text its height (or <paramref name="height"/>,
    /// for a label whose box grows with its text); the label takes it. Only words are set below
    /// <paramref name="minSize"/> (see above): lines that do not fit at it need a taller box.
    /// </summary>
    public static float FitBox(Label? label, float maxSize, float minSize, float? height = null)
    {
        if (label.IsNone()) return 0f;
        var size = FitWords(label, maxSize, minSize);
        var room = height ?? label!.RectTransform.Rect.Height;
        while (size > minSize && label!.PreferredHeight > room)
        {
            size -= 1f;
            label.FontSize = size;
        }
        return label!.FontSize;
    }

    /// <summary>The width of the longest word of <paramref name="text"/> drawn at <paramref name="size"/>.</summary>
    public static float LongestWord(string text, float size, FontStyle style)
    {
        var widest = 0f;
        foreach (var word in text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            widest = MathF.Max(widest, Label.TextMeasure.LineWidth(word, size, style));
        return widest;
    }

    /// <summary>The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which each line of the label fits its width unwrapped.</summary>
    public static float FitLines(Label? label, float maxSize, float minSize)
    {
        if (label.IsNone()) return 0f;
        var width = label!.RectTransform.Rect.Width;
        var scale = label.TextScale;
        var least = minSize / MathF.Max(1f, scale);
        var size = maxSize;
        var measure = Label.TextMeasure;
        foreach (var line in label.Text.Split('\n'))
            while (size > least && measure.LineWidth(line, size * scale, label.FontStyle) > width) size -= 1f;
        label.FontSize = MathF.Max(least, size);
        return label.FontSize;
    }
}
