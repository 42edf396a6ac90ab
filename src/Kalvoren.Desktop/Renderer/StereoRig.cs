using System.Numerics;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// The side-by-side view of a phone viewer: each eye renders into its own texture, half the
/// window wide, from a point half the interpupillary distance to the side of the camera; the
/// two are then drawn next to each other through a barrel-distortion shader that makes up for
/// the viewer's lenses. The eye textures follow the window's render size.
/// </summary>
internal sealed class StereoRig : IDisposable
{
    /// <summary>Distance between the eyes, metres (an adult average).</summary>
    public const float InterpupillaryDistance = 0.064f;
    /// <summary>Radial distortion coefficients (k1, k2) of a typical phone viewer's lenses.</summary>
    public static readonly Vector2 Distortion = new(0.22f, 0.24f);

    private readonly ShaderProgram lens;
    private readonly int viewportLocation, screenHeightLocation, distortionLocation, fitLocation;
    private RenderTexture2D left, right;
    private MultisampleTarget? samples;
    private bool built;

    public StereoRig(ShaderProgram lens)
    {
        this.lens = lens;
        viewportLocation = lens.Location("eyeViewport");
        screenHeightLocation = lens.Location("screenHeight");
        distortionLocation = lens.Location("distortion");
        fitLocation = lens.Location("fitScale");
    }

    public int EyeWidth { get; private set; }
    public int EyeHeight { get; private set; }

    /// <summary>Builds (or rebuilds, after a resize) the eye textures for a screen of this render size.</summary>
    public void Ensure(int screenWidth, int screenHeight)
    {
        int w = Math.Max(1, screenWidth / 2), h = Math.Max(1, screenHeight);
        if (built && w == EyeWidth && h == EyeHeight) return;
        Release();
        left = Raylib.LoadRenderTexture(w, h);
        right = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(left.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(right.Texture, TextureFilter.Bilinear);
        // One multisampled buffer serves both eyes in turn.
        samples = MultisampleTarget.Create(w, h);
        EyeWidth = w;
        EyeHeight = h;
        built = true;
        XRSettings.SetEyeTextureSize(w, h);
    }

    /// <summary>Renders both eyes with <paramref name="drawEye"/> (given the eye offset) and composes them on the screen.</summary>
    public void Render(int screenWidth, int screenHeight, Action<int, int, float> drawEye)
    {
        Ensure(screenWidth, screenHeight);
        RenderEye(left, -InterpupillaryDistance / 2, drawEye);
        RenderEye(right, InterpupillaryDistance / 2, drawEye);

        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(lens.Shader);
        Raylib.SetShaderValue(lens.Shader, screenHeightLocation, (float)screenHeight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lens.Shader, distortionLocation, Distortion, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lens.Shader, fitLocation, FitScale(EyeWidth / (float)EyeHeight), ShaderUniformDataType.Float);
        Compose(left, 0);
        Compose(right, EyeWidth);
        Raylib.EndShaderMode();
        // The viewer's middle divider.
        Raylib.DrawRectangle(EyeWidth - 1, 0, 2, screenHeight, new Raylib_cs.Color(40, 40, 40, 255));
    }

    private void RenderEye(RenderTexture2D target, float offset, Action<int, int, float> drawEye)
    {
        Raylib.BeginTextureMode(samples?.Target ?? target);
        drawEye(EyeWidth, EyeHeight, offset);
        Raylib.EndTextureMode();
        samples?.ResolveInto(target);
    }

    private void Compose(RenderTexture2D eye, int x)
    {
        // Uniform changes apply to what is drawn after them: draw the previous eye first.
        Immediate.Flush();
        Raylib.SetShaderValue(lens.Shader, viewportLocation, new Vector4(x, 0, EyeWidth, EyeHeight), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(eye.Texture, new Rectangle(0, 0, EyeWidth, EyeHeight), new Rectangle(x, 0, EyeWidth, EyeHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Immediate.Flush();
    }

    /// <summary>Shrinks the distorted image so that the eye's left and right edges just stay in view.</summary>
    internal static float FitScale(float aspect)
    {
        var r2 = aspect * aspect;
        return 1f / (1f + Distortion.X * r2 + Distortion.Y * r2 * r2);
    }

    private void Release()
    {
        if (!built) return;
        Raylib.UnloadRenderTexture(left);
        Raylib.UnloadRenderTexture(right);
        samples?.Dispose();
        samples = null;
        built = false;
    }

    public void Dispose()
    {
        Release();
        XRSettings.ClearEyeTextureSize();
    }
}
