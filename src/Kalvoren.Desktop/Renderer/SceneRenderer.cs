using System.Numerics;
using Kalvoren.Desktop.Renderer.Drawing;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Draws one frame of the world: every enabled camera in order of depth — opaque meshes, then
/// transparent meshes, sprites, lines, 3D texts and world-space canvases back to front, then the
/// overlay (the gaze reticle) over everything — into the window, or, with stereo on, once per eye.
/// Each camera's draw list is built once a frame, for both eyes, and what no eye sees is left
/// out (<see cref="DrawList"/>); opaque meshes that hold still are merged into few draws
/// (<see cref="StaticBatches"/>); canvases are drawn from buffers kept while they do not change.
/// Within a pass, shapes that share a texture are brought together where no overlap forbids it
/// (<see cref="BatchOrder"/>), so rlgl draws them in one call. A canvas followed by things of a
/// later sorting order (the map's flags) writes its depth where it is opaque, so that what of them
/// lies behind it stays hidden though it is drawn after it. The figures of each view — draw
/// calls, triangles drawn and visible — are counted (<see cref="ViewStatistics"/>) and written to
/// the log whenever they change. Only reads the engine's rendering data.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>The scene's one light: from above, a little from the left and from behind the viewer.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public static readonly Vector3 LightColor = new(0.72f, 0.71f, 0.68f);
    public static readonly Vector3 AmbientColor = new(0.33f, 0.35f, 0.40f);
    private static readonly Engine.Color Navy = Engine.Color.FromBytes(10, 18, 40);

    private readonly World world;
    private readonly FontLibrary fonts;
    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures;
    private readonly MeshCache meshes;
    private readonly RenderHooks hooks;
    private readonly GlState gl = new();
    private readonly List<DrawList> lists = new();
    private readonly EyeView[] eyeViews = new EyeView[2];
    private readonly BatchOrder batches = new();
    private readonly List<int> layered = new();
    private readonly DrawCallCounter drawCalls = new();
    private readonly DrawCallReport report = new();
    private readonly MeshDrawer meshDrawer;
    private readonly SpriteDrawer spriteDrawer;
    private readonly LineDrawer lineDrawer;
    private readonly TextMeshDrawer textDrawer;
    private readonly CanvasDrawer canvasDrawer;
    private readonly StereoRig stereo;
    private readonly StaticBatches merged;
    private readonly Action<int, int, float> drawEye;
    private readonly HashSet<Camera> eyeSizedCameras = new(ReferenceEqualityComparer.Instance);
    private IReadOnlyList<Camera> cameras = [];

    public SceneRenderer(World world, int width, int height)
    {
        this.world = world;
        fonts = new FontLibrary();
        // Labels lay themselves out with the faces they are drawn in.
        Label.TextMeasure = new LabelMeasure(fonts);
        shaders = new ShaderLibrary();
        textures = new TextureCache(fonts);
        meshes = new MeshCache();
        hooks = new RenderHooks(world);
        meshDrawer = new MeshDrawer(textures, gl, hooks);
        spriteDrawer = new SpriteDrawer(textures, hooks);
        lineDrawer = new LineDrawer(textures, hooks);
        textDrawer = new TextMeshDrawer(fonts, textures, hooks);
        canvasDrawer = new CanvasDrawer(textures, fonts, shaders, gl);
        stereo = new StereoRig(shaders.Lens);
        merged = new StaticBatches(new ProgramLooks(shaders), hooks);
        drawEye = (w, h, offset) => DrawCameras(w, h, offset < 0f ? 1 : offset > 0f ? 2 : 0);
        Resize(width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FontLibrary Fonts => fonts;
    public ShaderLibrary Shaders => shaders;
    public MeshCache Meshes => meshes;

    /// <summary>The figures of each view of the last frame drawn: draw calls, triangles drawn and visible.</summary>
    public IReadOnlyList<ViewRenderStatistics> ViewStatistics => drawCalls.LastFrame;

    /// <summary>The same figures, under the name the draw-call count had.</summary>
    public IReadOnlyList<ViewRenderStatistics> DrawCalls => drawCalls.LastFrame;

    /// <summary>Has the next frame taken down by <paramref name="recorder"/>.</summary>
    public void RecordNextFrame(IFrameRecorder recorder) => drawCalls.RecordNextFrame(recorder);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (XRSettings.Enabled) stereo.Ensure(Width, Height);
    }

    /// <summary>Draws the frame, writes the screenshots asked for, and shows it. Answers the screenshots not written.</summary>
    public IReadOnlyList<string> RenderFrame(IReadOnlyList<string> captures)
    {
        Raylib.BeginDrawing();
        Draw();
        var failed = FrameCapture.Write(captures);
        Raylib.EndDrawing();
        report.After(drawCalls.LastFrame);
        return failed;
    }

    /// <summary>Draws the frame into the current target (between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        meshes.BeginFrame();
        textDrawer.BeginFrame();
        canvasDrawer.BeginFrame();
        drawCalls.BeginFrame();
        cameras = Camera.AllCameras;
        if (XRSettings.Enabled)
        {
            SizeCamerasForEyes();
            merged.Update(world);
            BuildLists(stereo.EyeWidth, stereo.EyeHeight, stereoEyes: true);
            stereo.Render(Width, Height, drawEye);
        }
        else
        {
            ReleaseEyeSizes();
            merged.Update(world);
            BuildLists(Width, Height, stereoEyes: false);
            DrawCameras(Width, Height, 0);
        }
        gl.Reset();
        drawCalls.EndFrame();
    }

    // One list per camera a frame, culled against every eye and sorted by the camera's own view,
    // so that both eyes draw from the same list.
    private void BuildLists(int width, int height, bool stereoEyes)
    {
        while (lists.Count < cameras.Count) lists.Add(new DrawList());
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            var centre = new EyeView(camera, width, height, 0f);
            if (stereoEyes)
            {
                eyeViews[0] = new EyeView(camera, width, height, -StereoRig.InterpupillaryDistance / 2);
                eyeViews[1] = new EyeView(camera, width, height, StereoRig.InterpupillaryDistance / 2);
                lists[i].Build(world, camera, centre, eyeViews, meshes, shaders, hooks, merged);
            }
            else
            {
                eyeViews[0] = centre;
                lists[i].Build(world, camera, centre, eyeViews.AsSpan(0, 1), meshes, shaders, hooks, merged);
            }
        }
    }

    /// <summary>Draws every camera's list into the target now bound.</summary>
    /// <param name="width">The target's width in pixels.</param>
    /// <param name="height">The target's height in pixels.</param>
    /// <param name="eye">0 mono, 1 the left eye, 2 the right.</param>
    private void DrawCameras(int width, int height, int eye)
    {
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(RaylibConvert.ToRaylib(Navy));
            return;
        }
        var eyeOffset = eye switch { 1 => -StereoRig.InterpupillaryDistance / 2, 2 => StereoRig.InterpupillaryDistance / 2, _ => 0f };
        var eyeBit = (byte)(eye == 2 ? 2 : 1);
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            var list = lists[i];
            var view = new EyeView(camera, width, height, eyeOffset);
            drawCalls.BeginView(camera.Node.Name, eye);
            gl.Reset();
            if (camera.ClearBackground || i == 0) Raylib.ClearBackground(RaylibConvert.ToRaylib(camera.BackgroundColor));
            else GlState.ClearDepth();
            view.Apply();
            shaders.SetLight(LightDirection, LightColor, AmbientColor);

            gl.SetDepth(test: true, write: true);
            foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Opaque))
            {
                if ((item.Eyes & eyeBit) != 0) meshDrawer.Draw(item, camera, eyeBit);
                else drawCalls.Culled();
            }

            gl.SetDepth(test: true, write: false);
            DrawLayered(list.Transparent, camera, view, eyeBit);
            gl.SetDepth(test: false, write: false);
            DrawLayered(list.Overlay, camera, view, eyeBit);
            drawCalls.EndView(list.CulledParts);
        }
    }

    private void DrawLayered(List<DrawItem> items, Camera camera, in EyeView view, byte eyeBit)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        batches.Clear();
        layered.Clear();
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var item = ref span[i];
            if ((item.Eyes & eyeBit) == 0)
            {
                if (item.Kind == DrawKind.Mesh) drawCalls.Culled();
                continue;
            }
            var key = BatchOrder.Barrier;
            var rect = ScreenRect.Everywhere;
            // Shapes whose hooks may move them are left where they are, as are meshes and canvases.
            if (item.Kind is (DrawKind.Sprite or DrawKind.Line or DrawKind.Text) && !hooks.Has((Engine.Renderer)item.Target))
            {
                key = item.Kind switch
                {
                    DrawKind.Sprite => spriteDrawer.Prepare((SpriteRenderer)item.Target, view, out rect),
                    DrawKind.Line => lineDrawer.Prepare((LineRenderer)item.Target, view, out rect),
                    _ => textDrawer.Prepare((TextMesh)item.Target, view, out rect),
                };
                // Wholly off the screen: nothing of it would be seen.
                if (!rect.Overlaps(ScreenRect.Screen)) continue;
            }
            batches.Add(key, rect);
            layered.Add(i);
        }
        // The last group drawn (queue, then sorting order): a canvas before it may lie in front of
        // things drawn after it for their order, not their distance.
        var last = span.Length > 0 ? span[^1] : default;
        foreach (var index in batches.Solve())
        {
            ref readonly var item = ref span[layered[index]];
            if (item.Kind == DrawKind.Mesh)
            {
                // Meshes draw at once, the immediate batch later: keep the order.
                Immediate.Flush();
                meshDrawer.Draw(item, camera, eyeBit);
                continue;
            }
            gl.SetCull(CullMode.Off);
            switch (item.Kind)
            {
                case DrawKind.Sprite: spriteDrawer.Draw((SpriteRenderer)item.Target, camera); break;
                case DrawKind.Line: lineDrawer.Draw((LineRenderer)item.Target, camera, view.Position); break;
                case DrawKind.Text: textDrawer.Draw((TextMesh)item.Target, camera); break;
                case DrawKind.Canvas: canvasDrawer.Draw((Canvas)item.Target, view, DrawsBefore(item, last)); break;
            }
        }
    }

    private static bool DrawsBefore(in DrawItem item, in DrawItem last) =>
        item.Queue < last.Queue || (item.Queue == last.Queue && item.Order < last.Order);

    // In stereo a camera sees through one eye's texture: its pixel size is the eye's, so that
    // screen points and rays of the pointers match what each eye shows.
    private void SizeCamerasForEyes()
    {
        stereo.Ensure(Width, Height);
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTextureSize == null || eyeSizedCameras.Contains(c))
            {
                c.TargetTextureSize = (stereo.EyeWidth, stereo.EyeHeight);
                eyeSizedCameras.Add(c);
            }
        }
    }

    private void ReleaseEyeSizes()
    {
        if (eyeSizedCameras.Count == 0) return;
        foreach (var c in eyeSizedCameras) if (c.IsAlive) c.TargetTextureSize = null;
        eyeSizedCameras.Clear();
    }

    public void Dispose()
    {
        drawCalls.Dispose();
        merged.Dispose();
        stereo.Dispose();
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
        fonts.Dispose();
    }
}
