using System.Numerics;
using System.Runtime.InteropServices;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// The draw calls one view of a frame sent to the GPU: mesh draws and immediate-batch entries.
/// <paramref name="Eye"/> is 0 for a mono view, 1 and 2 for the left and right eye.
/// </summary>
internal readonly record struct ViewDrawCalls(string Camera, int Eye, int Meshes, int Batched)
{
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

    /// <summary>The batch about to be drawn (its entries with vertices are the draw calls).</summary>
    void Batch(RenderBatch* batch);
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
    private List<ViewDrawCalls> views = new();
    private List<ViewDrawCalls> building = new();
    private bool active;
    private int pending;
    private float lastDepth = -1f;
    private int batched, meshes;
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
    public IReadOnlyList<ViewDrawCalls> LastFrame => views;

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
        pending = 0;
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
        batched = meshes = 0;
        viewCamera = camera;
        viewEye = eye;
        active = true;
    }

    public void EndView()
    {
        Flush();
        if (active) building.Add(new ViewDrawCalls(viewCamera, viewEye, meshes, batched));
        active = false;
    }

    public void Mesh(MeshRenderer renderer, in GpuMeshPart part, ShaderProgram program, Texture2D texture, in Matrix4x4 model)
    {
        meshes++;
        recorder?.Mesh(renderer, part, program, texture, model);
    }

    /// <summary>After an immediate shape: notes a flush rlgl made in it.</summary>
    public void AfterShape()
    {
        var depth = batch->CurrentDepth;
        // Every shape moves the depth on; only a flush brings it back.
        if (depth <= lastDepth) batched += pending;
        pending = Entries();
        lastDepth = depth;
    }

    /// <summary>Draws what the batch holds, counting its entries.</summary>
    public void Flush()
    {
        // Flushed by someone else since the last look: what was pending then is drawn already.
        if (batch->CurrentDepth < lastDepth) batched += pending;
        var entries = Entries();
        batched += entries;
        if (entries > 0) recorder?.Batch(batch);
        Rlgl.DrawRenderBatchActive();
        pending = 0;
        lastDepth = batch->CurrentDepth;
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
