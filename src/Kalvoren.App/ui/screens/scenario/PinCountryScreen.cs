using Kalvoren.App;
using Kalvoren.App.Data;
using Kalvoren.App.UI.Elements;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The comparison board beside the view: a header of the pinned countries with a remove button
/// each, one panel per scenario category with a bar (or a female/male pair) and its values per
/// pinned country, the pin and result buttons with the hint line below, and
/// in the result the verdict with its stars. The board swings in when the first country is pinned
/// and out when the last one goes. The screen shows and announces; the pin controller decides.
/// </summary>
public class PinCountryScreen : BaseScreen, IPinCountryScreen
{
    /// <summary>Selects the caption of a panel's average line.</summary>
    public enum Gender : int
    {
        Neutral = 0,
        Female = 1,
        Male = 2,
    }

    /// <summary>Yaw of the board while it is swung away (hidden).</summary>
    public const float SwungYaw = -80f;
    public const float RotationSeconds = 1f;
    public const float ToggleSeconds = 1f;

    public const string AverageKey = "eu_average";
    public const string AverageFemaleKey = "eu_average_female";
    public const string AverageMenKey = "eu_average_men";
    public const string PinKey = "pin_button_pin";
    public const string UnpinKey = "pin_button_unpin";

    // Authored in the screen template.
    public PanelElement? comparisonPanel;
    public bool areComparisonPanelsVisible = true;
    public SceneNode? buttonPanel;
    public Button? closeButton;
    public List<PinCategoryEntry> entries = new();
    /// <summary>The header row of the pinned countries, and the pattern of one of them.</summary>
    public Transform? pinnedCountryParent;
    public Prefab<PinnedCountryChip>? pinnedCountryTemplate;
    public List<PinnedCountryChip> pinnedCountries = new();
    public SceneNode? entryTemplate;
    public NextStepPanel? nextStepPanel;
    public Button? pinButton;
    public ButtonElement? resultButton;
    public SceneNode? resultPanel;
    /// <summary>The board's own panel: the pinned countries and the category panels with their bars.</summary>
    public SceneNode? boardPanel;
    public Label? resultTextComp;
    public List<Image> starImages = new();
    /// <summary>The pin button's caption, which names what a click does (pin or unpin).</summary>
    public LocalizedText? pinButtonCaption;

    public event Action? PinButtonPressedEvent;
    public event Action? ResultButtonClickedEvent;
    public event Action<Country.CountryNames>? PinEntryRemovedEvent;

    private readonly Action<ScreenElement> onResultButtonClicked;
    private readonly Action<Country.CountryNames> onEntryRemoved;
    private bool removable = true;

    public PinCountryScreen()
    {
        onResultButtonClicked = _ => ResultButtonClickedEvent?.Invoke();
        onEntryRemoved = name => PinEntryRemovedEvent?.Invoke(name);
    }

    public bool AreComparisonPanelsVisible => areComparisonPanelsVisible;

    protected override void Awake()
    {
        entryTemplate.OrNone()?.SetActive(false);
        nextStepPanel.OrNone()?.SetHint(null);
    }

    protected override void OnEnable()
    {
        // Built in the colours in force: only a later change recolours.
        colourVision ??= new LearnerSettingsWatch(Recolour, LearnerSetting.ColourVision) { ApplyOnFirstEnable = false };
        colourVision.Enable(World);
    }

    protected override void OnDisable() => colourVision?.Disable();

    private LearnerSettingsWatch? colourVision;

    /// <summary>Every panel's bars and legend in the category colours of the learner's colour vision.</summary>
    private void Recolour()
    {
        foreach (var entry in entries) entry.OrNone()?.Recolour();
    }

    protected override void OnDestroy()
    {
        foreach (var chip in pinnedCountries)
            if (chip != null) chip.RemoveClickedEvent -= onEntryRemoved;
    }

    public override void Show(Action? onDone = null)
    {
        Node.SetActive(true);
        RemoveButtonHandlers();
        pinButton?.OnClick.AddListener(OnPinButtonClicked);
        closeButton?.OnClick.AddListener(OnCloseButtonClicked);
        if (resultButton != null) resultButton.ClickEvent += onResultButtonClicked;
        onDone?.Invoke();
    }

    public override void Hide(Action? onDone = null)
    {
        Node.SetActive(false);
        RemoveButtonHandlers();
        onDone?.Invoke();
    }

