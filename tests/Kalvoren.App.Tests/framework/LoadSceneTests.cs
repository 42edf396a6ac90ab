/*
 * Checks LoadScene, which derives a scene name from a root type, loads that scene, looks up the
 * root, injects it and only then calls OnPostConstruct. Scenes are registered with the
 * HeadlessHost as builder callbacks that create the root's node. ExecuteAsync returns a task
 * handle, and the tests step the host until it is done before reading LoadedSceneRoot, the
 * handle's error or the list of loaded scenes.
 */
using Frameloom.Commands;
using Frameloom.Injection;
using Frameloom.Scenes;
using Kalvoren.App.MainScene;
using Kalvoren.App.VRSetup;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Framework;

public class LoadSceneTests
{
    public class ArenaRoot : SceneRoot
    {
        /// <summary>
        /// Set from inside OnPostConstruct, because a check after the load could not tell whether
        /// injection came before or after that call.
        /// </summary>
        public bool InjectedAtPostConstruct;
        public int PostConstructCalls;

        public override void OnPostConstruct()
        {
            PostConstructCalls++;
            InjectedAtPostConstruct = CommandFactory != null;
        }
    }

    public sealed class DerivedArenaRoot : ArenaRoot { }

    public sealed class NeedyRoot : SceneRoot
    {
        /// <summary>
        /// The fixture binds no Camera, so injecting this root fails.
        /// </summary>
        [Inject] public Camera? Unbound;
        public bool PostConstructed;
        public override void OnPostConstruct() => PostConstructed = true;
    }

    /// <summary>
    /// Three characters, fewer than the four that are cut: the result is an empty name, not an
    /// exception.
    /// </summary>
    public sealed class Abc : SceneRoot { }

    /// <summary>
    /// Does not end in "Root": cutting "evel" leaves "ArenaL", which shows that the cut goes by
    /// length and not by suffix.
    /// </summary>
    public sealed class ArenaLevel : SceneRoot { }

