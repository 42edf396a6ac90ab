using System.Numerics;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// One category panel of the comparison board: icon, title, the EU-average line with its caption
/// and value above the plot, and a row of country bars, pooled and reused. Bars stand on a base
/// <see cref="BAR_BASE"/> units above the line's origin, so the EU average (or 50 %) reaches 140.
/// </summary>
public class PinCategoryEntry : Component
{
    public const float BAR_HEIGHT_MULTIPLICATOR = 100.0f;
    /// <summary>Where the bars start above the average line's origin (the flags stand below it).</summary>
    public const float BAR_BASE = 40f;
    /// <summary>Shares (manager positions, part-time work) are drawn against this share.</summary>
    public const float SHARE_REFERENCE = 50f;

    // Authored in the board template; the category is set by Setup.
    public Category category;
    public Prefab<PinCategoryCountryBar>? countryBarTemplate;
    public Transform? countryBarParent;
    public List<PinCategoryCountryBar> countryBars = new();
    public Image? categoryImage;
    public Label? title;
    public SceneNode? averageLine;
    /// <summary>The caption and figure of the average, above the plot.</summary>
    public SceneNode? averageLegend;
    public Label? averageNumber;
    public LocalizedText? averageCaption;
    /// <summary>Men's and women's swatches, shown for the categories split by gender.</summary>
    public SceneNode? legend;
    public Image? maleSwatch;
    public Image? femaleSwatch;
    /// <summary>The title's largest and smallest size: long names are set smaller rather than cut.</summary>
    public float titleSize = 40f;
    public float titleMinSize = 24f;
    /// <summary>The panel's width beside its title's text: its padding and a little air.</summary>
    public float titlePadding = 48f;

    public Category Category => category;

    private static DataContainer? Data => AppController.Instance.Data.OrNone();

    /// <summary>Shows the category's icon and title; the board passes no records.</summary>
    public void Setup(Category pCategory, Sprite? pCategoryImage, PinCountryEntry.PinCategoryEntry[]? pData)
    {
        category = pCategory;
        UiSprites.Show(categoryImage, pCategoryImage);
        if (title.Exists())
        {
            title!.Text = AppController.Instance.Loca.GetLoca(pCategory.ToString());
            // The panel asks for its title's longest word (a German compound) and shares the rest
            // of the row equally with the others, so that no word is cut.
            var element = GetComponent<LayoutElement>();
            if (element != null) element.PreferredWidth = LongestWord() + titlePadding;
            LabelFit.FitWords(title, titleSize, titleMinSize);
        }
        ShowLegend(IsGenderSpecific(pCategory));
    }

    /// <summary>
    /// The widest word of the title and of the average's captions (one of them shows), at the
    /// normal text size: at a larger one the panels keep their shares and a long word is fitted
    /// to its panel (never below that size).
    /// </summary>
    private float LongestWord()
    {
        var widest = LabelFit.LongestWord(title!.Text, titleSize, title.FontStyle);
        var caption = averageCaption.OrNone()?.text;
        var loca = AppController.Instance.Loca;
        // The caption's size as authored (a fitter may have set it smaller at a larger text size).
        var captionSize = caption?.GetComponent<FitsWords>()?.maxSize ?? caption?.FontSize ?? 0f;
        if (caption != null)
            foreach (var key in new[] { PinCountryScreen.AverageKey, PinCountryScreen.AverageFemaleKey, PinCountryScreen.AverageMenKey })
                widest = MathF.Max(widest, LabelFit.LongestWord(loca.GetLoca(key), captionSize, caption.FontStyle));
        return widest;
    }

    /// <summary>The legend of the men's and women's tints, in this panel's category colours.</summary>
    public void ShowLegend(bool show)
    {
        legend.OrNone()?.SetActive(show);
        if (!show) return;
        var assets = AppController.Instance.Assets;
        if (maleSwatch.Exists()) maleSwatch!.Color = assets?.GetColorByCategory(category, true, true) ?? Color.White;
        if (femaleSwatch.Exists()) femaleSwatch!.Color = assets?.GetColorByCategory(category, true, false) ?? Color.White;
    }

    /// <summary>The legend and the bars in use take the category colours anew.</summary>
    public void Recolour()
    {
        if (legend.Exists() && legend!.ActiveSelf) ShowLegend(true);
        foreach (var bar in countryBars)
            if (bar.Exists() && bar.isActive) bar.Recolour();
    }

