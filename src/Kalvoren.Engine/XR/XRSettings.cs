namespace Kalvoren.Engine;

/// <summary>
/// Stereo rendering settings of the process: whether the host draws two eyes side by side, the
/// size of each eye's texture and the loaded headset profile. The host sets them from its
/// command line; the app reads them (viewport centre, pointer positions).
/// </summary>
public static class XRSettings
{
    private static (int Width, int Height)? eyeTextureSize;
    private static float renderViewportScale = 1f;

    static XRSettings() => StaticState.Register(Reset);

    /// <summary>Whether VR (stereo) rendering is on.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Name of the headset profile in use ("cardboard", "daydream" ...); empty for none.</summary>
    public static string LoadedDeviceName { get; set => field = value ?? ""; } = "";

    /// <summary>Pixel width of one eye's texture: as set by the host, else half the screen in
    /// stereo and the whole screen otherwise.</summary>
    public static int EyeTextureWidth => eyeTextureSize?.Width ?? (Enabled ? Math.Max(1, Screen.Width / 2) : Screen.Width);

    /// <summary>Pixel height of one eye's texture: as set by the host, else the screen height.</summary>
    public static int EyeTextureHeight => eyeTextureSize?.Height ?? Screen.Height;

    /// <summary>Share of the eye texture that is drawn, in (0, 1].</summary>
    public static float RenderViewportScale
    {
        get => renderViewportScale;
        set => renderViewportScale = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1f) : 1f;
    }

    /// <summary>Fixes the eye texture size (the host, after building its eye targets).</summary>
    public static void SetEyeTextureSize(int width, int height) =>
        eyeTextureSize = (Math.Max(1, width), Math.Max(1, height));

    /// <summary>Goes back to the size derived from the screen.</summary>
    public static void ClearEyeTextureSize() => eyeTextureSize = null;

    private static void Reset()
    {
        Enabled = false;
        LoadedDeviceName = "";
        eyeTextureSize = null;
        renderViewportScale = 1f;
    }
}
