using Frameloom.Commands;
using Frameloom.Injection;
using Frameloom.Utils;
using Kalvoren.Engine;

namespace Kalvoren.App.Tests.Framework;

/// <summary>What an application's set-up provides to commands: an injector with the factory and a task runner.</summary>
internal sealed class FrameworkFixture
{
    public FrameworkFixture()
    {
        var node = new SceneNode("Runner");
        node.MarkPersistent();
        Runner = node.AddComponent<TaskRunner>();
        Injector = new Injector(null);
        Factory = new CommandFactory(Injector);
        Injector.Bind(Factory);
        Injector.Bind(Runner);
    }

    public Injector Injector { get; }
    public CommandFactory Factory { get; }
    public TaskRunner Runner { get; }
}
