using System.Globalization;
using Kalvoren.App;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;
using Kalvoren.App.UI.Templates;

/// <summary>
/// The screen beside the map: before a country is chosen it shows the persona's introduction, then
/// the active country's flag, name and fact sheet. Below the text stand the persona's category
/// toggles with their info buttons; the text panel can be swung aside and brought back; the exit
/// and map buttons are shown by the states. The screen announces clicks; the states decide.
/// </summary>
public class CountryInfoScreen : BaseScreen, ICountryInfoCategoryButtons, IFollowsTextScale
{
    /// <summary>
    /// Length of the slide and of the fade that goes with it; both use the same value so that they
    /// end together.
    /// </summary>
    public const float PanelSeconds = 1f;

    public const string PopulationKey = "population";
    public const string CapitalKey = "capital";
    public const string GovernmentKey = "government";
    public const string LanguageKey = "language";
    public const string RegionalLanguageKey = "regionalLanguage";
    public const string CurrencyKey = "currency";
    /// <summary>A fact-sheet label with its colon, {0} the label: "{0}:", in French with a no-break space before the colon.</summary>
    public const string FactLabelKey = "fact_sheet_label";

    // Authored in the screen template.
    public Button? exitButton;
    public Button? hideButton;
    public Button? showInfoButton;
    public Button? mapButton;
    public List<CategoryButtonElement> categoryButtons = new();
    public Label? content;
    public Label? countryNameText;
    public Image? countryFlag;
    public PanelElement? infoPanel;
    public SceneNode? categoryInfo;
    public Label? categoryInfoTitle;
    public Label? categoryInfoLink;
    public Label? categoryInfoExtra;
    public ScreenElement? categoryInfoHideButton;
    /// <summary>The most of the room below the heading row the source takes; the explanation below it scrolls in the rest.</summary>
    public const float LinkShare = 0.6f;
    public Transform? centerPosition;
    public Transform? sidePosition;
    public AlphaFadeParent? alpha;

    /// <summary>The fact-sheet template: the body label's authored text, read when the screen is created.</summary>
    public string defaultText = "";
    /// <summary>The heading's largest and smallest size: long country names are set smaller to stay on one line.</summary>
    public float headingSize = 58f;
    public float headingMinSize = Kalvoren.App.UI.Templates.TypeScale.Small;

    public event Action? ExitButtonClicked;
    public event Action? MapButtonClicked;
    public event Action<Category>? CategoryButtonPressedEvent;
    public event Action<Category>? CategoryInfoButtonPressedEvent;

    /// <summary>
    /// The handlers are kept in fields so that Unsubscribe removes the very delegates Show added; a
    /// lambda written anew at the removal would not match and the old one would stay attached.
    /// </summary>
    private readonly Action<ScreenElement> onExitClicked;
    private readonly Action<ScreenElement> onMapClicked;
    private readonly Action<ScreenElement> onCategoryClicked;
    private readonly Action<ScreenElement> onCategoryInfoClicked;
    private readonly Action<ScreenElement> onCategoryInfoHide;

    public CountryInfoScreen()
    {
        onExitClicked = _ => OnExitButtonClicked();
        onMapClicked = _ => MapButtonClicked?.Invoke();
        onCategoryClicked = OnCategoryButtonClicked;
        onCategoryInfoClicked = OnCategoryInfoButtonClicked;
        onCategoryInfoHide = _ => HideCategoryInfo();
    }

    /// <summary>Whether the text panel is out (shown or on its way).</summary>
    public bool IsTextPanelShown => infoPanel.Exists() && infoPanel!.Node.ActiveSelf;

    /// <summary>
    /// The template must be read here, since SetText and SetCountryText overwrite the label.
    /// Switching the panel's node off makes IsTextPanelShown start as false.
    /// </summary>
    protected override void Awake()
    {
        defaultText = content.Exists() ? content!.Text : "";
        infoPanel.OrNone()?.Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Built in the colours in force: only a later change recolours.
        colourVision ??= new LearnerSettingsWatch(UpdateLegend, LearnerSetting.ColourVision) { ApplyOnFirstEnable = false };
        colourVision.Enable(World);
    }

