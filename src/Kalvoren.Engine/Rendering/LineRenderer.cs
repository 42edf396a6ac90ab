using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// A polyline drawn as a camera-facing strip: its points in world space or in the node's local
/// space, a colour and a width that run from the first point to the last.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    /// <summary>Changes whenever a point or a style value changes.</summary>
    public int Version { get; private set; }

    /// <summary>True: points are world positions; false: they are in the node's local space.</summary>
    public bool UseWorldSpace
    {
        get => useWorldSpace;
        set { useWorldSpace = value; Version++; }
    }
    private bool useWorldSpace = true;

    public Color StartColor { get => startColor; set { startColor = value; Version++; } }
    private Color startColor = Color.White;

    public Color EndColor { get => endColor; set { endColor = value; Version++; } }
    private Color endColor = Color.White;

    /// <summary>Width in world units at the first point.</summary>
    public float StartWidth { get => startWidth; set { startWidth = value; Version++; } }
    private float startWidth = 1f;

    public float EndWidth { get => endWidth; set { endWidth = value; Version++; } }
    private float endWidth = 1f;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            for (var i = count; i < n; i++) positions[i] = Vector3.Zero;
            count = n;
            Version++;
        }
    }

    /// <summary>The points as stored (read only; change them with the setters).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        positions[index] = position;
        Version++;
    }

    /// <summary>Replaces all points (the count becomes their number).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (points.Length > positions.Length) positions = new Vector3[points.Length];
        points.CopyTo(positions);
        count = points.Length;
        Version++;
    }

    /// <summary>A point in world space, whichever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        CheckIndex(index);
        return useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
    }

    /// <summary>Colour at a fraction of the line (0 first point, 1 last).</summary>
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t);

    public override Bounds WorldBounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (var i = 1; i < count; i++) b.Encapsulate(GetWorldPosition(i));
            b.Expand(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)));
            return b;
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points; there is no point {index}.");
    }
}
