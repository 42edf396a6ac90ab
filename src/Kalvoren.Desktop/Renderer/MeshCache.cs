using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>One uploaded piece of a mesh: a sub-mesh, or a part of one when it is too big for 16-bit indices.</summary>
internal readonly record struct GpuMeshPart(int SubMesh, Raylib_cs.Mesh Mesh);

/// <summary>The GPU copy of an engine mesh and the version it was made from.</summary>
internal sealed class GpuMesh
{
    public GpuMeshPart[] Parts = [];
    public int Version;
    public int LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes to the GPU once and again only when their <see cref="Engine.Mesh.Version"/>
/// moves. On the way the triangles are turned (the engine's front faces wind clockwise, OpenGL's
/// counter-clockwise), texture coordinates flipped to OpenGL's top-row-first images, missing
/// normals computed, and sub-meshes split where they exceed raylib's 16-bit indices. GPU meshes
/// not drawn for a while are released.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    internal const int MaxVertices = ushort.MaxValue;
    private const int ReleaseAfterFrames = 600;

    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> released = new();
    private int frame;

    public int Count => meshes.Count;
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastUsedFrame > ReleaseAfterFrames) released.Add(mesh);
        foreach (var mesh in released)
        {
            Unload(meshes[mesh]);
            meshes.Remove(mesh);
        }
        released.Clear();
    }

    public GpuMesh Get(Engine.Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = mesh.Version - 1 };
            meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version)
        {
            Unload(gpu);
            gpu.Parts = Upload(mesh);
            gpu.Version = mesh.Version;
            Uploads++;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    private static GpuMeshPart[] Upload(Engine.Mesh mesh)
    {
        var positions = mesh.Vertices;
        if (positions.Length == 0) return [];
        var normals = mesh.HasNormals ? mesh.Normals : SmoothNormals(mesh);
        var parts = new List<GpuMeshPart>();
        var remap = new int[positions.Length];
        var chunkVertices = new List<int>();
        var chunkIndices = new List<ushort>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            Array.Fill(remap, -1);
            chunkVertices.Clear();
            chunkIndices.Clear();
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                if (chunkVertices.Count > MaxVertices - 3)
                {
                    parts.Add(new GpuMeshPart(s, Build(mesh, normals, chunkVertices, chunkIndices)));
                    Array.Fill(remap, -1);
                    chunkVertices.Clear();
                    chunkIndices.Clear();
                }
                // a, c, b: clockwise engine front faces become counter-clockwise OpenGL ones.
                Add(tris[t]);
                Add(tris[t + 2]);
                Add(tris[t + 1]);
            }
            if (chunkIndices.Count > 0) parts.Add(new GpuMeshPart(s, Build(mesh, normals, chunkVertices, chunkIndices)));
        }
        return parts.ToArray();

        void Add(int vertex)
        {
            if (remap[vertex] < 0)
            {
                remap[vertex] = chunkVertices.Count;
                chunkVertices.Add(vertex);
            }
            chunkIndices.Add((ushort)remap[vertex]);
        }
    }

    private static Raylib_cs.Mesh Build(Engine.Mesh source, Vector3[] normals, List<int> vertices, List<ushort> indices)
    {
        var n = vertices.Count;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
        var pos = source.Vertices;
        var uv = source.HasUv ? source.Uv : null;
        var col = source.HasColors ? source.Colors : null;
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        if (col != null) m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        // raylib draws indexed only while the mesh still points at its indices, and frees them itself.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var v = vertices[i];
            var p = pos[v];
            var no = normals[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = no.X; m.Normals[i * 3 + 1] = no.Y; m.Normals[i * 3 + 2] = no.Z;
            var t = uv != null ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = 1f - t.Y;
            if (col != null)
            {
                var (r, g, b, a) = col[v].ToBytes();
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
        }
        for (var i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        UploadAndFreeVertices(ref m);
        return m;
    }

    /// <summary>
    /// Sends a mesh built in native memory to the GPU and frees its vertex arrays, which the GPU
    /// holds now (the indices stay: raylib draws indexed only while the mesh points at them).
    /// </summary>
    internal static unsafe void UploadAndFreeVertices(ref Raylib_cs.Mesh m)
    {
        Raylib.UploadMesh(ref m, false);
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { NativeMemory.Free(m.Colors); m.Colors = null; }
    }

    /// <summary>Area-weighted vertex normals for meshes that come without any.</summary>
    internal static Vector3[] SmoothNormals(Engine.Mesh mesh)
    {
        var v = mesh.Vertices;
        var sum = new Vector3[v.Length];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                sum[a] += n; sum[b] += n; sum[c] += n;
            }
        }
        for (var i = 0; i < sum.Length; i++)
        {
            var len = sum[i].Length();
            sum[i] = len > 1e-20f ? sum[i] / len : Vector3.UnitY;
        }
        return sum;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) Raylib.UnloadMesh(part.Mesh);
        gpu.Parts = [];
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
    }
}