    protected override void OnDisable() => colourVision?.Disable();

    private LearnerSettingsWatch? colourVision;

    public override void Show(Action? onDone = null)
    {
        Node.SetActive(true);
        Unsubscribe();
        if (ElementOf(exitButton) is { } exit) exit.ClickEvent += onExitClicked;
        if (categoryInfoHideButton != null) categoryInfoHideButton.ClickEvent += onCategoryInfoHide;
        hideButton?.OnClick.AddListener(OnHideButtonClicked);
        showInfoButton?.OnClick.AddListener(OnShowInfoButtonClicked);
        if (ElementOf(mapButton) is { } map) map.ClickEvent += onMapClicked;
        foreach (var button in categoryButtons)
        {
            if (button.IsNone()) continue;
            if (button.toggleScreenElement != null) button.toggleScreenElement.ClickEvent += onCategoryClicked;
            if (button.screenElement != null) button.screenElement.ClickEvent += onCategoryInfoClicked;
        }
        foreach (var button in categoryButtons)
            button.OrNone()?.Setup();
        onDone?.Invoke();
    }

    public override void Hide(Action? onDone = null)
    {
        Unsubscribe();
        // With a duration of 0 the panel is put back to its centre pose and switched off within
        // this call, so the next Show starts with it folded.
        HidePanel(0f, null);
        Node.SetActive(false);
        onDone?.Invoke();
    }

    private void Unsubscribe()
    {
        if (ElementOf(exitButton) is { } exit) exit.ClickEvent -= onExitClicked;
        if (categoryInfoHideButton != null) categoryInfoHideButton.ClickEvent -= onCategoryInfoHide;
        hideButton?.OnClick.RemoveListener(OnHideButtonClicked);
        showInfoButton?.OnClick.RemoveListener(OnShowInfoButtonClicked);
        if (ElementOf(mapButton) is { } map) map.ClickEvent -= onMapClicked;
        foreach (var button in categoryButtons)
        {
            if (button == null) continue;
            if (button.toggleScreenElement != null) button.toggleScreenElement.ClickEvent -= onCategoryClicked;
            if (button.screenElement != null) button.screenElement.ClickEvent -= onCategoryInfoClicked;
        }
    }

    /// <summary>
    /// Gives null for a missing button or one whose node has no ScreenElement; the callers' pattern
    /// checks then skip it.
    /// </summary>
    private static ScreenElement? ElementOf(Button? button) => button.OrNone()?.GetComponent<ScreenElement>();

    public void OnExitButtonClicked() => ExitButtonClicked?.Invoke();

    private void OnHideButtonClicked() => SetShowState(false, false);

    private void OnShowInfoButtonClicked() => SetShowState(true, false);

    /// <summary>A heading and a text, without a flag (the persona's introduction).</summary>
    public void SetText(string header, string text)
    {
        countryFlag.OrNone()?.Node.SetActive(false);
        SetHeading(header);
        if (content.Exists()) content!.Text = text ?? "";
    }

    private void SetHeading(string? text)
    {
        if (countryNameText.IsNone()) return;
        countryNameText!.Text = text ?? "";
        FitHeading();
    }

    // Smaller for a long name, to stay on one line (its fitter, set in the template, keeps it so).
    private void FitHeading() => FitsWords.Refit(LaidOut(countryNameText));

    private void FitCategoryInfoTitle() => FitsWords.Refit(LaidOut(categoryInfoTitle));

    // Its row laid out now, so that it is fitted to the width it will have (a flag just shown takes some).
    private static Label? LaidOut(Label? label)
    {
        if (label.Exists()) label!.Node.Parent?.GetComponent<HorizontalOrVerticalLayoutGroup>()?.ApplyLayout();
        return label;
    }

