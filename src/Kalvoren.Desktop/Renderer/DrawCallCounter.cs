using System.Numerics;
using System.Runtime.InteropServices;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// What one view of a frame cost the GPU: its draw calls (<paramref name="Meshes"/> mesh draws
/// and <paramref name="Batched"/> immediate-batch entries), the triangles it sent
/// (<paramref name="TrianglesDrawn"/>) and the triangles of what it sent that lie in the view
/// (<paramref name="TrianglesVisible"/>: the drawn things whose bounds meet the view's frustum;
/// a merged mesh counts only its pieces in view), and the mesh parts left out because the view
/// does not see them (<paramref name="MeshesCulled"/>).
/// <paramref name="Eye"/> is 0 for a mono view, 1 and 2 for the left and right eye.
/// </summary>
public readonly record struct ViewRenderStatistics(string Camera, int Eye, int Meshes, int Batched, int TrianglesDrawn, int TrianglesVisible, int MeshesCulled)
{
    /// <summary>Draw calls in all.</summary>
    public int Total => Meshes + Batched;

    public string Describe() => Eye switch { 1 => Camera + " (left eye)", 2 => Camera + " (right eye)", _ => Camera };
}

/// <summary>
/// Takes down what one frame sends to the GPU, in order (the desktop benchmark replays it in a
/// loop of raylib calls alone): render state, mesh draws with what they are drawn with, and the
/// contents of the immediate batch each time it is drawn.
/// </summary>
internal unsafe interface IFrameRecorder
{
    void Depth(bool test, bool write);

    void Cull(CullMode mode);

    /// <summary>A mesh part just drawn; <paramref name="model"/> in the engine's convention.</summary>
    void Mesh(MeshRenderer renderer, in GpuMeshPart part, ShaderProgram program, Texture2D texture, in Matrix4x4 model);

    /// <summary>
    /// A chunk of merged geometry just drawn (in world space, a depth step back) with the property
    /// <paramref name="values"/>; its members are the parts it holds, each where its renderer placed it.
    /// </summary>
    void Merged(StaticBatches.Chunk chunk, ShaderProgram program, ReadOnlySpan<Vector4> values);

    /// <summary>The batch about to be drawn (its entries with vertices are the draw calls).</summary>
    void Batch(RenderBatch* batch);

    /// <summary>A run of a canvas just drawn from its buffer: world-space triangles, texture × vertex colour, as the batch draws.</summary>
    void Triangles(Texture2D texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours);

    /// <summary>
    /// The same, drawn into depth alone (no colour) where texture × vertex colour has an alpha of
    /// <paramref name="cutoff"/> or more: a canvas hiding what is drawn after it.
    /// </summary>
    void DepthOnly(Texture2D texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours, float cutoff);
}

/// <summary>
/// Counts the draw calls of each view. Mesh draws are counted as they are made. The immediate
/// shapes go through a render batch of the renderer's own (sized like raylib's default one), so
/// that what rlgl draws can be read from it: every entry with vertices — a run of one texture in
/// one primitive mode — is one GL draw when the batch is flushed. The batch is looked at after
/// every immediate shape and at every flush the renderer makes; a flush rlgl makes on its own
/// (a full buffer) shows as its depth going back, and the entries it drew are counted then.
/// </summary>
internal sealed unsafe class DrawCallCounter : IDisposable
{
    /// <summary>raylib's default batch size: one buffer of 8192 quads.</summary>
    private const int BatchQuads = 8192;

    private readonly RenderBatch* batch;
    private List<ViewRenderStatistics> views = new();
    private List<ViewRenderStatistics> building = new();
    private bool active;
    private int pending, pendingTriangles;
    private float lastDepth = -1f;
    private int batched, meshes, triangles, visibleTriangles, culled;
    private string viewCamera = "";
    private int viewEye;
    private IFrameRecorder? recording, recorder;

