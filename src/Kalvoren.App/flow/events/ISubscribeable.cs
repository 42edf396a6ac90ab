using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>Something listeners can sign up to: a game event asset.</summary>
public interface ISubscribeable
{
    void RegisterListener(IListener listener);

    void UnregisterListener(IListener listener);
}

/// <summary>
/// Reacts to a raised game event. <c>args</c> are the engine objects the raiser passed along
/// (the first one, by habit, the sender); they may be absent.
/// </summary>
public interface IListener
{
    void OnEventRaised(EngineObject?[]? args);

    void Subscribe();

    void Unsubscribe();
}
