using System.Numerics;
using System.Runtime.InteropServices;
using Kalvoren.Desktop.Renderer.Shaders;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// A canvas's triangles in world space, one GPU buffer per run of one texture (the runs rlgl's
/// batch would have drawn), drawn with the unlit program: texture × vertex colour, as the batch
/// draws. Built vertex by vertex (<see cref="Begin"/> … <see cref="End"/>), then kept until built again.
/// The vertices stay on the CPU too, for the frame recorder (their lists are reused from build to build).
/// The runs that back the canvas (its images, not its texts, which lie on them) are also kept
/// merged by texture for <see cref="DrawDepth"/>: where the canvas is opaque it can then hide what
/// is drawn after it though it lies behind (the canvas's colour is drawn without writing depth,
/// so that its own coplanar graphics never fight over it).
/// </summary>
internal sealed unsafe class UiRuns
{
    private readonly List<(Texture2D Texture, Raylib_cs.Mesh Mesh, int Start, int Count, bool Backs)> runs = new();
    private readonly List<(Texture2D Texture, Raylib_cs.Mesh Mesh, int Start, int Count)> depthRuns = new();
    private readonly List<Vector3> positions = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Raylib_cs.Color> colours = new();
    private readonly List<Vector3> depthPositions = new();
    private readonly List<Vector2> depthUvs = new();
    private readonly List<Raylib_cs.Color> depthColours = new();
    private Texture2D texture;
    private bool backs;
    private bool open;
    private int start;

    public int Count => runs.Count;

    /// <summary>Whether anything of the canvas can hide what lies behind it (<see cref="DrawDepth"/> draws it).</summary>
    public bool HasDepth => depthRuns.Count > 0;
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    public void Begin()
    {
        Unload();
        positions.Clear();
        uvs.Clear();
        colours.Clear();
        depthPositions.Clear();
        depthUvs.Clear();
        depthColours.Clear();
        Min = new Vector3(float.PositiveInfinity);
        Max = new Vector3(float.NegativeInfinity);
        open = false;
        start = 0;
    }

    /// <summary>
    /// The texture of the vertices that follow: another one ends the run. <paramref name="backing"/>:
    /// they are panels or pictures that hide what lies behind them, not texts.
    /// </summary>
    public void Texture(Texture2D next, bool backing)
    {
        if (open && next.Id == texture.Id)
        {
            backs |= backing;
            return;
        }
        Close();
        texture = next;
        backs = backing;
        open = true;
    }

    public void Vertex(Vector3 p, float u, float v, Raylib_cs.Color c)
    {
        positions.Add(p);
        uvs.Add(new Vector2(u, v));
        colours.Add(c);
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void End()
    {
        Close();
        // The backing runs merged by texture: their order does not matter to depth.
        for (var i = 0; i < runs.Count; i++)
        {
            var (t, _, _, _, b) = runs[i];
            if (!b || Seen(t, i)) continue;
            var first = depthPositions.Count;
            for (var j = i; j < runs.Count; j++)
            {
                var r = runs[j];
                if (!r.Backs || r.Texture.Id != t.Id) continue;
                for (var k = r.Start; k < r.Start + r.Count; k++)
                {
                    depthPositions.Add(positions[k]);
                    depthUvs.Add(uvs[k]);
                    depthColours.Add(colours[k]);
                }
            }
            var n = depthPositions.Count - first;
            depthRuns.Add((t, Upload(depthPositions, depthUvs, depthColours, first, n), first, n));
        }
    }

    // Whether a backing run before run <paramref name="index"/> has the texture already.
    private bool Seen(Texture2D t, int index)
    {
        for (var i = 0; i < index; i++)
            if (runs[i].Backs && runs[i].Texture.Id == t.Id) return true;
        return false;
    }

    public void Draw(ShaderProgram unlit)
    {
        unlit.ApplyDefaults(Engine.Color.White);
        foreach (var (t, mesh, first, count, _) in runs)
        {
            unlit.SetMainTexture(t);
            Raylib.DrawMesh(mesh, unlit.Material, Matrix4x4.Identity);
            DrawCallCounter.Active?.CanvasRun(t, CollectionsMarshal.AsSpan(positions).Slice(first, count),
                CollectionsMarshal.AsSpan(uvs).Slice(first, count), CollectionsMarshal.AsSpan(colours).Slice(first, count));
        }
    }

    /// <summary>
    /// Writes the depth of the backing runs where their alpha reaches <paramref name="cutoff"/>,
    /// leaving the colours as they are (the caller turns depth writing on).
    /// </summary>
    public void DrawDepth(ShaderProgram unlit, float cutoff)
    {
        unlit.ApplyDefaults(Engine.Color.White, cutoff);
        Rlgl.ColorMask(false, false, false, false);
        foreach (var (t, mesh, first, count) in depthRuns)
        {
            unlit.SetMainTexture(t);
            Raylib.DrawMesh(mesh, unlit.Material, Matrix4x4.Identity);
            DrawCallCounter.Active?.CanvasDepthRun(t, CollectionsMarshal.AsSpan(depthPositions).Slice(first, count),
                CollectionsMarshal.AsSpan(depthUvs).Slice(first, count), CollectionsMarshal.AsSpan(depthColours).Slice(first, count), cutoff);
        }
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Unload()
    {
        foreach (var run in runs) Raylib.UnloadMesh(run.Mesh);
        runs.Clear();
        foreach (var run in depthRuns) Raylib.UnloadMesh(run.Mesh);
        depthRuns.Clear();
    }

    private void Close()
    {
        if (!open) return;
        open = false;
        var n = positions.Count - start;
        if (n < 3)
        {
            positions.RemoveRange(start, n); uvs.RemoveRange(start, n); colours.RemoveRange(start, n);
            return;
        }
        runs.Add((texture, Upload(positions, uvs, colours, start, n), start, n, backs));
        start = positions.Count;
    }

    private static Raylib_cs.Mesh Upload(List<Vector3> positions, List<Vector2> uvs, List<Raylib_cs.Color> colours, int start, int n)
    {
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (var i = 0; i < n; i++)
        {
            var p = positions[start + i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.TexCoords[i * 2] = uvs[start + i].X; m.TexCoords[i * 2 + 1] = uvs[start + i].Y;
            var c = colours[start + i];
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref m, false);
        // The GPU holds the vertex data now.
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        return m;
    }
}
