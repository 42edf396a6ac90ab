using Kalvoren.Engine;

namespace Frameloom.Utils;

/// <summary>Hosts the commands' resumable tasks; it sits under the persistent application node.</summary>
public sealed class TaskRunner : Component
{
}
