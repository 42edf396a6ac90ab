using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.Tools.Audit;

/// <summary>
/// One view the layout audit judges from: an eye (the head camera's, or one eye of a stereo
/// viewer beside it) looking along a rotation, with the camera's vertical field of view and the
/// pixel size of the picture (the window, or half of it for a stereo eye). Angles and sizes are
/// measured from the eye; pixels only tell what lies in the picture.
/// </summary>
public readonly struct AuditView
{
    /// <summary>Distance between a stereo viewer's eyes, metres (as the desktop host draws them).</summary>
    public const float InterpupillaryDistance = 0.064f;

    private readonly Matrix4x4 worldToView;
    private readonly float tanHalfFov;

    public AuditView(string name, Vector3 eye, Quaternion rotation, float verticalFov, int width, int height)
    {
        Name = name;
        Eye = eye;
        Rotation = rotation;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        VerticalFov = verticalFov;
        tanHalfFov = MathF.Tan(verticalFov * MathF.PI / 360f);
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        worldToView = Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    public string Name { get; }
    public Vector3 Eye { get; }
    public Quaternion Rotation { get; }
    public float VerticalFov { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    private float Aspect => Width / (float)Height;

    /// <summary>
    /// The views of one camera pose in a window of <paramref name="width"/> × <paramref name="height"/>:
    /// the whole window (mono), and each eye of the side-by-side stereo view (half as wide, shifted
    /// half the eye distance to its side).
    /// </summary>
    public static AuditView[] For(Vector3 eye, Quaternion rotation, float verticalFov, int width, int height, string? label = null)
    {
        var size = $"{width}x{height}";
        var prefix = label == null ? size : size + " " + label;
        var right = Vector3.Transform(Vector3.UnitX, rotation) * (InterpupillaryDistance / 2f);
        return
        [
            new(prefix + " mono", eye, rotation, verticalFov, width, height),
            new(prefix + " left eye", eye - right, rotation, verticalFov, width / 2, height),
            new(prefix + " right eye", eye + right, rotation, verticalFov, width / 2, height),
        ];
    }

    /// <summary>Pixel position (origin bottom left) of a world point, and its depth along the view; null behind the eye.</summary>
    public Vector2? ToPixel(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToView);
        if (p.Z <= 1e-4f) return null;
        var ndcX = p.X / (p.Z * tanHalfFov * Aspect);
        var ndcY = p.Y / (p.Z * tanHalfFov);
        return new Vector2((ndcX * 0.5f + 0.5f) * Width, (ndcY * 0.5f + 0.5f) * Height);
    }

    /// <summary>Whether a world point lies in the picture, in front of the eye.</summary>
    public bool Sees(Vector3 world) => ToPixel(world) is { } px && px.X >= 0f && px.Y >= 0f && px.X <= Width && px.Y <= Height;

    /// <summary>
    /// How large the stretch from <paramref name="a"/> to <paramref name="b"/> looks, in
    /// distance-independent millimetres: the size that would cover the same angle one metre away.
    /// </summary>
    public float Dmm(Vector3 a, Vector3 b)
    {
        var da = a - Eye;
        var db = b - Eye;
        if (da.LengthSquared() < 1e-12f || db.LengthSquared() < 1e-12f) return 0f;
        var angle = VectorMath.Angle(da, db) * MathF.PI / 180f;
        return 2000f * MathF.Tan(angle / 2f);
    }

    /// <summary>Yaw and pitch of <paramref name="world"/> seen from the eye, relative to the view's own direction, degrees.</summary>
    public (float Yaw, float Pitch) AnglesTo(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToView);
        var yaw = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(p.Y, MathF.Sqrt(p.X * p.X + p.Z * p.Z)) * 180f / MathF.PI;
        return (yaw, pitch);
    }

    public override string ToString() => Name;
}
