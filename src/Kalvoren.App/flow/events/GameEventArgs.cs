using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>
/// A game event as a data asset: authored wiring (a button's click, an animation) raises it and
/// the listener components in the scenes answer. The app's own code never raises one.
/// </summary>
public class GameEventArgs : ISubscribeable
{
    private static readonly EngineObject?[] NoArguments = [];

    private readonly List<IListener> listeners = new();

    public GameEventArgs() { }

    public GameEventArgs(string name) => Name = name ?? "";

    /// <summary>The asset's name, for authors and messages.</summary>
    public string Name { get; set; } = "";

    public IReadOnlyList<IListener> Listeners => listeners;

    public void Raise() => Raise(NoArguments);

    /// <summary>
    /// Tells every listener, the last registered first, so that a listener may unregister itself
    /// (or one registered before it) while it is being told.
    /// </summary>
    public void Raise(EngineObject?[]? args)
    {
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            // A listener told earlier in this raise may have removed others.
            if (i >= listeners.Count) continue;
            listeners[i].OnEventRaised(args);
        }
    }

    public void RegisterListener(IListener listener)
    {
        if (listeners.Contains(listener))
        {
            Log.Error("listener is already in list");
            return;
        }
        listeners.Add(listener);
    }

    public void UnregisterListener(IListener listener)
    {
        if (!listeners.Remove(listener)) Log.Error("listener is not in list");
    }

    public override string ToString() => $"GameEventArgs '{Name}' ({listeners.Count} listeners)";
}
