/*
 * Records one rendered frame as a flat list of operations and plays it back with direct raylib and
 * rlgl calls. Take hands a new instance to the renderer, which calls Depth, Cull, Mesh and Batch
 * while it draws; each call appends to ops, and the bulky data goes to meshOps or batches. Replay
 * then runs DrawEye once, or once per eye in stereo, and DrawEye walks ops in the recorded order.
 * Geometry in batches is copied, while meshes, textures and programs still belong to the renderer,
 * which must therefore outlive the replay.
 */
using System.Numerics;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// One frame of the renderer taken down as the GPU saw it — render state, each mesh draw with
/// its program, uniform values, texture and matrix, each immediate batch with its vertices — and
/// drawn again in a loop of raylib calls alone: no world, no draw lists, no property look-ups,
/// the same meshes, quads and draw calls. The baseline of the map overview. In stereo the frame is
/// drawn once per eye, from that eye's view, and the two composed through the lens shader.
/// </summary>
internal sealed unsafe class RecordedFrame : IFrameRecorder, IDisposable
{
    private enum Kind : byte { Depth, Cull, Mesh, Batch }

    /// <summary>
    /// Which fields count depends on Kind: Depth uses A for the test and B for the write mask, Cull
    /// uses Cull, and Mesh and Batch use Index as a position in meshOps or batches.
    /// </summary>
    private readonly record struct Op(Kind Kind, int Index, bool A = false, bool B = false, CullMode Cull = CullMode.Back);

    private sealed record MeshOp(Raylib_cs.Mesh Mesh, ShaderProgram Program, (int Location, bool IsFloat, Vector4 Value)[] Uniforms, Texture2D Texture, Matrix4x4 Model);

    private sealed record Entry(DrawMode Mode, uint Texture, Vector3[] Positions, Vector2[] Uvs, Raylib_cs.Color[] Colors);

    private readonly List<Op> ops = new();
    private readonly List<MeshOp> meshOps = new();
    private readonly List<Entry[]> batches = new();
    /// <summary>
    /// Compared by reference, so a program shared by many meshes gets its light set once per eye
    /// rather than once per mesh.
    /// </summary>
    private readonly HashSet<ShaderProgram> programs = new(ReferenceEqualityComparer.Instance);
    private Camera camera = null!;
    private int width, height;
    private StereoRig? stereo;
    private Action<int, int, float>? drawEye;
    private Raylib_cs.Color background;

    public int Meshes => meshOps.Count;
    public int BatchEntries => batches.Sum(b => b.Length);
    /// <summary>
    /// One call for each mesh and each batch entry, for a single eye: 40 meshes and two batches of
    /// 3 and 2 entries give 45.
    /// </summary>
    public int DrawCalls => Meshes + BatchEntries;

    /// <summary>Has the renderer's next frame (drawn in mono) recorded, and the camera and background kept for the replay.</summary>
    public static RecordedFrame Take(SceneRenderer renderer, World world, Camera camera, float step)
    {
        var frame = new RecordedFrame
        {
            camera = camera,
            width = renderer.Width,
            height = renderer.Height,
            background = RaylibConvert.ToRaylib(camera.BackgroundColor),
            stereo = new StereoRig(renderer.Shaders.Lens),
        };
        frame.drawEye = frame.DrawEye;
        world.Step(step);
        // Recording is requested after the world's step and just before the render, so that the
        // frame taken down shows the stepped world.
        renderer.RecordNextFrame(frame);
        renderer.RenderFrame([]);
        // An empty recording would replay as a bare clear and make a meaninglessly fast baseline,
        // so it stops the run.
        if (frame.ops.Count == 0) throw new InvalidOperationException("the renderer drew nothing to record");
        return frame;
    }

    public void Depth(bool test, bool write) => ops.Add(new Op(Kind.Depth, 0, test, write));

    public void Cull(CullMode mode) => ops.Add(new Op(Kind.Cull, 0, Cull: mode));

    public void Mesh(MeshRenderer renderer, in GpuMeshPart part, ShaderProgram program, Texture2D texture, in Matrix4x4 model)
    {
        // The values the renderer set, looked up once here.
        var uniforms = new List<(int, bool, Vector4)>();
        // A value set on the mesh renderer for this submesh wins over the program's default.
        // Properties that are not floats are tried as a colour first, then as a vector. Floats
        // travel in X of the Vector4, where DrawMesh picks them up.
        foreach (var p in program.Properties)
        {
            if (p.Kind == PropertyKind.Float)
                uniforms.Add((p.Location, true, new Vector4(renderer.TryGetFloat(p.Name, out var f, part.SubMesh) ? f : p.Default.X, 0, 0, 0)));
            else if (renderer.TryGetColor(p.Name, out var c, part.SubMesh))
                uniforms.Add((p.Location, false, new Vector4(c.R, c.G, c.B, c.A)));
            else
                uniforms.Add((p.Location, false, renderer.TryGetVector(p.Name, out var v, part.SubMesh) ? v : p.Default));
        }
        programs.Add(program);
        // The count before the Add below is the index the new entry will get, so these two lines
        // must keep their order.
        ops.Add(new Op(Kind.Mesh, meshOps.Count));
        meshOps.Add(new MeshOp(part.Mesh, program, uniforms.ToArray(), texture, RaylibConvert.ToRaylib(model)));
    }

