using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Draws a sprite as a flat picture in the node's XY plane, facing −Z, sized by the sprite's
/// pixels per unit around its pivot and tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirror the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>The drawn rectangle in the node's local space (XY plane), after flipping.</summary>
    public Rect LocalRect
    {
        get
        {
            if (Sprite == null) return default;
            var size = Sprite.WorldSize;
            var pivot = Sprite.Pivot;
            var px = FlipX ? 1f - pivot.X : pivot.X;
            var py = FlipY ? 1f - pivot.Y : pivot.Y;
            return new Rect(-px * size.X, -py * size.Y, size.X, size.Y);
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var r = LocalRect;
            var local = Bounds.FromMinMax(new Vector3(r.XMin, r.YMin, 0), new Vector3(r.XMax, r.YMax, 0));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
