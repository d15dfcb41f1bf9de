/*
 * Keeps one listener list per loop event and calls the listeners in list order, on the caller's
 * thread, when the loop reports that event. Each subscription remembers the list it was added to,
 * so disposing it leaves the other event's list alone.
 */
namespace Lattix;

/// <summary>Listeners told before and after every execution of a loop.</summary>
public sealed class EventManager : IDisposable
{
    private readonly List<ILoopEventListener> _beforeTickListeners = [];
    private readonly List<ILoopEventListener> _afterTickListeners = [];
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Shared by both events, so a listener that raises either one from inside OnEvent gets the
    /// exception.
    /// </summary>
    private bool _isBusy;

    /// <summary>Adds a listener of one event until the returned subscription, or this manager, is disposed.</summary>
    public IDisposable Subscribe(LoopEvent loopEvent, ILoopEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // An unknown event throws here, before either list has changed.
        var listeners = loopEvent switch
        {
            LoopEvent.BeforeExecute => _beforeTickListeners,
            LoopEvent.AfterExecute => _afterTickListeners,
            _ => throw new ArgumentOutOfRangeException(nameof(loopEvent), loopEvent, "Unknown loop event"),
        };
        var subscription = new Subscription(this, listeners, listener);
        listeners.Add(listener);
        _subscriptions.Add(subscription);
        return subscription;
    }

    public void OnBeforeExecute() => Dispatch(LoopEvent.BeforeExecute, _beforeTickListeners);

    public void OnAfterExecute() => Dispatch(LoopEvent.AfterExecute, _afterTickListeners);

    public void Dispose()
    {
        // A subscription takes itself out of the list when disposed.
        while (_subscriptions.Count > 0)
        {
            _subscriptions[0].Dispose();
        }

        _beforeTickListeners.Clear();
        _afterTickListeners.Clear();
    }

    private void Dispatch(LoopEvent loopEvent, List<ILoopEventListener> listeners)
    {
        if (_isBusy)
        {
            throw new InvalidOperationException("Trying to dispatch event twice");
        }

        _isBusy = true;
        try
        {
            // Read once: with two listeners, one added by the first lands at index 2 and is first
            // called at the next dispatch.
            var count = listeners.Count;
            for (var i = 0; i < count; i++)
            {
                listeners[i].OnEvent(loopEvent);
            }
        }
        finally
        {
            // Reset even when a listener throws, which skips the listeners after it; otherwise
            // every later dispatch would be refused.
            _isBusy = false;
        }
    }

    private sealed class Subscription(EventManager owner, List<ILoopEventListener> listeners, ILoopEventListener listener)
        : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            // Without this guard, a second call could remove the entry of another subscription of
            // the same listener.
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            listeners.Remove(listener);
            owner._subscriptions.Remove(this);
        }
    }
}
