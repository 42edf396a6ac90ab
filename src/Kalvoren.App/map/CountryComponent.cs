using Kalvoren.App.Data;
using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene;

/// <summary>
/// A country of the large map: its shape (filled or outlined), its flag, and its statistic
/// widgets on an arc that, once the country is brought forward, stands around the player.
/// </summary>
public class CountryComponent : CountryComponentBase, ICountryShape
{
    /// <summary>Least vertical distance between the value labels of gender-split statistics.</summary>
    public const float MIN_NUMBER_TEXT_DISTANCE = 0.4f;
    /// <summary>Least height used when placing those labels.</summary>
    public const float MIN_HEIGHT = 0.3f;

    public sealed record HeightInfo(Category category, bool isMale, float height)
    {
        public Category Category => category;
        public bool IsMale => isMale;
        public float Height => height;
    }

    // Authored per country.
    public float distance = 2f;
    public FlagComponent? flag;
    public float _flagMinHeight = 3f;
    public float scalingFactor = 1f;
    public Renderer? _meshRendererOutline;
    protected Color? _colorFocused;
    protected bool isSelected;

    public FlagComponent? Flag => flag;
    public float ScalingFactor => scalingFactor;
    public bool IsSelected => isSelected;
    public Color? FocusedColor => _colorFocused;

    protected override void Start()
    {
        base.Start();
        _colorFocused ??= MapConstants.FocusColor;
        if (_meshRenderer.IsNone()) _meshRenderer = Node.GetComponent<Renderer>();
        _internalPropertyBlock = new MaterialPropertyBlock();
        if (_color is { } own) WriteShapeColor(own);
        if (flag.Exists()) flag!.SetFlag(countryName);
    }

    public override void SetupStatistics()
    {
        if (!Node.ActiveInHierarchy) return;
        var data = Data;
        var country = data?.GetCountry(countryName);
        if (data == null || country == null) return;
        var active = data.ActiveCategories;
        var categories = data.Categories;
        var n = categories.Count;

        foreach (var w in widgetCache)
            if (w.Exists() && (active == null || !active.Contains(w.Category))) w.Node.SetActive(false);

        var factory = StatWidgetFactory.Instance;
        var totalWidth = 0f;
        foreach (var cat in categories) totalWidth += factory.GetWidgetWidth(cat);

        var labels = GetCategoryTextHeight(country);
        var flagHeight = _flagMinHeight;
        var currentWidth = 0f;
        var sum = 0f;
        var constants = MapConstants;
        for (var i = 0; i < n; i++)
        {
            var cat = categories[i];
            // A switched-off root (a country shown without its flag) is as good as none: columns
            // built under it could not measure their segments.
            if (widgetRoot.IsNone() || !widgetRoot!.ActiveInHierarchy || active == null || !active.Contains(cat))
            {
                // The slot stays empty, so every category of the persona keeps its place.
                currentWidth += factory.GetWidgetWidth(cat);
                continue;
            }
            var widget = GetOrCreateWidget(cat);
            if (widget == null)
            {
                currentWidth += factory.GetWidgetWidth(cat);
                continue;
            }
            widget.Transform.SetParent(widgetRoot!.Transform, worldPositionStays: true);
            widget.Node.SetActive(true);

            float val, f;
            if (!data.IsGenderSpecificCategory(cat))
            {
                var text = country.Data.GetDataString(cat);
                val = data.DataRelation(cat, country, false);
                flagHeight = MathF.Max(Finite(val), flagHeight);
                widget.Setup(cat, val, 1.65f - 0.25f * (i % 2), text, width, isSelected, 0f, 0f, "");
                f = val;
            }
            else
            {
                var text = country.Data.GetGenderSpecificDataString(cat, true);
                val = data.DataRelation(cat, country, true);
                var text2 = country.Data.GetGenderSpecificDataString(cat, false);
                var value2 = data.DataRelation(cat, country, false);
                flagHeight = MathF.Max(Finite(value2), MathF.Max(Finite(val), flagHeight));
                var hMale = LabelHeight(labels, cat, true);
                var hFemale = LabelHeight(labels, cat, false);
                widget.Setup(cat, val, hMale + 0.75f, text, width, isSelected, value2, hFemale + 0.75f, text2);
                val += value2;
                f = val * 0.5f;
            }

            widget.FadeIn();
            PositionWidget(totalWidth, currentWidth, widget);
            currentWidth += widget.Width;
            sum += f;

            if (!isSelected)
            {
                widget.Tint(WidgetAppearance.MapColor(cat));
                widget.ShowNumbers(false);
            }
            else
            {
                widget.Tint(constants.YellowSelected);
                widget.ShowNumbers(val > 0f);
                IPinCountryScreen.SetShown(sum > 0f);
                ICountryInfoCategoryButtons.InLoadedScenes?.SetCategoryButtonShown(cat, val > 0f);
            }
        }
        if (flag.Exists()) flag!.SetFlagHeight(flagHeight + 0.5f);
    }

