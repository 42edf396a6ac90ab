/*
 * Builds the small scene the hologram tests run in and records what the hologram does to its
 * columns. HologramStage.Build wires the controller, data, widget factory and map first and adds
 * the countries last, since these draw on the rest. The factory's template is PlainCube, which
 * carries a RecordingCubeWidget, so a column fetched through Widget can be cast to that type and
 * its Calls read. Tests work out expected positions and values from the numbers set here, so
 * changing one means changing those expectations too.
 */
using System.Numerics;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Map.Hologram;

/// <summary>A plain cube widget that writes down how the hologram sets it up, tints it and shows its numbers.</summary>
public sealed class RecordingCubeWidget : NoIconCubeWidget
{
    /// <summary>
    /// Holds the calls in the order they came; tests compare whole sequences, so an extra or
    /// swapped call fails them.
    /// </summary>
    public readonly List<string> Calls = new();

    public override void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2)
    {
        // The invariant culture keeps the decimal point on every machine, and 0.## cuts 3.3333 to
        // 3.33. Recording comes before the base call, so the entry is there even if that throws.
        Calls.Add(FormattableString.Invariant($"Setup({cat}, {val:0.##}, {height}, {text}, {width}, {selected}, {value2:0.##}, {height2}, {text2})"));
        base.Setup(cat, val, height, text, width, selected, value2, height2, text2);
    }

    /// <summary>
    /// Records the colour without calling the base, so the cubes are not painted.
    /// </summary>
    public override void Tint(Color color) => Calls.Add($"Tint({color.ToHtml(false)})");

    public override void ShowNumbers(bool show) => Calls.Add($"ShowNumbers({show})");
}

/// <summary>
/// A main scene reduced to what the hologram's countries talk to: the app controller, a data
/// container with France and Germany, the widget factory with a plain cube template, and a map
/// with its player anchor.
/// </summary>
internal sealed class HologramStage
{
    public static readonly Color FranceColor = Color.FromBytes(10, 20, 30);
    /// <summary>
    /// The order sets the slots: income at the −0.25 end, pay gap in the middle, air pollution at
    /// +0.25. The list is static and shared between tests, so do not change it in place.
    /// </summary>
    public static readonly List<Category> PersonaCategories = [Category.AverageIncome, Category.PayGap, Category.AirPollution];

    public required AppController Controller;
    public required DataContainer Data;
    public required MapComponent Map;
    public required SceneNode PlayerAnchor;
    public readonly Dictionary<Country.CountryNames, CountryComponentHologram> Countries = new();

    /// <summary>
    /// The delegate makes a new node tree on each call, so every column has its own call list.
    /// </summary>
    public static readonly Prefab<NoIconCubeWidget> PlainCube = new("PlainCube", parent =>
    {
        var node = new SceneNode("PlainCube", parent);
        var widget = node.AddComponent<RecordingCubeWidget>();
        // A width of 1 against the countries' 0.5 goes with the world scale of 0.5 that the tests
        // expect.
        widget.width = 1f;
        widget.cube = Column(node, "Cube");
        widget.cube2 = Column(node, "Cube2");
        return node;
    });

    private static Cube Column(SceneNode parent, string name)
    {
        var node = new SceneNode(name, parent.Transform);
        var cube = node.AddComponent<Cube>();
        cube.cube = new SceneNode("Box", node.Transform);
        return cube;
    }

    /// <summary>
    /// Needs a live HeadlessHost, which the tests open first.
    /// </summary>
    public static HologramStage Build()
    {
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        var data = new SceneNode("DataContainer").AddComponent<DataContainer>();
        data.countryList = [Record(Country.CountryNames.France, 30f, 20f, 15f, 10f), Record(Country.CountryNames.Germany, 40f, 24f, 18f, 14f)];
        // The average's pay gaps of 20 and 16 have a mean of 18, the figure a country's pay gap is
        // measured against.
        data.euAverage = Record(Country.CountryNames.France, 20f, 20f, 16f, 10f);
        data.categoryList.AddRange(PersonaCategories);
        controller.dataComponent = data;

        var factory = new SceneNode("StatWidgetFactory").AddComponent<StatWidgetFactory>();
        factory.noIconCubeWidgetTemplate = PlainCube;

        var anchor = new SceneNode("PlayerAnchor");
        var mapNode = new SceneNode("Map");
        // The node is off while its component is added and wired, so code that runs on activation
        // finds the anchor already set.
        mapNode.SetActive(false);
        var map = mapNode.AddComponent<MapComponent>();
        map.playerPosAnchor = anchor;
        mapNode.SetActive(true);
        controller.mapComponent = map;

        var stage = new HologramStage { Controller = controller, Data = data, Map = map, PlayerAnchor = anchor };
        stage.AddCountry(Country.CountryNames.France, new Vector3(1f, 1f, 2f), FranceColor);
        // Null means SetColor is not called, so Germany has no colour of its own from this stage.
        stage.AddCountry(Country.CountryNames.Germany, new Vector3(3f, 1f, 2f), null);
        return stage;
    }

    private static Country Record(Country.CountryNames name, float income, float payGapMale, float payGapFemale, float air) =>
        new(name, new CountryInfoData
        {
            countryName = name,
            averageIncome = income,
            airPollution = air,
            PayGap = new CountryInfoData.GenderSpecificData(payGapMale, payGapFemale),
        });

    private void AddCountry(Country.CountryNames name, Vector3 at, Color? colour)
    {
        var node = new SceneNode(name.ToString());
        // Kept off until the mesh, renderer and widget root are in place, for the same reason as
        // the map node.
        node.SetActive(false);
        node.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.1f, 0.01f, 0.1f));
        node.AddComponent<MeshRenderer>();
        var country = node.AddComponent<CountryComponentHologram>();
        country.countryName = name;
        country.width = 0.5f;
        country.gap = 0.25f;
        var root = new SceneNode("WidgetRoot", node.Transform);
        // Sets the world position of the root, from which the tests measure column offsets; the
        // country node itself is not moved.
        root.Transform.Position = at;
        country.widgetRoot = root;
        node.SetActive(true);
        // The colour is applied after activation, once the country component is up.
        if (colour is { } c) country.SetColor(c);
        Countries[name] = country;
    }

    public CountryComponentHologram France => Countries[Country.CountryNames.France];
    public CountryComponentHologram Germany => Countries[Country.CountryNames.Germany];

    /// <summary>Ends the map's move-in, as its show animation does: the large map is shown.</summary>
    public void ShowLargeMap() => Map.OnMoveInComplete();

    /// <summary>
    /// A missing column throws with the country and category named, which reads better in a failed
    /// test than a null reference.
    /// </summary>
    public static RecordingCubeWidget Widget(CountryComponentHologram country, Category cat) =>
        (RecordingCubeWidget)(country.GetWidget(cat) ?? throw new InvalidOperationException($"{country.countryName} has no {cat} widget"));
}
