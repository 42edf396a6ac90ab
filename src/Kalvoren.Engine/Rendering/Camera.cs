using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>A ray with a normalised direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Pixel size of the window the host draws into (set by the host; tests set it too).</summary>
public static class Screen
{
    static Screen() => StaticState.Register(() => { Width = 1280; Height = 720; });

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>
/// A perspective camera looking along its node's forward axis (+Z), with +Y up. Screen points
/// are pixels with the origin at the bottom left; their z is the depth along the view axis.
/// The renderer draws every enabled camera by <see cref="Depth"/>.
/// </summary>
public class Camera : Component
{
    private static readonly List<Camera> enabledCameras = new();

    static Camera() => StaticState.Register(() => { enabledCameras.Clear(); sortedCameras.Clear(); });

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }
    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    public Color BackgroundColor { get; set; } = Color.FromBytes(10, 18, 40);
    public bool ClearBackground { get; set; } = true;
    /// <summary>When set, the camera renders into a texture of this size (stereo eyes) instead of the screen.</summary>
    public (int Width, int Height)? TargetTextureSize { get; set; }

    public int PixelWidth => TargetTextureSize?.Width ?? Screen.Width;
    public int PixelHeight => TargetTextureSize?.Height ?? Screen.Height;
    public float Aspect => PixelWidth / (float)Math.Max(1, PixelHeight);

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in enabledCameras)
                if (c.alive && c.Node.Tag == MainCameraTag) return c;
            return null;
        }
    }

    private static readonly List<Camera> sortedCameras = new();

    /// <summary>Enabled cameras in increasing depth (stable for equal depths). The list is reused by
    /// the next call, so the renderer reads it once per frame without allocating.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            sortedCameras.Clear();
            foreach (var c in enabledCameras)
            {
                if (!c.alive) continue;
                var i = sortedCameras.Count;
                while (i > 0 && sortedCameras[i - 1].Depth > c.Depth) i--;
                sortedCameras.Insert(i, c);
            }
            return sortedCameras;
        }
    }

    protected internal override void OnEnable() => enabledCameras.Add(this);
    protected internal override void OnDisable() => enabledCameras.Remove(this);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World-to-camera matrix (ignores the node's scale).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * MathF.PI / 360f);

    public Vector3 WorldToViewPoint(Vector3 world) => Vector3.Transform(world, ViewMatrix);

    /// <summary>Pixel position (origin bottom left) and view depth of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewPoint(world);
        if (MathF.Abs(p.Z) < 1e-9f) p.Z = 1e-9f;
        var ndcX = p.X / (p.Z * TanHalfFov * Aspect);
        var ndcY = p.Y / (p.Z * TanHalfFov);
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (ndcY * 0.5f + 0.5f) * PixelHeight, p.Z);
    }

    /// <summary>The ray from the near plane through a pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = screen.X / PixelWidth * 2f - 1f;
        var ndcY = screen.Y / PixelHeight * 2f - 1f;
        var dirView = new Vector3(ndcX * TanHalfFov * Aspect, ndcY * TanHalfFov, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirView, Transform.Rotation));
        var origin = Transform.Position + dir * (NearClip / Vector3.Normalize(dirView).Z);
        return new Ray(origin, dir);
    }

    /// <summary>Perspective projection in the engine's view space (+Z forward), for the renderer.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            // Maps view-space z in [near, far] to clip depth in [-1, 1] with +Z forward.
            float f = 1f / TanHalfFov, n = NearClip, fa = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2 * fa * n / (fa - n), 0);
        }
    }
}
