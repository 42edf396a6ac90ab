using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Calls <see cref="Component.OnWillRender"/> and <see cref="Component.OnDidRender"/> on the
/// components of a drawn node that override them (a controller reticle sizes itself for each
/// camera). The world knows which components do, as it knows those with tick hooks, so a draw
/// asks it about the node: nothing is scanned, nothing allocated, and a component added since
/// the last frame is not missed.
/// </summary>
internal sealed class RenderHooks(World world)
{
    /// <summary>Whether a drawn node has a component with hooks (which may move it just before it is drawn).</summary>
    public bool Has(Engine.Renderer renderer) => world.HasRenderHooks(renderer.Node);

    public void Before(Engine.Renderer renderer, Camera camera) => world.RunWillRender(renderer.Node, camera);

    public void After(Engine.Renderer renderer, Camera camera) => world.RunDidRender(renderer.Node, camera);
}
