using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Triangle geometry: positions, optional per-vertex normals, colours and texture coordinates,
/// and one or more sub-meshes of triangle indices (one material each).
/// <para>Front faces wind clockwise seen from the front (left-handed space), so a triangle
/// (a, b, c) faces along cross(b − a, c − a).</para>
/// <para>The arrays are handed out as stored, without copying. Change a mesh by assigning
/// arrays (or call <see cref="MarkModified"/> after editing one in place): every edit bumps
/// <see cref="Version"/>, which the renderer compares to re-upload only changed meshes.</para>
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uv = [];
    private readonly List<int[]> subMeshes = [[]];
    private readonly List<int> subMeshMaxIndex = [-1];
    private Bounds bounds;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>Changes with every edit of the geometry.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    /// <summary>
    /// Positions. Setting them recomputes <see cref="Bounds"/>; attribute arrays whose length no
    /// longer matches are dropped. Fewer vertices than the triangles use is refused (call
    /// <see cref="Clear"/> first).
    /// </summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            var next = value ?? [];
            var used = MaxIndex();
            if (used >= next.Length)
                throw new InvalidOperationException($"Mesh '{Name}': {next.Length} vertices, but the triangles use index {used}; call Clear() first.");
            vertices = next;
            if (normals.Length != next.Length) normals = [];
            if (colors.Length != next.Length) colors = [];
            if (uv.Length != next.Length) uv = [];
            ComputeBounds();
            Version++;
        }
    }

    /// <summary>Per-vertex normals; empty or one per vertex.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = CheckAttribute(value, nameof(Normals)); Version++; }
    }

    /// <summary>Per-vertex colours; empty or one per vertex.</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = CheckAttribute(value, nameof(Colors)); Version++; }
    }

    /// <summary>Texture coordinates (origin bottom left); empty or one per vertex.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set { uv = CheckAttribute(value, nameof(Uv)); Version++; }
    }

    public bool HasNormals => normals.Length > 0;
    public bool HasColors => colors.Length > 0;
    public bool HasUv => uv.Length > 0;

    /// <summary>
    /// All triangle indices, sub-meshes one after another (a new array when there are several).
    /// Setting makes the mesh a single sub-mesh.
    /// </summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0];
            var total = 0;
            foreach (var s in subMeshes) total += s.Length;
            var all = new int[total];
            var at = 0;
            foreach (var s in subMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>Number of sub-meshes (at least 1). Growing adds empty ones; shrinking drops the last.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            var count = Math.Max(1, value);
            if (count == subMeshes.Count) return;
            while (subMeshes.Count < count) { subMeshes.Add([]); subMeshMaxIndex.Add(-1); }
            if (subMeshes.Count > count)
            {
                subMeshes.RemoveRange(count, subMeshes.Count - count);
                subMeshMaxIndex.RemoveRange(count, subMeshMaxIndex.Count - count);
            }
            Version++;
        }
    }

    /// <summary>The stored index array of one sub-mesh.</summary>
    public int[] GetTriangles(int subMesh)
    {
        CheckSubMesh(subMesh);
        return subMeshes[subMesh];
    }

    /// <summary>Sets the triangles of one sub-mesh; every index must name an existing vertex.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        CheckSubMesh(subMesh);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        var max = -1;
        foreach (var i in triangles)
        {
            if (i < 0 || i >= vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
            if (i > max) max = i;
        }
        subMeshes[subMesh] = triangles;
        subMeshMaxIndex[subMesh] = max;
        Version++;
    }

    /// <summary>Number of indices over all sub-meshes.</summary>
    public int IndexCount
    {
        get
        {
            var total = 0;
            foreach (var s in subMeshes) total += s.Length;
            return total;
        }
    }

    /// <summary>Local-space box around the vertices; set by <see cref="Vertices"/> and
    /// <see cref="RecalculateBounds"/>, or assigned.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set { bounds = value; Version++; }
    }

    public void RecalculateBounds()
    {
        ComputeBounds();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Unnormalised cross product: its length is twice the area, so big faces weigh more.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                sum[a] += n;
                sum[b] += n;
                sum[c] += n;
            }
        }
        for (var i = 0; i < sum.Length; i++)
        {
            var len = sum[i].Length();
            sum[i] = len > 1e-20f ? sum[i] / len : Vector3.UnitY;
        }
        normals = sum;
        Version++;
    }

    /// <summary>Removes all geometry (keeps the name).</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        colors = [];
        uv = [];
        subMeshes.Clear();
        subMeshMaxIndex.Clear();
        subMeshes.Add([]);
        subMeshMaxIndex.Add(-1);
        bounds = default;
        Version++;
    }

    /// <summary>Records an in-place edit of one of the arrays.</summary>
    public void MarkModified() => Version++;

    /// <summary>
    /// Merges meshes into a new one, each placed by its matrix (positions by the matrix, normals by
    /// its inverse transpose). With <paramref name="mergeSubMeshes"/> all triangles form one
    /// sub-mesh; otherwise every sub-mesh of every part becomes a sub-mesh of the result, in order.
    /// Colours and texture coordinates are kept when any part has them (white and zero fill the
    /// others). Mirroring matrices have their triangles turned so that faces keep facing out.
    /// </summary>
    public static Mesh CombineMeshes(IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts, bool mergeSubMeshes = true)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertexTotal = 0, anyNormals = 0, anyColors = 0, anyUv = 0;
        foreach (var (mesh, _) in parts)
        {
            if (mesh == null) continue;
            vertexTotal += mesh.VertexCount;
            if (mesh.HasNormals) anyNormals++;
            if (mesh.HasColors) anyColors++;
            if (mesh.HasUv) anyUv++;
        }

        var pos = new Vector3[vertexTotal];
        var nor = anyNormals > 0 ? new Vector3[vertexTotal] : [];
        var col = anyColors > 0 ? new Color[vertexTotal] : [];
        var tex = anyUv > 0 ? new Vector2[vertexTotal] : [];
        var merged = new List<int>();
        var separate = new List<int[]>();
        var offset = 0;

        foreach (var (mesh, matrix) in parts)
        {
            if (mesh == null) continue;
            var n = mesh.VertexCount;
            var normalMatrix = Matrix4x4.Invert(matrix, out var inv) ? Matrix4x4.Transpose(inv) : matrix;
            for (var i = 0; i < n; i++)
            {
                pos[offset + i] = Vector3.Transform(mesh.vertices[i], matrix);
                if (nor.Length > 0)
                {
                    var src = mesh.HasNormals ? mesh.normals[i] : Vector3.UnitY;
                    var w = Vector3.TransformNormal(src, normalMatrix);
                    var len = w.Length();
                    nor[offset + i] = len > 1e-20f ? w / len : src;
                }
                if (col.Length > 0) col[offset + i] = mesh.HasColors ? mesh.colors[i] : Color.White;
                if (tex.Length > 0) tex[offset + i] = mesh.HasUv ? mesh.uv[i] : Vector2.Zero;
            }
            var mirrored = matrix.GetDeterminant() < 0f;
            foreach (var tris in mesh.subMeshes)
            {
                var shifted = new int[tris.Length];
                for (var t = 0; t + 2 < tris.Length; t += 3)
                {
                    shifted[t] = tris[t] + offset;
                    shifted[t + 1] = tris[mirrored ? t + 2 : t + 1] + offset;
                    shifted[t + 2] = tris[mirrored ? t + 1 : t + 2] + offset;
                }
                if (mergeSubMeshes) merged.AddRange(shifted);
                else separate.Add(shifted);
            }
            offset += n;
        }

        var result = new Mesh("Combined") { vertices = pos, normals = nor, colors = col, uv = tex };
        if (mergeSubMeshes) result.SetTrianglesUnchecked(0, merged.ToArray());
        else
        {
            result.SubMeshCount = Math.Max(1, separate.Count);
            for (var s = 0; s < separate.Count; s++) result.SetTrianglesUnchecked(s, separate[s]);
        }
        result.ComputeBounds();
        result.Version++;
        return result;
    }

    // Builders that produce valid indices skip the check.
    internal void SetTrianglesUnchecked(int subMesh, int[] triangles)
    {
        var max = -1;
        foreach (var i in triangles) if (i > max) max = i;
        subMeshes[subMesh] = triangles;
        subMeshMaxIndex[subMesh] = max;
    }

    /// <summary>Sets every array at once (builders); bumps the version once.</summary>
    internal void SetAll(Vector3[] positions, Vector3[]? normalArray, Vector2[]? uvArray, Color[]? colorArray, params int[][] triangleSets)
    {
        vertices = positions;
        normals = normalArray ?? [];
        uv = uvArray ?? [];
        colors = colorArray ?? [];
        subMeshes.Clear();
        subMeshMaxIndex.Clear();
        foreach (var set in triangleSets) { subMeshes.Add([]); subMeshMaxIndex.Add(-1); }
        if (subMeshes.Count == 0) { subMeshes.Add([]); subMeshMaxIndex.Add(-1); }
        for (var s = 0; s < triangleSets.Length; s++) SetTrianglesUnchecked(s, triangleSets[s]);
        ComputeBounds();
        Version++;
    }

    private void ComputeBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    private int MaxIndex()
    {
        var max = -1;
        foreach (var m in subMeshMaxIndex) if (m > max) max = m;
        return max;
    }

    private T[] CheckAttribute<T>(T[]? value, string what)
    {
        var next = value ?? [];
        if (next.Length != 0 && next.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {next.Length} entries for {vertices.Length} vertices.");
        return next;
    }

    private void CheckSubMesh(int subMesh)
    {
        if (subMesh < 0 || subMesh >= subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} sub-meshes; there is no sub-mesh {subMesh}.");
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {IndexCount / 3} triangles, {SubMeshCount} sub-meshes)";
}
