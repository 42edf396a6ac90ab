using System.Numerics;
using System.Runtime.InteropServices;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// The lower bound of a view: the picture one frame of the app showed, drawn as a small program on
/// raylib alone would draw it. What is in the picture is taken down once from a frame of the
/// renderer (which meshes with which colours and textures, the panels' and texts' quads); then
/// only what lies in the camera's view is kept, every mesh is baked into world space with its
/// colour in its vertices, and everything drawn alike (one program, texture, depth and cull state)
/// goes into one vertex buffer: opaque surfaces in one buffer per kind, the see-through ones and the
/// screens in their order, each batch of panels and texts as one buffer per texture. The two-tone
/// columns are split at their switch height into two vertex colours so that they merge too.
/// Draws of any other program stay as they were (uploaded mesh, its uniforms).
/// </summary>
internal sealed unsafe class MinimalPicture : IFrameRecorder, IDisposable
{
    private readonly record struct Key(ShaderProgram? Program, uint Texture, bool DepthTest, bool DepthWrite, CullMode Cull, float Cutoff);

    private sealed class Buffer
    {
        public required Key Key;
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<uint> Colors = new();
        public Raylib_cs.Mesh Mesh;
        public bool IsLines;
        /// <summary>Panels and texts: drawn with raylib's own shader.</summary>
        public bool IsScreen;
        /// <summary>A screen's backing drawn into depth alone (the unlit program's cutoff drops its clear pixels).</summary>
        public bool IsDepthOnly;
    }

    private sealed record Single(ShaderProgram Program, Raylib_cs.Mesh Mesh, (int Location, bool IsFloat, Vector4 Value)[] Uniforms, Texture2D Texture, Matrix4x4 Model, bool DepthTest, bool DepthWrite, CullMode Cull);

    private readonly Dictionary<Key, Buffer> opaque = new();
    // The see-through meshes, screens and overlays in their order: a buffer or a single draw each.
    private readonly List<object> layered = new();
    private readonly List<Buffer> all = new();
    private readonly Frustum[] frustums;
    private readonly EyeView[] eyes;
    private readonly Raylib_cs.Color background;
    private readonly Raylib_cs.Material batchMaterial;
    private readonly int width, height;
    private readonly StereoRig? stereo;
    private readonly Action<int, int, float> drawEye;
    private bool depthTest = true, depthWrite = true;
    private CullMode cull = CullMode.Back;
    private bool built;

    /// <summary>Triangles of what lies (wholly or partly) in the view, counted once for each eye that sees it.</summary>
    public long TrianglesVisible { get; private set; }

    /// <summary>The draw calls one eye of the minimal program makes.</summary>
    public int DrawCalls => opaque.Count + opaqueSingles.Count + layered.Count;

    /// <summary>
    /// Ready to take down the next frame of a camera seen at this size: in mono the camera's view,
    /// in stereo each eye's (what is in either eye is kept).
    /// </summary>
    public MinimalPicture(Camera camera, int width, int height, StereoRig? stereo, ShaderLibrary shaders)
    {
        this.width = width;
        this.height = height;
        this.stereo = stereo;
        background = RaylibConvert.ToRaylib(camera.BackgroundColor);
        // Views as they are now: the picture keeps the pose it was taken from.
        eyes = stereo == null
            ? [new EyeView(camera, width, height, 0f)]
            :
            [
                new EyeView(camera, stereo.EyeWidth, stereo.EyeHeight, -StereoRig.InterpupillaryDistance / 2),
                new EyeView(camera, stereo.EyeWidth, stereo.EyeHeight, StereoRig.InterpupillaryDistance / 2),
            ];
        frustums = eyes.Select(e => new Frustum(e.ViewProjection)).ToArray();
        batchMaterial = Raylib.LoadMaterialDefault();
        Lit = shaders.Lit;
        Transparent = shaders.Transparent;
        unlit = shaders.Unlit;
        var eye = 0;
        drawEye = (w, h, offset) => DrawEye(eyes[eyes.Length == 1 ? 0 : eye++ % 2]);
    }

