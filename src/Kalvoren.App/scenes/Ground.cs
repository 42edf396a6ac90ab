using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>The dark floor disc the scenes stand on, its top face at the node's height.</summary>
internal static class Ground
{
    public const float Thickness = 0.05f;
    public static readonly Color Colour = Color.FromBytes(30, 34, 42);

    public static SceneNode Build(Transform parent, float radius)
    {
        var node = new SceneNode("Ground", parent);
        var disc = new SceneNode("Disc", node.Transform);
        disc.Transform.LocalPosition = new Vector3(0f, -Thickness / 2f, 0f);
        disc.AddComponent<MeshFilter>().Mesh = Mesh.CreateCylinder(radius, Thickness, 96);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material("Lit") { Name = "Ground", Color = Colour };
        return node;
    }
}
