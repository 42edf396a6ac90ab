using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The ring the reticle shader draws. Its vertices are points of the unit circle, z 0 on the inner
/// edge and z 1 on the outer; the shader scales them by the material's diameters and places the
/// ring its distance ahead of the node.
/// </summary>
public static class ReticleMesh
{
    public const string InnerDiameterProperty = "_InnerDiameter";
    public const string OuterDiameterProperty = "_OuterDiameter";
    public const string DistanceProperty = "_DistanceInMeters";
    public const string FillRateProperty = "_FillRate";

    /// <summary>A ring of <paramref name="segments"/> quads.</summary>
    public static Mesh Create(int segments)
    {
        segments = Math.Max(1, segments);
        var vertices = new Vector3[(segments + 1) * 2];
        for (var i = 0; i <= segments; i++)
        {
            var angle = i / (float)segments * MathF.PI * 2f;
            var (sin, cos) = MathF.SinCos(angle);
            vertices[2 * i] = new Vector3(sin, cos, 0f);
            vertices[2 * i + 1] = new Vector3(sin, cos, 1f);
        }
        var triangles = new int[segments * 6];
        for (var j = 0; j < segments; j++)
        {
            var n = 2 * j;
            var t = j * 6;
            triangles[t] = n + 1;
            triangles[t + 1] = n;
            triangles[t + 2] = n + 2;
            triangles[t + 3] = n + 1;
            triangles[t + 4] = n + 2;
            triangles[t + 5] = n + 3;
        }
        var mesh = new Mesh("Reticle") { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Puts a new ring mesh on the node's mesh holder (added when there is none).</summary>
    public static Mesh Attach(SceneNode node, int segments)
    {
        var filter = node.GetComponent<MeshFilter>() ?? node.AddComponent<MeshFilter>();
        var mesh = Create(segments);
        filter.Mesh = mesh;
        return mesh;
    }

    /// <summary>The node's renderer; a node without one gets a renderer with a reticle material.</summary>
    public static MeshRenderer RendererOf(SceneNode node)
    {
        var renderer = node.GetComponent<MeshRenderer>() ?? node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial ??= NewMaterial();
        return renderer;
    }

    /// <summary>A ring material: white, drawn with the transparent queue.</summary>
    public static Material NewMaterial() => new(ShaderNames.Reticle, Material.TransparentQueue) { Name = "Reticle" };
}
