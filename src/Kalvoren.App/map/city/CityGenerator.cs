using System.Numerics;
using Kalvoren.Engine;
using Tavrik.Utils;

/// <summary>
/// A small generated city: the moment the generator is created it puts buildings on the vertices
/// of its spawn mesh, a place being built with the probability population / <see cref="populationMax"/>,
/// and the brightness painted into the mesh's vertex colours deciding which kinds may stand there
/// (dark places take every kind, white ones only the kinds with <c>luminance</c> 0).
/// </summary>
public class CityGenerator : SingletonAsComponent<CityGenerator>
{
    /// <summary>A kind of building.</summary>
    [Serializable]
    public class Building
    {
        public Prefab? template;
        /// <summary>Footprint for authors; not used by the generator.</summary>
        public float radius;
        /// <summary>The least place grade (<see cref="SpawnPoint.Luminance"/>) at which this kind may stand.</summary>
        public float luminance;
    }

    /// <summary>A place for one building, derived from a vertex of the spawn mesh.</summary>
    [Serializable]
    public class SpawnPoint
    {
        public Vector3 WorldPosition { get; set; }
        public float Luminance { get; set; }
    }

    public List<Building> buildingTemplates = new();
    public MeshFilter? spawnMeshFilter;
    public float populationMax = 1000000f;
    public float testPopulation = 50000f;
    public float minHeightScale = 4f;
    public float maxHeightScale = 12f;
    public float minWidthScale = 1f;
    public float maxWidthScale = 3f;
    public List<SpawnPoint> spawnPoints = new();
    public List<SceneNode> activeBuildings = new();

    /// <summary>Where the draws come from; a seeded one gives the same city every time.</summary>
    public Random randomSource = new();

    protected override void Awake()
    {
        base.Awake();
        DeriveSpawnPoints();
        SpawnBuildings(testPopulation);
    }

    /// <summary>One place per vertex of the spawn mesh, in vertex order, in world space.</summary>
    private void DeriveSpawnPoints()
    {
        var mesh = spawnMeshFilter.Exists() ? spawnMeshFilter!.Mesh : null;
        if (mesh == null)
        {
            Log.Warning($"{Node.Path}: the city has no spawn mesh; no building is placed");
            return;
        }
        var toWorld = spawnMeshFilter!.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        for (var i = 0; i < vertices.Length; i++)
        {
            // A mesh without colours reads as white: every place takes only the plainest kinds.
            var colour = mesh.HasColors ? colors[i] : Color.White;
            spawnPoints.Add(new SpawnPoint
            {
                WorldPosition = Vector3.Transform(vertices[i], toWorld),
                Luminance = 1f - Grey(colour),
            });
        }
    }

    /// <summary>The perceived brightness of a colour, 0 for black and 1 for white.</summary>
    // Clamped: the weights of white sum to a hair above 1 in floats, which would make white
    // places darker than luminance 0 and leave them empty.
    public static float Grey(Color c) => Math.Clamp(0.299f * c.R + 0.587f * c.G + 0.114f * c.B, 0f, 1f);

    /// <summary>
    /// Builds a city under a new root node: every place is built with the probability
    /// population / <see cref="populationMax"/> (clamped to 0 … 1), with a kind drawn from those
    /// allowed there, a random width and height and a yaw in steps of 90 degrees.
    /// </summary>
    public void SpawnBuildings(float population)
    {
        // A share that is not a number (no population, no maximum) builds nothing rather than everything.
        var share = population / populationMax;
        var density = float.IsNaN(share) ? 0f : Math.Clamp(share, 0f, 1f);
        var cityRoot = new SceneNode("City", Transform);
        var candidates = new List<Building>(buildingTemplates.Count);
        var unbuildable = 0;

        foreach (var place in spawnPoints)
        {
            // In (0, 1], so that density 0 never builds and density 1 always does.
            var r = 1f - randomSource.NextSingle();
            if (density < r) continue;

            candidates.Clear();
            foreach (var kind in buildingTemplates)
                if (kind?.template != null && kind.luminance <= place.Luminance) candidates.Add(kind);
            if (candidates.Count == 0)
            {
                unbuildable++;
                continue;
            }
            var chosen = candidates[randomSource.Next(candidates.Count)];

            var building = chosen.template!.Instantiate(place.WorldPosition, Quaternion.Identity);
            var w = Between(minWidthScale, maxWidthScale);
            var h = Between(minHeightScale, maxHeightScale);
            building.Transform.LocalScale = new Vector3(w, h, w);
            building.Transform.Rotation = Rotation.Euler(0f, 90f * randomSource.Next(4), 0f);
            building.Transform.SetParent(cityRoot.Transform, worldPositionStays: true);
            activeBuildings.Add(building);
        }

        // One warning for the whole city, however many places stay empty.
        if (unbuildable > 0)
            Log.Warning($"{Node.Path}: {unbuildable} places of the city stay empty: no building kind has a luminance as low as theirs; give one kind the luminance 0");
    }

    private float Between(float min, float max) => min + (max - min) * randomSource.NextSingle();
}
