using System.Numerics;
using System.Runtime.InteropServices;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Merges opaque meshes that hold still into few draws. A mesh part (a renderer's sub-mesh) that
/// has kept its placement, mesh, material and property values for <see cref="SettleFrames"/>
/// frames joins the batch of the parts drawn alike — same lit or unlit program, same property
/// values but for the colour, same culled faces, same layer. A batch's geometry is placed in world
/// space once, with each part's colour in its vertex colours (the programs multiply the two), and
/// uploaded in a few chunks, each the parts of one cell of a grid over the batch's ground plan, so
/// that culling still leaves out what is out of view. A part that changes (a country lit up under
/// the pointer, a column that grows) leaves its batch at once: the batch's other parts are drawn
/// one by one until it is merged again, for a limited number of vertices a frame, so that a view
/// that settles does not spend one long frame on it. Parts with render hooks, a texture, or a
/// program of their own (which may read the mesh's own space) are never merged, nor flat ones
/// (which may lie on another surface, where only the order of drawing decides which is seen).
/// Merged geometry is drawn before the other opaque parts and a depth step behind them, so that
/// what lies flat on it (a picture on a column's face) is still drawn over it. Only reads the
/// engine's data: picking and colliders do not know of the batches.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Frames a part must keep still before it is merged.</summary>
    public const int SettleFrames = 30;
    /// <summary>Cells across a batch's ground plan each way: its chunks, culled one by one.</summary>
    public const int Cells = 3;
    /// <summary>Vertices merged at most in a frame (a batch is merged whole, so one at least).</summary>
    public const int VerticesPerFrame = 40_000;
    private const int MaxProperties = 8;
    /// <summary>A mesh whose thinnest side is at most this share of its widest is flat.</summary>
    private const float FlatRatio = 0.01f;

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public int SubMesh;
        public Engine.Mesh Mesh = null!;
        public int MeshVersion;
        public Engine.Material? Material;
        public object Program = null!;
        public int ColourSlot;
        public Matrix4x4 Model;
        public CullMode Cull;
        public int Layer;
        public readonly Vector4[] Values = new Vector4[MaxProperties];
        public int ValueCount;
        public int StillFrames;
        public int SeenFrame;
        public Batch? Batch;
        /// <summary>In the batch's current GPU geometry.</summary>
        public bool Merged;
        public Vector3 Min, Max;
        public int Triangles;
        /// <summary>The mesh's normals when it has none of its own, kept while its mesh and version stay.</summary>
        public Vector3[]? SmoothNormals;
        public Engine.Mesh? SmoothNormalsOf;
        public int SmoothNormalsVersion;
    }

    /// <summary>One uploaded piece of a batch: the parts of one cell (or some of them: 16-bit indices).</summary>
    internal sealed class Chunk
    {
        public GpuMeshPart Part;
        public readonly List<Member> Members = new();
        public Vector3 Centre;
    }

    /// <summary>A group of parts drawn alike, and their merged geometry when it is up to date.</summary>
    internal sealed class Batch
    {
        public object Program = null!;
        public int ColourSlot;
        public CullMode Cull;
        public int Layer;
        public Vector4[] Values = [];
        public readonly List<Member> Members = new();
        public readonly List<Chunk> Chunks = new();
        /// <summary>The GPU geometry holds exactly the members and may be drawn in their place.</summary>
        public bool Valid;
        /// <summary>A renderer of the batch: the target of its chunks' draw items.</summary>
        public MeshRenderer Representative = null!;
    }

    private readonly IMergeLooks looks;
    private readonly RenderHooks hooks;
    private readonly Dictionary<(MeshRenderer, int), Member> members = new();
    private readonly List<Batch> batches = new();
    private readonly List<(MeshRenderer, int)> gone = new();
    private readonly Vector4[] scratch = new Vector4[MaxProperties];
    // Kept from build to build, so that merging again allocates nothing once they have grown.
    private readonly List<Member>[] cells = new List<Member>[Cells * Cells];
    private readonly Stack<Chunk> spareChunks = new();
    private readonly ChunkBuilder builder;
    private int frame;

    public StaticBatches(IMergeLooks looks, RenderHooks hooks)
    {
        this.looks = looks;
        this.hooks = hooks;
        builder = new ChunkBuilder(looks, spareChunks);
        for (var i = 0; i < cells.Length; i++) cells[i] = new List<Member>();
    }

    /// <summary>The batches whose merged geometry is drawn this frame.</summary>
    public IReadOnlyList<Batch> All => batches;

    /// <summary>Looks at every mesh renderer once a frame (before the cameras' lists are built): who holds still, who changed.</summary>
    public void Update(World world)
    {
        frame++;
        var renderers = Engine.Renderer.AllIn(world);
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsAlive || r.Mesh is not { VertexCount: > 0 } mesh) continue;
            if (r.SortingOrder == DrawList.OverlaySortingOrder || hooks.Has(r)) continue;
            var model = r.Transform.LocalToWorldMatrix;
            for (var s = 0; s < mesh.SubMeshCount; s++) Look(r, s, mesh, model);
        }
        foreach (var (key, m) in members)
            if (m.SeenFrame != frame) gone.Add(key);
        foreach (var key in gone)
        {
            Leave(members[key]);
            members.Remove(key);
        }
        gone.Clear();
        Merge();
    }

    /// <summary>Whether a valid batch draws this sub-mesh of the renderer this frame.</summary>
    public bool Covers(MeshRenderer r, int subMesh) =>
        members.TryGetValue((r, subMesh), out var m) && m.Merged && m.Batch is { Valid: true };

    /// <summary>The eyes whose frusta reach a chunk's parts, and the triangles of its parts each eye sees.</summary>
    public static byte Seen(Chunk chunk, in Frustum first, in Frustum second, int eyes, out int visibleFirst, out int visibleSecond)
    {
        visibleFirst = visibleSecond = 0;
        foreach (var m in chunk.Members)
        {
            if (first.Intersects(m.Min, m.Max)) visibleFirst += m.Triangles;
            if (eyes > 1 && second.Intersects(m.Min, m.Max)) visibleSecond += m.Triangles;
        }
        return (byte)((visibleFirst > 0 ? 1 : 0) | (visibleSecond > 0 ? 2 : 0));
    }

    private void Look(MeshRenderer r, int subMesh, Engine.Mesh mesh, in Matrix4x4 model)
    {
        // A mesh too big for one chunk's 16-bit indices is drawn as the mesh cache splits it.
        int count = 0, colourSlot = -1;
        var cull = CullMode.Back;
        var program = mesh.VertexCount > MeshCache.MaxVertices ? null : looks.Read(r, subMesh, scratch, out count, out colourSlot, out cull);
        if (program == null)
        {
            if (members.TryGetValue((r, subMesh), out var was))
            {
                Leave(was);
                members.Remove((r, subMesh));
            }
            return;
        }
        if (cull != CullMode.Off && model.GetDeterminant() < 0f) cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        var material = r.MaterialFor(subMesh);
        if (!members.TryGetValue((r, subMesh), out var m))
        {
            m = new Member { Renderer = r, SubMesh = subMesh };
            members[(r, subMesh)] = m;
            Note(m, mesh, material, program, colourSlot, model, cull, r.Node.Layer, count);
        }
        else if (!Same(m, mesh, material, program, model, cull, r.Node.Layer, count))
        {
            Leave(m);
            Note(m, mesh, material, program, colourSlot, model, cull, r.Node.Layer, count);
        }
        else if (m.StillFrames < SettleFrames && ++m.StillFrames == SettleFrames) Join(m);
        m.SeenFrame = frame;
    }

    private static bool IsFlat(in Bounds b)
    {
        var e = b.Extents;
        return MathF.Min(e.X, MathF.Min(e.Y, e.Z)) <= FlatRatio * MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    private bool Same(Member m, Engine.Mesh mesh, Engine.Material? material, object program, in Matrix4x4 model, CullMode cull, int layer, int count)
    {
        if (!ReferenceEquals(m.Mesh, mesh) || m.MeshVersion != mesh.Version || !ReferenceEquals(m.Material, material)
            || !ReferenceEquals(m.Program, program) || m.Cull != cull || m.Layer != layer || m.ValueCount != count || !m.Model.Equals(model)) return false;
        for (var i = 0; i < count; i++)
            if (!m.Values[i].Equals(scratch[i])) return false;
        return true;
    }

    private void Note(Member m, Engine.Mesh mesh, Engine.Material? material, object program, int colourSlot, in Matrix4x4 model, CullMode cull, int layer, int count)
    {
        m.ColourSlot = colourSlot;
        m.Mesh = mesh;
        m.MeshVersion = mesh.Version;
        m.Material = material;
        m.Program = program;
        m.Model = model;
        m.Cull = cull;
        m.Layer = layer;
        m.ValueCount = count;
        scratch.AsSpan(0, count).CopyTo(m.Values);
        // This frame is the first it holds still in.
        m.StillFrames = 1;
    }

    private void Join(Member m)
    {
        var bounds = m.Mesh.Bounds;
        Frustum.WorldBox(bounds.Center, bounds.Extents, m.Model, out m.Min, out m.Max);
        var tris = m.Mesh.GetTriangles(m.SubMesh);
        m.Triangles = tris.Length / 3;
        var colour = m.ColourSlot;
        Batch? batch = null;
        foreach (var b in batches)
        {
            if (!ReferenceEquals(b.Program, m.Program) || b.Cull != m.Cull || b.Layer != m.Layer || b.Values.Length != m.ValueCount) continue;
            var same = true;
            for (var i = 0; i < m.ValueCount && same; i++) same = i == colour || b.Values[i].Equals(m.Values[i]);
            if (!same) continue;
            batch = b;
            break;
        }
        if (batch == null)
        {
            batch = new Batch { Program = m.Program, ColourSlot = colour, Cull = m.Cull, Layer = m.Layer, Values = m.Values[..m.ValueCount] };
            // The colour goes into the vertices.
            if (colour >= 0) batch.Values[colour] = Vector4.One;
            batches.Add(batch);
        }
        batch.Members.Add(m);
        m.Batch = batch;
        m.Merged = false;
    }

    private void Leave(Member m)
    {
        var batch = m.Batch;
        if (batch == null) return;
        batch.Members.Remove(m);
        // Its geometry holds the part where it no longer is: draw the others one by one until merged again.
        if (m.Merged)
        {
            Unload(batch);
            foreach (var other in batch.Members) other.Merged = false;
        }
        m.Batch = null;
        m.Merged = false;
        if (batch.Members.Count == 0)
        {
            Unload(batch);
            batches.Remove(batch);
        }
    }

    // Merges batches that wait for it, a limited number of vertices a frame.
    private void Merge()
    {
        var budget = VerticesPerFrame;
        foreach (var b in batches)
        {
            if (budget <= 0) break;
            var waiting = !b.Valid;
            if (!waiting)
                foreach (var m in b.Members)
                    if (!m.Merged) { waiting = true; break; }
            // One part alone gains nothing from merging; it is drawn as it is.
            if (!waiting || b.Members.Count < 2) continue;
            budget -= Build(b);
        }
    }

    private int Build(Batch b)
    {
        Unload(b);
        // The grid over the batch's ground plan.
        var low = new Vector2(float.PositiveInfinity);
        var high = new Vector2(float.NegativeInfinity);
        foreach (var m in b.Members)
        {
            var c = (m.Min + m.Max) * 0.5f;
            low = Vector2.Min(low, new Vector2(c.X, c.Z));
            high = Vector2.Max(high, new Vector2(c.X, c.Z));
        }
        var size = Vector2.Max(high - low, new Vector2(1e-6f)) / Cells;
        foreach (var cell in cells) cell.Clear();
        foreach (var m in b.Members)
        {
            var c = (m.Min + m.Max) * 0.5f;
            var x = Math.Clamp((int)((c.X - low.X) / size.X), 0, Cells - 1);
            var z = Math.Clamp((int)((c.Z - low.Y) / size.Y), 0, Cells - 1);
            cells[z * Cells + x].Add(m);
        }
        var colourSlot = b.ColourSlot;
        var anyColours = colourSlot >= 0;
        foreach (var m in b.Members) anyColours |= m.Mesh.HasColors;
        var vertices = 0;
        builder.Colours = anyColours;
        foreach (var cell in cells)
        {
            if (cell.Count == 0) continue;
            foreach (var m in cell)
            {
                var tint = colourSlot >= 0 ? m.Values[colourSlot] : Vector4.One;
                // A chunk holds at most 16-bit indices' worth of vertices.
                if (builder.Count > 0 && builder.Count + m.Mesh.VertexCount > MeshCache.MaxVertices) vertices += builder.Finish(b);
                builder.Add(m, tint);
                m.Merged = true;
            }
            vertices += builder.Finish(b);
            cell.Clear();
        }
        b.Representative = b.Members[0].Renderer;
        b.Valid = true;
        return Math.Max(1, vertices);
    }

    /// <summary>Gathers parts' world-space geometry into one chunk at a time.</summary>
    private sealed class ChunkBuilder(IMergeLooks looks, Stack<Chunk> spare)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Engine.Color> tints = new();
        private readonly List<ushort> indices = new();
        private int[] remap = [];
        private Chunk? current;
        private Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);

        public int Count => positions.Count;

        /// <summary>Whether the chunks of the batch being built carry vertex colours.</summary>
        public bool Colours { get; set; }

        public void Add(Member m, Vector4 tint)
        {
            var colours = Colours;
            current ??= spare.Count > 0 ? spare.Pop() : new Chunk();
            current.Members.Add(m);
            min = Vector3.Min(min, m.Min);
            max = Vector3.Max(max, m.Max);
            var mesh = m.Mesh;
            var tris = mesh.GetTriangles(m.SubMesh);
            var source = mesh.Vertices;
            var sourceNormals = mesh.HasNormals ? mesh.Normals : SmoothNormalsOf(m);
            var sourceColours = mesh.HasColors ? mesh.Colors : null;
            Matrix4x4.Invert(m.Model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            if (remap.Length < source.Length) remap = new int[source.Length];
            Array.Fill(remap, -1, 0, source.Length);
            // a, c, b: the engine's clockwise front faces become OpenGL's counter-clockwise ones.
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                Vertex(tris[t]);
                Vertex(tris[t + 2]);
                Vertex(tris[t + 1]);
            }

            void Vertex(int v)
            {
                var index = remap[v];
                if (index < 0)
                {
                    index = positions.Count;
                    remap[v] = index;
                    positions.Add(Vector3.Transform(source[v], m.Model));
                    var n = Vector3.TransformNormal(sourceNormals[v], normalMatrix);
                    var length = n.Length();
                    normals.Add(length > 1e-20f ? n / length : n);
                    if (colours)
                    {
                        var c = sourceColours != null ? sourceColours[v] : Engine.Color.White;
                        tints.Add(new Engine.Color(c.R * tint.X, c.G * tint.Y, c.B * tint.Z, c.A * tint.W));
                    }
                }
                indices.Add((ushort)index);
            }
        }

        /// <summary>Uploads what was gathered as a chunk of the batch; answers its vertices.</summary>
        public int Finish(Batch b)
        {
            if (current == null || indices.Count == 0)
            {
                current = null;
                return 0;
            }
            var n = positions.Count;
            current.Part = new GpuMeshPart(0, looks.Upload(new ChunkGeometry(positions, normals, Colours ? tints : null, indices)));
            current.Centre = (min + max) * 0.5f;
            b.Chunks.Add(current);
            current = null;
            positions.Clear(); normals.Clear(); tints.Clear(); indices.Clear();
            min = new Vector3(float.PositiveInfinity);
            max = new Vector3(float.NegativeInfinity);
            return n;
        }

        private static Vector3[] SmoothNormalsOf(Member m)
        {
            if (m.SmoothNormals == null || !ReferenceEquals(m.SmoothNormalsOf, m.Mesh) || m.SmoothNormalsVersion != m.Mesh.Version)
            {
                m.SmoothNormals = MeshCache.SmoothNormals(m.Mesh);
                m.SmoothNormalsOf = m.Mesh;
                m.SmoothNormalsVersion = m.Mesh.Version;
            }
            return m.SmoothNormals;
        }
    }

    private void Unload(Batch b)
    {
        foreach (var chunk in b.Chunks)
        {
            looks.Unload(chunk.Part.Mesh);
            chunk.Part = default;
            chunk.Members.Clear();
            spareChunks.Push(chunk);
        }
        b.Chunks.Clear();
        b.Valid = false;
    }

    private void Clear()
    {
        foreach (var b in batches) Unload(b);
        batches.Clear();
        members.Clear();
    }

    public void Dispose() => Clear();
}

