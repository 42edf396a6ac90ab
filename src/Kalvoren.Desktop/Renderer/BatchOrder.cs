using System.Numerics;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>A rectangle of the screen in normalised device coordinates (−1 … 1 both ways).</summary>
internal readonly record struct ScreenRect(float X0, float Y0, float X1, float Y1)
{
    /// <summary>For shapes whose place on the screen is not known (partly behind the eye): overlaps everything.</summary>
    public static readonly ScreenRect Everywhere = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The whole screen: a shape whose rectangle overlaps it not is out of view.</summary>
    public static readonly ScreenRect Screen = new(-1f, -1f, 1f, 1f);

    /// <summary>For shapes that cover no pixel: overlaps nothing.</summary>
    public static readonly ScreenRect Nowhere = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool Overlaps(in ScreenRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
}

/// <summary>Gathers world points into the screen rectangle they cover as one view sees them.</summary>
internal struct ScreenRectBuilder
{
    /// <summary>Pixels added around each rectangle, so that shapes that merely touch still count as overlapping.</summary>
    public const float MarginPixels = 2f;

    private readonly Matrix4x4 viewProjection;
    private readonly float marginX, marginY;
    private float x0, y0, x1, y1;
    private bool unbounded;

    public ScreenRectBuilder(in EyeView view)
    {
        viewProjection = view.ViewProjection;
        marginX = 2f * MarginPixels / view.Width;
        marginY = 2f * MarginPixels / view.Height;
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
        unbounded = false;
    }

    public void Add(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-4f)
        {
            unbounded = true;
            return;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        x0 = MathF.Min(x0, x);
        x1 = MathF.Max(x1, x);
        y0 = MathF.Min(y0, y);
        y1 = MathF.Max(y1, y);
    }

    /// <summary>A local rectangle (z 0) placed by <paramref name="toWorld"/>.</summary>
    public void AddRect(Vector2 min, Vector2 max, in Matrix4x4 toWorld)
    {
        Add(Vector3.Transform(new Vector3(min.X, min.Y, 0f), toWorld));
        Add(Vector3.Transform(new Vector3(max.X, min.Y, 0f), toWorld));
        Add(Vector3.Transform(new Vector3(min.X, max.Y, 0f), toWorld));
        Add(Vector3.Transform(new Vector3(max.X, max.Y, 0f), toWorld));
    }

    /// <summary>The eight corners of a local box placed by <paramref name="toWorld"/>.</summary>
    public void AddBox(Vector3 min, Vector3 max, in Matrix4x4 toWorld)
    {
        for (var i = 0; i < 8; i++)
            Add(Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), toWorld));
    }

    /// <summary>The eight corners of a box.</summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < 8; i++)
            Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
    }

    public readonly ScreenRect Build()
    {
        if (unbounded) return ScreenRect.Everywhere;
        if (x0 > x1) return ScreenRect.Nowhere;
        return new ScreenRect(x0 - marginX, y0 - marginY, x1 + marginX, y1 + marginY);
    }
}

/// <summary>
/// Orders a pass's shapes so that those sharing a texture and primitive mode follow each other
/// (rlgl then draws each run in one call) without changing the picture: a shape moves ahead of
/// the ones drawn before it only when it overlaps none of them on the screen, since only where
/// shapes overlap does the order of blending show. Shapes are taken in their given order (back
/// to front); each joins the latest run of its kind it can reach, else starts a run. Barriers —
/// meshes, canvases, shapes whose hooks may move them — stay in place and nothing crosses them.
/// </summary>
internal sealed class BatchOrder
{
    public const long Barrier = -1;

    private long[] keys = new long[64];
    private ScreenRect[] rects = new ScreenRect[64];
    private int[] next = new int[64];
    private int[] order = new int[64];
    private long[] runKey = new long[64];
    private int[] runHead = new int[64];
    private int[] runTail = new int[64];
    private int count;

    /// <summary>The batching kind of a shape: its texture and primitive mode.</summary>
    public static long Key(uint texture, DrawMode mode) => ((long)texture << 4) | (long)mode;

    public int Count => count;

    /// <summary>Runs the last <see cref="Solve"/> made (barriers count as runs).</summary>
    public int Runs { get; private set; }

    public void Clear() => count = 0;

    public void Add(long key, in ScreenRect rect)
    {
        if (count == keys.Length)
        {
            var n = count * 2;
            Array.Resize(ref keys, n);
            Array.Resize(ref rects, n);
            Array.Resize(ref next, n);
            Array.Resize(ref order, n);
            Array.Resize(ref runKey, n);
            Array.Resize(ref runHead, n);
            Array.Resize(ref runTail, n);
        }
        keys[count] = key;
        rects[count] = rect;
        count++;
    }

    public void AddBarrier() => Add(Barrier, ScreenRect.Everywhere);

    /// <summary>The indices of the shapes added, in the order to draw them.</summary>
    public ReadOnlySpan<int> Solve()
    {
        var runs = 0;
        var floor = 0; // runs before this one lie behind a barrier
        for (var i = 0; i < count; i++)
        {
            next[i] = -1;
            var key = keys[i];
            var joined = -1;
            if (key != Barrier)
            {
                for (var r = runs - 1; r >= floor; r--)
                {
                    if (runKey[r] == key)
                    {
                        joined = r;
                        break;
                    }
                    if (Blocks(r, i)) break;
                }
            }
            if (joined >= 0)
            {
                next[runTail[joined]] = i;
                runTail[joined] = i;
                continue;
            }
            runKey[runs] = key;
            runHead[runs] = runTail[runs] = i;
            runs++;
            if (key == Barrier) floor = runs;
        }
        Runs = runs;
        var n = 0;
        for (var r = 0; r < runs; r++)
            for (var i = runHead[r]; i >= 0; i = next[i])
                order[n++] = i;
        return order.AsSpan(0, n);
    }

    private bool Blocks(int run, int item)
    {
        ref readonly var rect = ref rects[item];
        for (var i = runHead[run]; i >= 0; i = next[i])
            if (rects[i].Overlaps(rect)) return true;
        return false;
    }
}
