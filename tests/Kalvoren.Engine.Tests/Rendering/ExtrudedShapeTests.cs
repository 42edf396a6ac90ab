/*
 * Checks that polygon outlines with holes are split into triangles correctly and then extruded
 * into a closed solid. The small geometry helpers work out area and containment on their own, so
 * the results of ExtrudedShape are compared with figures it did not produce. Two data tables drive
 * the theories, one of well-formed polygons and one of degenerate ones; two further tests check a
 * full extrusion and the outlines of the map file in the assets folder.
 */
using System.Numerics;
using System.Text.Json;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests never overlap with
/// others in "static".
/// </summary>
[Collection("static")]
public sealed class ExtrudedShapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so every case
    /// gets its own host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pairs up a flat list as x, y, x, y; P(0, 0, 2, 0) gives the points (0, 0) and (2, 0). The
    /// integer division drops an unpaired last number.
    /// </summary>
    private static Vector2[] P(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    /// <summary>
    /// Shoelace sum: positive for a counter-clockwise ring, negative for a clockwise one, 0 for an
    /// empty one. The modulo closes the ring, so the first point must not be repeated. The square
    /// 0,0 2,0 2,2 0,2 sums to 0 + 4 + 4 + 0 = 8, halved to 4. The casts keep the products in
    /// double, which matters for long outlines.
    /// </summary>
    private static double RingArea(Vector2[] ring)
    {
        double sum = 0;
        for (var i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from p towards +X, so the ring's direction
    /// does not matter. Comparing one end's Y with the other's skips horizontal edges, which also
    /// keeps the division away from zero, and counts a corner at the ray's height once when the
    /// outline passes through it. Points exactly on an edge may fall either way, so callers should
    /// pass points clear of the outline.
    /// </summary>
    private static bool Inside(Vector2[] ring, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Here k is the position of the first corner in Triangles, a multiple of 3, not the triangle's
    /// number. The result is signed: positive means counter-clockwise.
    /// </summary>
    private static float TriangleArea(Triangulation t, int k)
    {
        Vector2 a = t.Points[t.Triangles[k]], b = t.Points[t.Triangles[k + 1]], c = t.Points[t.Triangles[k + 2]];
        return 0.5f * ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
    }

    /// <summary>
    /// Each row holds a name, the outer ring, the holes and the expected area. The comb is a 5 × 1
    /// strip with three 1 × 2 teeth, so 11; the last row is a 6 × 6 square less a 1 × 3 notch and a
    /// unit hole, so 32.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[][], float> Polygons => new()
    {
        { "square", P(0, 0, 2, 0, 2, 2, 0, 2), [], 4f },
        { "L-shape", P(0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3), [], 5f },
        { "comb", P(0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3), [], 5f + 3 * 2f },
        { "ring with a hole", P(0, 0, 4, 0, 4, 4, 0, 4), [P(1, 1, 1, 3, 3, 3, 3, 1)], 12f },
        { "two holes", P(0, 0, 6, 0, 6, 4, 0, 4), [P(1, 1, 1, 3, 2, 3, 2, 1), P(4, 1, 4, 3, 5, 3, 5, 1)], 20f },
        { "hole given the wrong way round", P(0, 0, 4, 0, 4, 4, 0, 4), [P(1, 1, 3, 1, 3, 3, 1, 3)], 12f },
        { "outer given clockwise", P(0, 0, 0, 2, 2, 2, 2, 0), [], 4f },
        { "hole beside a concave outer", P(0, 0, 6, 0, 6, 6, 3, 6, 3, 3, 2, 3, 2, 6, 0, 6), [P(4, 1, 4, 2, 5, 2, 5, 1)], 33f - 1f },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Ear_clipping_covers_the_polygon_exactly_once(string name, Vector2[] outer, Vector2[][] holes, float area)
    {
        var t = ExtrudedShape.Triangulate(outer, holes);
        Assert.Equal(area, t.Area, 4);
        // Joining a hole to the outline repeats two points, and a simple outline of n points gives
        // n - 2 triangles. The ring with a hole gives 4 + 4 + 2 - 2 = 8. This count holds only
        // while no input point is dropped as redundant, so rows with repeats or midpoints belong
        // in the other table.
        Assert.Equal(outer.Length + holes.Sum(h => h.Length) + 2 * holes.Length - 2, t.TriangleCount);
        var outerCcw = RingArea(outer) > 0 ? outer : outer.Reverse().ToArray();
        for (var k = 0; k < t.Triangles.Length; k += 3)
        {
            Assert.True(TriangleArea(t, k) > 0, $"{name}: triangle {k / 3} is not counter-clockwise");
            // The centroid of a triangle with area lies strictly inside it, away from its own
            // edges, which suits the containment test.
            var centroid = (t.Points[t.Triangles[k]] + t.Points[t.Triangles[k + 1]] + t.Points[t.Triangles[k + 2]]) / 3;
            Assert.True(Inside(outerCcw, centroid), $"{name}: triangle {k / 3} lies outside");
            Assert.All(holes, h => Assert.False(Inside(h, centroid), $"{name}: triangle {k / 3} lies in a hole"));
        }
    }

    /// <summary>
    /// An expected area of NaN means that no particular area is required, only a valid mesh. The
    /// spike and the flat hole enclose nothing and so change no area; dropping the NaN point leaves
    /// the 2 × 2 square; the hole touching the edge takes 2 × 3 from 16.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[][], float> Awkward => new()
    {
        { "nothing", [], [], 0f },
        { "two points", P(0, 0, 1, 1), [], 0f },
        { "collinear", P(0, 0, 1, 0, 2, 0, 3, 0), [], 0f },
        { "one point many times", P(1, 1, 1, 1, 1, 1, 1, 1), [], 0f },
        { "repeats, midpoints and a closing point", P(0, 0, 0, 0, 1, 0, 2, 0, 2, 2, 2, 2, 1, 2, 0, 2, 0, 0), [], 4f },
        { "a spike", P(0, 0, 2, 0, 2, 2, 1, 2, 1, 5, 1, 2, 0, 2), [], 4f },
        { "not-a-number point", P(0, 0, 2, 0, float.NaN, 1, 2, 2, 0, 2), [], 4f },
        { "flat hole", P(0, 0, 4, 0, 4, 4, 0, 4), [P(1, 1, 2, 2, 3, 3)], 16f },
        { "hole outside", P(0, 0, 2, 0, 2, 2, 0, 2), [P(5, 5, 5, 6, 6, 6, 6, 5)], float.NaN },
        { "hole touching the edge", P(0, 0, 4, 0, 4, 4, 0, 4), [P(1, 1, 1, 4, 3, 4, 3, 1)], 10f },
        { "bow tie", P(0, 0, 2, 2, 2, 0, 0, 2), [], float.NaN },
    };

    [Theory]
    [MemberData(nameof(Awkward))]
    public void Awkward_input_gives_a_mesh_not_an_error(string name, Vector2[] outer, Vector2[][] holes, float area)
    {
        var t = ExtrudedShape.Triangulate(outer, holes);
        if (!float.IsNaN(area)) Assert.True(MathF.Abs(area - t.Area) < 1e-4f, $"{name}: area {t.Area}, expected {area}");
        // With no triangles there is nothing to check, so the empty result passes although its
        // upper bound would be -1.
        Assert.All(t.Triangles, i => Assert.InRange(i, 0, t.Points.Length - 1));
        var mesh = new ExtrudedShape { Height = 1 }.AddPolygon(outer, holes).Build();
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
    }

    [Fact]
    public void Extrusion_has_an_up_facing_top_outward_walls_and_the_volume_of_the_prism()
    {
        var ring = P(0, 0, 4, 0, 4, 4, 0, 4);
        var hole = P(1, 1, 1, 3, 3, 3, 3, 1);
        // The bottom is needed here: the volume sum below is only valid for a closed surface. Ring
        // coordinates become X and Z, while Y runs from BaseY 1 to 1 + 2 = 3.
        var shape = new ExtrudedShape { Height = 2, BaseY = 1, Bottom = true }.AddPolygon(ring, hole);
        var mesh = shape.Build("country");

        Assert.Equal("country", mesh.Name);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(4, 3, 4), mesh.Bounds.Max);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.Triangles;
        double volume = 0;
        for (var k = 0; k < tris.Length; k += 3)
        {
            Vector3 a = v[tris[k]], b = v[tris[k + 1]], c = v[tris[k + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, n[tris[k]]) > 0, $"triangle {k / 3} faces away from its normal");
            // Adds the signed volume of the tetrahedron between the origin and this triangle. Over
            // a closed, outward-facing surface the parts outside the solid cancel, leaving (16 -
            // 4) × 2 = 24; a missing or reversed triangle would generally upset the total.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            var mid = (a + b + c) / 3;
            // Picks out the walls, whose normals are horizontal. The hole wall at X = 1 steps to
            // 1.1, inside the hole; with its normal reversed it would land at 0.9, in the solid,
            // and fail.
            if (MathF.Abs(n[tris[k]].Y) < 0.5f)
            {
                // A wall faces away from the solid: a step along its normal leaves the ring or enters the hole.
                var p = new Vector2(mid.X, mid.Z) + new Vector2(n[tris[k]].X, n[tris[k]].Z) * 0.1f;
                Assert.True(!Inside(ring, p) || Inside(hole, p), $"wall {k / 3} faces into the solid");
            }
        }
        Assert.Equal(12.0 * 2.0, volume, 3);
        Assert.Equal(1, mesh.SubMeshCount);

        // No bottom is requested, so the first submesh holds only the 4 + 4 + 2 - 2 = 8 triangles
        // of the top.
        var split = new ExtrudedShape { Height = 2, SeparateWalls = true }.AddPolygon(ring, hole).Build();
        Assert.Equal(2, split.SubMeshCount);
        Assert.Equal(8 * 3, split.GetTriangles(0).Length);          // the top
        Assert.Equal((4 + 4) * 6, split.GetTriangles(1).Length);    // a quad per edge

        // At zero height only the two triangles of the top remain, with no walls.
        var flat = new ExtrudedShape { Height = 0 }.AddPolygon(ring).Build();
        Assert.Equal(2, flat.IndexCount / 3);
        Assert.All(flat.Normals, x => Assert.Equal(Vector3.UnitY, x));
    }

    // The shapes the map is built from: every outline of the map file triangulates to its own area.
    [Fact]
    public void Every_map_outline_triangulates_to_its_area()
    {
        var path = Path.Combine(Application.AssetsPath, "map", "europe.json");
        Assert.True(File.Exists(path), $"no map at {path}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        static Vector2[] Ring(JsonElement e) => e.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();

        // Flattens countries and ground into pairs of name and polygon, so a failure can say which
        // outline broke. The elements still read from doc, which must stay open until the loop
        // ends.
        var polygons = doc.RootElement.GetProperty("countries").EnumerateArray()
            .SelectMany(c => c.GetProperty("polygons").EnumerateArray().Select(p => (c.GetProperty("name").GetString(), p)))
            .Concat(doc.RootElement.GetProperty("ground").EnumerateArray().Select(p => ((string?)"ground", p)))
            .ToArray();
        // Keeps the test from passing on a file that has lost most of its polygons, since the loop
        // would then check little or nothing.
        Assert.True(polygons.Length > 32);
        foreach (var (name, polygon) in polygons)
        {
            var outer = Ring(polygon.GetProperty("outer"));
            var holes = polygon.GetProperty("holes").EnumerateArray().Select(Ring).ToArray();
            // Hole areas are added because they are signed: a hole wound against its outer ring
            // counts as negative, such as 16 + (-4) = 12. The map file must therefore store outer
            // rings counter-clockwise and holes clockwise.
            var expected = RingArea(outer) + holes.Sum(h => RingArea(h));
            var t = ExtrudedShape.Triangulate(outer, holes);
            // The tolerance grows with the area, and the small constant keeps tiny outlines from
            // failing on rounding alone.
            Assert.True(Math.Abs(t.Area - expected) <= 1e-4 * Math.Abs(expected) + 1e-5, $"{name}: {t.Area} vs {expected} ({outer.Length} points)");
            for (var k = 0; k < t.Triangles.Length; k += 3)
                Assert.True(TriangleArea(t, k) > 0, $"{name}: triangle {k / 3} turned over");
        }
    }
}
