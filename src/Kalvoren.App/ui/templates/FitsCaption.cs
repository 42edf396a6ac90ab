using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// Widens a button whose one-line caption grows longer than the button (a larger text size, a
/// long word in some language), and heightens one whose wrapping caption takes more lines than
/// it holds; never below its authored size. In a layout group it asks the group for the size;
/// standing free it grows about its pivot.
/// </summary>
public class FitsCaption : Component
{
    public Label? caption;
    /// <summary>The authored size.</summary>
    public float minWidth;
    public float minHeight;
    /// <summary>The button's width beside its caption's text: the caption's insets and the round ends.</summary>
    public float margin;
    /// <summary>Whether a wrapping caption's longest word widens the button (else the word is fitted to the button, see <see cref="FitsWords"/>).</summary>
    public bool widensForWords = true;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (caption == null || Node.Transform is not RectTransform rt) return;
        var wraps = caption.Wrap;
        var axis = wraps ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        var size = wraps
            ? MathF.Max(minHeight, caption.PreferredHeight + rt.Rect.Height - caption.RectTransform.Rect.Height)
            : MathF.Max(minWidth, caption.PreferredWidth + margin);
        var inGroup = Node.Parent is { } parent && parent.GetComponent<HorizontalOrVerticalLayoutGroup>() is { Enabled: true };
        if (inGroup)
        {
            var element = GetComponent<LayoutElement>() ?? Node.AddComponent<LayoutElement>();
            if (!wraps) element.MinWidth = size;
            else
            {
                element.MinHeight = size;
                // A word is not broken: the button is at least as wide as the longest.
                if (widensForWords)
                    element.MinWidth = MathF.Max(minWidth, LabelFit.LongestWord(caption.DisplayText, caption.DrawnFontSize, caption.FontStyle) + margin);
            }
        }
        else if (MathF.Abs((wraps ? rt.Rect.Height : rt.Rect.Width) - size) > 0.01f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>Lets <paramref name="button"/> grow with <paramref name="caption"/>, which fills it less <paramref name="margin"/> across.</summary>
    public static FitsCaption Add(SceneNode button, Label caption, float margin)
    {
        var fit = button.AddComponent<FitsCaption>();
        fit.caption = caption;
        fit.minWidth = ((RectTransform)button.Transform).SizeDelta.X;
        fit.minHeight = ((RectTransform)button.Transform).SizeDelta.Y;
        fit.margin = margin;
        return fit;
    }
}
