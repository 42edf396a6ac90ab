using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer.Drawing;

/// <summary>
/// Draws mesh parts one by one (raylib's instanced drawing is unreliable across drivers). Each
/// draw sets the program's material properties from the renderer (its overrides, else its
/// material), binds "_MainTex" and picks the culled faces: "_Cull" 0 culls none, 1 front
/// faces, 2 (the default) back faces; a mirroring transform swaps front and back.
/// </summary>
internal sealed class MeshDrawer(TextureCache textures, GlState gl, RenderHooks hooks)
{
    public const string CullProperty = "_Cull";

    /// <summary>Depth steps merged geometry is pushed back by.</summary>
    public const float MergedDepthOffset = 4f;

    public void Draw(in DrawItem item, Camera camera, byte eyeBit)
    {
        if (item.Kind == DrawKind.Merged)
        {
            DrawMerged(item, eyeBit);
            return;
        }
        var r = (MeshRenderer)item.Target;
        var program = item.Program!;
        var part = item.Gpu!.Parts[item.Part];
        hooks.Before(r, camera);
        // Hooks may move the node (a reticle sizes itself per camera): read the placement after them.
        var model = r.Transform.LocalToWorldMatrix;
        var texture = textures.White;
        if (program.IsFallback) program.ApplyDefaults(Engine.Color.Magenta);
        else
        {
            program.ApplyProperties(r, part.SubMesh);
            if (r.TryGetTexture(Engine.Material.MainTextureProperty, out var tex, part.SubMesh)) texture = textures.Get(tex);
            program.SetMainTexture(texture);
        }
        var cull = r.TryGetFloat(CullProperty, out var c, part.SubMesh) ? (CullMode)Math.Clamp((int)c, 0, 2) : program.DefaultCull;
        if (cull != CullMode.Off && model.GetDeterminant() < 0f) cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        gl.SetCull(cull);
        Raylib.DrawMesh(part.Mesh, program.Material, RaylibConvert.ToRaylib(model));
        DrawCallCounter.Active?.Mesh(r, part, program, texture, model, item.VisibleFor(eyeBit));
        hooks.After(r, camera);
    }

    // A batch's geometry is in world space already; its parts share one look. Placed on the CPU, its
    // depths differ from the GPU's placement by rounding: pushed back a step, it stays behind what
    // lies flat on it, as the unmerged parts were.
    private void DrawMerged(in DrawItem item, byte eyeBit)
    {
        var batch = item.Batch!;
        var program = item.Program!;
        var part = batch.Chunks[item.Part].Part;
        program.ApplyValues(batch.Values);
        program.SetMainTexture(textures.White);
        gl.SetCull(batch.Cull);
        Gl.DepthOffset(MergedDepthOffset);
        Raylib.DrawMesh(part.Mesh, program.Material, System.Numerics.Matrix4x4.Identity);
        Gl.DepthOffset(0f);
        DrawCallCounter.Active?.Merged(batch.Chunks[item.Part], program, batch.Values, item.VisibleFor(eyeBit));
    }
}
