using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>Draws one frame of the world into the window.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Engine.Color Navy = Engine.Color.FromBytes(10, 18, 40);

    public SceneRenderer(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void RenderFrame(IReadOnlyList<string> captures)
    {
        Raylib.BeginDrawing();
        var background = Camera.Main?.BackgroundColor ?? Navy;
        Raylib.ClearBackground(RaylibConvert.ToRaylib(background));
        FrameCapture.Write(captures);
        Raylib.EndDrawing();
    }

    public void Dispose() { }
}
