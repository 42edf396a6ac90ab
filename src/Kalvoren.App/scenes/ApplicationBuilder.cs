using Frameloom;
using Frameloom.Utils;
using Kalvoren.Engine;
using AppRoot = Kalvoren.App.Application.Application;

namespace Kalvoren.App.Scenes;

/// <summary>"Application": the application object with its task runner on the same node.</summary>
public static class ApplicationBuilder
{
    public const string Name = Bootstrapper.ApplicationSceneName;

    public static void Build(Scene scene)
    {
        var node = new SceneNode("Application");
        var application = node.AddComponent<AppRoot>();
        application._taskRunner = node.AddComponent<TaskRunner>();
    }
}
