using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

/// <summary>
/// The city's authored content, made in code: the spawn mesh (blocks of places between streets,
/// painted dark downtown and pale towards the outskirts) and three kinds of building — houses
/// for every place, blocks of flats from the inner suburbs on and towers only downtown — and the
/// templates of the plaza's statistics ring.
/// </summary>
public static class CityTemplates
{
    /// <summary>Metres between two places of a block.</summary>
    public const float PlaceSpacing = 2.6f;
    /// <summary>Places along each side of a block.</summary>
    public const int BlockPlaces = 3;
    /// <summary>Width of the streets between blocks.</summary>
    public const float StreetWidth = 2.2f;
    /// <summary>Places this near the downtown centre are left for the plaza.</summary>
    public const float PlazaRadius = 5.5f;
    /// <summary>At this distance from downtown the paint is white: only houses stand there.</summary>
    public const float OutskirtsDistance = 24f;

    /// <summary>The grades at which the kinds may stand (the place's luminance, 1 − its grey).</summary>
    public const float HouseLuminance = 0f, FlatsLuminance = 0.3f, TowerLuminance = 0.62f;

    /// <summary>
    /// The places of a city around <paramref name="centre"/> (the player's standing point, in
    /// the mesh's local space): blocks of places on a street grid, kept between
    /// <paramref name="innerRadius"/> and <paramref name="outerRadius"/> from the centre and
    /// outside the plaza around <paramref name="downtown"/>. Each block is two triangles per
    /// cell, so the mesh can be drawn as the blocks' ground; its vertex colours grade the
    /// places, black at downtown to white at <see cref="OutskirtsDistance"/> from it.
    /// </summary>
    public static Mesh SpawnMesh(Vector3 centre, Vector3 downtown, float innerRadius, float outerRadius)
    {
        var positions = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        var blockSize = (BlockPlaces - 1) * PlaceSpacing;
        var pitch = blockSize + PlaceSpacing + StreetWidth - PlaceSpacing * 0.5f;
        var blocks = (int)MathF.Ceiling(outerRadius / pitch) + 1;
        var index = new int[BlockPlaces, BlockPlaces];

        for (var bx = -blocks; bx <= blocks; bx++)
        for (var bz = -blocks; bz <= blocks; bz++)
        {
            // Block corners on a grid through the downtown centre, so the plaza sits on a crossing.
            var corner = new Vector3(downtown.X + bx * pitch + StreetWidth * 0.5f, 0f, downtown.Z + bz * pitch + StreetWidth * 0.5f);
            for (var i = 0; i < BlockPlaces; i++)
            for (var j = 0; j < BlockPlaces; j++)
            {
                var p = corner + new Vector3(i * PlaceSpacing, 0f, j * PlaceSpacing);
                var fromCentre = Flat(p - centre).Length();
                var fromDowntown = Flat(p - downtown).Length();
                if (fromCentre < innerRadius || fromCentre > outerRadius || fromDowntown < PlazaRadius)
                {
                    index[i, j] = -1;
                    continue;
                }
                index[i, j] = positions.Count;
                positions.Add(new Vector3(p.X, centre.Y, p.Z));
                var grey = MathF.Pow(Math.Clamp(fromDowntown / OutskirtsDistance, 0f, 1f), 0.8f);
                colours.Add(new Color(grey, grey, grey));
            }
            for (var i = 0; i + 1 < BlockPlaces; i++)
            for (var j = 0; j + 1 < BlockPlaces; j++)
            {
                int a = index[i, j], b = index[i, j + 1], c = index[i + 1, j + 1], d = index[i + 1, j];
                if (a < 0 || b < 0 || c < 0 || d < 0) continue;
                // Clockwise seen from above: the cells face up.
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }

        var mesh = new Mesh("City places") { Vertices = positions.ToArray() };
        mesh.Colors = colours.ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The building kinds, plainest first, and the statistics ring's templates, sharing one lit material.</summary>
    public sealed record Kit(List<CityGenerator.Building> BuildingKinds, Prefab GraphBar, Prefab GraphHeadline, Material Material);

    /// <summary>A fresh set of templates; the meshes are made once per set and shared by its buildings.</summary>
    public static Kit Create()
    {
        // The colours are in the meshes: one material serves the whole city.
        var lit = new Material(ShaderNames.Lit) { Name = "City" };
        var house = Combine("House",
            (Box(new Vector3(0.5f, 0.18f, 0.5f), 0.09f), Palette.HouseWall),
            (GableRoof(0.56f, 0.09f, 0.56f, 0.18f), Palette.HouseRoof));
        var flats = Combine("Flats",
            (Box(new Vector3(0.7f, 0.45f, 0.7f), 0.225f), Palette.FlatsWall),
            (Box(new Vector3(0.72f, 0.025f, 0.72f), 0.15f), Palette.FlatsBand),
            (Box(new Vector3(0.72f, 0.025f, 0.72f), 0.3f), Palette.FlatsBand),
            (Box(new Vector3(0.74f, 0.02f, 0.74f), 0.45f), Palette.FlatsBand));
        var tower = Combine("Tower",
            (Box(new Vector3(0.6f, 1.2f, 0.6f), 0.6f), Palette.TowerWall),
            (Box(new Vector3(0.62f, 0.03f, 0.62f), 0.3f), Palette.TowerBand),
            (Box(new Vector3(0.62f, 0.03f, 0.62f), 0.6f), Palette.TowerBand),
            (Box(new Vector3(0.62f, 0.03f, 0.62f), 0.9f), Palette.TowerBand),
            (Box(new Vector3(0.36f, 0.05f, 0.36f), 1.225f), Palette.Gold));
        var bar = Combine("Graph bar", ((Mesh.CreateCylinder(0.5f, 0.1f, 20), Matrix4x4.CreateTranslation(0f, 0.05f, 0f)), Palette.Gold));

        // Buildings stand on their origin; the generator scales them by 1–3 across and 4–12 up.
        List<CityGenerator.Building> kinds =
        [
            new() { template = Template("House", house, lit), radius = 0.8f, luminance = HouseLuminance },
            new() { template = Template("Flats", flats, lit), radius = 1.1f, luminance = FlatsLuminance },
            new() { template = Template("Tower", tower, lit), radius = 1.0f, luminance = TowerLuminance },
        ];
        // A bar 0.1 high on its foot: the graph scales it by its height.
        var graphBar = Template("Graph bar", bar, lit);
        var headline = new Prefab("Graph headline", parent =>
        {
            var node = new SceneNode("Graph headline", parent);
            node.AddComponent<BillBoard>();
            var text = new SceneNode("Text", node.Transform).AddComponent<TextMesh>();
            // About half a metre high: the plaza is seen from 15 metres and more.
            text.CharacterSize = 0.4f;
            text.Anchor = TextAnchor.MiddleCenter;
            text.Alignment = TextAlignment.Center;
            text.Color = Color.White;
            return node;
        });
        return new Kit(kinds, graphBar, headline, lit);
    }

    private static Prefab Template(string name, Mesh mesh, Material material) => new(name, parent =>
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<MeshFilter>().Mesh = mesh;
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
        return node;
    });

    /// <summary>A box of <paramref name="size"/> whose centre is <paramref name="centreY"/> above the origin.</summary>
    private static (Mesh, Matrix4x4) Box(Vector3 size, float centreY) =>
        (Mesh.CreateBox(size), Matrix4x4.CreateTranslation(0f, centreY, 0f));

    /// <summary>A ridge roof along X: a triangular prism standing on <paramref name="baseY"/>.</summary>
    private static (Mesh, Matrix4x4) GableRoof(float length, float height, float depth, float baseY)
    {
        var half = depth * 0.5f;
        // The gable drawn in the XZ plane (x across the roof, z up), extruded along +Y, then
        // turned so that the extrusion runs along X and the gable stands up.
        var prism = new ExtrudedShape { Height = length, Bottom = true }
            .AddPolygon([new Vector2(-half, 0f), new Vector2(half, 0f), new Vector2(0f, height)])
            .Build("Roof");
        var turn = Matrix4x4.CreateTranslation(0f, -length * 0.5f, 0f)
            * new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1)
            * Matrix4x4.CreateTranslation(0f, baseY, 0f);
        return (prism, turn);
    }

    private static Mesh Combine(string name, params ((Mesh Mesh, Matrix4x4 At) Part, Color Colour)[] parts)
    {
        var list = new List<(Mesh, Matrix4x4)>(parts.Length);
        foreach (var (part, colour) in parts)
        {
            part.Mesh.Colors = Enumerable.Repeat(colour, part.Mesh.VertexCount).ToArray();
            list.Add((part.Mesh, part.At));
        }
        var mesh = Mesh.CombineMeshes(list);
        mesh.Name = name;
        return mesh;
    }
}
