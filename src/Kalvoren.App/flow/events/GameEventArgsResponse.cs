using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>
/// The authored answer of a game event listener: callbacks that take the raise's arguments,
/// called in the order of adding.
/// </summary>
public sealed class GameEventArgsResponse
{
    private readonly UiEvent<EngineObject?[]?> callbacks = new();

    public int ListenerCount => callbacks.ListenerCount;

    public void AddListener(Action<EngineObject?[]?> callback) => callbacks.AddListener(callback);

    public void RemoveListener(Action<EngineObject?[]?> callback) => callbacks.RemoveListener(callback);

    public void RemoveAllListeners() => callbacks.RemoveAllListeners();

    public void Invoke(EngineObject?[]? args) => callbacks.Invoke(args);
}
