using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// One pinned country in a category panel of the comparison board: one bar (or a male and a
/// female bar side by side) and below them the flag and each bar's value with its unit, always
/// shown. A bar lights up under the pointer; unpinning is the board header's business, so the
/// figures can be looked at freely.
/// </summary>
public class PinCategoryCountryBar : Component
{
    /// <summary>Width of each bar of a female/male pair, in millimetres (only heights are scaled).</summary>
    public const float PairBarWidth = 36f;
    /// <summary>Width of a single bar.</summary>
    public const float SingleBarWidth = 72f;
    /// <summary>Alpha of a faded bar (the gender a panel does not focus on, in the result).</summary>
    public const float FadedAlpha = 0.33f;

    // Authored in the bar template.
    public bool isActive;
    public Country.CountryNames countryName;
    public Image? flag;
    /// <summary>The single bar, or the female bar of a pair.</summary>
    public LayoutElement? bar;
    /// <summary>The male bar of a pair.</summary>
    public LayoutElement? bar2;
    public Image? barImage;
    public Image? bar2Image;
    // The value lines below the flag (they were tooltips shown on hover once, hence the names):
    // the single or female value, and the male value of a pair, each with its bar's swatch.
    public SceneNode? tooltip;
    public SceneNode? tooltip2;
    public Label? tooltipTextComponent;
    public Label? tooltip2TextComponent;
    public Image? valueSwatch;
    public Image? value2Swatch;
    /// <summary>The line below a single value that says where it comes from.</summary>
    public SceneNode? provenanceRow;
    public Label? provenanceTextComponent;
    public bool isGenderSpecific;
    public Color inactiveColor = new(0.8f, 0.5647059f, 0f, 1f);
    public Color activeColor = new(1f, 0.7058824f, 0f, 1f);
    public Color activeColor2 = new(0f, 0f, 0f, 0f);
    public Color inactiveColor2 = new(0f, 0f, 0f, 0f);

    private Category category = Category.Invalid;
    private bool pair;
    private ScreenElement? barElement;
    private ScreenElement? bar2Element;
    private readonly Action<ScreenElement> onBarEnter;
    private readonly Action<ScreenElement> onBarExit;
    private readonly Action<ScreenElement> onBar2Enter;
    private readonly Action<ScreenElement> onBar2Exit;
    private bool bound;

    public PinCategoryCountryBar()
    {
        onBarEnter = _ => OnBarHoverEnter();
        onBarExit = _ => OnBarHoverExit();
        onBar2Enter = _ => OnBar2HoverEnter();
        onBar2Exit = _ => OnBar2HoverExit();
    }

    public bool IsActive => isActive;
    public Country.CountryNames CountryName => countryName;
    public bool IsGenderSpecific => isGenderSpecific;

    protected override void Awake() => Bind();

    // A bar may be set up before it wakes (made while its board is hidden), so whichever comes
    // first connects the bars' elements.
    private void Bind()
    {
        if (bound) return;
        bound = true;
        barElement = barImage.OrNone()?.GetComponent<ScreenElement>();
        bar2Element = bar2Image.OrNone()?.GetComponent<ScreenElement>();
        if (barElement != null)
        {
            barElement.HoverEnterEvent += onBarEnter;
            barElement.HoverExitEvent += onBarExit;
        }
        if (bar2Element != null)
        {
            bar2Element.HoverEnterEvent += onBar2Enter;
            bar2Element.HoverExitEvent += onBar2Exit;
        }
    }

    protected override void OnDestroy()
    {
        if (barElement != null)
        {
            barElement.HoverEnterEvent -= onBarEnter;
            barElement.HoverExitEvent -= onBarExit;
        }
        if (bar2Element != null)
        {
            bar2Element.HoverEnterEvent -= onBar2Enter;
            bar2Element.HoverExitEvent -= onBar2Exit;
        }
    }

    /// <summary>A single-value bar: the category's male tint at rest, its highlight on hover.</summary>
    public void Setup(Category cat, Sprite? pFlag, Country.CountryNames pCountryName, float pHeightValue, string pTooltipText)
    {
        Bind();
        category = cat;
        pair = false;
        TakeColours();

        SetFlagSprite(pFlag);
        countryName = pCountryName;
        SetHeight(bar, pHeightValue);
        SetText(tooltipTextComponent, pTooltipText);
        if (barImage.Exists()) barImage!.Color = inactiveColor;
        Tint(valueSwatch, inactiveColor);
    }

