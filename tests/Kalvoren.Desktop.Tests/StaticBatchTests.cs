using System.Numerics;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// Static map geometry merges into few draws without changing what is seen: parts that hold
/// still merge with their own colours in the vertices; a part that changes colour (a country
/// under the pointer) or moves is drawn on its own at once, in its new look, and merges again
/// once it holds still; a part that goes away leaves its batch. Merging again (as a country the
/// pointer passed over settles) allocates nothing once the builder's buffers have grown.
/// </summary>
public sealed class StaticBatchTests
{
    /// <summary>Merges every part of a "Lit" material, keyed by its colour property; keeps the uploads.</summary>
    private sealed class RecordingLooks : IMergeLooks
    {
        public readonly List<ChunkGeometry> Uploaded = new();
        public int Unloaded;

        public object? Read(MeshRenderer r, int subMesh, Span<Vector4> values, out int count, out int colourSlot, out CullMode cull)
        {
            count = 1;
            colourSlot = 0;
            cull = CullMode.Back;
            if (r.MaterialFor(subMesh)?.ShaderName != "Lit") return null;
            var c = r.TryGetColor(Material.ColorProperty, out var colour, subMesh) ? colour : Color.White;
            values[0] = new Vector4(c.R, c.G, c.B, c.A);
            return "lit";
        }

        public Raylib_cs.Mesh Upload(ChunkGeometry g)
        {
            // A copy: the lists are reused for the next chunk.
            Uploaded.Add(new ChunkGeometry(g.Positions.ToList(), g.Normals.ToList(), g.Colours?.ToList(), g.Indices.ToList()));
            return new Raylib_cs.Mesh { VertexCount = g.Positions.Count, TriangleCount = g.Indices.Count / 3 };
        }

        public void Unload(Raylib_cs.Mesh mesh) => Unloaded++;

        /// <summary>The colours of the geometry merged last (every chunk of the last build).</summary>
        public IEnumerable<Color> ColoursSince(int upload) => Uploaded.Skip(upload).SelectMany(g => g.Colours ?? []).Distinct();
    }

    private static readonly Color Blue = Color.FromBytes(59, 110, 165), Red = Color.FromBytes(200, 40, 40), Yellow = Color.FromBytes(255, 204, 0);

