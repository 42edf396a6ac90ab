using Kalvoren.Engine;

/// <summary>
/// Keeps a label fitted (<see cref="LabelFit.FitWords"/>, or <see cref="LabelFit.FitBox"/> with a
/// box height): again whenever its text, its width (its row gave it another) or its text scale
/// changed, so that a word never outgrows the room it is given.
/// </summary>
public class FitsWords : Component
{
    public Label? label;
    public float maxSize;
    public float minSize;
    /// <summary>The height the lines are fitted to before the label's row grows for them; 0: words only.</summary>
    public float boxHeight;

    private string? seenText;
    private float seenWidth = -1f;
    private float seenScale = -1f;

    protected override void LateUpdate() => Fit(force: false);

    /// <summary>Fits the label now (or, unless <paramref name="force"/>, only if something it depends on changed).</summary>
    public void Fit(bool force = true)
    {
        if (label.IsNone()) return;
        var width = label!.RectTransform.Rect.Width;
        var scale = label.TextScale;
        if (!force && ReferenceEquals(label.Text, seenText) && width == seenWidth && scale == seenScale) return;
        (seenText, seenWidth, seenScale) = (label.Text, width, scale);
        if (boxHeight > 0f) LabelFit.FitBox(label, maxSize, minSize, boxHeight);
        else LabelFit.FitWords(label, maxSize, minSize);
    }

    public static FitsWords Add(Label label, float maxSize, float minSize, float boxHeight = 0f)
    {
        var fit = label.Node.AddComponent<FitsWords>();
        fit.label = label;
        fit.maxSize = maxSize;
        fit.minSize = minSize;
        fit.boxHeight = boxHeight;
        return fit;
    }

    /// <summary>Fits <paramref name="label"/> now with its <see cref="FitsWords"/>, if it has one.</summary>
    public static void Refit(Label? label) => label.OrNone()?.GetComponent<FitsWords>()?.Fit();
}