    public DrawCallCounter()
    {
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, BatchQuads);
    }

    /// <summary>The counter the immediate shapes report to while a frame is drawn.</summary>
    public static DrawCallCounter? Active { get; private set; }

    /// <summary>The views of the last frame drawn, in the order they were drawn.</summary>
    public IReadOnlyList<ViewRenderStatistics> LastFrame => views;

    /// <summary>What the frame being drawn is recorded by (set for one frame by <see cref="RecordNextFrame"/>).</summary>
    public IFrameRecorder? Recorder => recorder;

    public void RecordNextFrame(IFrameRecorder to) => recording = to;

    public void BeginFrame()
    {
        Rlgl.SetRenderBatchActive(batch);
        Active = this;
        recorder = recording;
        recording = null;
        active = false;
        pending = pendingTriangles = 0;
        lastDepth = batch->CurrentDepth;
        building.Clear();
    }

    public void EndFrame()
    {
        Flush();
        recorder = null;
        Active = null;
        Rlgl.SetRenderBatchActive(null);
        (views, building) = (building, views);
    }

    /// <summary>Starts counting a view (what was queued before it is drawn first).</summary>
    public void BeginView(string camera, int eye)
    {
        Flush();
        batched = meshes = triangles = visibleTriangles = culled = 0;
        viewCamera = camera;
        viewEye = eye;
        active = true;
    }

    /// <summary>Ends the view; <paramref name="culledForAllEyes"/> mesh parts were left out of its camera's list.</summary>
    public void EndView(int culledForAllEyes)
    {
        Flush();
        if (active) building.Add(new ViewRenderStatistics(viewCamera, viewEye, meshes, batched, triangles, visibleTriangles, culled + culledForAllEyes));
        active = false;
    }

    /// <summary>A run of a canvas drawn from its buffer (counted with the batched draws: it is what the batch drew before).</summary>
    public void CanvasRun(Texture2D texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours)
    {
        AddBatched(1, positions.Length / 3);
        recorder?.Triangles(texture, positions, uvs, colours);
    }

    /// <summary>A canvas's backing drawn into depth alone (counted like its runs).</summary>
    public void CanvasDepthRun(Texture2D texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colours, float cutoff)
    {
        AddBatched(1, positions.Length / 3);
        recorder?.DepthOnly(texture, positions, uvs, colours, cutoff);
    }

    /// <summary>A mesh part this view left out (another eye sees it).</summary>
    public void Culled() => culled++;

    /// <summary>
    /// A mesh part just drawn; <paramref name="visible"/> of its triangles lie in pieces the view
    /// sees (all of them but for merged meshes).
    /// </summary>
    public void Mesh(MeshRenderer renderer, in GpuMeshPart part, ShaderProgram program, Texture2D texture, in Matrix4x4 model, int visible)
    {
        meshes++;
        triangles += part.Mesh.TriangleCount;
        visibleTriangles += visible;
        recorder?.Mesh(renderer, part, program, texture, model);
    }

    /// <summary>A chunk of merged geometry just drawn; <paramref name="visible"/> of its triangles lie in pieces the view sees.</summary>
    public void Merged(StaticBatches.Chunk chunk, ShaderProgram program, ReadOnlySpan<Vector4> values, int visible)
    {
        meshes++;
        triangles += chunk.Part.Mesh.TriangleCount;
        visibleTriangles += visible;
        recorder?.Merged(chunk, program, values);
    }

    /// <summary>After an immediate shape: notes a flush rlgl made in it.</summary>
    public void AfterShape()
    {
        var depth = batch->CurrentDepth;
        // Every shape moves the depth on; only a flush brings it back.
        if (depth <= lastDepth) AddBatched(pending, pendingTriangles);
        pending = Entries();
        pendingTriangles = BatchTriangles(pending);
        lastDepth = depth;
    }

    /// <summary>Draws what the batch holds, counting its entries.</summary>
    public void Flush()
    {
        // Flushed by someone else since the last look: what was pending then is drawn already.
        if (batch->CurrentDepth < lastDepth) AddBatched(pending, pendingTriangles);
        var entries = Entries();
        AddBatched(entries, BatchTriangles(entries));
        if (entries > 0) recorder?.Batch(batch);
        Rlgl.DrawRenderBatchActive();
        pending = pendingTriangles = 0;
        lastDepth = batch->CurrentDepth;
    }

    // Immediate shapes are culled one by one before they are batched: what is sent is in view.
    private void AddBatched(int entries, int tris)
    {
        batched += entries;
        triangles += tris;
        visibleTriangles += tris;
    }

    private int BatchTriangles(int entries)
    {
        var n = 0;
        for (var i = 0; i < entries; i++)
        {
            var d = batch->Draws[i];
            n += d.Mode switch
            {
                DrawMode.Triangles => d.VertexCount / 3,
                DrawMode.Quads => d.VertexCount / 4 * 2,
                _ => 0,
            };
        }
        return n;
    }

    // Only the last entry can be empty: rlgl opens a new one only when the current has vertices.
    private int Entries()
    {
        var n = batch->DrawCounter;
        return n > 0 && batch->Draws[n - 1].VertexCount == 0 ? n - 1 : n;
    }

    public void Dispose()
    {
        if (Active == this) Active = null;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
    }
}
