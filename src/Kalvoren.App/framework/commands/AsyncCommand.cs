using System.Collections;
using Frameloom.Injection;
using Frameloom.Utils;
using Kalvoren.Engine;

namespace Frameloom.Commands;

/// <summary>
/// A command whose steps run as resumable tasks on the application's task runner, so that they
/// outlive the scene that started them.
/// </summary>
public class AsyncCommand : Command
{
    [Inject] public CommandFactory? CommandFactory;
    [Inject] public TaskRunner? TaskRunner;

    /// <summary>Starts the task on the task runner; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator task)
    {
        if (TaskRunner.IsNone())
            throw new InvalidOperationException(GetType().FullName + " has no task runner to run on; was it obtained from the CommandFactory?");
        return TaskRunner!.StartTask(task);
    }
}
