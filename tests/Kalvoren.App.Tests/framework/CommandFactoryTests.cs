/*
 * Checks how CommandFactory hands out commands: a fresh instance per call with its services
 * injected, refusal of types that are not commands, failure when a service is not bound, and tasks
 * that run on the injected TaskRunner. Each test opens a HeadlessHost first; FrameworkFixture then
 * binds one factory and one runner into a single injector, and the assertions compare against
 * those same objects.
 */
using Frameloom.Commands;
using Frameloom.Injection;
using Frameloom.Scenes;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Framework;

public class CommandFactoryTests
{
    public sealed class Probe : AsyncCommand { }

    public sealed class NeedsInjector : Command
    {
        /// <summary>
        /// The fixture binds only the factory and the runner, so a filled field shows that the
        /// injector supplies itself.
        /// </summary>
        [Inject] public Injector? Injector;
    }

    [Fact]
    public void Every_get_gives_a_new_command_injected_with_the_factory_and_the_task_runner()
    {
        using var host = new HeadlessHost();
        var fx = new FrameworkFixture();

        var a = fx.Factory.Get<Probe>();
        var b = fx.Factory.Get<Probe>();
        // The factory also makes a command of a type known only at run time.
        var type = typeof(NeedsInjector);
        var c = (NeedsInjector)fx.Factory.Get(type);

        Assert.NotSame(a, b);
        foreach (var command in new[] { a, b })
        {
            Assert.Same(fx.Factory, command.CommandFactory);
            Assert.Same(fx.Runner, command.TaskRunner);
        }
        Assert.Same(fx.Injector, c.Injector);
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(SceneRoot))]
    public void Getting_a_type_that_is_not_a_command_is_refused(Type type)
    {
        using var host = new HeadlessHost();
        var fx = new FrameworkFixture();
        var error = Assert.Throws<ArgumentException>(() => fx.Factory.Get(type));
        Assert.Equal("Trying to get " + type.FullName + " from CommandFactory and it's not a BaseCommand!", error.Message);
    }

    [Fact]
    public void A_command_whose_services_are_not_bound_is_not_handed_out()
    {
        using var host = new HeadlessHost();
        // Nothing is bound here, not even the factory, so injecting the command fails at
        // CommandFactory, the type the message names.
        var factory = new CommandFactory(new Injector(null));
        var error = Assert.Throws<InjectorException>(() => factory.Get<Probe>());
        Assert.Equal("Could not get Frameloom.Commands.CommandFactory from injector", error.Message);
    }

    [Fact]
    public void Async_commands_run_their_tasks_on_the_task_runner_at_once_up_to_the_first_wait()
    {
        using var host = new HeadlessHost();
        var fx = new FrameworkFixture();
        var steps = new List<string>();
        System.Collections.IEnumerator Routine()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }

        // StartTask runs the routine up to its yield before it returns, so "first" is there
        // without a host step; one Step then carries it to the end.
        var handle = fx.Factory.Get<Probe>().StartTask(Routine());

        Assert.Equal(new[] { "first" }, steps);
        Assert.Same(fx.Runner, handle.Owner);
        host.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(new[] { "first", "second" }, steps);
    }

    [Fact]
    public void A_command_made_without_the_factory_says_it_has_nowhere_to_run()
    {
        using var host = new HeadlessHost();
        // Calling the constructor directly skips injection, so the command has no runner and
        // StartTask itself throws.
        var error = Assert.Throws<InvalidOperationException>(() => new Probe().StartTask(Array.Empty<object>().GetEnumerator()));
        Assert.Contains("no task runner", error.Message);
    }
}
