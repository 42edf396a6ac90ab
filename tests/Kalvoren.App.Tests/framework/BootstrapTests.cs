/*
 * Checks how the framework starts an application: binding, injection, load process, then the first
 * scene or the scene that was opened on its own. Host registers three small scenes, and
 * TestApplication writes each stage it reaches into a static Journal, whose order and contents the
 * tests compare. Process and ExtraBindings let a test hook into a stage. Journal and hooks are
 * static because the application is created by the scene loader, so Host resets them and has to be
 * called before a test sets a hook.
 */
using System.Collections;
using Frameloom;
using Frameloom.Commands;
using Frameloom.Injection;
using Frameloom.Scenes;
using Frameloom.Utils;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Framework;

public class BootstrapTests
{
    /// <summary>A service the test application binds; it records what injection gave it.</summary>
    public sealed class Service
    {
        /// <summary>
        /// Filled by the injector when the service is bound during set-up; LoadProcess compares it
        /// with the application's own factory.
        /// </summary>
        [Inject] public CommandFactory? Factory;
    }

    public sealed class TestApplication : BaseApplication
    {
        public static readonly List<string> Journal = new();
        public static Func<TestApplication, IEnumerator>? Process { get; set; }
        public static Action<Injector>? ExtraBindings { get; set; }
        public readonly Service Service = new();

        public override void BindApplication(Injector injector)
        {
            // Records which framework services can already be fetched when the application's own
            // binding begins. A missing one shows as a dash, for example "bind:
            // Injector,-,TaskRunner".
            Journal.Add("bind: " + string.Join(",", new[] { typeof(Injector), typeof(CommandFactory), typeof(TaskRunner) }
                .Select(t => Bound(injector, t) ? t.Name : "-")));
            injector.Bind(this);
            injector.Bind(Service);
            ExtraBindings?.Invoke(injector);
        }

        public override IEnumerator LoadProcess()
        {
            // The null check matters: without it, two unset factories would count as equal and the
            // entry would read True.
            Journal.Add($"load process: service injected {Service.Factory == CommandFactory && CommandFactory != null}, persistent {Node.IsPersistent}");
            // The hook's routine is yielded as a nested one, so the entry after it is written only
            // if that routine comes to its end. The test with the failing sub-task relies on this.
            if (Process != null) yield return Process(this);
            Journal.Add("load process ended");
        }

        public override void LoadInitialScene() => Journal.Add("initial scene");

        private static bool Bound(Injector injector, Type type)
        {
            // The injector throws for a type it cannot supply; here that means "not bound" and
            // must not end the set-up.
            try { return injector.Get(type) != null; }
            catch (InjectorException) { return false; }
        }
    }

    /// <summary>
    /// A scene root that notes how often it was started on its own and whether injection had
    /// already happened by then. The flag is taken inside the call, as a later look would not show
    /// the order.
    /// </summary>
    public sealed class StandaloneRoot : BootstrappableSceneRoot
    {
        public int StandaloneCalls;
        public bool InjectedWhenStandalone;

        public override IEnumerator? SetupAsStandalone()
        {
            StandaloneCalls++;
            InjectedWhenStandalone = CommandFactory != null;
            TestApplication.Journal.Add("standalone");
            return null;
        }
    }

    /// <summary>
    /// Scenes are only registered here; their nodes are built when a test loads them. Without an
    /// application, the "Application" scene still loads but holds a bare node, which gives the
    /// failure case for a missing root.
    /// </summary>
    private static HeadlessHost Host(bool withApplication = true)
    {
        var host = new HeadlessHost();
        TestApplication.Journal.Clear();
        TestApplication.Process = null;
        TestApplication.ExtraBindings = null;
        host.RegisterScene("First", _ => new SceneNode("bootstrapper").AddComponent<Bootstrapper>());
        host.RegisterScene("Application", _ =>
        {
            var node = new SceneNode("app");
            if (!withApplication) return;
            var app = node.AddComponent<TestApplication>();
            // The runner is a child of the application's node and is assigned by hand, in place of
            // a reference set up in a scene.
            app._taskRunner = new SceneNode("runner", node.Transform).AddComponent<TaskRunner>();
        });
        host.RegisterScene("Standalone", _ => new SceneNode("standalone").AddComponent<StandaloneRoot>());
        return host;
    }

