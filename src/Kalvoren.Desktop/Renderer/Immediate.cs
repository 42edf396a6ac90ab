using System.Numerics;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Textured, coloured triangles and quads in world space through raylib's immediate batch (its
/// default shader: texture × vertex colour). Positions are computed here, so the batch's own
/// matrix stack is never touched. Callers switch culling off: these shapes are seen from either side.
/// </summary>
internal static class Immediate
{
    // rlgl keeps one texture and one primitive mode per batch entry, and each of its calls can
    // start a new entry: a change of mode starts one with the default texture, a change of
    // texture one whose mode is left from an earlier frame. Setting the texture on both sides of
    // the mode gives the entry the right pair whatever changed.
    public static void BeginQuads(uint texture) => Begin(DrawMode.Quads, texture);

    public static void BeginTriangles(uint texture) => Begin(DrawMode.Triangles, texture);

    private static void Begin(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCallCounter.Active?.AfterShape();
    }

    /// <summary>Draws what the batch holds (counted when a frame is being counted).</summary>
    public static void Flush()
    {
        if (DrawCallCounter.Active is { } counter) counter.Flush();
        else Rlgl.DrawRenderBatchActive();
    }

    public static void Color(Raylib_cs.Color c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    public static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>One quad: corners in order around it, atlas coordinates of the first and third corner.</summary>
    public static void Quad(Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, float u0, float v0, float u1, float v1)
    {
        Vertex(topLeft, u0, v0);
        Vertex(bottomLeft, u0, v1);
        Vertex(bottomRight, u1, v1);
        Vertex(topRight, u1, v0);
    }
}
