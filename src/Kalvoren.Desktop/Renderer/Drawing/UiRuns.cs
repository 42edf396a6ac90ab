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
/// </summary>
internal sealed unsafe class UiRuns
{
    private readonly List<(Texture2D Texture, Raylib_cs.Mesh Mesh, int Start, int Count)> runs = new();
    private readonly List<Vector3> positions = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Raylib_cs.Color> colours = new();
    private Texture2D texture;
    private bool open;
    private int start;

    public int Count => runs.Count;
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    public void Begin()
    {
        Unload();
        positions.Clear();
        uvs.Clear();
        colours.Clear();
        Min = new Vector3(float.PositiveInfinity);
        Max = new Vector3(float.NegativeInfinity);
        open = false;
        start = 0;
    }

    /// <summary>The texture of the vertices that follow: another one ends the run.</summary>
    public void Texture(Texture2D next)
    {
        if (open && next.Id == texture.Id) return;
        Close();
        texture = next;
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

    public void End() => Close();

    public void Draw(ShaderProgram unlit)
    {
        unlit.ApplyDefaults(Engine.Color.White);
        foreach (var (t, mesh, first, count) in runs)
        {
            unlit.SetMainTexture(t);
            Raylib.DrawMesh(mesh, unlit.Material, Matrix4x4.Identity);
            DrawCallCounter.Active?.CanvasRun(t, CollectionsMarshal.AsSpan(positions).Slice(first, count),
                CollectionsMarshal.AsSpan(uvs).Slice(first, count), CollectionsMarshal.AsSpan(colours).Slice(first, count));
        }
    }

    public void Unload()
    {
        foreach (var run in runs) Raylib.UnloadMesh(run.Mesh);
        runs.Clear();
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
        runs.Add((texture, m, start, n));
        start = positions.Count;
    }
}
