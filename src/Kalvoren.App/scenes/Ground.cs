using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>
/// The floor the scenes stand on: a flat disc at the node's height, lightest around the standing
/// point and fading to the colour of the sky below the horizon at its rim, so that the table, the
/// map and the screens stand in a softly lit space whose edge is not seen. One mesh, built once
/// (one draw).
/// </summary>
internal static class Ground
{
    /// <summary>Ring radii, as shares of the disc's radius: close together near the middle, where the light falls off.</summary>
    private static readonly float[] Rings = [0f, 0.02f, 0.05f, 0.09f, 0.14f, 0.21f, 0.3f, 0.42f, 0.56f, 0.72f, 0.86f, 1f];
    public const int Segments = 96;

    public static SceneNode Build(Transform parent, float radius)
    {
        var node = new SceneNode("Ground", parent);
        var disc = new SceneNode("Floor", node.Transform);
        disc.AddComponent<MeshFilter>().Mesh = Disc(radius);
        // With the other opaque meshes (nearest first): the map's shapes lie in its plane and, drawn after it, stay on top.
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit) { Name = "Ground" };
        return node;
    }

    /// <summary>The floor's colour at a share of its radius (0 the middle, 1 the rim).</summary>
    public static Color ColourAt(float share)
    {
        var t = Math.Clamp(share, 0f, 1f);
        // Bright under the player, most of the fall-off within the first fifth, the rest slow.
        return t < 0.2f
            ? Color.Lerp(Palette.FloorCentre, Palette.FloorMiddle, Smooth(t / 0.2f))
            : Color.Lerp(Palette.FloorMiddle, Palette.FloorRim, Smooth((t - 0.2f) / 0.8f));
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static Mesh Disc(float radius)
    {
        var count = 1 + (Rings.Length - 1) * Segments;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colours = new Color[count];
        positions[0] = Vector3.Zero;
        colours[0] = ColourAt(0f);
        for (var r = 1; r < Rings.Length; r++)
        for (var s = 0; s < Segments; s++)
        {
            var a = s * MathF.Tau / Segments;
            var k = 1 + (r - 1) * Segments + s;
            positions[k] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (Rings[r] * radius);
            colours[k] = ColourAt(Rings[r]);
        }
        Array.Fill(normals, Vector3.UnitY);
        var triangles = new List<int>(Segments * 3 * (2 * Rings.Length - 3));
        for (var s = 0; s < Segments; s++) triangles.AddRange([0, 1 + s, 1 + (s + 1) % Segments]);
        for (var r = 1; r < Rings.Length - 1; r++)
        for (var s = 0; s < Segments; s++)
        {
            int inner = 1 + (r - 1) * Segments, outer = inner + Segments;
            int a = inner + s, b = inner + (s + 1) % Segments, c = outer + s, d = outer + (s + 1) % Segments;
            triangles.AddRange([a, c, d]);
            triangles.AddRange([a, d, b]);
        }
        return new Mesh("Floor") { Vertices = positions, Normals = normals, Colors = colours, Triangles = triangles.ToArray() };
    }
}
