namespace Kalvoren.Engine;

/// <summary>
/// A listener list of a control (a button's clicks ...). Adding appends; removing takes away the
/// last equal callback; invoking calls every callback in the order of adding. Callbacks added or
/// removed during an invocation take effect from the next one. An exception from a callback ends
/// the invocation and reaches the caller.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        listeners = [.. listeners, callback];
    }

    public void RemoveListener(Action callback) => listeners = UiEventLists.RemoveLast(listeners, callback);

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>A listener list whose callbacks take a value (see <see cref="UiEvent"/>).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        listeners = [.. listeners, callback];
    }

    public void RemoveListener(Action<T> callback) => listeners = UiEventLists.RemoveLast(listeners, callback);

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

internal static class UiEventLists
{
    public static TDelegate[] RemoveLast<TDelegate>(TDelegate[] listeners, TDelegate callback) where TDelegate : Delegate
    {
        for (var i = listeners.Length - 1; i >= 0; i--)
        {
            if (!listeners[i].Equals(callback)) continue;
            var copy = new TDelegate[listeners.Length - 1];
            Array.Copy(listeners, 0, copy, 0, i);
            Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
            return copy;
        }
        return listeners;
    }
}
