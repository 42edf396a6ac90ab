using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>
/// The sky around the scenes: a large sphere seen from inside, deep navy overhead, lighter
/// blue-grey along the horizon and dark below it, where it meets the floor's rim. Its colours
/// sit on its vertices and it is drawn unlit, from either side: one mesh, built once (one draw).
/// </summary>
internal static class Sky
{
    /// <summary>Well inside the head camera's far clip (500 m), and far beyond everything else.</summary>
    public const float Radius = 300f;
    public const int Segments = 48;

    /// <summary>Rings from the zenith down, by elevation in degrees, dense where the colour turns near the horizon.</summary>
    private static readonly float[] Elevations = [90f, 65f, 42f, 26f, 15f, 8f, 3.5f, 1f, 0f, -1.5f, -5f, -20f, -90f];

    public static SceneNode Build(Transform parent)
    {
        var node = new SceneNode("Sky", parent);
        node.AddComponent<MeshFilter>().Mesh = Dome();
        // Last of the opaque meshes: only the pixels nothing else covers are filled.
        var material = new Material(ShaderNames.Unlit, Material.FirstTransparentQueue - 1) { Name = "Sky" };
        // Seen from inside: neither side is culled.
        material.SetFloat("_Cull", 0f);
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
        return node;
    }

    /// <summary>The sky's colour at an elevation in degrees (90 straight up, 0 the horizon, negative below).</summary>
    public static Color ColourAt(float elevation)
    {
        if (elevation <= 0f) return Color.Lerp(Palette.SkyHorizon, Palette.SkyBelow, Smooth(Math.Clamp(-elevation / 5f, 0f, 1f)));
        if (elevation < 20f) return Color.Lerp(Palette.SkyHorizon, Palette.SkyHigh, Smooth(elevation / 20f));
        return Color.Lerp(Palette.SkyHigh, Palette.SkyZenith, Smooth(Math.Clamp((elevation - 20f) / 60f, 0f, 1f)));
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static Mesh Dome()
    {
        var cols = Segments + 1;
        var positions = new Vector3[Elevations.Length * cols];
        var colours = new Color[positions.Length];
        for (var j = 0; j < Elevations.Length; j++)
        {
            var e = Elevations[j] * MathF.PI / 180f;
            var colour = ColourAt(Elevations[j]);
            for (var i = 0; i < cols; i++)
            {
                var a = i * MathF.Tau / Segments;
                positions[j * cols + i] = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a)) * Radius;
                colours[j * cols + i] = colour;
            }
        }
        var triangles = new List<int>((Elevations.Length - 1) * Segments * 6);
        for (var j = 0; j + 1 < Elevations.Length; j++)
        for (var i = 0; i < Segments; i++)
        {
            int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
            if (j > 0) triangles.AddRange([a, b, c]);
            if (j + 2 < Elevations.Length) triangles.AddRange([b, d, c]);
        }
        return new Mesh("Sky") { Vertices = positions, Colors = colours, Triangles = triangles.ToArray() };
    }
}
