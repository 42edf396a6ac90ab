using System.Numerics;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>Draws sprite renderers: the sprite's rectangle in the node's XY plane, tinted, from the texture atlas where the picture is packed.</summary>
internal sealed class SpriteDrawer(TextureCache textures, RenderHooks hooks)
{
    /// <summary>What the sprite batches with and where it lands on the screen.</summary>
    public long Prepare(SpriteRenderer r, in EyeView view, out ScreenRect rect)
    {
        var local = r.LocalRect;
        var builder = new ScreenRectBuilder(view);
        builder.AddRect(new Vector2(local.XMin, local.YMin), new Vector2(local.XMax, local.YMax), r.Transform.LocalToWorldMatrix);
        rect = builder.Build();
        return BatchOrder.Key(textures.GetPacked(r.Sprite?.Texture).Id, DrawMode.Quads);
    }

    public void Draw(SpriteRenderer r, Camera camera)
    {
        var sprite = r.Sprite;
        if (sprite == null) return;
        hooks.Before(r, camera);
        var region = textures.GetPacked(sprite.Texture);
        var rect = r.LocalRect;
        var m = r.Transform.LocalToWorldMatrix;
        // Sprite coordinates have their origin at the bottom left; OpenGL images start at the top.
        var uvMin = sprite.TextureUv(0f, 0f);
        var uvMax = sprite.TextureUv(1f, 1f);
        float u0 = uvMin.X, u1 = uvMax.X, vTop = 1f - uvMax.Y, vBottom = 1f - uvMin.Y;
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (vTop, vBottom) = (vBottom, vTop);
        Immediate.BeginQuads(region.Id);
        Immediate.Color(RaylibConvert.ToRaylib(r.Color));
        Immediate.Quad(
            Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), m),
            Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), m),
            Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), m),
            Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m),
            region.U(u0), region.V(vTop), region.U(u1), region.V(vBottom));
        Immediate.End();
        hooks.After(r, camera);
    }
}
