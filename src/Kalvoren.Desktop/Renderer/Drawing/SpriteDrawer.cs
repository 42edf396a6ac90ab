using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>Draws sprite renderers: the sprite's rectangle in the node's XY plane, tinted.</summary>
internal sealed class SpriteDrawer(TextureCache textures, RenderHooks hooks)
{
    public void Draw(SpriteRenderer r, Camera camera)
    {
        var sprite = r.Sprite;
        if (sprite == null) return;
        hooks.Before(r, camera);
        var texture = textures.Get(sprite.Texture);
        var rect = r.LocalRect;
        var m = r.Transform.LocalToWorldMatrix;
        // Sprite coordinates have their origin at the bottom left; OpenGL images start at the top.
        var uvMin = sprite.TextureUv(0f, 0f);
        var uvMax = sprite.TextureUv(1f, 1f);
        float u0 = uvMin.X, u1 = uvMax.X, vTop = 1f - uvMax.Y, vBottom = 1f - uvMin.Y;
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (vTop, vBottom) = (vBottom, vTop);
        Immediate.BeginQuads(texture.Id);
        Immediate.Color(RaylibConvert.ToRaylib(r.Color));
        Immediate.Quad(
            Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), m),
            Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), m),
            Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), m),
            Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m),
            u0, vTop, u1, vBottom);
        Immediate.End();
        hooks.After(r, camera);
    }
}
