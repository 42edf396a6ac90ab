using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// A category toggle of the country info screen: icon, name and on/off state (on = the category's
/// statistics are shown on the map), a tooltip while hovered, and an info button that asks for the
/// category's info box. The screen only announces clicks; the state switches the category.
/// </summary>
public class CategoryButtonElement : ScreenElement
{
    // Authored in the screen template.
    public Category category;
    public Button? button;
    public Toggle? toggle;
    public Label? text;
    /// <summary>A click on it asks for the info box.</summary>
    public ScreenElement? screenElement;
    /// <summary>A click on it switches the category.</summary>
    public ScreenElement? toggleScreenElement;
    public Image? image;
    public SceneNode? tooltip;
    public Label? tooltipText;
    /// <summary>The map's legend in the row: the colour of the category's columns.</summary>
    public Image? swatch;
    /// <summary>The name's size when it fits its line.</summary>
    public float nameSize = Kalvoren.App.UI.Templates.TypeScale.Body;

    private LocaManager? listeningTo;
    private bool rowHovered;
    private bool infoHovered;
    private ScreenElement? watchedInfo;
    private readonly Action<ScreenElement> onInfoEnter;
    private readonly Action<ScreenElement> onInfoExit;

    public CategoryButtonElement()
    {
        onInfoEnter = _ => SetInfoHovered(true);
        onInfoExit = _ => SetInfoHovered(false);
    }

    public Category Category => category;
    public Button? Button => button;
    public Toggle? Toggle => toggle;
    public Label? Text => text;
    public ScreenElement? ScreenElement => screenElement;
    public ScreenElement? ToggleScreenElement => toggleScreenElement;
    public Image? Image => image;
    public SceneNode? Tooltip => tooltip;
    public Label? TooltipText => tooltipText;

    protected override void OnEnable()
    {
        WatchInfoButton();
        var manager = AppController.Instance.LocaManager;
        if (manager == null) return;
        manager.LocaChanged += OnLocaChanged;
        listeningTo = manager;
    }

    // The info button has a tooltip of its own: while it is hovered the row's gives way. The
    // template sets the button after the row woke, so the row looks again when it is hovered.
    private void WatchInfoButton()
    {
        if (ReferenceEquals(watchedInfo, screenElement)) return;
        UnwatchInfoButton();
        watchedInfo = screenElement;
        if (watchedInfo == null) return;
        watchedInfo.HoverEnterEvent += onInfoEnter;
        watchedInfo.HoverExitEvent += onInfoExit;
    }

    private void UnwatchInfoButton()
    {
        if (watchedInfo != null)
        {
            watchedInfo.HoverEnterEvent -= onInfoEnter;
            watchedInfo.HoverExitEvent -= onInfoExit;
        }
        watchedInfo = null;
    }

    protected override void OnDisable()
    {
        UnwatchInfoButton();
        rowHovered = infoHovered = false;
        tooltip.OrNone()?.SetActive(false);
        if (listeningTo != null) listeningTo.LocaChanged -= OnLocaChanged;
        listeningTo = null;
    }

    public void Setup(Category pCategory)
    {
        category = pCategory;
        Setup();
    }

    /// <summary>On exactly when the category is active; the category's icon, name and tooltip.</summary>
    public void Setup()
    {
        var active = AppController.Instance.Data.OrNone()?.ActiveCategories;
        SetSelected(active != null && active.Contains(category));
        UiSprites.Show(image, AppController.Instance.Assets?.GetFrontSprite(category));
        UpdateTexts();
    }

    public void UpdateTexts()
    {
        if (text.Exists())
        {
            text!.Text = AppController.Instance.Loca.GetLoca(category.ToString());
            // Long names wrap onto a second line; a word too long for the line ("Durchschnittseinkommen") is set smaller.
            FitsWords.Refit(text);
        }
        var assets = AppController.Instance.Assets;
        if (tooltipText.Exists()) tooltipText!.Text = assets != null ? assets.GetTooltip(category) : "";
    }

    /// <summary>Shows the colour of the category's columns on the map, or hides it.</summary>
    public void SetSwatch(bool shown, Color color)
    {
        if (swatch.IsNone()) return;
        swatch!.Node.SetActive(shown);
        swatch.Color = color;
    }

    public void SetSelected(bool isSelected) => toggle.OrNone()?.SetIsOnWithoutNotify(isSelected);

    /// <summary>Only the toggle stops reacting; the info button stays usable.</summary>
    public override void SetInteractable(bool pIsInteractable)
    {
        if (toggle.Exists()) toggle!.Interactable = pIsInteractable;
    }

    public override void OnHoverEnter()
    {
        base.OnHoverEnter();
        WatchInfoButton();
        rowHovered = true;
        ShowTooltip();
    }

    public override void OnHoverExit()
    {
        base.OnHoverExit();
        rowHovered = false;
        ShowTooltip();
    }

    private void SetInfoHovered(bool hovered)
    {
        infoHovered = hovered;
        ShowTooltip();
    }

    /// <summary>One tooltip at a time: the row's while the row but not its info button is hovered.</summary>
    private void ShowTooltip() => tooltip.OrNone()?.SetActive(rowHovered && !infoHovered);

    public void OnLocaChanged() => UpdateTexts();
}
