using Kalvoren.Engine;

/// <summary>
/// Makes the statistic widgets from their templates: which widget type each category gets is
/// fixed here; the templates themselves are authored.
/// </summary>
public class StatWidgetFactory : MonoSingleton<StatWidgetFactory>
{
    // Authored in the main scene.
    public Prefab<NoIconCubeWidget>? noIconCubeWidgetTemplate;
    public Prefab<MeshWidget>? averageIncomeMeshTemplate;
    public Prefab<MeshWidget>? UnemploymentMeshITTemplate;
    public Prefab<MeshWidget>? CostOfLivingMeshTemplate;
    public Prefab<DoubleCubeWidget>? ManagerPositionTemplate;
    public Prefab<DoubleCubeWidget>? PartTimerWorkerTemplate;
    public Prefab<DoubleMeshWidget>? PayGapTemplate;
    public Prefab<MeshWidget>? AirPollutionTemplate;
    public Prefab<MeshWidget>? PublicTransportationTemplate;
    public Prefab<MeshWidget>? WasteRecyclingTemplate;

    private readonly Dictionary<Prefab, float> templateWidths = new();

    /// <summary>A new widget of the category's template, unparented, at the template's own placement; none without a template.</summary>
    public Widget? CreateWidget(Category category)
    {
        var template = TemplateFor(category);
        if (template == null)
        {
            Log.Error($"The widget factory has no template for {category}");
            return null;
        }
        return template.Instantiate().GetComponent<Widget>();
    }

    public NoIconCubeWidget? CreateNoIconCubeWidget() => noIconCubeWidgetTemplate?.InstantiateComponent();

    /// <summary>The nominal width of a category's widget: the template's for the first three categories, else 1.</summary>
    public float GetWidgetWidth(Category category)
    {
        Prefab? template = category switch
        {
            Category.AverageIncome => averageIncomeMeshTemplate,
            Category.EmploymentRate => UnemploymentMeshITTemplate,
            Category.PurchasingPowerStandard => CostOfLivingMeshTemplate,
            _ => null,
        };
        return template == null ? 1f : TemplateWidth(template);
    }

    public Prefab? TemplateFor(Category category) => category switch
    {
        Category.AverageIncome => averageIncomeMeshTemplate,
        Category.EmploymentRate => UnemploymentMeshITTemplate,
        Category.PurchasingPowerStandard => CostOfLivingMeshTemplate,
        Category.ManagerPositions => ManagerPositionTemplate,
        Category.PartTimeWorkers => PartTimerWorkerTemplate,
        Category.PayGap => PayGapTemplate,
        Category.AirPollution => AirPollutionTemplate,
        Category.PublicTransportation => PublicTransportationTemplate,
        Category.WasteRecycling => WasteRecyclingTemplate,
        _ => averageIncomeMeshTemplate,
    };

    // A template's width is read from a copy once (templates build trees; they hold no fields).
    private float TemplateWidth(Prefab template)
    {
        if (templateWidths.TryGetValue(template, out var w)) return w;
        var copy = template.Instantiate();
        w = copy.GetComponent<Widget>()?.Width ?? 1f;
        DestroyImmediate(copy);
        templateWidths[template] = w;
        return w;
    }
}
