using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Clips the graphics below its node to its rectangle: they are hit only inside it, and the
/// renderer draws only the parts inside it (a scroll view's viewport carries one).
/// </summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => Node.Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    /// <summary>Whether the ray meets the mask's plane inside its rectangle.</summary>
    public bool ContainsRay(in Ray ray)
    {
        var rt = RectTransform;
        return UiGeometry.RayToLocalPoint(rt, ray, out var local, out _) && rt.Rect.Contains(local);
    }

    /// <summary>Whether a world point (on or near the mask's plane) lies inside the rectangle seen along the mask's normal.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var rt = RectTransform;
        var m = rt.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inverse)) return false;
        var local = Vector3.Transform(world, inverse);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The mask whose rectangle clips a graphic: the nearest enabled one above the graphic's node.</summary>
    public static RectMask? For(Graphic graphic)
    {
        for (var n = graphic.Node.Parent; n != null; n = n.Parent)
        {
            var components = n.components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is RectMask mask && mask.IsActiveAndEnabled) return mask;
        }
        return null;
    }
}