    // An unusable relation (a missing average) must not throw the flag off.
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static float LabelHeight(List<HeightInfo> labels, Category cat, bool isMale)
    {
        foreach (var l in labels)
            if (l.category == cat && l.isMale == isMale) return l.height;
        return MIN_HEIGHT;
    }

    /// <summary>
    /// The label heights of a country's statistics, highest first, each at least
    /// <see cref="MIN_HEIGHT"/> and at least <see cref="MIN_NUMBER_TEXT_DISTANCE"/> below the one
    /// above it, so that the labels of gender-split columns do not overlap.
    /// </summary>
    public static List<HeightInfo> GetCategoryTextHeight(Country owningCountry)
    {
        var values = new List<HeightInfo>();
        var data = Data;
        if (data == null) return values;
        foreach (var cat in data.Categories)
        {
            if (!data.IsGenderSpecificCategory(cat))
            {
                InsertValue(ref values, cat, MathF.Max(MIN_HEIGHT, data.DataRelation(cat, owningCountry, false)), true);
            }
            else
            {
                InsertValue(ref values, cat, MathF.Max(MIN_HEIGHT, data.DataRelation(cat, owningCountry, true)), true);
                InsertValue(ref values, cat, MathF.Max(MIN_HEIGHT, data.DataRelation(cat, owningCountry, false)), false);
            }
        }
        for (var i = 0; i < values.Count - 1; i++)
        {
            var limit = values[i].height - MIN_NUMBER_TEXT_DISTANCE;
            if (values[i + 1].height > limit)
                values[i + 1] = new HeightInfo(values[i + 1].category, values[i + 1].isMale, limit);
        }
        return values;
    }

