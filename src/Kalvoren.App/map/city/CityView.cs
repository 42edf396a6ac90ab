using System.Globalization;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// Raises the home town of the persona the user is looking at: while the persona choice shows a
/// persona's details, a city stands around the player, as dense as that persona's home country
/// is populous, and it goes when the choice is left. Each country gets its own generator, made
/// afresh, so the city is built the moment it is needed; the same country always gives the same city.
/// </summary>
public class CityView : Component
{
    // Authored in the main scene.
    public AppController? appController;
    /// <summary>Switched on while a city stands (authored off); holds the spawn mesh, the plaza's graph and the generator.</summary>
    public SceneNode? content;
    public MeshFilter? spawnMeshFilter;
    public List<CityGenerator.Building> buildingKinds = new();
    /// <summary>The population at which every place is built.</summary>
    public float populationMax = 25000000f;

    private Country.CountryNames? shownCountry;
    private CityGenerator? generator;

    /// <summary>The country whose city stands now, or null.</summary>
    public Country.CountryNames? ShownCountry => shownCountry;

    public CityGenerator? Generator => generator.OrNone();

    protected override void Update()
    {
        var wanted = WantedCountry();
        if (wanted == shownCountry) return;
        shownCountry = wanted;
        if (wanted is not { } country)
        {
            content?.SetActive(false);
            return;
        }
        content?.SetActive(true);
        Rebuild(country);
    }

    /// <summary>The home country of the persona whose details the persona choice shows, or null.</summary>
    private Country.CountryNames? WantedCountry()
    {
        var controller = appController.OrNone();
        if (controller?.StateMachine?.ActiveState?.Name != StateNames.States.CharacterChoiceState) return null;
        return controller.Data.OrNone()?.ActiveCharacter?.Country;
    }

    private void Rebuild(Country.CountryNames country)
    {
        // At once, so that two generators never stand side by side.
        if (generator.Exists()) EngineObject.DestroyImmediate(generator!.Node);

        var population = Population(country);
        var node = new SceneNode("CityGenerator " + country, (content ?? Node).Transform);
        node.SetActive(false);
        generator = node.AddComponent<CityGenerator>();
        generator.spawnMeshFilter = spawnMeshFilter;
        generator.buildingTemplates = new List<CityGenerator.Building>(buildingKinds);
        generator.populationMax = populationMax;
        generator.testPopulation = population;
        generator.randomSource = new Random(1009 * ((int)country + 1));
        // Switching it on builds the city.
        node.SetActive(true);
        MergeBuildings(generator);
    }

    /// <summary>Most vertices in one merged mesh: the renderer draws with 16-bit indices.</summary>
    public const int MaxMergedVertices = 60000;

    /// <summary>
    /// Draws the built city as a few merged meshes instead of one per building (hundreds of draw
    /// calls become one or two); the buildings stay in place, their own renderers switched off.
    /// </summary>
    private static void MergeBuildings(CityGenerator city)
    {
        var root = city.activeBuildings.Count > 0 ? city.activeBuildings[0].Transform.Parent : null;
        if (root == null) return;
        var toRoot = root.WorldToLocalMatrix;
        var parts = new List<(Mesh, System.Numerics.Matrix4x4)>();
        var vertices = 0;
        Material? material = null;
        foreach (var building in city.activeBuildings)
        {
            foreach (var renderer in building.GetComponentsInChildren<MeshRenderer>())
            {
                var mesh = renderer.Mesh;
                if (mesh == null || !renderer.Enabled) continue;
                if (vertices + mesh.VertexCount > MaxMergedVertices) Flush();
                material ??= renderer.SharedMaterial;
                parts.Add((mesh, renderer.Transform.LocalToWorldMatrix * toRoot));
                vertices += mesh.VertexCount;
                renderer.Enabled = false;
            }
        }
        Flush();

        void Flush()
        {
            if (parts.Count == 0) return;
            var node = new SceneNode("Merged buildings", root);
            node.AddComponent<MeshFilter>().Mesh = Mesh.CombineMeshes(parts);
            node.AddComponent<MeshRenderer>().SharedMaterial = material;
            parts.Clear();
            vertices = 0;
        }
    }

    /// <summary>The country's population from its record, whose text groups the digits with blanks; 0 when unknown.</summary>
    private float Population(Country.CountryNames country)
    {
        var text = appController.OrNone()?.Data.OrNone()?.GetCountry(country)?.Data?.Population;
        if (ParsePopulation(text) is { } population) return population;
        Log.Warning($"No population is known for {country}; its city stays empty");
        return 0f;
    }

    /// <summary>The digits of a formatted whole number ("66 647 112", "613,894"), or null when there are none.</summary>
    public static float? ParsePopulation(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        double value = 0;
        var digits = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c)) continue;
            value = value * 10 + (c - '0');
            digits++;
        }
        return digits == 0 ? null : (float)value;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"CityView ({shownCountry?.ToString() ?? "none"})");
}
