using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>
/// Answers a game event with its authored response while it is active, optionally only when
/// the raise names a given sender as its first argument.
/// </summary>
public class GameEventArgsListener : Component, IListener
{
    public GameEventArgs? Event;
    /// <summary>When set, only raises whose first argument is this object are answered.</summary>
    public EngineObject? Sender;
    public GameEventArgsResponse Response = new();
    /// <summary>A comment for authors; never read.</summary>
    public string Notes = "";

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    public virtual void Subscribe()
    {
        if (Event == null)
        {
            Log.Warning($"{Node.Path}: the game event listener has no event to listen to");
            return;
        }
        Event.RegisterListener(this);
    }

    public virtual void Unsubscribe() => Event?.UnregisterListener(this);

    public virtual void OnEventRaised(EngineObject?[]? args)
    {
        if (Sender.IsNone() || (args is { Length: > 0 } && ReferenceEquals(args[0], Sender)))
            Response.Invoke(args);
    }
}
