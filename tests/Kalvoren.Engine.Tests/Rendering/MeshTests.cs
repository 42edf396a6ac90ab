/*
 * Checks mesh building, combining and editing, and the arithmetic of Bounds, against sizes worked
 * out by hand. Most shape tests pass the mesh to FacesAgreeWithNormals, which looks at one
 * triangle at a time, and some also to Volume, which sums over the whole surface and turns
 * negative when a closed mesh is inside out. xUnit makes a new instance for each test case, so a
 * fresh HeadlessHost exists before each test body and is disposed after it. Theory data is built
 * by static properties, before that instance and its host exist.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Rendering;

/// <summary>
/// Classes that carry this collection name don't run in parallel with each other, so process-wide
/// state that one of them resets can't change under a test of another.
/// </summary>
[Collection("static")]
public sealed class MeshTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Measures the distance between the two points, not each component, so errors on several axes
    /// add up. A NaN in either vector fails, since the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Every triangle must face the way its vertex normals point (the winding the renderer culls by).
    private static void FacesAgreeWithNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.Triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            // The cross product of two edges gives the facing and twice the area. For (0,0,0),
            // (1,0,0), (0,1,0) it is (0,0,1), so a mesh with normals along −Z has to list those
            // corners in the opposite order.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            Assert.True(face.Length() > 1e-9f, $"triangle {t / 3} of {mesh.Name} has no area");
            // The sum is not normalised because only the sign of the dot product counts. Adding
            // all three corners lets smooth shapes such as the sphere pass, where each corner's
            // normal leans a little away from the flat face.
            var avg = n[tris[t]] + n[tris[t + 1]] + n[tris[t + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"triangle {t / 3} of {mesh.Name} faces away from its normals");
        }
    }

    // Volume of a closed mesh by the divergence theorem; positive when faces point outwards.
    private static float Volume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        // Each term is six times the signed volume of the tetrahedron between the origin and one
        // triangle, hence the division by 6. Parts outside the mesh cancel, so the position of a
        // closed mesh doesn't matter; the double keeps rounding in the running sum small.
        double sum = 0;
        for (var t = 0; t < tris.Length; t += 3)
            sum += Vector3.Dot(v[tris[t]], Vector3.Cross(v[tris[t + 1]], v[tris[t + 2]]));
        return (float)(sum / 6);
    }

    /// <summary>
    /// Each row holds a name, the mesh, its half sizes and its volume: a 1 × 2 × 3 box reaches 0.5,
    /// 1 and 1.5 from its centre and holds 6. The cylinder of radius 0.5 and height 2 holds π ·
    /// 0.25 · 2, about 1.571.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3, float> Primitives => new()
    {
        { "box", Mesh.CreateBox(new Vector3(1, 2, 3)), new Vector3(0.5f, 1, 1.5f), 6f },
        { "cube", Mesh.CreateCube(2), new Vector3(1, 1, 1), 8f },
        { "cylinder", Mesh.CreateCylinder(0.5f, 2, 64), new Vector3(0.5f, 1, 0.5f), MathF.PI * 0.25f * 2 },
        { "sphere", Mesh.CreateSphere(1, 64, 48), new Vector3(1, 1, 1), 4f / 3f * MathF.PI },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_face_outwards_and_have_their_size_and_volume(string name, Mesh mesh, Vector3 extents, float volume)
    {
        FacesAgreeWithNormals(mesh);
        Near(Vector3.Zero, mesh.Bounds.Center);
        Near(extents, mesh.Bounds.Extents);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        // Round shapes made of flat faces hold slightly less than the true solid; a 64-sided prism
        // inscribed in a cylinder is about 0.16 % short. One per cent allows for that, while an
        // inside-out mesh gives a negative volume and fails.
        Assert.True(MathF.Abs(Volume(mesh) - volume) < volume * 0.01f, $"{name}: volume {Volume(mesh)}, expected {volume}");
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_Z()
    {
        var quad = Mesh.CreateQuad(2, 1);
        FacesAgreeWithNormals(quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Near(new Vector3(1, 0.5f, 0), quad.Bounds.Extents);

        // Emptying the array first means the next check can't pass on the normals CreateQuad
        // supplied. An empty array is accepted although the quad has vertices: it stands for an
        // absent attribute.
        quad.Normals = [];
        quad.RecalculateNormals();
        Assert.All(quad.Normals, n => Near(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Combine_meshes_places_every_part_by_its_matrix()
    {
        var box = Mesh.CreateBox(Vector3.One);
        var quad = Mesh.CreateQuad();
        // System.Numerics multiplies row vectors, so the product applies from left to right:
        // stretch Y to −2..2, turn about Y, then move to x = 10. With the translation first, the
        // rotation would swing the box round the origin.
        var turned = Matrix4x4.CreateScale(1, 4, 1) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(10, 0, 0);
        var combined = Mesh.CombineMeshes([(box, Matrix4x4.CreateTranslation(0, 2, 0)), (box, turned), (quad, Matrix4x4.Identity)]);

        // The box has four vertices and six indices for each of its six faces, the quad has one
        // such face: 52 vertices and 78 indices in all.
        Assert.Equal(24 + 24 + 4, combined.VertexCount);
        Assert.Equal(36 + 36 + 6, combined.IndexCount);
        Assert.Equal(1, combined.SubMeshCount);
        // From the quad at the origin (x -0.5..0.5, y -0.5..0.5) to the tall box at x = 10 (y -2..2).
        Near(new Vector3(-0.5f, -2f, -0.5f), combined.Bounds.Min);
        // The top comes from the first box, raised by 2 to y = 2.5, which is above the tall box's
        // 2.
        Near(new Vector3(10.5f, 2.5f, 0.5f), combined.Bounds.Max);
        Near(new Vector3(0.5f, 2.5f, 0.5f), combined.Vertices[2]); // a top corner of the first box, moved up
        FacesAgreeWithNormals(combined);
        // The turned box's +X face now faces −Z; normals are unit length despite the scale.
        Assert.All(combined.Normals, n => Assert.Equal(1f, n.Length(), 4));
        // Parts are laid down in list order, so vertices 24 to 47 belong to the turned box.
        Assert.Contains(combined.Normals.Skip(24).Take(24), n => Vector3.Distance(n, -Vector3.UnitZ) < 1e-4f);
        // The scale alone sets the volume: 1 · 4 · 1 = 4. Rotation and translation leave it as it
        // is.
        Assert.Equal(4f, Volume(Mesh.CombineMeshes([(box, turned)])), 3);
    }

    [Fact]
    public void Combine_meshes_keeps_sub_meshes_apart_when_asked_and_fills_missing_attributes()
    {
        var coloured = Mesh.CreateQuad();
        coloured.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        var twoParts = Mesh.CreateBox(Vector3.One);
        // Read before the split, so both slices come from the full list of 36 indices, 18 (six
        // triangles) for each sub-mesh.
        var all = twoParts.Triangles;
        twoParts.SubMeshCount = 2;
        twoParts.SetTriangles(all[..18], 0);
        twoParts.SetTriangles(all[18..], 1);

        var separate = Mesh.CombineMeshes([(coloured, Matrix4x4.Identity), (twoParts, Matrix4x4.CreateTranslation(0, 0, 5))], mergeSubMeshes: false);
        Assert.Equal(3, separate.SubMeshCount);
        Assert.Equal(new[] { 6, 18, 18 }, Enumerable.Range(0, 3).Select(s => separate.GetTriangles(s).Length));
        Assert.Equal(4, separate.GetTriangles(1).Min()); // the box's indices follow the quad's 4 vertices
        Assert.Equal(Color.Red, separate.Colors[0]);
        // Vertex 4 is the first of the box, which has no colours. Once one part has them, the
        // others are filled with white so that the array still covers every vertex.
        Assert.Equal(Color.White, separate.Colors[4]);

        var merged = Mesh.CombineMeshes([(coloured, Matrix4x4.Identity), (twoParts, Matrix4x4.Identity)]);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(42, merged.IndexCount);
        // An empty list gives an empty mesh, not an exception.
        Assert.Equal(0, Mesh.CombineMeshes([]).VertexCount);
    }

    [Fact]
    public void Mirroring_matrices_keep_faces_pointing_out()
    {
        var box = Mesh.CreateBox(Vector3.One);
        // A scale of −1 on one axis has a negative determinant and reverses the winding of each
        // triangle. Combining has to swap the corners back; otherwise the faces would oppose their
        // normals and the volume would come out as −1.
        var mirrored = Mesh.CombineMeshes([(box, Matrix4x4.CreateScale(-1, 1, 1))]);
        FacesAgreeWithNormals(mirrored);
        Assert.Equal(1f, Volume(mirrored), 4);
    }

    /// <summary>
    /// Some rows assign a copy with equal contents, so the version must rise on assignment itself,
    /// not on a difference. The in-place row writes into the array, which no setter sees, and
    /// therefore has to call MarkModified.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Edits => new()
    {
        { "vertices", m => m.Vertices = m.Vertices.Select(v => v * 2).ToArray() },
        { "normals", m => m.Normals = m.Normals.ToArray() },
        { "colours", m => m.Colors = m.Vertices.Select(_ => Color.Blue).ToArray() },
        { "uv", m => m.Uv = m.Uv.ToArray() },
        { "triangles", m => m.Triangles = m.Triangles.Reverse().ToArray() },
        { "sub-mesh triangles", m => m.SetTriangles([0, 1, 2], 0) },
        { "sub-mesh count", m => m.SubMeshCount = 2 },
        { "bounds", m => m.Bounds = new Bounds(Vector3.One, Vector3.One) },
        { "recalculated bounds", m => m.RecalculateBounds() },
        { "recalculated normals", m => m.RecalculateNormals() },
        { "in-place edit", m => { m.Vertices[0] = Vector3.One; m.MarkModified(); } },
        { "clear", m => m.Clear() },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_edit_bumps_the_version_and_reading_does_not(string what, Action<Mesh> edit)
    {
        var mesh = Mesh.CreateBox(Vector3.One);
        var before = mesh.Version;
        _ = mesh.Vertices;
        _ = mesh.Triangles;
        _ = mesh.Bounds;
        _ = mesh.GetTriangles(0);
        Assert.Equal(before, mesh.Version);
        edit(mesh);
        Assert.True(mesh.Version > before, $"{what} did not change the version");
    }

    [Fact]
    public void Bad_indices_and_attribute_sizes_are_refused()
    {
        // With three vertices the highest valid index is 2. The refusals below are an index of 3,
        // a triangle list that isn't a multiple of three, one normal for three vertices, and
        // sub-mesh 1 of a mesh that only has sub-mesh 0.
        var mesh = new Mesh("m") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Normals = [Vector3.UnitZ]);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(1));

        mesh.Triangles = [0, 1, 2];
        mesh.Uv = [Vector2.Zero, Vector2.One, Vector2.UnitX];
        // The triangle still uses vertices 1 and 2, so shrinking to one vertex is refused. Clear
        // drops the triangles first, which is why the same assignment is accepted further down.
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices = [Vector3.Zero]);
        // Growing keeps the triangles and drops the attributes that no longer fit.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.False(mesh.HasUv);
        // The bounds follow the new vertices, which span 0 to 1 on each axis, without a call to
        // RecalculateBounds.
        Near(new Vector3(0.5f, 0.5f, 0.5f), mesh.Bounds.Center);
        mesh.Clear();
        mesh.Vertices = [Vector3.Zero];
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void Bounds_enclose_transform_and_meet_rays()
    {
        // The second argument is the full size, so this box runs from −1 to 1. Encapsulating x = 3
        // moves only the +X face. Points on a face count as inside.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        Near(new Vector3(-1, -1, -1), b.Min);
        Near(new Vector3(3, 1, 1), b.Max);
        Assert.True(b.Contains(new Vector3(3, 1, -1)));
        Assert.False(b.Contains(new Vector3(3.01f, 0, 0)));

        var turned = new Bounds(Vector3.Zero, new Vector3(2, 2, 2)).Transformed(
            Matrix4x4.CreateFromQuaternion(Rotation.Euler(0, 45, 0)) * Matrix4x4.CreateTranslation(0, 5, 0));
        Near(new Vector3(0, 5, 0), turned.Center);
        // The result is an axis-aligned box round the turned corners: at 45° a corner at (1, 1) in
        // X and Z lands √2 along one axis, while Y keeps its 1.
        Near(new Vector3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), turned.Extents);

        // The ray starts at z = −10 and meets the near face at z = −1, so the distance is 9. From
        // inside the box the distance is 0, not the way out, and a box behind the ray is no hit.
        Assert.True(b.IntersectRay(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var d));
        Assert.Equal(9f, d, 4);
        Assert.True(b.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitZ), out var inside));
        Assert.Equal(0f, inside);
        Assert.False(b.IntersectRay(new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ), out _));
        // A box of size 2 centred at x = 4 starts at 3, just where b ends, and touching counts as
        // meeting. Centred at 4.1 it starts at 3.1 and leaves a gap.
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(4.1f, 0, 0), new Vector3(2, 2, 2))));
    }
}
