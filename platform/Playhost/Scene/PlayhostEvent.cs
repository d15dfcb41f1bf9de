namespace Playhost;

/// <summary>
/// The listeners of an event, copied on write: registration is rare and calls are per frame, so a call iterates the
/// array current when it starts and allocates nothing.
/// </summary>
internal struct ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[]? _items;

    public readonly int Count => _items?.Length ?? 0;

    /// <summary>The listeners registered now; later changes make a new array and leave this one as it is.</summary>
    public readonly ReadOnlySpan<TDelegate> Current => _items;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var items = _items ?? [];
        var grown = new TDelegate[items.Length + 1];
        items.CopyTo(grown, 0);
        grown[^1] = listener;
        _items = grown;
    }

    /// <summary>Removes the last registration of the listener; an unknown one is ignored.</summary>
    public void Remove(TDelegate listener)
    {
        var items = _items;
        var index = items is null ? -1 : Array.LastIndexOf(items, listener);
        if (index < 0)
        {
            return;
        }

        var shrunk = new TDelegate[items!.Length - 1];
        Array.Copy(items, shrunk, index);
        Array.Copy(items, index + 1, shrunk, index, items.Length - index - 1);
        _items = shrunk;
    }

    public void Clear() => _items = null;
}

/// <summary>A UI event of the engine: listeners are called in the order they were added.</summary>
public sealed class PlayhostEvent
{
    private ListenerList<Action> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of the listener; an unknown one is ignored.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners registered when the call starts; changes made by a listener count from the next call.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.Current)
        {
            listener();
        }
    }
}

/// <summary>A UI event of the engine carrying one value: listeners are called in the order they were added.</summary>
public class PlayhostEvent<T>
{
    private ListenerList<Action<T>> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of the listener; an unknown one is ignored.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners registered when the call starts; changes made by a listener count from the next call.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in _listeners.Current)
        {
            listener(value);
        }
    }
}