    /// <summary>A single-value category: the country's bar at its height, with its value below it.</summary>
    public void AddOrUpdateCountry(PinCountryEntry.PinCategoryEntry record)
    {
        SetAverageLineHeight(GetAverageHeight(record));
        var bar = GetAndActivateBarForCountry(record.countryName);
        var flag = FlagOf(record.countryName);
        var tooltip = Data?.GetValueString(record.category, record.value, null) ?? "";
        bar.SetGenderSpecific(IsGenderSpecific(category));
        bar.Setup(category, flag, record.countryName, GetHeightByCategory(record.value, record.categoryAverage), tooltip);
        RefreshProvenance(category);
    }

    /// <summary>
    /// Each bar's (or pair's) provenance line: in full ("built-in 2018") while the bar has the panel
    /// to itself, the period alone when bars stand side by side and the full lines would run into each other.
    /// </summary>
    private void RefreshProvenance(Category shown)
    {
        var active = countryBars.Where(b => b.Exists() && b.isActive).ToList();
        foreach (var bar in active)
        {
            var provenance = Data?.GetCountry(bar.countryName)?.data?.Provenance(shown);
            bar.SetProvenance(provenance == null ? "" : active.Count > 1 ? provenance.Period ?? "" : ProvenanceText.Line(provenance, AppController.Instance.Loca));
        }
    }

    /// <summary>A gender-specific category: the male bar from <c>value</c>, the female bar from <c>value2</c>.</summary>
    public void AddOrUpdateCountryGenderSpecific(PinCountryEntry.PinCategoryEntry record)
    {
        SetAverageLineHeight(GetAverageHeight(record));
        var bar = GetAndActivateBarForCountry(record.countryName);
        var flag = FlagOf(record.countryName);
        var maleHeight = GetHeightByCategory(record.value, record.categoryAverage);
        var femaleHeight = GetHeightByCategory(record.value2, record.categoryAverage);
        var data = Data;
        var maleTooltip = data?.GetValueString(record.category, record.value, null) ?? "";
        var femaleTooltip = data?.GetValueString(record.category, record.value2, null) ?? "";
        bar.SetupGenderSpecific(category, flag, record.countryName, maleHeight, maleTooltip, femaleHeight, femaleTooltip);
        RefreshProvenance(category);
    }

    /// <summary>
    /// The result view of a record whose bars are already in place: the average line for the
    /// result, and for the pay gap one bar of the country's gap against the EU gap.
    /// </summary>
    public void UpdateResult(PinCountryEntry.PinCategoryEntry record)
    {
        SetAverageLineHeight(GetAverageHeightResult(record));
        if (category != Category.PayGap) return;

        var data = Data;
        // One figure per country now: no men's and women's bars to tell apart.
        ShowLegend(false);
        var bar = GetAndActivateBarForCountry(record.countryName);
        bar.SetGenderSpecific(data?.IsGenderSpecificCategoryForResult(Category.PayGap) ?? false);
        bar.Setup(category, FlagOf(record.countryName), record.countryName,
            GetHeightByCategory(record.value, record.categoryAverage), PayGapText(data, record.value));
        RefreshProvenance(Category.PayGap);
    }

    /// <summary>
    /// The pay gap in percent. Where women earn more the gap is below zero: it reads as the
    /// absolute gap with a minus sign rather than as a missing value.
    /// </summary>
    public static string PayGapText(DataContainer? data, float gap)
    {
        if (data == null) return "";
        if (gap < 0f) return "-" + data.GetValueString(Category.PayGap, -gap, "%");
        return data.GetValueString(Category.PayGap, gap, "%");
    }

    /// <summary>The bar of that country is put away for reuse.</summary>
    public void RemoveCountry(Country.CountryNames countryName)
    {
        var bar = GetBarForCountry(countryName);
        if (bar != null) PutAway(bar);
        RefreshProvenance(category);
    }

    public void HideAll()
    {
        foreach (var bar in countryBars)
            if (bar.Exists()) PutAway(bar);
    }

    /// <summary>The bar that last showed the country (in use or not), else the first bar not in use, else none.</summary>
    public PinCategoryCountryBar? GetBarForCountry(Country.CountryNames countryName)
    {
        foreach (var bar in countryBars)
            if (bar.Exists() && bar.countryName == countryName) return bar;
        foreach (var bar in countryBars)
            if (bar.Exists() && !bar.isActive) return bar;
        return null;
    }

