using System.Numerics;
using Kalvoren.Desktop.Renderer.Shaders;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

internal enum DrawKind : byte { Mesh, Merged, Sprite, Line, Text, Canvas }

/// <summary>One thing to draw for a camera: a mesh part, a sprite, a line, a 3D text or a canvas.</summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public Component Target;
    public GpuMesh? Gpu;
    public int Part;
    public ShaderProgram? Program;
    public int Queue;
    public int Order;
    public float Distance;
    /// <summary>The eyes that may see it (bit 0 the first view, bit 1 the second); others skip it.</summary>
    public byte Eyes;
    /// <summary>A merged chunk: its batch (<see cref="Part"/> the chunk, <see cref="Target"/> one of the batch's renderers).</summary>
    public StaticBatches.Batch? Batch;
    /// <summary>Triangles each eye sees of what the item draws (a merged part's pieces in view).</summary>
    public int VisibleFirst, VisibleSecond;

    public readonly int VisibleFor(byte eyeBit) => eyeBit == 2 ? VisibleSecond : VisibleFirst;
}

/// <summary>
/// What a camera draws this frame, in three sorted lists: opaque mesh parts front to back (the
/// depth test then skips hidden pixels early); transparent things — meshes in transparent queues,
/// sprites, lines, 3D texts and world-space canvases — by queue, sorting order, then back to
/// front; and the overlay (sorting order 32767, the gaze reticle) last, over everything.
/// Built once a frame for both eyes of a stereo camera: sorted by the camera's own view, each
/// item marked with the eyes whose frustum its bounds reach, and left out when neither does.
/// Meshes whose node has render hooks are never left out (the hooks may move them into view).
/// </summary>
internal sealed class DrawList
{
    public const int OverlaySortingOrder = short.MaxValue;

    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly List<DrawItem> Overlay = new();

