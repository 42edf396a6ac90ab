using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// A country on a map: its shape's colour and the statistic widgets it raises for the active
/// categories. The large map and the hologram map place the widgets each in their own way.
/// </summary>
public abstract class CountryComponentBase : Component, ICountryShape
{
    public const string CannotSetColorMessage = "Cannot set color!!! (";

    // Authored per country.
    public SceneNode? widgetRoot;
    public float width = 0.5f;
    public float gap = 20f;
    public Country.CountryNames countryName;
    public Renderer? _meshRenderer;
    protected MaterialPropertyBlock? _internalPropertyBlock;
    protected Color? _color;
    public List<Widget> widgetCache = new();

    private bool subscribed;

    public Country.CountryNames CountryName => countryName;

    /// <summary>The renderer that shows the shape now (the filled shape, or the outline).</summary>
    public Renderer? ShapeRenderer => _meshRenderer;

    /// <summary>The country's own colour, once known.</summary>
    public Color? OwnColor => _color;

    public abstract void SetupStatistics();

    /// <summary>Places one widget: <paramref name="totalWidth"/> is the total width of the slots, <paramref name="currentWidth"/> the width before this one.</summary>
    public abstract void PositionWidget(float totalWidth, float currentWidth, Widget widget);

    protected override void OnEnable()
    {
        _color ??= MapConstants.DefaultColor;
        _meshRenderer = Node.GetComponent<Renderer>();
        WriteShapeColor(_color.Value);
    }

    protected override void Start()
    {
        // Never undone: the countries live as long as the data.
        var data = Data;
        if (data != null && !subscribed)
        {
            data.activeCategoriesUpdatedEvent += OnCategoriesUpdated;
            subscribed = true;
        }
    }

    public Widget? GetWidget(Category cat)
    {
        foreach (var w in widgetCache)
            if (w.Exists() && w.Category == cat) return w;
        return null;
    }

    /// <summary>The cached widget of the category, or a new one from the factory scaled by <see cref="width"/>.</summary>
    public virtual Widget? GetOrCreateWidget(Category cat)
    {
        var widget = GetWidget(cat);
        if (widget != null) return widget;
        widget = StatWidgetFactory.Instance.CreateWidget(cat);
        if (widget == null) return null;
        widget.Transform.LocalScale *= width;
        widgetCache.Add(widget);
        return widget;
    }

    public virtual void HideStatistics()
    {
        foreach (var w in widgetCache)
            if (w.Exists()) w.FadeOut();
    }

    public void SetColor(Color col)
    {
        _color = col;
        if (_meshRenderer.Exists()) TintMapWithColor(col);
    }

    public void TintMapWithColor(Color color)
    {
        if (_meshRenderer.IsNone())
        {
            Log.Error(CannotSetColorMessage + Node.Name + ")");
            return;
        }
        WriteShapeColor(color);
    }

    public void OnCategoriesUpdated() => SetupStatistics();

    protected void WriteShapeColor(Color color)
    {
        if (_meshRenderer.IsNone()) return;
        var block = _internalPropertyBlock ??= new MaterialPropertyBlock();
        _meshRenderer!.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, color);
        _meshRenderer.SetPropertyBlock(block);
    }

    protected static DataContainer? Data => AppController.Instance.Data.OrNone();

    protected static MapComponent? Map => AppController.Instance.Map.OrNone();

    /// <summary>The map's constants; the defaults where the scene has no map.</summary>
    protected static EuMapConstants MapConstants => Map?.Constants ?? DefaultConstants;

    private static readonly EuMapConstants DefaultConstants = new();
}
