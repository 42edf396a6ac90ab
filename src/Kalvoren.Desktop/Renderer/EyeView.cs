using System.Numerics;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// How one camera (or one eye of it) sees the world, in the matrices raylib draws with.
/// The engine's space is left-handed (+Z forward); OpenGL's view space is right-handed with the
/// camera looking along −Z. Negating Z right after the engine's view matrix turns one into the
/// other, so world positions, normals and the light stay as the engine has them and nothing
/// above the renderer knows of the change.
/// </summary>
internal readonly struct EyeView
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public EyeView(Camera camera, int width, int height, float eyeOffset)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        var t = camera.Transform;
        var rotation = t.Rotation;
        // The eye sits eyeOffset metres along the camera's right axis.
        Position = t.Position + Vector3.Transform(new Vector3(eyeOffset, 0, 0), rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(Position);
        Matrix4x4.Invert(world, out var view);
        GlView = view * FlipZ;
        GlProjection = Perspective(camera.FieldOfView, Width / (float)Height, camera.NearClip, camera.FarClip);
        ViewProjection = GlView * GlProjection;
    }

    public int Width { get; }
    public int Height { get; }
    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    /// <summary>World to right-handed view space (System.Numerics row-vector convention).</summary>
    public Matrix4x4 GlView { get; }
    public Matrix4x4 GlProjection { get; }
    public Matrix4x4 ViewProjection { get; }

    /// <summary>Distance along the view axis (for sorting).</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>Makes raylib draw through this view from now on (mesh draws and the immediate batch alike).</summary>
    public void Apply()
    {
        Immediate.Flush();
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(GlProjection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(GlView));
    }

    /// <summary>OpenGL perspective projection (depth −1 … 1), right-handed, row-vector form.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near * 1.001f, far);
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}
