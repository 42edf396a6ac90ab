using System.Collections;
using Frameloom.Commands;
using Frameloom.Injection;
using Frameloom.Utils;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene;

/// <summary>Replaces every loaded scene with "MainScene" and puts the player at its anchor.</summary>
public sealed class LoadMainSceneCommand : AsyncCommand
{
#pragma warning disable CS0649 // set by the injector
    [Inject] private CommandFactory? _commandFactory;
#pragma warning restore CS0649

    public TaskHandle ExecuteAsync() => StartTask(Run());

    public IEnumerator Run()
    {
        var factory = _commandFactory ?? throw new InvalidOperationException(nameof(LoadMainSceneCommand) + " has not been injected.");
        var load = factory.Get<LoadScene<MainSceneRoot>>();
        yield return TaskAwait.Completion(load.ExecuteAsync(LoadSceneMode.Single));
        // An already loaded main scene leaves no root; the load has logged why.
        load.LoadedSceneRoot?.Configure();
    }
}