    /// <summary>
    /// Copies the vertices out of rlgl's batch, because that memory is reused for later drawing and
    /// the pointer is no use after the call.
    /// </summary>
    public void Batch(RenderBatch* batch)
    {
        var buffer = batch->VertexBuffer[batch->CurrentBuffer];
        var entries = new List<Entry>();
        for (int i = 0, offset = 0; i < batch->DrawCounter; i++)
        {
            var d = batch->Draws[i];
            if (d.VertexCount > 0)
            {
                var positions = new Vector3[d.VertexCount];
                var uvs = new Vector2[d.VertexCount];
                var colors = new Raylib_cs.Color[d.VertexCount];
                for (var v = 0; v < d.VertexCount; v++)
                {
                    var k = offset + v;
                    positions[v] = new Vector3(buffer.Vertices[k * 3], buffer.Vertices[k * 3 + 1], buffer.Vertices[k * 3 + 2]);
                    uvs[v] = new Vector2(buffer.TexCoords[k * 2], buffer.TexCoords[k * 2 + 1]);
                    colors[v] = new Raylib_cs.Color(buffer.Colors[k * 4], buffer.Colors[k * 4 + 1], buffer.Colors[k * 4 + 2], buffer.Colors[k * 4 + 3]);
                }
                entries.Add(new Entry(d.Mode, d.TextureId, positions, uvs, colors));
            }
            // Draws lie one after another in the shared buffer with padding between them. After 6
            // vertices and an alignment of 2 the next draw starts at 8; leaving out the padding
            // would shift all later vertices. Empty draws are not recorded, but still move the
            // offset.
            offset += d.VertexCount + d.VertexAlignment;
        }
        ops.Add(new Op(Kind.Batch, batches.Count));
        batches.Add(entries.ToArray());
    }

    /// <summary>Draws the recorded frame (and, when asked, writes it as a screenshot).</summary>
    public void Replay(string? screenshot = null)
    {
        Raylib.BeginDrawing();
        // The mode is read at each replay, so one recording serves mono and stereo.
        if (XRSettings.Enabled) stereo!.Render(width, height, drawEye!);
        else DrawEye(width, height, 0f);
        // The picture is taken before EndDrawing, which swaps the buffers.
        if (screenshot != null) FrameCapture.Write([screenshot]);
        Raylib.EndDrawing();
    }

    private void DrawEye(int eyeWidth, int eyeHeight, float eyeOffset)
    {
        Raylib.ClearBackground(background);
        new EyeView(camera, eyeWidth, eyeHeight, eyeOffset).Apply();
        foreach (var p in programs) p.SetLight(SceneRenderer.LightDirection, SceneRenderer.LightColor, SceneRenderer.AmbientColor);
        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case Kind.Depth:
                    if (op.A) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
                    if (op.B) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                    break;
                case Kind.Cull:
                    if (op.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
                    else
                    {
                        Rlgl.EnableBackfaceCulling();
                        // rlgl numbers the faces 0 for front and 1 for back.
                        Rlgl.SetCullFace(op.Cull == CullMode.Front ? 0 : 1);
                    }
                    break;
                case Kind.Mesh:
                    DrawMesh(meshOps[op.Index]);
                    break;
                case Kind.Batch:
                    DrawBatch(batches[op.Index]);
                    break;
            }
        }
        // Leaves back-face culling and depth test and write switched on, whatever the last
        // recorded operation set, so that the next eye or frame does not start from leftover
        // state.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => stereo?.Dispose();

    private static void DrawMesh(MeshOp m)
    {
        var shader = m.Program.Shader;
        // Uniform values stay in a program between draws, and its material is shared too, so each
        // mesh sets its full list and its texture before drawing.
        foreach (var (location, isFloat, value) in m.Uniforms)
        {
            if (isFloat) Raylib.SetShaderValue(shader, location, value.X, ShaderUniformDataType.Float);
            else Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
        }
        m.Program.SetMainTexture(m.Texture);
        Raylib.DrawMesh(m.Mesh, m.Program.Material, m.Model);
    }

    private static void DrawBatch(Entry[] entries)
    {
        foreach (var e in entries)
        {
            Rlgl.SetTexture(e.Texture);
            Rlgl.Begin(e.Mode);
            // Set again because Begin falls back to rlgl's default texture when it changes the
            // draw mode.
            Rlgl.SetTexture(e.Texture);
            for (var v = 0; v < e.Positions.Length; v++)
            {
                var c = e.Colors[v];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(e.Uvs[v].X, e.Uvs[v].Y);
                Rlgl.Vertex3f(e.Positions[v].X, e.Positions[v].Y, e.Positions[v].Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // rlgl only collects vertices until a flush. Flushing here draws them under the depth and
        // cull state recorded for them, before the next operation changes it.
        Rlgl.DrawRenderBatchActive();
    }
}