    /// <summary>
    /// A female/male pair: the first height and text are the male ones (<see cref="bar2"/>), the
    /// second the female ones (<see cref="bar"/>).
    /// </summary>
    public void SetupGenderSpecific(Category cat, Sprite? pFlag, Country.CountryNames pCountryName, float pHeightValue, string pTooltipText,
        float pHeightValue2, string pTooltipText2)
    {
        Bind();
        category = cat;
        pair = true;
        TakeColours();

        SetFlagSprite(pFlag);
        countryName = pCountryName;
        SetHeight(bar, pHeightValue2);
        SetText(tooltipTextComponent, pTooltipText2);
        SetHeight(bar2, pHeightValue);
        SetText(tooltip2TextComponent, pTooltipText);
        if (barImage.Exists()) barImage!.Color = inactiveColor;
        if (bar2Image.Exists()) bar2Image!.Color = inactiveColor2;
        Tint(valueSwatch, inactiveColor);
        Tint(value2Swatch, inactiveColor2);
    }

    /// <summary>The bars and swatches take their category's colours anew, each keeping its alpha (a faded bar stays faded).</summary>
    public void Recolour()
    {
        TakeColours();
        ResetHover();
        Tint(valueSwatch, inactiveColor);
        Tint(value2Swatch, inactiveColor2);
    }

    // A single bar wears the male tint; of a pair, the first bar the female and the second the male one.
    private void TakeColours()
    {
        var assets = AppController.Instance.Assets;
        inactiveColor = assets?.GetColorByCategory(category, true, !pair) ?? Color.White;
        activeColor = assets?.GetHighlightColorByCategory(category, !pair) ?? Color.White;
        if (!pair) return;
        inactiveColor2 = assets?.GetColorByCategory(category, true, true) ?? Color.White;
        activeColor2 = assets?.GetHighlightColorByCategory(category, true) ?? Color.White;
    }

    /// <summary>A pair shows two narrow bars with two values, each keyed by a swatch; a single value one wide bar and one value.</summary>
    public void SetGenderSpecific(bool isGenderSpecific)
    {
        this.isGenderSpecific = isGenderSpecific;
        if (bar.Exists()) bar!.PreferredWidth = isGenderSpecific ? PairBarWidth : SingleBarWidth;
        if (bar2.Exists()) bar2!.Node.SetActive(isGenderSpecific);
        SetNodeActive(tooltip, true);
        SetNodeActive(tooltip2, isGenderSpecific);
        SetNodeActive(valueSwatch?.Node, isGenderSpecific);
    }

    /// <summary>Where the value or the pair of values comes from ("2023 · provisional", "built-in 2018"), on a line below them.</summary>
    public void SetProvenance(string? text)
    {
        var shown = !string.IsNullOrEmpty(text);
        SetNodeActive(provenanceRow, shown);
        SetText(provenanceTextComponent, shown ? text! : "");
    }

    public void SetActive(bool isActive) => this.isActive = isActive;

    /// <summary>Fades the male (<paramref name="isMale"/>) or the female bar to a third of its opacity, or back.</summary>
    public void SetFade(bool isMale, bool fade)
    {
        var image = isMale ? bar2Image : barImage;
        if (image.IsNone()) return;
        // A board fade still running would take the bar back to full opacity.
        Tweens.Kill(image!);
        image!.Color = image.Color.WithAlpha(fade ? FadedAlpha : 1f);
    }

    /// <summary>Back to how a bar looks before anyone points at it: rest colours.</summary>
    public void ResetHover()
    {
        Tint(barImage, inactiveColor);
        Tint(bar2Image, inactiveColor2);
    }

    public void OnBarHoverEnter() => Tint(barImage, activeColor);

    public void OnBarHoverExit() => Tint(barImage, inactiveColor);

    public void OnBar2HoverEnter() => Tint(bar2Image, activeColor2);

    public void OnBar2HoverExit() => Tint(bar2Image, inactiveColor2);

    private void SetFlagSprite(Sprite? sprite)
    {
        if (flag.IsNone()) return;
        flag!.Sprite = sprite;
        // Without a picture the flag stays empty rather than a white block.
        flag.Enabled = sprite != null;
    }

    private static void SetHeight(LayoutElement? element, float height)
    {
        // A negative preferred height would mean "not set": a bar below its base (or without a
        // figure to measure against) shows as none.
        if (element.Exists()) element!.PreferredHeight = float.IsFinite(height) ? MathF.Max(0f, height) : 0f;
    }

    private static void SetText(Label? label, string text)
    {
        if (label.Exists()) label!.Text = text ?? "";
    }

    /// <summary>Takes over red, green and blue of <paramref name="color"/>, keeping the image's alpha.</summary>
    private static void Tint(Image? image, Color color)
    {
        if (image.Exists()) image!.Color = color.WithAlpha(image.Color.A);
    }

    private static void SetNodeActive(SceneNode? node, bool active)
    {
        if (node.Exists()) node!.SetActive(active);
    }
}
