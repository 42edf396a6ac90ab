using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// One pinned country in a category panel of the comparison board: its flag, one bar (or a female
/// and a male bar side by side), a value tooltip per bar, and an unpin marker shown on hover while
/// the bar may be removed. A click on a bar or the flag asks to unpin the country.
/// </summary>
public class PinCategoryCountryBar : Component
{
    /// <summary>Width of each bar of a female/male pair.</summary>
    public const float PairBarWidth = 15f;
    /// <summary>Width of a single bar.</summary>
    public const float SingleBarWidth = 30f;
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
    public SceneNode? tooltip;
    public SceneNode? tooltip2;
    public Label? tooltipTextComponent;
    public Label? tooltip2TextComponent;
    public SceneNode? unpinGroup;
    public bool isGenderSpecific;
    public bool isRemovable = true;
    public Color inactiveColor = new(0.8f, 0.5647059f, 0f, 1f);
    public Color activeColor = new(1f, 0.7058824f, 0f, 1f);
    public Color activeColor2 = new(0f, 0f, 0f, 0f);
    public Color inactiveColor2 = new(0f, 0f, 0f, 0f);

    /// <summary>The bar was clicked while removable; the argument is its country.</summary>
    public event Action<Country.CountryNames>? ClickEvent;

    private ScreenElement? barElement;
    private ScreenElement? bar2Element;
    private ScreenElement? flagElement;
    private readonly Action<ScreenElement> onClicked;
    private readonly Action<ScreenElement> onBarEnter;
    private readonly Action<ScreenElement> onBarExit;
    private readonly Action<ScreenElement> onBar2Enter;
    private readonly Action<ScreenElement> onBar2Exit;
    // What the flag is connected to now, so that it can be taken off again.
    private Action<ScreenElement>? flagEnter;
    private Action<ScreenElement>? flagExit;
    private bool flagClickConnected;
    private bool bound;

    public PinCategoryCountryBar()
    {
        onClicked = _ => OnBarClicked();
        onBarEnter = _ => OnBarHoverEnter();
        onBarExit = _ => OnBarHoverExit();
        onBar2Enter = _ => OnBar2HoverEnter();
        onBar2Exit = _ => OnBar2HoverExit();
    }

    public bool IsActive => isActive;
    public Country.CountryNames CountryName => countryName;
    public bool IsGenderSpecific => isGenderSpecific;
    public bool IsRemovable => isRemovable;

    protected override void Awake() => Bind();

    // A bar may be set up before it wakes (made while its board is hidden), so whichever comes
    // first connects the bars' elements.
    private void Bind()
    {
        if (bound) return;
        bound = true;
        barElement = barImage.OrNone()?.GetComponent<ScreenElement>();
        bar2Element = bar2Image.OrNone()?.GetComponent<ScreenElement>();
        flagElement = flag.OrNone()?.GetComponent<ScreenElement>();
        if (barElement != null)
        {
            barElement.ClickEvent += onClicked;
            barElement.HoverEnterEvent += onBarEnter;
            barElement.HoverExitEvent += onBarExit;
        }
        if (bar2Element != null)
        {
            bar2Element.ClickEvent += onClicked;
            bar2Element.HoverEnterEvent += onBar2Enter;
            bar2Element.HoverExitEvent += onBar2Exit;
        }
    }

    protected override void OnDestroy()
    {
        if (barElement != null)
        {
            barElement.ClickEvent -= onClicked;
            barElement.HoverEnterEvent -= onBarEnter;
            barElement.HoverExitEvent -= onBarExit;
        }
        if (bar2Element != null)
        {
            bar2Element.ClickEvent -= onClicked;
            bar2Element.HoverEnterEvent -= onBar2Enter;
            bar2Element.HoverExitEvent -= onBar2Exit;
        }
        ClearFlagEvents();
    }

    /// <summary>A single-value bar: the category's male tint at rest, its highlight on hover.</summary>
    public void Setup(Category cat, Sprite? pFlag, Country.CountryNames pCountryName, float pHeightValue, string pTooltipText)
    {
        var assets = AppController.Instance.Assets;
        inactiveColor = assets?.GetColorByCategory(cat, true, true) ?? Color.White;
        activeColor = assets?.GetHighlightColorByCategory(cat, true) ?? Color.White;

        SetFlagSprite(pFlag);
        countryName = pCountryName;
        SetHeight(bar, pHeightValue);
        SetText(tooltipTextComponent, pTooltipText);
        if (barImage.Exists()) barImage!.Color = inactiveColor;

        ClearFlagEvents();
        ConnectFlag(onBarEnter, onBarExit);
    }