    private void RemoveButtonHandlers()
    {
        pinButton?.OnClick.RemoveListener(OnPinButtonClicked);
        closeButton?.OnClick.RemoveListener(OnCloseButtonClicked);
        if (resultButton != null) resultButton.ClickEvent -= onResultButtonClicked;
    }

    public void OnPinButtonClicked() => PinButtonPressedEvent?.Invoke();

    public void OnCloseButtonClicked()
    {
        if (areComparisonPanelsVisible) ToggleComparisonPanelVisibility(ToggleSeconds);
    }

    /// <summary>Panel i shows category i; the list must hold a category for every panel.</summary>
    public void SetupCategories(List<Category> category, PinCountryEntry.PinCategoryEntry[]? data)
    {
        var assets = AppController.Instance.Assets;
        for (var i = 0; i < entries.Count; i++)
        {
            if (i >= category.Count)
            {
                Log.Warning($"The comparison board has {entries.Count} panels but only {category.Count} categories to show");
                return;
            }
            entries[i].OrNone()?.Setup(category[i], assets?.GetFrontSprite(category[i]), data);
        }
    }

    /// <summary>The result figures of every pinned country, in pin order, to the panels of their categories.</summary>
    public void SetupCategoriesResult()
    {
        var data = AppController.Instance.Data.OrNone();
        if (data?.PinnedCountries == null) return;
        foreach (var country in data.PinnedCountries)
        {
            if (country == null) continue;
            foreach (var record in data.CreatePinEntryDataResult(country))
                foreach (var entry in entries)
                    if (entry.Exists() && entry.Category == record.category) entry.UpdateResult(record);
        }
    }

    /// <summary>A pinned country's records to the panels of their categories, as pairs where the category is split by gender.</summary>
    public void AddContentEntry(Country.CountryNames name, PinCountryEntry.PinCategoryEntry[] val)
    {
        ShowPinnedCountry(name);
        foreach (var entry in entries)
        {
            if (entry.IsNone()) continue;
            foreach (var record in val)
            {
                if (record == null || record.category != entry.Category) continue;
                if (record.category is >= Category.ManagerPositions and <= Category.PayGap) entry.AddOrUpdateCountryGenderSpecific(record);
                else entry.AddOrUpdateCountry(record);
            }
        }
    }

    public void UnpinCountry(Country.CountryNames name)
    {
        foreach (var entry in entries) entry.OrNone()?.RemoveCountry(name);
        var chip = GetPinnedCountry(name);
        if (chip != null) PutAway(chip);
    }

    public void UnpinAll()
    {
        foreach (var entry in entries) entry.OrNone()?.HideAll();
        foreach (var chip in pinnedCountries)
            if (chip.Exists()) PutAway(chip);
    }

    /// <summary>The header entry of a pinned country, in use or not; none when it has none.</summary>
    public PinnedCountryChip? GetPinnedCountry(Country.CountryNames name)
    {
        foreach (var chip in pinnedCountries)
            if (chip.Exists() && chip.isActive && chip.CountryName == name) return chip;
        return null;
    }

    /// <summary>The country in the header, as the last of the row when it was not there yet; entries are pooled.</summary>
    private void ShowPinnedCountry(Country.CountryNames name)
    {
        var chip = GetPinnedCountry(name);
        if (chip == null)
        {
            foreach (var c in pinnedCountries)
                if (c.Exists() && !c.isActive) { chip = c; break; }
            if (chip == null)
            {
                if (pinnedCountryTemplate == null || pinnedCountryParent.IsNone()) return;
                chip = pinnedCountryTemplate.InstantiateComponent(pinnedCountryParent);
                chip.RemoveClickedEvent += onEntryRemoved;
                pinnedCountries.Add(chip);
            }
            chip.isActive = true;
            chip.Node.SetActive(true);
            chip.Transform.SetAsLastSibling();
        }
        var flag = UiSprites.From(AppController.Instance.Data.OrNone()?.GetCountry(name)?.Data?.Flag);
        chip.Setup(name, flag);
        chip.SetRemovable(removable);
    }

    private static void PutAway(PinnedCountryChip chip)
    {
        chip.isActive = false;
        chip.Node.SetActive(false);
    }

    /// <summary>Exactly the panels of the active categories are shown, all empty.</summary>
    public void ResetComparisonPanelEntries()
    {
        var active = AppController.Instance.Data.OrNone()?.ActiveCategories;
        foreach (var entry in entries)
            entry.OrNone()?.Node.SetActive(active != null && active.Contains(entry.Category));
        UnpinAll();
    }

