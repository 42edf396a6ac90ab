/*
 * Checks the registry of live roots behind SceneRoot's static look-ups. A root enters it under its
 * exact type when its component is added to a node and leaves when that node is destroyed.
 * GetInstance and HasInstance match the exact type, while GetInstanceAssignableFrom also accepts
 * derived roots.
 */
using Frameloom.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Framework;

public class SceneRootTests
{
    public class SampleRoot : SceneRoot { }

    public sealed class DerivedSampleRoot : SampleRoot { }

    /// <summary>
    /// Adding the component is enough to register the root; no further call is needed.
    /// </summary>
    private static T MakeRoot<T>(string name = "root") where T : SceneRoot, new() => new SceneNode(name).AddComponent<T>();

    [Fact]
    public void A_root_registers_under_its_exact_type_when_created_and_leaves_when_destroyed()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot<SampleRoot>();

        Assert.Same(root, SceneRoot.GetInstance<SampleRoot>());
        Assert.True(SceneRoot.HasInstance<SampleRoot>());
        Assert.Null(SceneRoot.GetInstance<DerivedSampleRoot>());
        Assert.False(SceneRoot.HasInstance<DerivedSampleRoot>());

        EngineObject.DestroyImmediate(root.Node);
        var type = typeof(SampleRoot);
        // A root type with no live instance gives null, unlike a type that is no scene root, which
        // throws.
        Assert.Null(SceneRoot.GetInstance(type));

        // a reloaded scene registers its new root without complaint
        var again = MakeRoot<SampleRoot>();
        Assert.Same(again, SceneRoot.GetInstance<SampleRoot>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_second_root_of_the_same_type_is_refused_and_its_end_leaves_the_first_registered()
    {
        using var host = new HeadlessHost();
        var first = MakeRoot<SampleRoot>("first");
        // The duplicate is logged as an error and not thrown, so the second root exists without
        // being registered.
        var second = MakeRoot<SampleRoot>("second");

        var error = Assert.Single(host.Errors);
        Assert.Contains("SceneRoot already registered: Kalvoren.App.Tests.Framework.SceneRootTests+SampleRoot", error);
        Assert.Same(first, SceneRoot.GetInstance<SampleRoot>());

        // Removal has to compare the instance and not just the type, or destroying the refused
        // root would unregister the first.
        EngineObject.DestroyImmediate(second.Node);
        Assert.Same(first, SceneRoot.GetInstance<SampleRoot>());
    }

    [Fact]
    public void Asking_for_a_type_that_is_not_a_scene_root_is_an_error()
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<ArgumentException>(() => SceneRoot.GetInstance(typeof(Camera)));
        Assert.Equal("Type is not a scene root: Kalvoren.Engine.Camera", error.Message);
    }

    [Fact]
    public void Assignable_look_up_finds_a_root_of_a_derived_type()
    {
        using var host = new HeadlessHost();
        Assert.Null(SceneRoot.GetInstanceAssignableFrom(typeof(SampleRoot)));
        var derived = MakeRoot<DerivedSampleRoot>();
        Assert.Same(derived, SceneRoot.GetInstanceAssignableFrom(typeof(SampleRoot)));
        Assert.Same(derived, SceneRoot.GetInstanceAssignableFrom(typeof(SceneRoot)));
        // The same root stays invisible to the exact look-up, so the two kinds of look-up are not
        // interchangeable.
        Assert.Null(SceneRoot.GetInstance<SampleRoot>());
    }
}
