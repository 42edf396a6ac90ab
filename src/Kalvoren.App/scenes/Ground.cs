using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>The dark floor disc the scenes stand on.</summary>
internal static class Ground
{
    public static SceneNode Build(Transform parent, float radius)
    {
        var node = new SceneNode("Ground", parent);
        node.Transform.LocalScale = new System.Numerics.Vector3(radius, 1f, radius);
        return node;
    }
}