    /// <summary>
    /// A routine that yields n times and then ends, so Frames(3) keeps the load process busy over
    /// several steps; 0 ends at once.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void The_bootstrapper_sets_the_application_up_runs_its_load_process_and_then_loads_the_first_real_scene()
    {
        using var host = Host();
        TestApplication.Process = _ => Frames(3);
        SceneManager.LoadScene("First");

        Assert.True(host.StepUntil(() => TestApplication.Journal.Contains("initial scene"), 20));

        // The whole list is compared, so a stage that is missing, repeated or out of order fails
        // the test.
        Assert.Equal(new[]
        {
            "bind: Injector,CommandFactory,TaskRunner",
            "load process: service injected True, persistent True",
            "load process ended",
            "initial scene",
        }, TestApplication.Journal);
        var app = SceneRoot.GetInstance<TestApplication>()!;
        Assert.Same(app.Injector!.Get(typeof(CommandFactory)), app.CommandFactory);
        Assert.Same(app._taskRunner, app.Injector.Get(typeof(TaskRunner)));
        Assert.Same(app, app.Injector.Get(typeof(TestApplication)));
        Assert.True(app._taskRunner!.Node.IsPersistent);
        Assert.False(LaunchSession.Of(host.World).StartupFailed);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_scene_opened_on_its_own_brings_the_application_up_and_is_injected_only_after_the_load_process()
    {
        using var host = Host();
        bool? injectedDuringLoad = null;
        // Looks at the scene root from within the load process, the one moment at which it must
        // still be without injection.
        TestApplication.Process = _ =>
        {
            injectedDuringLoad = SceneRoot.GetInstance<StandaloneRoot>()!.CommandFactory != null;
            return Frames(2);
        };
        SceneManager.LoadScene("Standalone");
        var root = SceneRoot.GetInstance<StandaloneRoot>()!;

        Assert.True(host.StepUntil(() => root.StandaloneCalls > 0, 20));
        // The extra steps give a second standalone call the chance to show up before the count is
        // checked.
        host.Step(5);

        // The variable is nullable, and Assert.False also fails on null, so this proves the load
        // process ran as well.
        Assert.False(injectedDuringLoad);
        Assert.True(root.InjectedWhenStandalone);
        Assert.Equal(1, root.StandaloneCalls);
        Assert.Same(SceneRoot.GetInstance<TestApplication>()!.CommandFactory, root.CommandFactory);
        Assert.DoesNotContain("initial scene", TestApplication.Journal);
        Assert.True(SceneManager.GetSceneByName("Application").IsLoaded);
    }

    [Fact]
    public void A_root_that_may_not_bootstrap_stays_uninjected_and_does_nothing()
    {
        using var host = Host();
        // Registers the scene again under the same name, this time with the flag cleared while the
        // node is built, before any step can start the bootstrap.
        host.RegisterScene("Standalone", _ => new SceneNode("standalone").AddComponent<StandaloneRoot>()._allowBootstrap = false);
        SceneManager.LoadScene("Standalone");
        host.Step(10);

        var root = SceneRoot.GetInstance<StandaloneRoot>()!;
        Assert.Null(root.CommandFactory);
        Assert.Equal(0, root.StandaloneCalls);
        Assert.False(SceneManager.GetSceneByName("Application").IsLoaded);
        Assert.Empty(TestApplication.Journal);
    }

    [Fact]
    public void The_authoring_reset_allows_bootstrapping_again()
    {
        using var host = Host();
        var root = new SceneNode("r").AddComponent<StandaloneRoot>();
        root._allowBootstrap = false;
        root.Reset();
        Assert.True(root._allowBootstrap);
    }

    [Fact]
    public void Without_an_application_root_the_bootstrap_ends_and_reports_why()
    {
        using var host = Host(withApplication: false);
        string? reported = null;
        // Subscribed before the scene is loaded, so that the failure cannot come first. The reason
        // passed to the event must equal the one kept in the session.
        LaunchSession.Of(host.World).StartupFailing += reason => reported = reason;
        SceneManager.LoadScene("First");
        host.Step(5);

        Assert.True(LaunchSession.Of(host.World).StartupFailed);
        Assert.Equal(LaunchSession.Of(host.World).StartupFailureReason, reported);
        Assert.Contains("No application root", reported);
        Assert.Empty(TestApplication.Journal);
    }

    /// <summary>
    /// Asks for a type that nothing in these tests binds, so injecting it has to fail.
    /// </summary>
    public sealed class NeedsCamera
    {
        [Inject] public Camera? Camera;
    }

    [Fact]
    public void An_injection_failure_in_the_set_up_ends_the_bootstrap_before_the_load_process()
    {
        using var host = Host();
        TestApplication.ExtraBindings = injector => injector.Bind(new NeedsCamera());
        SceneManager.LoadScene("First");
        host.Step(5);

        // The reason is the stage followed by the exception's message. The journal holds only the
        // bind entry, which is written before the extra binding runs.
        Assert.Equal("Bootstrapping the application: Could not get Kalvoren.Engine.Camera from injector", LaunchSession.Of(host.World).StartupFailureReason);
        Assert.Equal(new[] { "bind: Injector,CommandFactory,TaskRunner" }, TestApplication.Journal);
        Assert.Contains(host.Errors, e => e.Contains("Could not get Kalvoren.Engine.Camera from injector"));
    }

    [Fact]
    public void A_failed_sub_task_stops_the_task_waiting_for_it()
    {
        using var host = Host();
        // Yields once before throwing, so the error comes up while the sub-task is already running
        // and another task waits for it, not while it is being started.
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("sub-step broke");
        }
        TestApplication.Process = app =>
        {
            var handle = app.CommandFactory!.Get<AsyncCommand>().StartTask(Failing());
            return TaskAwait.Completion(handle);
        };
        SceneManager.LoadScene("First");
        host.Step(10);

        Assert.DoesNotContain("load process ended", TestApplication.Journal);
        Assert.DoesNotContain("initial scene", TestApplication.Journal);
        // The message of the inner exception has to reach the session through the waiting load
        // process, not just stop it.
        Assert.Equal("Bootstrapping the application: sub-step broke", LaunchSession.Of(host.World).StartupFailureReason);
    }

    [Fact]
    public void Using_the_application_injector_before_the_set_up_is_refused()
    {
        using var host = Host();
        var app = new SceneNode("app").AddComponent<TestApplication>();
        // The node is made directly and no bootstrap has run, so the application has no injector
        // yet. The call must throw at once and not leave the service silently unfilled.
        Assert.Throws<InvalidOperationException>(() => app.Inject(new Service()));
    }
}
