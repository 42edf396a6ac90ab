using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Draws line renderers as strips that face the eye: at each point the strip spans the line's
/// width across the direction of the line as the eye sees it, so joints have no gaps. Colour
/// and width run from the first point to the last by length along the line.
/// </summary>
internal sealed class LineDrawer(TextureCache textures, RenderHooks hooks)
{
    private Vector3[] points = new Vector3[16];
    private float[] along = new float[16];

    /// <summary>What the line batches with and where it lands on the screen (its points' box, widened by its width).</summary>
    public long Prepare(LineRenderer r, in EyeView view, out ScreenRect rect)
    {
        var n = r.PositionCount;
        var total = Measure(r, n);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var width = 0f;
        for (var i = 0; i < n; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
            width = MathF.Max(width, MathF.Abs(r.WidthAt(total > 0 ? along[i] / total : i / (float)Math.Max(1, n - 1))));
        }
        var builder = new ScreenRectBuilder(view);
        if (n > 0) builder.AddBox(min - new Vector3(width * 0.5f), max + new Vector3(width * 0.5f));
        rect = builder.Build();
        return BatchOrder.Key(textures.WhiteRegion.Id, Raylib_cs.DrawMode.Quads);
    }

    // The points in world space and the length along the line up to each; answers the whole length.
    private float Measure(LineRenderer r, int n)
    {
        if (points.Length < n)
        {
            points = new Vector3[n * 2];
            along = new float[n * 2];
        }
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            points[i] = r.GetWorldPosition(i);
            if (i > 0) total += Vector3.Distance(points[i - 1], points[i]);
            along[i] = total;
        }
        return total;
    }

    public void Draw(LineRenderer r, Camera camera, Vector3 eye)
    {
        var n = r.PositionCount;
        if (n < 2) return;
        hooks.Before(r, camera);
        var total = Measure(r, n);
        // Untextured: every corner samples the white (the atlas's white block, shared with the pictures).
        var white = textures.WhiteRegion;
        float u0 = white.U(0f), u1 = white.U(1f), v0 = white.V(0f), v1 = white.V(1f);
        Immediate.BeginQuads(white.Id);
        var prevLeft = Vector3.Zero;
        var prevRight = Vector3.Zero;
        var prevColor = default(Raylib_cs.Color);
        for (var i = 0; i < n; i++)
        {
            var t = total > 0 ? along[i] / total : i / (float)(n - 1);
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - points[i]);
            var len = side.Length();
            side = len > 1e-12f ? side / len : Vector3.UnitY;
            var half = side * (r.WidthAt(t) * 0.5f);
            var left = points[i] + half;
            var right = points[i] - half;
            var color = RaylibConvert.ToRaylib(r.ColorAt(t));
            if (i > 0)
            {
                Immediate.Color(prevColor);
                Immediate.Vertex(prevLeft, u0, v0);
                Immediate.Vertex(prevRight, u0, v1);
                Immediate.Color(color);
                Immediate.Vertex(right, u1, v1);
                Immediate.Vertex(left, u1, v0);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
        Immediate.End();
        hooks.After(r, camera);
    }
}
