using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// The same picture drawn the way a program on raylib alone would: meshes uploaded once and
/// drawn one by one with the lit shader and a colour uniform, panels as quads, text with
/// raylib's own text call from native strings made once. No world, no draw lists, no property
/// look-ups. In stereo each eye is drawn into its own texture and the two composed through the
/// lens shader, as the host's stereo view does.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 World, Vector4 Color)[] meshes;
    private readonly (Matrix4x4 TextToWorld, IntPtr Text, float Size, Font Font)[] texts;
    private readonly (Vector3 A, Vector3 B, Vector3 C, Vector3 D, Raylib_cs.Color Color)[] panels;
    private readonly ShaderProgram lit;
    private readonly int colorLocation;
    private readonly Camera camera;
    private readonly int width, height;
    private readonly StereoRig stereo;
    private readonly Action<int, int, float> drawEye;
    private readonly Raylib_cs.Color background = new(10, 18, 40, 255);

    public BareLoop(BenchScene scene, MeshCache uploaded, ShaderLibrary shaders, FontLibrary fonts, int width, int height)
    {
        lit = shaders.Lit;
        colorLocation = lit.Location("_Color");
        camera = scene.Camera;
        this.width = width;
        this.height = height;
        stereo = new StereoRig(shaders.Lens);
        drawEye = DrawEye;
        meshes = scene.Meshes.Select(p => (uploaded.Get(p.Mesh).Parts[0].Mesh, RaylibConvert.ToRaylib(p.World), new Vector4(p.Color.R, p.Color.G, p.Color.B, 1f))).ToArray();
        var list = new List<(Matrix4x4, IntPtr, float, Font)>();
        foreach (var label in scene.Labels)
        {
            var m = label.RectTransform.LocalToWorldMatrix;
            foreach (var line in label.GetLines())
            {
                // Text pixels (x right, y down from the line's top left) to world; the third axis flattened.
                var textToWorld = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 0, 0, line.TopLeft.X, line.TopLeft.Y, 0, 1) * m;
                var bytes = Encoding.UTF8.GetBytes(line.Text + "\0");
                var native = Marshal.AllocHGlobal(bytes.Length);
                Marshal.Copy(bytes, 0, native, bytes.Length);
                list.Add((RaylibConvert.ToRaylib(textToWorld), native, label.FontSize * fonts.Regular.LineHeightEm, fonts.Regular.Font));
            }
        }
        texts = list.ToArray();
        panels = scene.Panels.Select(p =>
        {
            var c = new Vector3[4];
            p.RectTransform.GetWorldCorners(c);
            return (c[1], c[0], c[3], c[2], RaylibConvert.ToRaylib(p.Color));
        }).ToArray();
    }

    public void Frame() => Frame(null);

    public void Frame(string? screenshot)
    {
        Raylib.BeginDrawing();
        if (Kalvoren.Engine.XRSettings.Enabled) stereo.Render(width, height, drawEye);
        else DrawEye(width, height, 0f);
        if (screenshot != null) FrameCapture.Write([screenshot]);
        Raylib.EndDrawing();
    }

    private void DrawEye(int eyeWidth, int eyeHeight, float eyeOffset)
    {
        Raylib.ClearBackground(background);
        new EyeView(camera, eyeWidth, eyeHeight, eyeOffset).Apply();
        lit.ApplyDefaults(Kalvoren.Engine.Color.White);
        lit.SetLight(SceneRenderer.LightDirection, SceneRenderer.LightColor, SceneRenderer.AmbientColor);
        foreach (var (mesh, world, color) in meshes)
        {
            Raylib.SetShaderValue(lit.Shader, colorLocation, color, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(mesh, lit.Material, world);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (a, b, c, d, color) in panels)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.End();
        }
        foreach (var (matrix, text, size, font) in texts)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(matrix);
            Raylib.DrawTextEx(font, (sbyte*)text, Vector2.Zero, size, 0f, Raylib_cs.Color.White);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var t in texts) Marshal.FreeHGlobal(t.Text);
        stereo.Dispose();
    }
}
