using System.Collections;
using Kalvoren.Engine;

namespace Frameloom.Utils;

/// <summary>
/// Waiting for another task so that its failure carries on: a step whose sub-task failed or was
/// stopped must not go on as if the sub-task had done its work.
/// </summary>
public static class TaskAwait
{
    /// <summary>Yield this (as a nested routine) instead of the bare handle.</summary>
    public static IEnumerator Completion(TaskHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handle.IsDone) yield return handle;
        if (handle.Error != null) throw new TaskFailedException(handle.Error);
        if (handle.WasStopped)
            throw new TaskFailedException($"The task on '{handle.Owner.Node.Path}' was stopped before it finished.");
    }
}

/// <summary>Raised in a task whose sub-task failed; <see cref="Exception.InnerException"/> is the sub-task's failure.</summary>
public sealed class TaskFailedException : Exception
{
    public TaskFailedException(Exception inner) : base(inner.Message, inner)
    {
    }

    public TaskFailedException(string message) : base(message)
    {
    }

    /// <summary>The failure at the bottom of a chain of waiting tasks.</summary>
    public static Exception RootCause(Exception ex)
    {
        while (ex is TaskFailedException { InnerException: { } inner }) ex = inner;
        return ex;
    }
}