    /// <summary>
    /// A female/male pair: the first height and text are the male ones (<see cref="bar2"/>), the
    /// second the female ones (<see cref="bar"/>).
    /// </summary>
    public void SetupGenderSpecific(Category cat, Sprite? pFlag, Country.CountryNames pCountryName, float pHeightValue, string pTooltipText,
        float pHeightValue2, string pTooltipText2)
    {
        var assets = AppController.Instance.Assets;
        inactiveColor = assets?.GetColorByCategory(cat, true, false) ?? Color.White;
        activeColor = assets?.GetHighlightColorByCategory(cat, false) ?? Color.White;
        inactiveColor2 = assets?.GetColorByCategory(cat, true, true) ?? Color.White;
        activeColor2 = assets?.GetHighlightColorByCategory(cat, true) ?? Color.White;

        SetFlagSprite(pFlag);
        countryName = pCountryName;
        SetHeight(bar, pHeightValue2);
        SetText(tooltipTextComponent, pTooltipText2);
        SetHeight(bar2, pHeightValue);
        SetText(tooltip2TextComponent, pTooltipText);
        if (barImage.Exists()) barImage!.Color = inactiveColor;
        if (bar2Image.Exists()) bar2Image!.Color = inactiveColor2;

        ClearFlagEvents();
        // The flag stands for the panel's focus gender: men for part-time work, women otherwise.
        if (cat == Category.PartTimeWorkers) ConnectFlag(onBar2Enter, onBar2Exit);
        else ConnectFlag(onBarEnter, onBarExit);
    }

    /// <summary>A pair shows two narrow bars, a single value one wide bar.</summary>
    public void SetGenderSpecific(bool isGenderSpecific)
    {
        this.isGenderSpecific = isGenderSpecific;
        if (bar.Exists()) bar!.PreferredWidth = isGenderSpecific ? PairBarWidth : SingleBarWidth;
        if (bar2.Exists()) bar2!.Node.SetActive(isGenderSpecific);
    }

    public void SetActive(bool isActive) => this.isActive = isActive;

    public void SetRemovable(bool isRemovable) => this.isRemovable = isRemovable;

    /// <summary>Fades the male (<paramref name="isMale"/>) or the female bar to a third of its opacity, or back.</summary>
    public void SetFade(bool isMale, bool fade)
    {
        var image = isMale ? bar2Image : barImage;
        if (image.IsNone()) return;
        // A board fade still running would take the bar back to full opacity.
        Tweens.Kill(image!);
        image!.Color = image.Color.WithAlpha(fade ? FadedAlpha : 1f);
    }

    /// <summary>Takes the click and hover handlers this bar gave its flag off the flag again.</summary>
    public void ClearFlagEvents()
    {
        Bind();
        if (flagElement == null) return;
        if (flagClickConnected) flagElement.ClickEvent -= onClicked;
        if (flagEnter != null) flagElement.HoverEnterEvent -= flagEnter;
        if (flagExit != null) flagElement.HoverExitEvent -= flagExit;
        flagClickConnected = false;
        flagEnter = null;
        flagExit = null;
    }

    /// <summary>Back to how a bar looks before anyone points at it: no tooltips, no unpin marker, rest colours.</summary>
    public void ResetHover()
    {
        SetNodeActive(tooltip, false);
        SetNodeActive(tooltip2, false);
        SetNodeActive(unpinGroup, false);
        Tint(barImage, inactiveColor);
        Tint(bar2Image, inactiveColor2);
    }

    public void OnBarHoverEnter()
    {
        SetNodeActive(tooltip, true);
        Tint(barImage, activeColor);
        if (isRemovable) SetNodeActive(unpinGroup, true);
    }

    public void OnBarHoverExit()
    {
        SetNodeActive(tooltip, false);
        Tint(barImage, inactiveColor);
        SetNodeActive(unpinGroup, false);
    }

    public void OnBar2HoverEnter()
    {
        SetNodeActive(tooltip2, true);
        Tint(bar2Image, activeColor2);
        if (isRemovable) SetNodeActive(unpinGroup, true);
    }

    public void OnBar2HoverExit()
    {
        SetNodeActive(tooltip2, false);
        Tint(bar2Image, inactiveColor2);
        SetNodeActive(unpinGroup, false);
    }

    /// <summary>A click on a bar or the flag: while removable, the bar goes back to rest and asks for its country to be unpinned.</summary>
    public void OnBarClicked()
    {
        if (!isRemovable) return;
        ResetHover();
        ClickEvent?.Invoke(countryName);
    }

    private void ConnectFlag(Action<ScreenElement> enter, Action<ScreenElement> exit)
    {
        if (flagElement == null) return;
        flagElement.ClickEvent += onClicked;
        flagElement.HoverEnterEvent += enter;
        flagElement.HoverExitEvent += exit;
        flagClickConnected = true;
        flagEnter = enter;
        flagExit = exit;
    }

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
