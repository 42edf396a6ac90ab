using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// A row of items that stacks them into a column when they do not fit its width side by side
/// (a legend's two entries at a larger text size): the node carries both groups and keeps the
/// one that fits enabled.
/// </summary>
public class StacksWhenNarrow : Component
{
    public HorizontalLayoutGroup? row;
    public VerticalLayoutGroup? column;

    protected override void OnEnable() => Choose();

    protected override void LateUpdate() => Choose();

    private void Choose()
    {
        if (row == null || column == null || Node.Transform is not RectTransform rt) return;
        var stack = row.PreferredWidth > rt.Rect.Width + 0.5f;
        if (row.Enabled == !stack) return;
        row.Enabled = !stack;
        column.Enabled = stack;
    }
}

/// <summary>
/// Keeps one-line values within the room their column has (its width and the spacing to its
/// neighbours, less what stands beside the text): a value wider than that at a larger text size
/// is set smaller, never below its size at the normal text size.
/// </summary>
public class ValuesFitColumn : Component
{
    public Label?[] labels = [];
    /// <summary>The authored size of the values.</summary>
    public float size;
    /// <summary>Room a value may take beyond its column's width (the spacing to the neighbours) less what stands beside it.</summary>
    public float extra;

    private readonly Dictionary<Label, (string Text, float Room, float Scale)> fitted = new();

    protected override void LateUpdate()
    {
        if (Node.Transform is not RectTransform rt) return;
        var room = rt.Rect.Width + extra;
        foreach (var label in labels)
        {
            if (label == null || !label.Node.ActiveInHierarchy) continue;
            var scale = label.TextScale;
            if (fitted.TryGetValue(label, out var seen) && ReferenceEquals(seen.Text, label.Text) && seen.Room == room && seen.Scale == scale) continue;
            fitted[label] = (label.Text, room, scale);
            var least = size / scale;
            var s = size;
            while (s > least && Label.TextMeasure.LineWidth(label.Text, s * scale, label.FontStyle) > room) s -= 1f;
            label.FontSize = MathF.Max(least, s);
        }
    }
}

/// <summary>
/// The room of a board panel's plot: the band of flags and values under the bars' base deepens
/// with the text size (the base rises by as much), and the plot asks its column for that much
/// more, so that the bars keep their height.
/// </summary>
public class PlotRoom : Component
{
    public RectTransform? plot;
    /// <summary>The band's depth and the plot's least room at the normal text size.</summary>
    public float band;
    public float least;

    private float baseY = float.NaN;
    private float seenScale = -1f;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (plot == null) return;
        if (float.IsNaN(baseY)) baseY = plot.AnchoredPosition.Y;
        var scale = Canvas.TextScaleAt(Node);
        if (scale == seenScale) return;
        seenScale = scale;
        var extra = (scale - 1f) * band;
        plot.AnchoredPosition = plot.AnchoredPosition with { Y = baseY + extra };
        var element = GetComponent<LayoutElement>() ?? Node.AddComponent<LayoutElement>();
        element.MinHeight = least + extra;
    }
}