    private static MeshRenderer Box(string name, Vector3 at, Material material)
    {
        var node = new SceneNode(name);
        node.Transform.Position = at;
        node.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(0.2f);
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static void Frames(StaticBatches batches, World world, int n)
    {
        for (var i = 0; i < n; i++) batches.Update(world);
    }

    [Fact]
    public void PartsThatHoldStillMergeAndAPartThatChangesIsDrawnOnItsOwnInItsNewLook()
    {
        using var host = new HeadlessHost();
        var looks = new RecordingLooks();
        using var batches = new StaticBatches(looks, new RenderHooks(host.World));
        var land = new Material("Lit") { Color = Blue };
        var spain = Box("Spain", new Vector3(-1, 0, 2), land);
        var france = Box("France", new Vector3(0, 0, 2), land);
        var italy = Box("Italy", new Vector3(1, 0, 2), land);
        italy.Color = Red;
        var sky = Box("Sky", new Vector3(0, 5, 0), new Material("Unlit"));
        MeshRenderer[] countries = [spain, france, italy];

        Frames(batches, host.World, StaticBatches.SettleFrames - 1);
        Assert.All(countries, c => Assert.False(batches.Covers(c, 0))); // not settled yet
        Frames(batches, host.World, 1);
        Assert.All(countries, c => Assert.True(batches.Covers(c, 0)));
        Assert.False(batches.Covers(sky, 0)); // another look is never merged
        var batch = Assert.Single(batches.All);
        Assert.Equal(3, batch.Members.Count);
        Assert.Equal([Blue, Red], looks.ColoursSince(0).OrderBy(c => c.R));
        // Placed in world space: the merged boxes lie where their nodes are.
        var xs = looks.Uploaded.SelectMany(g => g.Positions).Select(p => p.X).ToArray();
        Assert.Equal(-1.1f, xs.Min(), 4);
        Assert.Equal(1.1f, xs.Max(), 4);

        // Under the pointer: France is drawn alone in yellow from this very frame, the others merged without it.
        france.Color = Yellow;
        var before = looks.Uploaded.Count;
        Frames(batches, host.World, 1);
        Assert.False(batches.Covers(france, 0));
        Assert.True(batches.Covers(spain, 0) && batches.Covers(italy, 0));
        Assert.DoesNotContain(Yellow, looks.ColoursSince(before));

        // Once it holds still it merges again, in yellow.
        before = looks.Uploaded.Count;
        Frames(batches, host.World, StaticBatches.SettleFrames);
        Assert.True(batches.Covers(france, 0));
        Assert.Contains(Yellow, looks.ColoursSince(before));
    }

    [Fact]
    public void APartThatMovesOrGoesAwayLeavesItsBatch()
    {
        using var host = new HeadlessHost();
        var looks = new RecordingLooks();
        using var batches = new StaticBatches(looks, new RenderHooks(host.World));
        var column = new Material("Lit") { Color = Blue };
        var a = Box("A", new Vector3(0, 0, 2), column);
        var b = Box("B", new Vector3(0.5f, 0, 2), column);
        var c = Box("C", new Vector3(1f, 0, 2), column);
        Frames(batches, host.World, StaticBatches.SettleFrames);
        Assert.True(batches.Covers(a, 0) && batches.Covers(b, 0) && batches.Covers(c, 0));

        a.Transform.LocalScale = new Vector3(1, 2, 1); // a column that grows
        EngineObject.Destroy(b.Node);
        host.Step();
        var before = looks.Uploaded.Count;
        Frames(batches, host.World, 1);
        Assert.False(batches.Covers(a, 0));
        Assert.False(batches.Covers(b, 0));
        // C is alone: nothing to merge it with, so it is drawn as it is, and its old batch is gone from the GPU.
        Assert.False(batches.Covers(c, 0));
        Assert.Equal(before, looks.Uploaded.Count);
        Assert.True(looks.Unloaded > 0);
        Assert.All(batches.All, x => Assert.False(x.Valid));
    }

    /// <summary>The same looks, uploading nothing and keeping nothing, so that only the batches' own allocations count.</summary>
    private sealed class PlainLooks : IMergeLooks
    {
        public int Uploads;

        public object? Read(MeshRenderer r, int subMesh, Span<Vector4> values, out int count, out int colourSlot, out CullMode cull)
        {
            count = 1;
            colourSlot = 0;
            cull = CullMode.Back;
            var c = r.TryGetColor(Material.ColorProperty, out var colour, subMesh) ? colour : Color.White;
            values[0] = new Vector4(c.R, c.G, c.B, c.A);
            return "lit";
        }

        public Raylib_cs.Mesh Upload(ChunkGeometry g)
        {
            Uploads++;
            return new Raylib_cs.Mesh { VertexCount = g.Positions.Count, TriangleCount = g.Indices.Count / 3 };
        }

        public void Unload(Raylib_cs.Mesh mesh) { }
    }

    [Fact]
    public void MergingAgainAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var looks = new PlainLooks();
        using var batches = new StaticBatches(looks, new RenderHooks(host.World));
        var land = new Material("Lit") { Color = Blue };
        // Spread over the grid's cells, so that a build makes several chunks; one with no normals of its own.
        var parts = Enumerable.Range(0, 9).Select(i => Box("Part " + i, new Vector3(i % 3, 0, 2 + i / 3), land)).ToArray();
        parts[4].Mesh!.Normals = [];
        Frames(batches, host.World, StaticBatches.SettleFrames);
        Assert.All(parts, p => Assert.True(batches.Covers(p, 0)));

        // The pointer passes over one part and leaves it: the others merge without it, then all again.
        // The first pass may still grow the spare buffers; the second must allocate nothing.
        for (var round = 0; round < 2; round++)
        {
            parts[round].Color = Yellow;
            var uploads = looks.Uploads;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Frames(batches, host.World, StaticBatches.SettleFrames + 1);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Assert.All(parts, p => Assert.True(batches.Covers(p, 0)));
            Assert.True(looks.Uploads > uploads, "nothing was merged again");
            if (round == 1) Assert.Equal(0, allocated);
            parts[round].Color = Blue;
            Frames(batches, host.World, StaticBatches.SettleFrames + 1);
        }
    }
}
