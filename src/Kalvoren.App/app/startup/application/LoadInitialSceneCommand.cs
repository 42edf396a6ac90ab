/*
 * Hands over to LoadMainSceneCommand and ends once that command's task has completed, so waiting
 * here covers the nested load.
 */
using System.Collections;
using Frameloom.Commands;
using Frameloom.Utils;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;

namespace Kalvoren.App.Application;

/// <summary>Loads the application's first real scene, the main scene.</summary>
public sealed class LoadInitialSceneCommand : AsyncCommand
{
    public TaskHandle ExecuteAsync() => StartTask(Run());

    public IEnumerator Run()
    {
        // Run is an iterator, so this throws on the first step, not at the call.
        var factory = CommandFactory ?? throw new InvalidOperationException(nameof(LoadInitialSceneCommand) + " has not been injected.");
        yield return TaskAwait.Completion(factory.Get<LoadMainSceneCommand>().ExecuteAsync());
    }
}