    /// <summary>Inserts before the first entry lower than <paramref name="value"/>; the list stays in descending order.</summary>
    public static void InsertValue(ref List<HeightInfo> values, Category cat, float value, bool isMale)
    {
        values ??= new List<HeightInfo>();
        var entry = new HeightInfo(cat, isMale, value);
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].height < value)
            {
                values.Insert(i, entry);
                return;
            }
        }
        values.Add(entry);
    }

    /// <summary>
    /// Places a widget on an arc of radius <see cref="distance"/> around the point that lies the
    /// map's stop distance from the widget root towards the player, the persona's slots spread
    /// <c>gap</c> degrees per unit of width about the direction of the country.
    /// </summary>
    public override void PositionWidget(float totalWidth, float currentWidth, Widget widget)
    {
        if (widgetRoot.IsNone()) return;
        var map = Map;
        var root = widgetRoot!.Transform.Position;
        if (!isSelected && map is { IsOverview: true })
        {
            PlaceOnCountry(root, currentWidth + width * 0.5f - totalWidth * 0.5f, widget);
            return;
        }
        var stop = map?.StopDistance ?? MapComponent.DefaultStopDistance;
        var yaw = VectorMath.SignedAngle(VectorMath.Forward, root, VectorMath.Up);
        yaw += gap * (currentWidth + width * 0.5f - totalWidth * 0.5f);
        var toPlayer = VectorMath.SafeNormalize(-root);
        var centre = new Vector3(root.X + toPlayer.X * stop, root.Y + 0.03f, root.Z + toPlayer.Z * stop);
        var rad = yaw * Mathf.Deg2Rad;
        widget.Transform.Position = new Vector3(centre.X + distance * MathF.Sin(rad), centre.Y, centre.Z + distance * MathF.Cos(rad));
        widget.Transform.LookAt(new Vector3(centre.X + toPlayer.X * stop * 3f, centre.Y, centre.Z + toPlayer.Z * stop * 3f), VectorMath.Up);
    }

    /// <summary>Spacing of the columns standing on their country in the overview, in column widths.</summary>
    public const float OverviewColumnSpacing = 1.3f;

    /// <summary>
    /// In the overview the columns stand on their own country, side by side across the line of
    /// sight and facing the player, so that each is read as that country's.
    /// </summary>
    private void PlaceOnCountry(Vector3 root, float slot, Widget widget)
    {
        var toPlayer = VectorMath.SafeNormalize(new Vector3(-root.X, 0f, -root.Z));
        var right = new Vector3(toPlayer.Z, 0f, -toPlayer.X);
        var step = width * Kalvoren.App.MainScene.Templates.MapLook.ColumnSize * OverviewColumnSpacing;
        var at = new Vector3(root.X, root.Y + 0.03f, root.Z) + right * (slot * step);
        widget.Transform.Position = at;
        widget.Transform.LookAt(at + toPlayer * 10f, VectorMath.Up);
    }

    protected override void Update()
    {
        var data = Data;
        var country = data?.GetCountry(countryName);
        var record = country?.data;
        if (record != null && !record.IsShapeActive && _meshRenderer.Exists()) _meshRenderer!.Enabled = false;
        if (record != null && !record.IsFlagActive)
        {
            widgetRoot.OrNone()?.SetActive(false);
            return;
        }
        var active = data?.ActiveCategories;
        if (data == null || active == null || active.Count == 0) return;

        var factory = StatWidgetFactory.Instance;
        var categories = data.Categories;
        var totalWidth = 0f;
        for (var i = 0; i < categories.Count; i++) totalWidth += factory.GetWidgetWidth(categories[i]);
        var currentWidth = 0f;
        for (var i = 0; i < categories.Count; i++)
        {
            var cat = categories[i];
            if (widgetRoot.IsNone() || !active.Contains(cat))
            {
                currentWidth += factory.GetWidgetWidth(cat);
                continue;
            }
            var widget = GetWidget(cat);
            if (widget == null || !widget.IsActive) continue;
            PositionWidget(totalWidth, currentWidth, widget);
            currentWidth += widget.Width;
        }
    }

    public void SetSelected(bool select, bool stayHighlighted)
    {
        isSelected = select;
        var constants = MapConstants;
        Tweens.LocalMoveY(Transform, select ? 0.1f : 0f, 1f);
        if (select) TintMapWithColor(constants.SelectedFillColor);
        else if (!stayHighlighted) TintMapWithColor(_color ?? constants.DefaultColor);
        ShowRim(select || stayHighlighted);
        foreach (var w in widgetCache)
        {
            if (w.IsNone()) continue;
            // The widget learns its state first: its tint depends on it.
            w.SetSelected(select);
            w.Tint(select ? constants.YellowSelected : WidgetAppearance.MapColor(w.Category));
            w.ShowNumbers(select);
        }
    }

    /// <summary>The widgets take their category colours anew and are tinted as their state asks.</summary>
    public void RecolourWidgets()
    {
        var constants = MapConstants;
        foreach (var w in widgetCache)
        {
            if (w.IsNone()) continue;
            w.Recolour();
            // At the alpha it has: the distance fade is the widget's own business.
            var tint = w.IsSelected ? constants.YellowSelected : WidgetAppearance.MapColor(w.Category);
            w.Tint(tint.WithAlpha(w.GetColor().A));
        }
    }

    /// <summary>Tweens every widget's horizontal scale so that it keeps its width in the world once the map is scaled by <paramref name="scaling"/>.</summary>
    public void ScaleDown(float scaling, float duration, float delay)
    {
        var target = width / scaling;
        foreach (var w in widgetCache)
        {
            if (w.IsNone()) continue;
            Tweens.ScaleX(w.Transform, target, duration).SetEase(Ease.InOutSine).SetDelay(delay);
            Tweens.ScaleZ(w.Transform, target, duration).SetEase(Ease.InOutSine).SetDelay(delay);
        }
    }

    public void SetAverage()
    {
        var data = Data;
        if (data == null) return;
        var eu = data.EUAverage;
        foreach (var w in widgetCache)
        {
            if (w.IsNone()) continue;
            var cat = w.Category;
            if (cat == Category.AverageIncome)
                w.SetAverage(data.DataRelation(Category.PurchasingPowerStandard, eu, false));
            else if (data.IsGenderSpecificCategory(cat))
                w.SetAverage(data.DataRelation(cat, eu, false), data.DataRelation(cat, eu, true));
            else
                w.SetAverage(data.DataRelation(cat, eu, false));
        }
    }

    public void ShowAverage()
    {
        foreach (var w in widgetCache) if (w.Exists()) w.ShowAverage();
    }

    public void HideAverage()
    {
        foreach (var w in widgetCache) if (w.Exists()) w.HideAverage();
    }

    public void SetColorFocused(Color col) => _colorFocused = col;

    /// <summary>Height of the rim against the shape's: it stands out of the top as a thin band.</summary>
    public const float RimHeightFactor = 1.6f;

    /// <summary>
    /// The selected (or still highlighted) country: its outline stands a little out of the shape
    /// as a rim in the focus colour around the muted fill. A country shown as an outline only keeps
    /// it as its shape.
    /// </summary>
    private void ShowRim(bool show)
    {
        var rim = _meshRendererOutline;
        if (rim.IsNone()) return;
        var focus = _colorFocused ?? MapConstants.FocusColor;
        if (ReferenceEquals(rim, _meshRenderer))
        {
            WriteShapeColor(show ? focus : _color ?? MapConstants.DefaultColor);
            rim!.Transform.LocalScale = Vector3.One;
            return;
        }
        rim!.Enabled = show;
        rim.Transform.LocalScale = new Vector3(1f, show ? RimHeightFactor : 1f, 1f);
        if (show && rim is MeshRenderer mr) mr.Color = focus;
    }

    /// <summary>Shows the outline instead of the filled shape (1), or the filled shape again (anything else).</summary>
    public void SetOutline(int isOutline)
    {
        if (_meshRenderer.Exists()) _meshRenderer!.Enabled = false;
        _meshRenderer = isOutline == 1 ? _meshRendererOutline : Node.GetComponent<Renderer>();
        if (_meshRenderer.IsNone()) return;
        _meshRenderer!.Enabled = true;
        // The renderer now showing the shape takes the colour the country has.
        WriteShapeColor(!isSelected ? _color ?? MapConstants.DefaultColor
            : isOutline == 1 ? _colorFocused ?? MapConstants.FocusColor : MapConstants.SelectedFillColor);
    }
}