/// <summary>A chunk's merged geometry: world-space positions and normals, vertex colours (or none), triangles.</summary>
internal readonly record struct ChunkGeometry(List<Vector3> Positions, List<Vector3> Normals, List<Engine.Color>? Colours, List<ushort> Indices);

/// <summary>What merging needs to know of how sub-meshes are drawn, and where their merged geometry goes.</summary>
internal interface IMergeLooks
{
    /// <summary>
    /// The program a sub-mesh is drawn with when it may be merged, else null; with its property
    /// values (<paramref name="count"/> of them), the colour's slot among them (−1: none) and the
    /// faces culled before any mirroring.
    /// </summary>
    object? Read(MeshRenderer r, int subMesh, Span<Vector4> values, out int count, out int colourSlot, out CullMode cull);

    Raylib_cs.Mesh Upload(ChunkGeometry geometry);

    void Unload(Raylib_cs.Mesh mesh);
}

/// <summary>
/// The renderer's answer: sub-meshes drawn with the plain lit or unlit program, in an opaque
/// queue and without a texture, may be merged; their geometry goes to the GPU.
/// </summary>
internal sealed unsafe class ProgramLooks(ShaderLibrary shaders) : IMergeLooks
{
    public object? Read(MeshRenderer r, int subMesh, Span<Vector4> values, out int count, out int colourSlot, out CullMode cull)
    {
        count = 0;
        colourSlot = -1;
        cull = CullMode.Back;
        var material = r.MaterialFor(subMesh);
        if (material == null || material.RenderQueue >= Engine.Material.FirstTransparentQueue) return null;
        var program = shaders.For(material);
        if (!ReferenceEquals(program, shaders.Lit) && !ReferenceEquals(program, shaders.Unlit)) return null;
        var properties = program.Properties;
        if (properties.Length > values.Length) return null;
        if (r.TryGetTexture(Engine.Material.MainTextureProperty, out var texture, subMesh) && texture != null) return null;
        count = properties.Length;
        program.ReadProperties(r, subMesh, values[..count]);
        for (var i = 0; i < properties.Length; i++)
            if (properties[i].Kind == PropertyKind.Vector && properties[i].Name == Engine.Material.ColorProperty) colourSlot = i;
        cull = r.TryGetFloat(Drawing.MeshDrawer.CullProperty, out var c, subMesh) ? (CullMode)Math.Clamp((int)c, 0, 2) : program.DefaultCull;
        return program;
    }

    public Raylib_cs.Mesh Upload(ChunkGeometry geometry)
    {
        var (positions, normals, colours, indices) = (geometry.Positions, geometry.Normals, geometry.Colours, geometry.Indices);
        var n = positions.Count;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 2 * sizeof(float)));
        if (colours != null) m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        // raylib draws indexed only while the mesh still points at its indices, and frees them itself.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            var no = normals[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = no.X; m.Normals[i * 3 + 1] = no.Y; m.Normals[i * 3 + 2] = no.Z;
            if (colours != null)
            {
                var (r, g, b, a) = colours[i].ToBytes();
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
        }
        for (var i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        MeshCache.UploadAndFreeVertices(ref m);
        return m;
    }

    public void Unload(Raylib_cs.Mesh mesh) => Raylib.UnloadMesh(mesh);
}
