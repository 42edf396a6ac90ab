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

    public void Draw(LineRenderer r, Camera camera, Vector3 eye)
    {
        var n = r.PositionCount;
        if (n < 2) return;
        hooks.Before(r, camera);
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
        Immediate.BeginQuads(textures.White.Id);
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
                Immediate.Vertex(prevLeft, 0, 0);
                Immediate.Vertex(prevRight, 0, 1);
                Immediate.Color(color);
                Immediate.Vertex(right, 1, 1);
                Immediate.Vertex(left, 1, 0);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
        Immediate.End();
        hooks.After(r, camera);
    }
}
