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
