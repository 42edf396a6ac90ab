using Kalvoren.Engine;

/// <summary>
/// A country of the hologram map: it raises plain cube columns for the active categories in a
/// straight row across the player's view direction, centred on the country, while the large map
/// is away, the active country's in the selection tint with numbers.
/// </summary>
public class CountryComponentHologram : CountryComponentBase
{
    /// <summary>The flag found under the country, if any.</summary>
    public FlagComponentHologram? Flag => Node.GetComponentInChildren<FlagComponentHologram>(includeInactive: true);

    public override void SetupStatistics()
    {
        // The columns keep what they showed when the large map came; they are rebuilt once it has gone.
        if (Map is { } map && map.IsZoomedToMap) return;
        var data = Data;
        var country = data?.GetCountry(countryName);
        if (data == null || country?.Data == null) return;
        var active = data.ActiveCategories;
        foreach (var w in widgetCache)
            if (w.Exists() && (active == null || !active.Contains(w.Category))) w.Node.SetActive(false);

        var factory = StatWidgetFactory.Instance;
        var categories = data.Categories;
        var widthTotal = 0f;
        foreach (var cat in categories) widthTotal += factory.GetWidgetWidth(cat);
        var currentWidth = 0f;

        foreach (var cat in categories)
        {
            if (widgetRoot.IsNone() || active == null || !active.Contains(cat))
            {
                currentWidth += factory.GetWidgetWidth(cat);
                continue;
            }
            var selected = data.ActiveCountry != null && data.ActiveCountry.CountryName == countryName;
            var widget = GetOrCreateWidget(cat);
            if (widget == null)
            {
                // No template for plain cubes: the slot stays empty.
                currentWidth += factory.GetWidgetWidth(cat);
                continue;
            }
            widget.Node.SetActive(true);
            var record = country.Data;
            if (!data.IsGenderSpecificCategory(cat))
                widget.Setup(cat, data.DataRelation(cat, country, false), 0f, record.GetDataString(cat), width, selected, 0f, 0f, "");
            else
                widget.Setup(cat, data.DataRelation(cat, country, true), 0f, record.GetGenderSpecificDataString(cat, true), width, selected,
                    data.DataRelation(cat, country, false), 0f, record.GetGenderSpecificDataString(cat, false));
            widget.FadeIn();
            PositionWidget(widthTotal, currentWidth, widget);
            widget.Transform.SetParent(widgetRoot!.Transform, worldPositionStays: true);
            if (selected)
            {
                widget.Tint(MapConstants.YellowSelected);
                widget.ShowNumbers(true);
            }
            else
            {
                widget.Tint(_color ?? MapConstants.DefaultColor);
                widget.ShowNumbers(false);
            }
            currentWidth += widget.Width;
        }
    }

    /// <summary>The cached widget of the category, or a new plain cube from the factory scaled by <see cref="CountryComponentBase.width"/>.</summary>
    public override Widget? GetOrCreateWidget(Category cat)
    {
        var widget = GetWidget(cat);
        if (widget != null) return widget;
        widget = StatWidgetFactory.Instance.CreateNoIconCubeWidget();
        if (widget == null) return null;
        widget.Transform.LocalScale *= width;
        widgetCache.Add(widget);
        return widget;
    }

    /// <summary>
    /// Puts the widget in the row: <see cref="CountryComponentBase.gap"/> world units per unit of
    /// width, the row running at right angles to the facing of the map's player anchor.
    /// </summary>
    public override void PositionWidget(float totalWidth, float currentWidth, Widget widget)
    {
        if (widgetRoot.IsNone()) return;
        var root = widgetRoot!.Transform.Position;
        var anchor = Map?.PlayerPosAnchor;
        var yaw = anchor.Exists() ? anchor!.Transform.EulerAngles.Y * (MathF.PI / 180f) : 0f;
        // Centred on the slot's middle, so the row is centred on the country at any scale of the hologram.
        var offset = gap * currentWidth - gap * totalWidth * 0.5f + gap * widget.Width * 0.5f;
        widget.Transform.Position = new System.Numerics.Vector3(root.X + offset * MathF.Cos(yaw), root.Y, root.Z - offset * MathF.Sin(yaw));
    }

    protected override void Update()
    {
        var data = Data;
        var record = data?.GetCountry(countryName)?.Data;
        if (record != null && !record.IsShapeActive)
        {
            if (_meshRenderer.Exists()) _meshRenderer!.Enabled = false;
            return;
        }
        var active = data?.ActiveCategories;
        if (active == null || active.Count == 0)
        {
            foreach (var w in widgetCache)
                if (w.Exists()) w.Node.SetActive(false);
            return;
        }

        var factory = StatWidgetFactory.Instance;
        var categories = data!.Categories;
        var widthTotal = 0f;
        foreach (var cat in categories) widthTotal += factory.GetWidgetWidth(cat);
        var currentWidth = 0f;
        foreach (var cat in categories)
        {
            if (widgetRoot.IsNone() || !active.Contains(cat))
            {
                currentWidth += factory.GetWidgetWidth(cat);
                continue;
            }
            var widget = GetWidget(cat);
            if (widget == null || !widget.IsActive) continue;
            PositionWidget(widthTotal, currentWidth, widget);
            currentWidth += widget.Width;
        }
    }
}
