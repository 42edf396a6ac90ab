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
    // The mode first: a change of mode starts a new batch entry with the default texture, which
    // would drop a texture set before it.
    public static void BeginQuads(uint texture)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
    }

    public static void BeginTriangles(uint texture)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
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
