using System.Collections;
using Frameloom.Commands;

namespace Kalvoren.App.Application;

/// <summary>The load process's step for subsystems that need initialising; there are none yet.</summary>
public sealed class InitializeSubsystemsAsyncCommand : AsyncCommand
{
    /// <summary>No task: waiting for it takes one frame.</summary>
    public IEnumerator? Run() => null;
}
