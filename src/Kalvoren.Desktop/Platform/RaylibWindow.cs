using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Platform;

/// <summary>The native window: opened once, watched for resizes, closed at the end.</summary>
internal sealed class RaylibWindow : IDisposable
{
    private bool open;

    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }

    /// <summary>
    /// Opens the window (call <see cref="DisplayProbe"/> first: raylib does not survive a missing
    /// display). False, with the reason, when it still did not come up.
    /// </summary>
    public bool Open(DesktopOptions options, int targetFps, out string? error)
    {
        Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Error ? TraceLogLevel.Error : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Kalvoren");
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be created";
            return false;
        }
        open = true;
        // Escape is the app's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (targetFps > 0) Raylib.SetTargetFPS(targetFps);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        UpdateSize();
        error = null;
        return true;
    }

    public bool ShouldClose => open && Raylib.WindowShouldClose();

    /// <summary>True when the drawable size changed since the last call (resize, fullscreen).</summary>
    public bool UpdateSize()
    {
        // The render size is in framebuffer pixels, which differ from window units on scaled displays.
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (w == RenderWidth && h == RenderHeight) return false;
        RenderWidth = w;
        RenderHeight = h;
        Screen.SetSize(w, h);
        return true;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}