    public void TextScaleChanged() => LayOutCategoryInfo();

    /// <summary>The country's name in capitals, its flag, and the fact sheet composed from the authored template,
    /// each label with its colon as the language sets it (<see cref="FactLabelKey"/>).</summary>
    public void SetCountryText(CountryInfoData cid, Country.CountryNames countryName)
    {
        ArgumentNullException.ThrowIfNull(cid);
        var loca = AppController.Instance.Loca;
        if (countryFlag.Exists())
        {
            countryFlag!.Node.SetActive(true);
            var sprite = UiSprites.From(cid.Flag);
            // A country without a flag picture keeps the one shown before.
            if (sprite != null) UiSprites.Show(countryFlag, sprite);
        }
        // After the flag: it takes its room in the heading row first.
        SetHeading(loca.GetLoca(countryName.ToString()).ToUpper(CurrentCulture()));
        if (!content.Exists()) return;
        var labelPattern = loca.GetLoca(FactLabelKey);
        string FactLabel(string key) => FormatFactLabel(labelPattern, loca.GetLoca(key));
        object[] args =
        [
            FactLabel(PopulationKey), WithProvenance(cid.Population, cid.Provenance(Category.Population), loca),
            FactLabel(CapitalKey), cid.Capital,
            FactLabel(GovernmentKey), cid.Government,
            FactLabel(LanguageKey), cid.Language,
            FactLabel(RegionalLanguageKey), cid.OtherLanguage,
            FactLabel(CurrencyKey), cid.Currency,
        ];
        string body;
        try
        {
            body = string.Format(CultureInfo.InvariantCulture, defaultText, args);
        }
        catch (FormatException)
        {
            Log.Warning($"The fact-sheet template \"{defaultText}\" does not take the twelve fact-sheet texts; it is shown as written");
            body = defaultText;
        }
        content!.Text = body;
    }

    /// <summary>A fact-sheet figure with where it comes from: "84 860 139 (2024 · provisional)".</summary>
    public static string WithProvenance(string figure, FigureProvenance provenance, Loca loca)
    {
        var line = ProvenanceText.Line(provenance, loca);
        return line.Length == 0 || string.IsNullOrEmpty(figure) ? figure : $"{figure} ({line})";
    }

