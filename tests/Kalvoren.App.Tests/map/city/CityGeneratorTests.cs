/*
 * Checks how CityGenerator turns the painted vertices of a spawn mesh into buildings. The helpers
 * make nameable building kinds, a row of places in one paint, and a generator that builds the
 * moment its node is switched on. The tests then read spawnPoints, which holds the places, and
 * activeBuildings, which holds what was put on them. Random choices come from a fixed seed, so a
 * run gives the same city each time.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Map.City;

public class CityGeneratorTests
{
    /// <summary>
    /// The nodes are empty apart from their name, which is how a test later tells which kind was
    /// chosen.
    /// </summary>
    private static Prefab Kind(string name) => new(name, parent => new SceneNode(name, parent));

    private static CityGenerator.Building Building(string name, float luminance) => new() { template = Kind(name), luminance = luminance };

    /// <summary>A spawn mesh of <paramref name="count"/> places in a row, all painted <paramref name="paint"/>.</summary>
    private static MeshFilter SpawnMesh(int count, Color paint, Vector3? position = null)
    {
        var node = new SceneNode("spawn mesh");
        if (position is { } p) node.Transform.Position = p;
        // Place i lies at x = i in the mesh's own space, and the colour array has one entry per
        // vertex, as the grading needs.
        var mesh = new Mesh("places") { Vertices = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray() };
        mesh.Colors = Enumerable.Repeat(paint, count).ToArray();
        var filter = node.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        return filter;
    }

    /// <summary>A generator that builds when its node is switched on, as one placed in a scene does.</summary>
    private static CityGenerator City(MeshFilter spawn, float population, params CityGenerator.Building[] kinds)
    {
        var node = new SceneNode("city");
        // The node is off while the fields are filled in. Switched on earlier, the generator would
        // build before it had its mesh, kinds and random source.
        node.SetActive(false);
        var city = node.AddComponent<CityGenerator>();
        city.spawnMeshFilter = spawn;
        city.testPopulation = population;
        city.buildingTemplates.AddRange(kinds);
        city.randomSource = new Random(1234);
        node.SetActive(true);
        return city;
    }

    [Theory]
    [InlineData(50000f, 20000, 0.05)]
    [InlineData(500000f, 2000, 0.5)]
    [InlineData(1000000f, 500, 1.0)]
    [InlineData(3000000f, 500, 1.0)]
    [InlineData(0f, 500, 0.0)]
    public void Each_place_is_built_with_the_probability_population_over_the_maximum(float population, int places, double share)
    {
        // The rows put the maximum at one million: 500 000 gives a share of 0.5, and 3 000 000 is
        // capped at 1.
        using var host = new HeadlessHost();
        var city = City(SpawnMesh(places, Color.Black), population, Building("house", 0f));

        // For 20 000 places at 0.05 about 1000 are expected and the slack is about 123. At 0 and 1
        // the slack is 0, so the count must match exactly.
        var built = city.activeBuildings.Count;
        // Within four standard deviations of the binomial count (exact at 0 and 1).
        var slack = 4 * Math.Sqrt(places * share * (1 - share));
        Assert.InRange(built, places * share - slack, places * share + slack);
        // Places left empty by chance are still listed as spawn points and cause no warning.
        Assert.Equal(places, city.spawnPoints.Count);
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void Places_are_the_spawn_mesh_vertices_in_world_space_graded_by_their_paint()
    {
        using var host = new HeadlessHost();
        var spawn = SpawnMesh(3, Color.White, position: new Vector3(10, 1, -5));
        spawn.Transform.LocalScale = new Vector3(2, 1, 1);
        spawn.Mesh!.Colors = [Color.Black, Color.White, new Color(0.5f, 0.5f, 0.5f)];
        // Two million is over the maximum, so no place is skipped and buildings and places can be
        // compared one to one, in order.
        var city = City(spawn, 2000000f, Building("house", 0f));

        // The X scale of 2 spreads the vertices 0, 1 and 2 to 0, 2 and 4 before the offset of 10
        // is added.
        Assert.Equal([new Vector3(10, 1, -5), new Vector3(12, 1, -5), new Vector3(14, 1, -5)], city.spawnPoints.Select(p => p.WorldPosition));
        // The grade is the inverse of the paint: black is 1 and white is 0.
        Assert.Equal([1f, 0f, 0.5f], city.spawnPoints.Select(p => MathF.Round(p.Luminance, 4)));
        Assert.Equal(city.spawnPoints.Select(p => p.WorldPosition), city.activeBuildings.Select(b => b.Transform.Position));

        var root = Assert.Single(city.Transform.Children);
        Assert.All(city.activeBuildings, b =>
        {
            // The buildings hang under one common child of the generator. Width and depth share a
            // scale, height has its own, and the turn is a multiple of 90 degrees.
            Assert.Same(root, b.Transform.Parent);
            var s = b.Transform.LocalScale;
            Assert.Equal(s.X, s.Z);
            Assert.InRange(s.X, city.minWidthScale, city.maxWidthScale);
            Assert.InRange(s.Y, city.minHeightScale, city.maxHeightScale);
            var yaw = b.Transform.EulerAngles.Y;
            Assert.True(MathF.Abs(yaw - 90f * MathF.Round(yaw / 90f)) < 0.01f, $"yaw {yaw}");
        });
    }

    [Theory]
    [InlineData(0f, new[] { "low", "middle", "high" })]
    [InlineData(0.5f, new[] { "low" })]
    [InlineData(1f, new string[0])]
    public void A_place_takes_only_the_kinds_its_grade_allows(float grey, string[] allowed)
    {
        using var host = new HeadlessHost();
        // A kind may stand where its luminance is at most the place's grade, the limit included:
        // black paint grades 1 and admits even the kind at 1, while mid grey grades 0.5 and shuts
        // out 0.6.
        var kinds = new[] { Building("low", 0f), Building("middle", 0.6f), Building("high", 1f) };
        // White paint grades 0, which would still admit a kind at 0, so the lowest is raised just
        // above it to leave the places without a candidate.
        if (allowed.Length == 0) kinds[0].luminance = 0.01f;
        var city = City(SpawnMesh(300, new Color(grey, grey, grey)), 2000000f, kinds);

        var seen = city.activeBuildings.Select(b => b.Name).Distinct().OrderBy(n => n).ToArray();
        Assert.Equal(allowed.OrderBy(n => n).ToArray(), seen);
        if (allowed.Length == 0)
            Assert.Contains("300 places of the city stay empty", Assert.Single(host.Warnings));
        else
            Assert.Empty(host.Warnings);
    }

    [Fact]
    public void The_same_seed_builds_the_same_city()
    {
        using var host = new HeadlessHost();
        var kinds = new[] { Building("low", 0f), Building("high", 0.5f) };
        // At 400 000 only some places are built, so the seed decides which ones as well as kind,
        // scale and turn. Each call to City makes its own random source from the same seed.
        var first = City(SpawnMesh(200, Color.Black), 400000f, kinds);
        var second = City(SpawnMesh(200, Color.Black), 400000f, kinds);

        static string Describe(SceneNode b) => $"{b.Name} {b.Transform.Position} {b.Transform.LocalScale} {b.Transform.EulerAngles}";
        Assert.Equal(first.activeBuildings.Select(Describe), second.activeBuildings.Select(Describe));
    }

    [Fact]
    public void A_second_generator_in_the_scene_is_reported_and_both_are_replaced()
    {
        using var host = new HeadlessHost();
        var a = City(SpawnMesh(1, Color.Black), 0f);
        var b = City(SpawnMesh(1, Color.Black), 0f);

        // Asking for the instance with two generators present is what reports the error. After the
        // step both are gone, yet the instance returned exists, so it is a third one.
        var instance = CityGenerator.Instance;
        host.Step();

        Assert.Equal(["You have more than one CityGenerator in the scene. You only need 1, it's a singleton!"], host.Errors);
        Assert.True(a.IsNone() && b.IsNone());
        Assert.True(instance.Exists());
    }
}
