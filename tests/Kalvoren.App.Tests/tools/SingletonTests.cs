/*
 * Pins down the rules of the two singleton bases with one small subclass each. Reading Instance on
 * either returns the component in the scene or creates a node for one when there is none. They
 * differ in naming, in persistence and, for the second base, in how duplicates and shutdown are
 * handled. Each test opens its own headless host, so that it starts with an empty scene.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Utils;

namespace Kalvoren.App.Tests.Tools;

public sealed class Board : MonoSingleton<Board> { }

public sealed class Workshop : SingletonAsComponent<Workshop>
{
    /// <summary>
    /// Opens the inherited flag to the tests, so that a component's own state can be checked beside
    /// the static IsAlive.
    /// </summary>
    public bool Alive => _alive;
}

public class SingletonTests
{
    [Fact]
    public void Mono_singleton_creates_one_node_named_after_the_full_type_name_when_there_is_none()
    {
        using var host = new HeadlessHost();
        var first = Board.Instance;
        var second = Board.Instance;

        Assert.Same(first, second);
        Assert.Equal("Kalvoren.App.Tests.Tools.Board", first.Node.Name);
        Assert.Single(SceneNode.FindObjectsOfType<Board>(includeInactive: true));
        // A created Board belongs to the scene, unlike a created Workshop, which is persistent.
        Assert.False(first.Node.IsPersistent);
    }

    [Fact]
    public void Mono_singleton_finds_the_one_in_the_scene_and_looks_again_once_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var placed = new SceneNode("placed").AddComponent<Board>();
        Assert.Same(placed, Board.Instance);

        EngineObject.DestroyImmediate(placed.Node);
        var replacement = Board.Instance;

        Assert.NotSame(placed, replacement);
        Assert.True(replacement.IsAlive);
    }

    [Fact]
    public void Singleton_as_component_destroys_duplicates_and_returns_a_fresh_persistent_instance()
    {
        using var host = new HeadlessHost();
        var a = new SceneNode("a").AddComponent<Workshop>();
        var b = new SceneNode("b").AddComponent<Workshop>();

        // With two candidates neither is kept: this read logs the error, gives up both and returns
        // a third, newly made component. The second read finds that one and adds no further error.
        var instance = Workshop.Instance;
        Assert.Same(instance, Workshop.Instance);
        host.Step();

        Assert.Equal("You have more than one Workshop in the scene. You only need 1, it's a singleton!", Assert.Single(host.Errors));
        Assert.False(a.Node.IsAlive);
        Assert.False(b.Node.IsAlive);
        Assert.True(instance.Exists());
        Assert.Equal("Workshop", instance.Node.Name);
        Assert.True(instance.Node.IsPersistent);
    }

    [Fact]
    public void Singleton_as_component_keeps_the_only_one_in_the_scene()
    {
        using var host = new HeadlessHost();
        var placed = new SceneNode("placed").AddComponent<Workshop>();
        Assert.Same(placed, Workshop.Instance);
        Assert.False(placed.Node.IsPersistent);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Is_alive_turns_false_when_the_application_quits_or_the_instance_is_destroyed()
    {
        using var host = new HeadlessHost();
        Assert.False(Workshop.IsAlive);
        var instance = Workshop.Instance;
        Assert.True(Workshop.IsAlive);

        host.World.RunQuit();

        Assert.False(Workshop.IsAlive);
        // Quitting changes only the flag. The component still exists and Instance still returns
        // it, so code running during shutdown has to ask IsAlive first.
        Assert.True(instance.Exists());
        Assert.Same(instance, Workshop.Instance);

        var other = new SceneNode("other").AddComponent<Workshop>();
        // Assigning Instance replaces the one marked by the quit, and IsAlive then answers for the
        // new component.
        Workshop.Instance = other;
        Assert.True(Workshop.IsAlive);
        EngineObject.DestroyImmediate(other.Node);
        Assert.False(Workshop.IsAlive);
        Assert.False(other.Alive);
    }
}