    /// <summary>The country's bar, taken from the pool (or made anew) and put in use as the last bar of the row.</summary>
    public PinCategoryCountryBar GetAndActivateBarForCountry(Country.CountryNames countryName)
    {
        var bar = GetBarForCountry(countryName) ?? CreateBar();
        if (!bar.isActive)
        {
            bar.SetActive(true);
            bar.Node.SetActive(true);
            bar.ResetHover();
            bar.Transform.SetAsLastSibling();
        }
        bar.SetGenderSpecific(IsGenderSpecific(category));
        return bar;
    }

    /// <summary>Where the EU-average line stands for a record of this panel (the focus gender's EU value for shares and the pay gap).</summary>
    public float GetAverageHeight(PinCountryEntry.PinCategoryEntry record)
    {
        var eu = Data?.EUAverage.data;
        switch (category)
        {
            case Category.ManagerPositions:
                return (eu?.ManagerPositions.femaleData ?? 0f) * (BAR_HEIGHT_MULTIPLICATOR / SHARE_REFERENCE) + BAR_BASE;
            case Category.PartTimeWorkers:
                return (eu?.PartTimerWorker.maleData ?? 0f) * (BAR_HEIGHT_MULTIPLICATOR / SHARE_REFERENCE) + BAR_BASE;
            case Category.PayGap:
                return (eu?.PayGap.femaleData ?? 0f) / record.categoryAverage * BAR_HEIGHT_MULTIPLICATOR + BAR_BASE;
            default:
                return BAR_HEIGHT_MULTIPLICATOR + BAR_BASE;
        }
    }

    /// <summary>In the result the pay gap is one figure against the EU gap, so its line stands at 140.</summary>
    public float GetAverageHeightResult(PinCountryEntry.PinCategoryEntry record) =>
        category == Category.PayGap ? BAR_HEIGHT_MULTIPLICATOR + BAR_BASE : GetAverageHeight(record);

    /// <summary>Shares against 50 %, everything else against the category's EU figure; either reaches 100.</summary>
    public float GetHeightByCategory(float value, float categoryAverage) =>
        category is Category.ManagerPositions or Category.PartTimeWorkers
            ? value / SHARE_REFERENCE * BAR_HEIGHT_MULTIPLICATOR
            : value / categoryAverage * BAR_HEIGHT_MULTIPLICATOR;

    public void SetAverageCaption(string key) => averageCaption.OrNone()?.SetKey(key);

    public void SetAverageValue(string value)
    {
        if (averageNumber.Exists()) averageNumber!.Text = value ?? "";
    }

    public void ShowAverage(bool show)
    {
        averageLine.OrNone()?.SetActive(show);
        averageLegend.OrNone()?.SetActive(show);
    }

    /// <summary>Fades the gender the panel does not focus on: men for manager positions and the pay gap, women for part-time work.</summary>
    public void SetBarFade(bool fade)
    {
        if (category is not (Category.PayGap or Category.ManagerPositions or Category.PartTimeWorkers)) return;
        var male = category != Category.PartTimeWorkers;
        foreach (var bar in countryBars)
            if (bar.Exists()) bar.SetFade(male, fade);
    }

    /// <summary>The anchored height of the average line; its horizontal position stays.</summary>
    public void SetAverageLineHeight(float height)
    {
        if (averageLine.IsNone() || averageLine!.Transform is not RectTransform rt) return;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, float.IsFinite(height) ? height : BAR_HEIGHT_MULTIPLICATOR + BAR_BASE);
    }

    /// <summary>The height of the average line now.</summary>
    public float AverageLineHeight => averageLine.Exists() && averageLine!.Transform is RectTransform rt ? rt.AnchoredPosition.Y : 0f;

    private static void PutAway(PinCategoryCountryBar bar)
    {
        bar.SetActive(false);
        bar.Node.SetActive(false);
    }

    private PinCategoryCountryBar CreateBar()
    {
        if (countryBarTemplate == null) throw new InvalidOperationException($"{Node.Path} has no bar template to grow its pool with");
        // Made below the entry, then moved into the row.
        var bar = countryBarTemplate.InstantiateComponent(Transform);
        if (countryBarParent.Exists()) bar.Transform.SetParent(countryBarParent, worldPositionStays: false);
        countryBars.Add(bar);
        return bar;
    }

    private static Sprite? FlagOf(Country.CountryNames countryName) =>
        UiSprites.From(Data?.GetCountry(countryName)?.Data?.Flag);

    private static bool IsGenderSpecific(Category category) => Data?.IsGenderSpecificCategory(category)
        ?? category is >= Category.ManagerPositions and <= Category.PayGap;
}
