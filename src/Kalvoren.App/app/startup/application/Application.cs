using System.Collections;
using Frameloom;
using Frameloom.Injection;
using Frameloom.Utils;
using Kalvoren.App.VRSetup;

namespace Kalvoren.App.Application;

/// <summary>
/// The application object in the scene "Application": binds itself, loads the platform's setup
/// scene during its load process, and then starts loading the main scene.
/// </summary>
public sealed class Application : BaseApplication
{
    public override void BindApplication(Injector injector) => injector.Bind(this);

    public override IEnumerator LoadProcess()
    {
        yield return TaskAwait.Completion(RequireFactory().Get<LoadVRSceneSetupCommand>().ExecuteAsync());
        yield return RequireFactory().Get<InitializeSubsystemsAsyncCommand>().Run();
    }

    public override void LoadInitialScene()
    {
        var command = RequireFactory().Get<LoadInitialSceneCommand>();
        // Nobody waits for this task; the host learns of a failure through the start-up report.
        LaunchSession.Of(World).WatchStartup(command.StartTask(command.Run()), "Loading the main scene");
    }

    private Frameloom.Commands.CommandFactory RequireFactory() =>
        CommandFactory ?? throw new InvalidOperationException("The application has not been set up yet.");
}