    public static TheoryData<Type, string> SceneNames => new()
    {
        { typeof(MainSceneRoot), "MainScene" },
        { typeof(GoogleCardboardSetupRoot), "GoogleCardboardSetup" },
        { typeof(ArenaLevel), "ArenaL" },
        { typeof(Abc), "" },
    };

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void The_scene_name_is_the_root_type_name_with_four_characters_cut(Type rootType, string expected)
    {
        // The root type is known only at run time, so the generic command is closed by reflection.
        // The method is static, hence the null target, and SceneRoot in the nameof only serves to
        // name it.
        var command = typeof(LoadScene<>).MakeGenericType(rootType);
        var name = (string)command.GetMethod(nameof(LoadScene<SceneRoot>.GetTargetSceneName))!.Invoke(null, null)!;
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// The scene must be called "Arena", since that is what ArenaRoot yields after the cut. The
    /// host is created before the fixture, whose runner node belongs to its world, and the caller
    /// has to dispose it.
    /// </summary>
    private static (FrameworkFixture fx, HeadlessHost host) Arena(Action<Scene> builder)
    {
        var host = new HeadlessHost();
        host.RegisterScene("Arena", builder);
        return (new FrameworkFixture(), host);
    }

    [Fact]
    public void A_loaded_root_is_registered_injected_and_post_constructed_when_the_task_ends()
    {
        var (fx, host) = Arena(_ => new SceneNode("arena").AddComponent<ArenaRoot>());
        using (host)
        {
            var command = fx.Factory.Get<LoadScene<ArenaRoot>>();
            var handle = command.ExecuteAsync(LoadSceneMode.Additive);
            // The root is not available when ExecuteAsync returns, only after the host has been
            // stepped.
            Assert.Null(command.LoadedSceneRoot);

            Assert.True(host.StepUntil(() => handle.IsDone, 5));

            var root = command.LoadedSceneRoot!;
            Assert.Same(root, SceneRoot.GetInstance<ArenaRoot>());
            Assert.Same(fx.Factory, root.CommandFactory);
            Assert.True(root.InjectedAtPostConstruct);
            Assert.True(SceneManager.GetSceneByName("Arena").IsLoaded);
            Assert.Null(handle.Error);
        }
    }

    [Fact]
    public void Loading_a_scene_that_is_already_loaded_logs_and_changes_nothing()
    {
        var (fx, host) = Arena(_ => new SceneNode("arena").AddComponent<ArenaRoot>());
        using (host)
        {
            var first = fx.Factory.Get<LoadScene<ArenaRoot>>();
            var loaded = first.ExecuteAsync(LoadSceneMode.Additive);
            host.StepUntil(() => loaded.IsDone, 5);

            var second = fx.Factory.Get<LoadScene<ArenaRoot>>();
            var handle = second.ExecuteAsync(LoadSceneMode.Additive);
            host.Step(2);

            Assert.True(handle.IsDone);
            Assert.Null(second.LoadedSceneRoot);
            // Still one call: the cancelled load neither built a second root nor ran the first
            // one's set-up again.
            Assert.Equal(1, first.LoadedSceneRoot!.PostConstructCalls);
            Assert.Single(SceneManager.LoadedScenes, s => s.Name == "Arena");
            Assert.Equal(
                "A scene with the sceneRoot type 'Kalvoren.App.Tests.Framework.LoadSceneTests+ArenaRoot' are already registered. The new one is canceled.",
                Assert.Single(host.Errors));
        }
    }

    [Fact]
    public void A_root_of_a_derived_type_does_not_count_and_the_task_fails_before_injecting()
    {
        // The scene loads under the right name but holds only a subclass of the root asked for,
        // and the look-up goes by exact type.
        var (fx, host) = Arena(_ => new SceneNode("arena").AddComponent<DerivedArenaRoot>());
        using (host)
        {
            var command = fx.Factory.Get<LoadScene<ArenaRoot>>();
            var handle = command.ExecuteAsync(LoadSceneMode.Additive);
            host.StepUntil(() => handle.IsDone, 5);

            Assert.Equal("LoadedSceneRoot was null for Kalvoren.App.Tests.Framework.LoadSceneTests+ArenaRoot", handle.Error?.Message);
            Assert.Null(command.LoadedSceneRoot);
            // The derived root did register under its own type. Its missing factory and zero calls
            // show that the task stopped before touching it.
            var derived = SceneRoot.GetInstance<DerivedArenaRoot>()!;
            Assert.Null(derived.CommandFactory);
            Assert.Equal(0, derived.PostConstructCalls);
        }
    }

    [Fact]
    public void A_root_that_cannot_be_injected_is_not_post_constructed()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("Needy", _ => new SceneNode("needy").AddComponent<NeedyRoot>());
        var fx = new FrameworkFixture();
        var command = fx.Factory.Get<LoadScene<NeedyRoot>>();
        var handle = command.ExecuteAsync(LoadSceneMode.Additive);
        host.StepUntil(() => handle.IsDone, 5);

        Assert.IsType<InjectorException>(handle.Error);
        // LoadedSceneRoot is set before injection, so it is not null although the task failed.
        // Callers have to look at the handle's error to know whether the root is usable.
        Assert.False(command.LoadedSceneRoot!.PostConstructed);
    }

    [Fact]
    public void The_single_load_mode_replaces_the_loaded_scenes()
    {
        var (fx, host) = Arena(_ => new SceneNode("arena").AddComponent<ArenaRoot>());
        using (host)
        {
            host.RegisterScene("Other", scene => { _ = new SceneNode("other"); });
            // Gives the single mode a scene to remove; without it the final list would be the same
            // in additive mode.
            SceneManager.LoadScene("Other");
            var command = fx.Factory.Get<LoadScene<ArenaRoot>>();
            var handle = command.ExecuteAsync(LoadSceneMode.Single);
            host.StepUntil(() => handle.IsDone, 5);

            Assert.Equal(new[] { "Arena" }, SceneManager.LoadedScenes.Select(s => s.Name));
            // The runner drives the load itself, so it has to outlive the scenes being replaced;
            // the fixture marks its node persistent for this.
            Assert.True(fx.Runner.IsAlive);
        }
    }
}