    public void Reset()
    {
        ResetComparisonPanelEntries();
        if (areComparisonPanelsVisible) ToggleComparisonPanelVisibility(0f);
    }

    public void ShowComparisonPanels(bool show, bool instantTransition)
    {
        if (areComparisonPanelsVisible != show) ToggleComparisonPanelVisibility(instantTransition ? 0f : ToggleSeconds);
    }

    /// <summary>
    /// Swings the board in (from <see cref="SwungYaw"/> to facing the user, fading in) or out (the
    /// other way, fading out, then switched off), over <paramref name="transitionDuration"/> seconds.
    /// </summary>
    public void ToggleComparisonPanelVisibility(float transitionDuration)
    {
        var board = comparisonPanel;
        areComparisonPanelsVisible = !areComparisonPanelsVisible;
        if (board.IsNone()) return;
        var t = board!.Transform;
        Tweens.Kill(t);
        var fade = board.GetComponent<AlphaFadeParent>();
        var swung = Rotation.Euler(0f, SwungYaw, 0f);
        var d = transitionDuration;
        if (areComparisonPanelsVisible)
        {
            board.Node.SetActive(true);
            fade?.Fade(1f, d, 0f);
            t.LocalRotation = swung;
            if (d <= 0f) t.LocalRotation = System.Numerics.Quaternion.Identity;
            else Tweens.LocalRotate(t, System.Numerics.Quaternion.Identity, d);
            board.OnMoveOutStarted();
        }
        else
        {
            fade?.Fade(0f, d, 0f);
            t.LocalRotation = System.Numerics.Quaternion.Identity;
            if (d <= 0f)
            {
                t.LocalRotation = swung;
                board.Node.SetActive(false);
            }
            else
            {
                Tweens.LocalRotate(t, swung, d).OnComplete(() =>
                {
                    if (board.Exists()) board.Node.SetActive(false);
                });
            }
            board.OnMoveInStarted();
        }
    }

    /// <summary>
    /// Fades the board in and turns it to its own place beside the view. In the result
    /// (<paramref name="showInCenter"/>) its panel of bars gives way: the result screen beside the
    /// persona repeats every figure with its verdict, and the board keeps only its verdict panel,
    /// which the result stands under the persona (<see cref="PlaceResultPanelBelow"/>), so that
    /// everything the result shows opens about the look.
    /// </summary>
    public void SetupRotationState(bool showInCenter)
    {
        var board = comparisonPanel;
        if (board.IsNone()) return;
        boardPanel.OrNone()?.SetActive(!showInCenter);
        board!.GetComponent<AlphaFadeParent>()?.Fade(1f, RotationSeconds, 0f);
        Tweens.LocalRotate(board.Transform, System.Numerics.Quaternion.Identity, RotationSeconds);
    }

    /// <summary>Metres between the verdict panel and the panel it hangs under.</summary>
    public const float ResultPanelGap = 0.05f;
    /// <summary>Metres by which the verdict panel stands nearer the user than the panel it hangs under.</summary>
    public const float ResultPanelNearer = 0.3f;