    private readonly ShaderProgram unlit;

    public void Depth(bool test, bool write) => (depthTest, depthWrite) = (test, write);

    public void Cull(CullMode mode) => cull = mode;

    public void Mesh(MeshRenderer renderer, in GpuMeshPart part, ShaderProgram program, Texture2D texture, in Matrix4x4 model) =>
        Take(renderer, part.SubMesh, renderer.Mesh, model, program, texture, part.Mesh, values: null);

    // A merged chunk is taken down part by part, as the parts were before they were merged: each
    // baked from its own mesh where its renderer placed it (what the program cannot merge is drawn
    // from the chunk's own buffer).
    public void Merged(StaticBatches.Chunk chunk, ShaderProgram program, ReadOnlySpan<Vector4> values)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!Mergeable(program))
        {
            Take(null, 0, null, Matrix4x4.Identity, program, white, chunk.Part.Mesh, values.ToArray());
            return;
        }
        foreach (var m in chunk.Members) Take(m.Renderer, m.SubMesh, m.Mesh, m.Model, program, white, default, values: null);
    }

    private static bool Mergeable(ShaderProgram program)
    {
        foreach (var p in program.Properties)
            if (p.Name is not ("_Color" or "_Cutoff" or "_SwitchHeight")) return false;
        return true;
    }

    private void Take(MeshRenderer? renderer, int subMesh, Engine.Mesh? source, Matrix4x4 model, ShaderProgram program, Texture2D texture, Raylib_cs.Mesh gpu, Vector4[]? values)
    {
        if (renderer == null)
        {
            // Merged geometry in world space, in view as the renderer culled it.
            TrianglesVisible += (long)gpu.TriangleCount * frustums.Length;
            var properties = program.Properties;
            var uniforms = new (int, bool, Vector4)[properties.Length];
            for (var i = 0; i < properties.Length; i++) uniforms[i] = (properties[i].Location, properties[i].Kind == PropertyKind.Float, values![i]);
            Add(new Single(program, gpu, uniforms, texture, Matrix4x4.Identity, depthTest, depthWrite, cull));
            return;
        }
        if (source == null || source.Vertices.Length == 0) return;
        var tris = source.GetTriangles(subMesh);
        var seen = Seen(source.Vertices, tris, model);
        if (seen == 0) return;
        TrianglesVisible += tris.Length / 3 * seen;

        var color = Engine.Color.White;
        var cutoff = -1f;
        var switchHeight = float.NaN;
        var mergeable = true;
        foreach (var p in program.Properties)
        {
            switch (p.Name)
            {
                case "_Color":
                    color = renderer.TryGetColor(p.Name, out var c, subMesh) ? c
                        : renderer.TryGetVector(p.Name, out var v, subMesh) ? new Engine.Color(v.X, v.Y, v.Z, v.W)
                        : new Engine.Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W);
                    break;
                case "_Cutoff":
                    cutoff = renderer.TryGetFloat(p.Name, out var f, subMesh) ? f : p.Default.X;
                    break;
                case "_SwitchHeight":
                    switchHeight = renderer.TryGetFloat(p.Name, out var s, subMesh) ? s : p.Default.X;
                    break;
                default:
                    mergeable = false;
                    break;
            }
        }
        if (!mergeable)
        {
            Add(new Single(program, gpu, Uniforms(renderer, subMesh, program), texture, RaylibConvert.ToRaylib(model), depthTest, depthWrite, cull));
            return;
        }
        // Two-tone columns light like the other lit surfaces; see-through ones like the transparent.
        var target = program;
        if (!float.IsNaN(switchHeight)) target = color.A < 1f || !depthWrite ? Transparent : Lit;
        var key = new Key(target, texture.Id, depthTest, depthWrite, cull, cutoff);
        var buffer = BufferFor(key);
        Bake(buffer, source, tris, model, color, switchHeight);
    }

    // The programs the two-tone columns merge into.
    private readonly ShaderProgram Lit, Transparent;

    public void Batch(RenderBatch* batch)
    {
        var data = batch->VertexBuffer[batch->CurrentBuffer];
        // Within one batch (a screen, a group of labels) panels lie under texts: one buffer per texture.
        var byTexture = new Dictionary<(uint, bool), Buffer>();
        for (int i = 0, offset = 0; i < batch->DrawCounter; i++)
        {
            var d = batch->Draws[i];
            if (d.VertexCount > 0)
            {
                var lines = d.Mode == DrawMode.Lines;
                if (!byTexture.TryGetValue((d.TextureId, lines), out var buffer))
                {
                    buffer = new Buffer { Key = new Key(null, d.TextureId, depthTest, depthWrite, CullMode.Off, -1f), IsLines = lines, IsScreen = true };
                    byTexture[(d.TextureId, lines)] = buffer;
                    layered.Add(buffer);
                    all.Add(buffer);
                }
                var per = d.Mode switch { DrawMode.Quads => 4, DrawMode.Triangles => 3, _ => 2 };
                for (var v = 0; v + per <= d.VertexCount; v += per)
                {
                    int k = offset + v;
                    var shape = new Vector3[per];
                    for (var j = 0; j < per; j++) shape[j] = new Vector3(data.Vertices[(k + j) * 3], data.Vertices[(k + j) * 3 + 1], data.Vertices[(k + j) * 3 + 2]);
                    var tris = d.Mode == DrawMode.Quads ? 2 : d.Mode == DrawMode.Triangles ? 1 : 0;
                    var seen = Seen(shape);
                    if (seen == 0) continue;
                    TrianglesVisible += tris * seen;
                    int[] order = d.Mode == DrawMode.Quads ? [0, 1, 2, 0, 2, 3] : d.Mode == DrawMode.Triangles ? [0, 1, 2] : [0, 1];
                    foreach (var j in order)
                    {
                        var at = k + j;
                        buffer.Positions.Add(shape[j]);
                        buffer.Normals.Add(Vector3.UnitZ);
                        buffer.Uvs.Add(new Vector2(data.TexCoords[at * 2], data.TexCoords[at * 2 + 1]));
                        buffer.Colors.Add(*(uint*)(data.Colors + at * 4));
                    }
                }
            }
            offset += d.VertexCount + d.VertexAlignment;
        }
    }

    // A canvas's run: merged with the screen buffer just before it when that one draws alike, so
    // that the order of drawing stays.
    public void Triangles(Texture2D texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours)
    {
        var key = new Key(null, texture.Id, depthTest, depthWrite, CullMode.Off, -1f);
        if (layered.Count == 0 || layered[^1] is not Buffer { IsScreen: true, IsLines: false } buffer || buffer.Key != key)
        {
            buffer = new Buffer { Key = key, IsScreen = true };
            layered.Add(buffer);
            all.Add(buffer);
        }
        AddSeenTriangles(buffer, positions, uvs, colours);
    }

    // The triangles of a screen part that lie at least partly in the camera's view.
    private void AddSeenTriangles(Buffer buffer, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours)
    {
        for (var k = 0; k + 3 <= positions.Length; k += 3)
        {
            var seen = Seen(positions.Slice(k, 3));
            if (seen == 0) continue;
            TrianglesVisible += seen;
            for (var j = k; j < k + 3; j++)
            {
                buffer.Positions.Add(positions[j]);
                buffer.Normals.Add(Vector3.UnitZ);
                buffer.Uvs.Add(uvs[j]);
                var c = colours[j];
                buffer.Colors.Add(c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24);
            }
        }
    }

    public void DepthOnly(Texture2D texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours, float cutoff)
    {
        // In its place among the layered draws: it hides only what comes after it.
        var buffer = new Buffer { Key = new Key(unlit, texture.Id, depthTest, depthWrite, CullMode.Off, cutoff), IsDepthOnly = true };
        layered.Add(buffer);
        all.Add(buffer);
        AddSeenTriangles(buffer, positions, uvs, colours);
    }

    /// <summary>Uploads the buffers (once, after the recorded frame).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        layered.RemoveAll(o => o is Buffer { Positions.Count: 0 });
        foreach (var b in all)
        {
            if (b.IsLines || b.Positions.Count == 0) continue;
            var n = b.Positions.Count;
            var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
            m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
            m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                var p = b.Positions[i];
                var no = b.Normals[i];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                m.Normals[i * 3] = no.X; m.Normals[i * 3 + 1] = no.Y; m.Normals[i * 3 + 2] = no.Z;
                m.TexCoords[i * 2] = b.Uvs[i].X; m.TexCoords[i * 2 + 1] = b.Uvs[i].Y;
                ((uint*)m.Colors)[i] = b.Colors[i];
            }
            Raylib.UploadMesh(ref m, false);
            NativeMemory.Free(m.Vertices); m.Vertices = null;
            NativeMemory.Free(m.Normals); m.Normals = null;
            NativeMemory.Free(m.TexCoords); m.TexCoords = null;
            NativeMemory.Free(m.Colors); m.Colors = null;
            b.Mesh = m;
        }
    }

    /// <summary>Draws the picture and shows it (and, when asked, writes it as a screenshot).</summary>
    public void Frame(string? screenshot = null)
    {
        Raylib.BeginDrawing();
        if (stereo != null) stereo.Render(width, height, drawEye);
        else DrawEye(eyes[0]);
        if (screenshot != null) FrameCapture.Write([screenshot]);
        Raylib.EndDrawing();
    }

    /// <summary>The empty frame: cleared and shown.</summary>
    public static void EmptyFrame(Raylib_cs.Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Raylib.EndDrawing();
    }

    public Raylib_cs.Color Background => background;

    private void DrawEye(in EyeView eye)
    {
        Raylib.ClearBackground(background);
        eye.Apply();
        var white = Vector4.One;
        foreach (var b in opaque.Values) Draw(b, white);
        foreach (var s in opaqueSingles) DrawSingle(s);
        foreach (var item in layered)
        {
            if (item is Buffer b) Draw(b, white);
            else DrawSingle((Single)item);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void Draw(Buffer b, Vector4 white)
    {
        State(b.Key.DepthTest, b.Key.DepthWrite, b.Key.Cull);
        var texture = new Texture2D { Id = b.Key.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (b.IsLines)
        {
            Rlgl.SetTexture(b.Key.Texture);
            Rlgl.Begin(DrawMode.Lines);
            for (var i = 0; i < b.Positions.Count; i++)
            {
                var c = b.Colors[i];
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                Rlgl.TexCoord2f(b.Uvs[i].X, b.Uvs[i].Y);
                Rlgl.Vertex3f(b.Positions[i].X, b.Positions[i].Y, b.Positions[i].Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            return;
        }
        if (b.IsScreen)
        {
            // Panels and texts: raylib's own shader, vertex colours and the texture.
            batchMaterial.Maps[0].Texture = texture;
            Raylib.DrawMesh(b.Mesh, batchMaterial, Matrix4x4.Identity);
            return;
        }
        var program = b.Key.Program!;
        if (b.IsDepthOnly) Rlgl.ColorMask(false, false, false, false);
        Raylib.SetShaderValue(program.Shader, program.Location("_Color"), white, ShaderUniformDataType.Vec4);
        var cutoff = program.Location("_Cutoff");
        if (cutoff >= 0) Raylib.SetShaderValue(program.Shader, cutoff, b.Key.Cutoff, ShaderUniformDataType.Float);
        program.SetLight(SceneRenderer.LightDirection, SceneRenderer.LightColor, SceneRenderer.AmbientColor);
        program.SetMainTexture(texture);
        Raylib.DrawMesh(b.Mesh, program.Material, Matrix4x4.Identity);
        if (b.IsDepthOnly) Rlgl.ColorMask(true, true, true, true);
    }

    private static void DrawSingle(Single s)
    {
        State(s.DepthTest, s.DepthWrite, s.Cull);
        foreach (var (location, isFloat, value) in s.Uniforms)
        {
            if (isFloat) Raylib.SetShaderValue(s.Program.Shader, location, value.X, ShaderUniformDataType.Float);
            else Raylib.SetShaderValue(s.Program.Shader, location, value, ShaderUniformDataType.Vec4);
        }
        s.Program.SetLight(SceneRenderer.LightDirection, SceneRenderer.LightColor, SceneRenderer.AmbientColor);
        s.Program.SetMainTexture(s.Texture);
        Raylib.DrawMesh(s.Mesh, s.Program.Material, s.Model);
    }

    private static void State(bool test, bool write, CullMode cull)
    {
        if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull == CullMode.Front ? 0 : 1);
        }
    }

    private Buffer BufferFor(Key key)
    {
        if (key.DepthWrite)
        {
            if (!opaque.TryGetValue(key, out var b))
            {
                b = new Buffer { Key = key };
                opaque[key] = b;
                all.Add(b);
            }
            return b;
        }
        // See-through: merged with the one before it only, so that the order stays.
        if (layered.Count > 0 && layered[^1] is Buffer last && last.Key == key) return last;
        var fresh = new Buffer { Key = key };
        layered.Add(fresh);
        all.Add(fresh);
        return fresh;
    }

    private void Add(Single single)
    {
        if (single.DepthWrite) opaqueSingles.Add(single);
        else layered.Add(single);
    }

    private readonly List<Single> opaqueSingles = new();

    private static (int, bool, Vector4)[] Uniforms(MeshRenderer renderer, int subMesh, ShaderProgram program)
    {
        var list = new List<(int, bool, Vector4)>();
        foreach (var p in program.Properties)
        {
            if (p.Kind == PropertyKind.Float)
                list.Add((p.Location, true, new Vector4(renderer.TryGetFloat(p.Name, out var f, subMesh) ? f : p.Default.X, 0, 0, 0)));
            else if (renderer.TryGetColor(p.Name, out var c, subMesh))
                list.Add((p.Location, false, new Vector4(c.R, c.G, c.B, c.A)));
            else
                list.Add((p.Location, false, renderer.TryGetVector(p.Name, out var v, subMesh) ? v : p.Default));
        }
        return list.ToArray();
    }

    /// <summary>Appends a mesh's triangles in world space, wound for OpenGL, with its colour (two tones split at the switch height).</summary>
    private static void Bake(Buffer b, Engine.Mesh source, int[] tris, Matrix4x4 model, Engine.Color color, float switchHeight)
    {
        var positions = source.Vertices;
        var normals = source.HasNormals ? source.Normals : null;
        var uvs = source.HasUv ? source.Uv : null;
        var colors = source.HasColors ? source.Colors : null;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var lighter = new Engine.Color(color.R + (1 - color.R) * 0.35f, color.G + (1 - color.G) * 0.35f, color.B + (1 - color.B) * 0.35f, color.A);
        Span<Vertex> corners = stackalloc Vertex[3];
        Span<Vertex> clipped = stackalloc Vertex[9];
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            // a, c, b: the engine's clockwise front faces become OpenGL's counter-clockwise ones.
            corners[0] = Corner(tris[t]);
            corners[1] = Corner(tris[t + 2]);
            corners[2] = Corner(tris[t + 1]);
            var face = Vector3.Normalize(Vector3.Cross(corners[1].Local - corners[0].Local, corners[2].Local - corners[0].Local));
            if (float.IsNaN(switchHeight))
            {
                foreach (var c in corners) Emit(c, color, face);
                continue;
            }
            // Split at the switch height: each piece wholly below or above it.
            var count = SplitAt(corners, switchHeight, clipped);
            for (var i = 0; i < count; i += 3)
            {
                var mid = (clipped[i].Local.Y + clipped[i + 1].Local.Y + clipped[i + 2].Local.Y) / 3f;
                var tone = mid > switchHeight ? lighter : color;
                for (var j = 0; j < 3; j++) Emit(clipped[i + j], tone, face);
            }
        }

        Vertex Corner(int i) => new(positions[i], normals?[i] ?? Vector3.Zero, uvs?[i] ?? Vector2.Zero, colors?[i] ?? Engine.Color.White);

        void Emit(in Vertex v, Engine.Color tone, Vector3 face)
        {
            b.Positions.Add(Vector3.Transform(v.Local, model));
            var n = normals != null ? v.Normal : -face;
            b.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix)));
            b.Uvs.Add(new Vector2(v.Uv.X, 1f - v.Uv.Y));
            var c = new Engine.Color(v.Color.R * tone.R, v.Color.G * tone.G, v.Color.B * tone.B, v.Color.A * tone.A);
            var (r, g, bl, a) = c.ToBytes();
            b.Colors.Add(r | (uint)g << 8 | (uint)bl << 16 | (uint)a << 24);
        }
    }

    private readonly record struct Vertex(Vector3 Local, Vector3 Normal, Vector2 Uv, Engine.Color Color)
    {
        public static Vertex Lerp(in Vertex a, in Vertex b, float t) => new(
            Vector3.Lerp(a.Local, b.Local, t), Vector3.Lerp(a.Normal, b.Normal, t), Vector2.Lerp(a.Uv, b.Uv, t),
            new Engine.Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t, a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t));
    }

    /// <summary>A triangle cut by the plane y = h into triangles wholly on one side (1 or 3 of them).</summary>
    private static int SplitAt(ReadOnlySpan<Vertex> tri, float h, Span<Vertex> output)
    {
        int above = 0;
        for (var i = 0; i < 3; i++) if (tri[i].Local.Y > h) above++;
        if (above is 0 or 3)
        {
            tri.CopyTo(output);
            return 3;
        }
        // The lone corner (the one on the side the other two are not), in winding order.
        var lone = 0;
        for (var i = 0; i < 3; i++)
            if ((tri[i].Local.Y > h) == (above == 1)) lone = i;
        var a = tri[lone];
        var b = tri[(lone + 1) % 3];
        var c = tri[(lone + 2) % 3];
        var ab = Vertex.Lerp(a, b, (h - a.Local.Y) / (b.Local.Y - a.Local.Y));
        var ac = Vertex.Lerp(a, c, (h - a.Local.Y) / (c.Local.Y - a.Local.Y));
        output[0] = a; output[1] = ab; output[2] = ac;
        output[3] = ab; output[4] = b; output[5] = c;
        output[6] = ab; output[7] = c; output[8] = ac;
        return 9;
    }

    // The eyes (or the one mono view) whose frustum the points reach.
    private int Seen(Vector3[] vertices, int[] tris, Matrix4x4 model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var i in tris)
        {
            var p = vertices[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Span<Vector3> box = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            box[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), model);
        return Seen(box);
    }

    private int Seen(ReadOnlySpan<Vector3> points)
    {
        var n = 0;
        foreach (var f in frustums) if (f.Touches(points)) n++;
        return n;
    }

    /// <summary>The six planes of a view, from its view-projection matrix (row vectors).</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 clip;

        public Frustum(Matrix4x4 viewProjection) => clip = viewProjection;

        /// <summary>False only when all points lie beyond one of the planes.</summary>
        public bool Touches(ReadOnlySpan<Vector3> points)
        {
            for (var plane = 0; plane < 6; plane++)
            {
                var outside = true;
                foreach (var p in points)
                {
                    var c = Vector4.Transform(new Vector4(p, 1f), clip);
                    var value = plane switch
                    {
                        0 => c.X + c.W, 1 => c.W - c.X, 2 => c.Y + c.W, 3 => c.W - c.Y, 4 => c.Z + c.W, _ => c.W - c.Z,
                    };
                    if (value >= 0) { outside = false; break; }
                }
                if (outside) return false;
            }
            return true;
        }
    }

    public void Dispose()
    {
        foreach (var b in all) if (b.Mesh.VaoId != 0) Raylib.UnloadMesh(b.Mesh);
        all.Clear();
    }
}