    // Cached delegates: sorting with them allocates nothing.
    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    /// <summary>
    /// Queue outranks order, and order outranks distance. The last comparison is swapped to put the
    /// farther item first: with equal queue and order, depth 8 comes before depth 3. List.Sort is
    /// not stable, so full ties may come out in either order.
    /// </summary>
    private static readonly Comparison<DrawItem> Layered = static (a, b) =>
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : b.Distance.CompareTo(a.Distance);
    };

    /// <summary>
    /// Lives as long as this list and is not cleared by Build, so a canvas is warned about once,
    /// not every frame.
    /// </summary>
    private readonly HashSet<Canvas> reportedScreenSpace = new(ReferenceEqualityComparer.Instance);

    private Frustum first, second;
    private int eyeCount;

    /// <summary>Mesh parts left out because no eye sees them.</summary>
    public int CulledParts { get; private set; }

    /// <summary>Mono: <paramref name="eyes"/> holds the one view. Stereo: the two eyes; <paramref name="view"/> sorts.</summary>
    public void Build(World world, Camera camera, in EyeView view, ReadOnlySpan<EyeView> eyes, MeshCache meshes, ShaderLibrary shaders, RenderHooks hooks, StaticBatches merged)
    {
        eyeCount = Math.Min(2, eyes.Length);
        first = new Frustum(eyes[0].ViewProjection);
        if (eyeCount > 1) second = new Frustum(eyes[1].ViewProjection);
        CulledParts = 0;
        Opaque.Clear();
        Transparent.Clear();
        Overlay.Clear();
        var renderers = Engine.Renderer.AllIn(world);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !camera.DrawsLayer(r.Node.Layer)) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    AddMesh(mr, view, meshes, shaders, hooks, merged);
                    break;
                case SpriteRenderer sr when sr.Sprite != null:
                    AddLoose(DrawKind.Sprite, sr, view);
                    break;
                case LineRenderer lr when lr.PositionCount >= 2:
                    AddLoose(DrawKind.Line, lr, view);
                    break;
                case TextMesh tm when tm.Text.Length > 0:
                    AddLoose(DrawKind.Text, tm, view);
                    break;
            }
        }
        AddMerged(camera, view, merged);
        var canvases = Canvas.AllCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || !camera.DrawsLayer(c.Node.Layer)) continue;
            if (c.RenderMode != RenderMode.WorldSpace)
            {
                if (reportedScreenSpace.Add(c)) Log.Warning($"Canvas {c.Node.Path} is not in world space; only world-space canvases are drawn");
                continue;
            }
            var rt = c.RectTransform;
            var centre = rt.TransformPoint(new Vector3(rt.Rect.Center, 0));
            Transparent.Add(new DrawItem
            {
                Kind = DrawKind.Canvas, Target = c, Queue = Material.TransparentQueue,
                Order = c.SortingOrder, Distance = view.Depth(centre), Eyes = AllEyes,
            });
        }
        Opaque.Sort(FrontToBack);
        Transparent.Sort(Layered);
        Overlay.Sort(Layered);
    }

    private byte AllEyes => eyeCount > 1 ? (byte)3 : (byte)1;

    /// <summary>The eyes whose frustum a world-space box reaches.</summary>
    public byte EyesSeeing(Vector3 min, Vector3 max)
    {
        var eyes = first.Intersects(min, max) ? 1 : 0;
        if (eyeCount > 1 && second.Intersects(min, max)) eyes |= 2;
        return (byte)eyes;
    }

    private void AddMerged(Camera camera, in EyeView view, StaticBatches merged)
    {
        var batches = merged.All;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.Valid || !camera.DrawsLayer(b.Layer)) continue;
            for (var c = 0; c < b.Chunks.Count; c++)
            {
                var chunk = b.Chunks[c];
                var eyes = StaticBatches.Seen(chunk, first, second, eyeCount, out var visibleFirst, out var visibleSecond);
                if (eyes == 0)
                {
                    CulledParts++;
                    continue;
                }
                Opaque.Add(new DrawItem
                {
                    Kind = DrawKind.Merged, Target = b.Representative, Batch = b, Part = c, Program = (ShaderProgram)b.Program,
                    // Before the other opaque parts, so that what lies on them (a picture on a column's face) is drawn over them.
                    Queue = Material.GeometryQueue, Distance = float.NegativeInfinity, Eyes = eyes,
                    VisibleFirst = visibleFirst, VisibleSecond = visibleSecond,
                });
            }
        }
    }

    private void AddMesh(MeshRenderer r, in EyeView view, MeshCache meshes, ShaderLibrary shaders, RenderHooks hooks, StaticBatches merged)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        // Looked up even when out of view, so that a mesh out of sight for a while is not uploaded again.
        var gpu = meshes.Get(mesh);
        if (gpu.Parts.Length == 0) return;
        var toWorld = r.Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds;
        Frustum.WorldBox(bounds.Center, bounds.Extents, toWorld, out var min, out var max);
        var eyes = hooks.Has(r) ? AllEyes : EyesSeeing(min, max);
        if (eyes == 0)
        {
            CulledParts += gpu.Parts.Length;
            return;
        }
        var distance = view.Depth(Vector3.Transform(bounds.Center, toWorld));
        for (var p = 0; p < gpu.Parts.Length; p++)
        {
            var subMesh = gpu.Parts[p].SubMesh;
            // Drawn with its batch.
            if (merged.Covers(r, subMesh)) continue;
            var material = r.MaterialFor(subMesh);
            var program = shaders.For(material);
            var item = new DrawItem
            {
                Kind = DrawKind.Mesh, Target = r, Gpu = gpu, Part = p, Program = program,
                Queue = material?.RenderQueue ?? Material.GeometryQueue, Order = r.SortingOrder, Distance = distance, Eyes = eyes,
                VisibleFirst = gpu.Parts[p].Mesh.TriangleCount, VisibleSecond = gpu.Parts[p].Mesh.TriangleCount,
            };
            if (r.SortingOrder == OverlaySortingOrder || ReferenceEquals(program, shaders.Reticle)) Overlay.Add(item);
            else if (item.Queue >= Material.FirstTransparentQueue || ReferenceEquals(program, shaders.Transparent)) Transparent.Add(item);
            else Opaque.Add(item);
        }
    }

    private void AddLoose(DrawKind kind, Engine.Renderer r, in EyeView view)
    {
        var item = new DrawItem
        {
            Kind = kind, Target = r, Queue = Material.TransparentQueue, Order = r.SortingOrder,
            Distance = view.Depth(r.Transform.Position), Eyes = AllEyes,
        };
        (r.SortingOrder == OverlaySortingOrder ? Overlay : Transparent).Add(item);
    }
}
