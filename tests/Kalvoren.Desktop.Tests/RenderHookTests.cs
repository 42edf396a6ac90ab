/*
 * Checks how RenderHooks finds the components with render callbacks on a renderer's node and calls
 * them before and after a draw. Nothing is drawn: a HeadlessHost supplies the world, and the tests
 * call Before and After themselves, as a renderer would around its draw. Small components defined
 * here record their calls or throw, and the host collects the logged errors.
 */
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Desktop.Tests;

/// <summary>Components that size themselves per camera are called around each draw of their node.</summary>
public sealed class RenderHookTests
{
    public class Sizer : Component
    {
        /// <summary>
        /// Holds phase and camera name in the order of the calls, so one comparison covers order,
        /// number and argument.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void OnWillRender(Camera camera) => Calls.Add("will " + camera.Node.Name);
        public override void OnDidRender(Camera camera) => Calls.Add("did " + camera.Node.Name);
    }

    /// <summary>
    /// Overrides nothing itself, so it gets its calls only if inherited overrides count as hooks.
    /// </summary>
    public sealed class SpecialSizer : Sizer
    {
    }

    public sealed class Failing : Component
    {
        public override void OnWillRender(Camera camera) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Hook_components_are_called_once_around_each_draw_and_failures_are_logged()
    {
        using var host = new HeadlessHost();
        var camera = new SceneNode("Eye").AddComponent<Camera>();
        var node = new SceneNode("Reticle");
        var renderer = node.AddComponent<MeshRenderer>();
        var sizer = node.AddComponent<SpecialSizer>(); // hooks inherited from its base
        node.AddComponent<Failing>();
        var hooks = new RenderHooks(host.World);

        Assert.True(hooks.Has(renderer));
        // Failing throws during this call. The exception must be caught and logged with node,
        // component and method, or the test would end here.
        hooks.Before(renderer, camera);
        hooks.After(renderer, camera);
        Assert.Equal(["will Eye", "did Eye"], sizer.Calls);
        Assert.Contains(host.Errors, e => e.Contains("Reticle [Failing.OnWillRender]") && e.Contains("broken"));

        sizer.Enabled = false;
        hooks.Before(renderer, camera);
        // Still the two calls from before, so a disabled component was passed over.
        Assert.Equal(2, sizer.Calls.Count);
    }

    [Fact]
    public void TheWorldKnowsWhichNodesHaveHooksAsComponentsComeAndGo()
    {
        using var host = new HeadlessHost();
        var node = new SceneNode("Panel");
        var renderer = node.AddComponent<MeshRenderer>();
        // Made before the hook component is added, so Has must follow later changes and not a list
        // taken once.
        var hooks = new RenderHooks(host.World);
        Assert.False(hooks.Has(renderer)); // a renderer alone has none

        var sizer = node.AddComponent<Sizer>();
        Assert.True(hooks.Has(renderer));
        node.SetActive(false);
        Assert.False(hooks.Has(renderer)); // an inactive hook moves nothing
        // Active again, so that the last check can only be false because the component was
        // destroyed.
        node.SetActive(true);

        EngineObject.Destroy(sizer);
        host.Step();
        Assert.False(hooks.Has(renderer));
    }
}