    /// <summary>
    /// Hangs the verdict panel under <paramref name="above"/>, a screen's canvas, facing the way it
    /// does: low, where the eyes rest after pressing the board's result button below the board.
    /// The place is where the panel stands once the hinge has swung to its own place, so that the
    /// verdict swings in with the board.
    /// </summary>
    public void PlaceResultPanelBelow(RectTransform above)
    {
        if (resultPanel.IsNone() || resultPanel!.Transform is not RectTransform panel || panel.Parent is not { } hinge) return;
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, above.Rotation);
        var drop = above.Rect.Height / 2f * above.LossyScale.Y + ResultPanelGap + panel.Rect.Height / 2f * panel.LossyScale.Y;
        var world = above.TransformPoint(new System.Numerics.Vector3(above.Rect.Center, 0f)) - up * drop;
        // A little nearer than the panel above: low down, it would otherwise meet what stands on the
        // floor beside the player (the hologram table's top).
        if (Camera.Main is { } eye && eye.Exists())
        {
            var towards = eye.Transform.Position - world;
            towards.Y = 0f;
            if (towards.LengthSquared() > 1e-6f) world += System.Numerics.Vector3.Normalize(towards) * ResultPanelNearer;
        }
        // In the hinge's parent's frame, the hinge at rest (not turned).
        var frameRotation = hinge.Parent?.Rotation ?? System.Numerics.Quaternion.Identity;
        var local = hinge.Parent == null ? world : hinge.Parent.InverseTransformPoint(world);
        panel.LocalPosition = local - hinge.LocalPosition;
        panel.LocalRotation = System.Numerics.Quaternion.Inverse(frameRotation) * above.Rotation;
    }

    public void SetButtonPanelState(bool show) => buttonPanel.OrNone()?.SetActive(show);

    public void ShowResultPanel(bool show) => resultPanel.OrNone()?.SetActive(show);

    public void ShowCloseButton(bool show) => closeButton.OrNone()?.Node.SetActive(show);

    public void SetPinButtonVisible(bool visible) => pinButton.OrNone()?.Node.SetActive(visible);

    public void SetResultButtonVisible(bool visible) => resultButton.OrNone()?.Node.SetActive(visible);

    /// <summary>The result button takes clicks either way (a click while nothing can be evaluated blinks its tooltip); this switches its look.</summary>
    public void SetResultButtonInteractable(bool interactable)
    {
        if (resultButton.IsNone()) return;
        resultButton!.SetInteractable(interactable);
        var button = resultButton.GetComponent<Button>();
        if (button != null) button.Interactable = interactable;
    }

    public void SetPinButtonHighlighted(bool highlighted) =>
        pinButton.OrNone()?.GetComponent<ButtonHighlight>()?.SetHighlighted(highlighted);

    public void SetResultButtonHighlighted(bool highlighted) =>
        resultButton.OrNone()?.GetComponent<ButtonHighlight>()?.SetHighlighted(highlighted);

    /// <summary>The pin button's pinned or unpinned look, and its caption.</summary>
    public void UpdatePinButton(bool isPinned)
    {
        pinButtonCaption.OrNone()?.SetKey(isPinned ? UnpinKey : PinKey);
        var assets = AppController.Instance.Assets;
        if (pinButton.IsNone() || assets == null) return;
        if (assets.pinButtonSprites.Count < 2)
        {
            Log.Error("The asset catalogue needs two pin-button sprite sets (not pinned, pinned)");
            return;
        }
        pinButton!.SpriteState = assets.GetPinButtonSpriteSet(isPinned);
        var image = pinButton.Image;
        if (image != null) image.Sprite = assets.GetPinButtonSprite(isPinned);
    }

    public void ResultButtonTooltipBlink() => resultButton.OrNone()?.BlinkTooltip();

    public void ResultButtonTooltipHide() => resultButton.OrNone()?.HideTooltip();

    /// <summary>Whether the header offers to remove the pinned countries (not in the result).</summary>
    public void SetEntriesRemovable(bool removable)
    {
        this.removable = removable;
        foreach (var chip in pinnedCountries)
            if (chip.Exists()) chip.SetRemovable(removable);
    }

    public void ShowAverage(bool isShowing)
    {
        foreach (var entry in entries) entry.OrNone()?.ShowAverage(isShowing);
    }

    public void SetFade(bool fade)
    {
        foreach (var entry in entries) entry.OrNone()?.SetBarFade(fade);
    }

    /// <summary>The caption and value of the average line on the first panel of <paramref name="category"/>; nothing without one.</summary>
    public void SetAverage(Category category, string value, Gender isMale)
    {
        PinCategoryEntry? entry = null;
        foreach (var e in entries)
        {
            if (e.Exists() && e.Category == category)
            {
                entry = e;
                break;
            }
        }
        if (entry == null) return;
        entry.SetAverageCaption(isMale switch
        {
            Gender.Female => AverageFemaleKey,
            Gender.Male => AverageMenKey,
            _ => AverageKey,
        });
        entry.SetAverageValue(value);
    }

    /// <summary>The verdict and its stars: <paramref name="starPoints"/> counts half stars; below zero the stars are hidden.</summary>
    public void SetupResultPanel(string resultText, int starPoints)
    {
        foreach (var star in starImages)
            star.OrNone()?.Node.Parent?.SetActive(starPoints >= 0);
        if (resultTextComp.Exists()) resultTextComp!.Text = resultText ?? "";
        var full = starPoints / 2;
        for (var i = 0; i < starImages.Count; i++)
            if (starImages[i].Exists()) starImages[i].FillAmount = i < full ? 1f : 0f;
        if (starPoints >= 0 && starPoints % 2 == 1 && full < starImages.Count && starImages[full].Exists())
            starImages[full].FillAmount = 0.5f;
    }

    public void SetNextStepHint(string? textKey) => nextStepPanel.OrNone()?.SetHint(textKey);
}