    // The colon and the space before it belong to the language's typography, so they come with its texts.
    private static string FormatFactLabel(string pattern, string label)
    {
        if (pattern.Contains("{0}", StringComparison.Ordinal))
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, pattern, label);
            }
            catch (FormatException)
            {
            }
        }
        Log.Warning($"The fact-sheet label text \"{pattern}\" does not take the label as {{0}}; the labels are shown with a plain colon");
        return label + ":";
    }

    /// <summary>Shows or hides the text panel unless it is in that state already; <paramref name="instant"/> makes a hide immediate.</summary>
    public void SetShowState(bool isShowing, bool instant)
    {
        // A repeated request must stop here, because TogglePanel only flips the current state and
        // would do the opposite of what was asked.
        if (IsTextPanelShown == isShowing) return;
        TogglePanel(instant);
    }

    private void TogglePanel(bool instant)
    {
        if (infoPanel.IsNone()) return;
        Tweens.Kill(infoPanel!.Transform);
        if (infoPanel.Node.ActiveSelf) HidePanel(instant ? 0f : PanelSeconds, null);
        else ShowPanel();
    }

    private void ShowPanel()
    {
        if (infoPanel.IsNone()) return;
        showInfoButton.OrNone()?.Node.SetActive(false);
        // Switched on before the slide and fade start, so that the movement can be seen.
        infoPanel!.Node.SetActive(true);
        var t = infoPanel.Transform;
        // Without a side position the panel fades in where it stands.
        if (sidePosition.Exists())
        {
            Tweens.LocalRotate(t, sidePosition!.LocalRotation, PanelSeconds);
            Tweens.LocalMove(t, sidePosition.LocalPosition, PanelSeconds);
        }
        alpha.OrNone()?.Fade(1f, PanelSeconds, 0f);
        infoPanel.OnMoveOutStarted();
    }

    /// <summary>
    /// Folds the panel in one of three ways: at once for a duration of 0, by sliding to the centre,
    /// or by fading in place when no centre is set. The node goes off last, and onDone follows it.
    /// </summary>
    private void HidePanel(float duration, Action? onDone)
    {
        if (infoPanel.IsNone()) return;
        var panel = infoPanel!;
        var t = panel.Transform;
        Tweens.Kill(t);
        alpha.OrNone()?.Fade(0f, duration, 0f);
        if (duration <= 0f)
        {
            if (centerPosition.Exists())
            {
                t.LocalRotation = centerPosition!.LocalRotation;
                t.LocalPosition = centerPosition.LocalPosition;
            }
            panel.Node.SetActive(false);
            onDone?.Invoke();
        }
        else if (centerPosition.Exists())
        {
            Tweens.LocalRotate(t, centerPosition!.LocalRotation, duration);
            // Only the move carries the completion step; the rotation takes equally long, and a
            // second callback would call onDone twice.
            Tweens.LocalMove(t, centerPosition.LocalPosition, duration).OnComplete(() =>
            {
                if (panel.Exists()) panel.Node.SetActive(false);
                onDone?.Invoke();
            });
        }
        else
        {
            // With nothing to slide, a timer keeps the node on until the fade has had its time.
            Tweens.DelayedCall(panel, duration, () =>
            {
                if (panel.Exists()) panel.Node.SetActive(false);
                onDone?.Invoke();
            });
        }

        if (showInfoButton.Exists())
        {
            showInfoButton!.Node.SetActive(true);
            var fade = showInfoButton.GetComponent<AlphaFadeParent>();
            if (fade != null)
            {
                // Starts the button from transparent. SetAlpha(0) also switches the graphics'
                // nodes off, and the fade after it switches them on again; with a duration of 0
                // that fade is done at once.
                fade.SetAlpha(0f);
                fade.Fade(1f, duration, 0f);
            }
        }
    }

    public void SetExitButtonVisible(bool visible) => exitButton.OrNone()?.Node.SetActive(visible);

    public void SetMapButtonVisible(bool visible) => mapButton.OrNone()?.Node.SetActive(visible);

    public void SetMapButtonHighlighted(bool highlight) =>
        mapButton.OrNone()?.GetComponent<ButtonHighlight>()?.SetHighlighted(highlight);

    /// <summary>Button i shows category i; buttons beyond the list are switched off.</summary>
    public void SetCategoryButtons(List<Category> categories)
    {
        for (var i = 0; i < categoryButtons.Count; i++)
        {
            var button = categoryButtons[i];
            if (button.IsNone()) continue;
            // With five buttons and three categories, buttons 0 to 2 are used and 3 and 4 go off;
            // a null list switches them all off.
            var used = categories != null && i < categories.Count;
            button.Node.SetActive(used);
            if (used) button.Setup(categories![i]);
        }
    }

    /// <summary>
    /// Changes the first button that has the category and does nothing if there is none. The toggle
    /// is set without notifying its listeners.
    /// </summary>
    public void SetCategoryButtonState(Category category, bool isSelected, bool isInteractable)
    {
        foreach (var button in categoryButtons)
        {
            if (button.IsNone() || button.Category != category) continue;
            button.SetSelected(isSelected);
            button.SetInteractable(isInteractable);
            return;
        }
    }

    /// <summary>A statistic without data for the selected country hides its category's button.</summary>
    public void SetCategoryButtonShown(Category category, bool shown)
    {
        foreach (var button in categoryButtons)
        {
            if (button.IsNone() || button.Category != category) continue;
            button.Node.SetActive(shown);
            return;
        }
    }

    /// <summary>
    /// The map's legend, in the category rows: each active category's row shows the colour of its
    /// columns on the map while the legend is shown (the overview; up close the columns carry
    /// their numbers and icons).
    /// </summary>
    public void SetLegend(IReadOnlyList<Category> categories, ICollection<Category>? active)
    {
        legendCategories = active == null ? new HashSet<Category>() : new HashSet<Category>(active.Where(categories.Contains));
        UpdateLegend();
    }

    public void SetLegendShown(bool shown)
    {
        legendShown = shown;
        UpdateLegend();
    }

    private bool legendShown;
    private HashSet<Category> legendCategories = new();

    private void UpdateLegend()
    {
        var assets = AppController.Instance.Assets;
        foreach (var button in categoryButtons)
        {
            if (button.IsNone()) continue;
            var on = legendShown && legendCategories.Contains(button.Category);
            button.SetSwatch(on, on && assets != null ? assets.GetMapColor(button.Category) : Color.White);
        }
    }

    public void SetupCategoryInfo(string title, string link, string extra)
    {
        if (categoryInfoTitle.Exists())
        {
            categoryInfoTitle!.Text = title ?? "";
            // As many lines as the heading row holds; a longer title or a word too long for the line is set smaller.
            FitCategoryInfoTitle();
        }
        if (categoryInfoLink.Exists()) categoryInfoLink!.Text = link ?? "";
        if (categoryInfoExtra.Exists()) categoryInfoExtra!.Text = extra ?? "";
        LayOutCategoryInfo();
        categoryInfo.OrNone()?.SetActive(true);
    }

    /// <summary>The source takes the height of its text below the heading row, up to its share (it scrolls beyond); the explanation scrolls in the rest.</summary>
    private void LayOutCategoryInfo()
    {
        if (categoryInfoLink.IsNone()) return;
        var link = categoryInfoLink!;
        var linkView = link.GetComponentInParent<ScrollRect>(includeInactive: true);
        var explanation = categoryInfoExtra.OrNone()?.GetComponentInParent<ScrollRect>(includeInactive: true);
        if (linkView?.Node.GetComponent<LayoutElement>() is not { } element || explanation?.Node.Transform is not RectTransform rt) return;
        // What the two share in the column (with the spacing between them).
        var room = ((RectTransform)linkView.Node.Transform).Rect.Height + rt.Rect.Height;
        element.PreferredHeight = string.IsNullOrEmpty(link.Text) ? 0f : MathF.Min(link.PreferredHeight, room * LinkShare);
    }

    public void HideCategoryInfo() => categoryInfo.OrNone()?.SetActive(false);

    /// <summary>
    /// The clicked element sits on or below the category button, so the category is found by
    /// searching upwards; an element wired from elsewhere throws.
    /// </summary>
    private void OnCategoryButtonClicked(ScreenElement element)
    {
        var button = element.GetComponentInParent<CategoryButtonElement>(includeInactive: true)
            ?? throw new InvalidOperationException($"{element.Node.Path} is not part of a category button");
        CategoryButtonPressedEvent?.Invoke(button.Category);
    }

    /// <summary>
    /// Serves both the info button and the button's screenElement, which ask for the same info box.
    /// </summary>
    private void OnCategoryInfoButtonClicked(ScreenElement element)
    {
        var button = element.GetComponentInParent<CategoryButtonElement>(includeInactive: true)
            ?? throw new InvalidOperationException($"{element.Node.Path} is not part of a category button");
        CategoryInfoButtonPressedEvent?.Invoke(button.Category);
    }

    /// <summary>
    /// Looked up on each call, so a country text set after a language change uses the new language.
    /// </summary>
    private static CultureInfo CurrentCulture() =>
        CultureInfo.GetCultureInfo(LocaManager.CultureNameFor(AppController.Instance.LocaManager?.ActiveLoca));
}
