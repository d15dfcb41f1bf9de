namespace Deduz;

/// <summary>
/// Typed signals. The handler list is replaced as a whole by compare-and-swap, so subscriptions may be added and
/// released from any thread; a dispatch runs the list current at its start, in subscription order.
/// </summary>
public class SignalDispatcher<T> : ISignalDispatcher<T>
{
    private Action<T>? _event;

    public Action<T>? Event => Volatile.Read(ref _event);

    public IDisposable Subscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        while (true)
        {
            var current = Volatile.Read(ref _event);
            var next = (Action<T>)Delegate.Combine(current, handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _event, next, current), current))
            {
                return new Subscription(this, handler);
            }
        }
    }

    /// <summary>Calls the handlers with the signal; a failing handler ends the dispatch and reaches the caller.</summary>
    public void Dispatch(T signal) => Volatile.Read(ref _event)?.Invoke(signal);

    private void Remove(Action<T> handler)
    {
        while (true)
        {
            var current = Volatile.Read(ref _event);
            // Removes the last occurrence, so one subscription's release takes away one run of a doubled handler.
            var next = (Action<T>?)Delegate.Remove(current, handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _event, next, current), current))
            {
                return;
            }
        }
    }

    public sealed class Subscription : IDisposable
    {
        private SignalDispatcher<T>? _dispatcher;
        private Action<T>? _action;

        internal Subscription(SignalDispatcher<T> dispatcher, Action<T> action)
        {
            _dispatcher = dispatcher;
            _action = action;
        }

        public void Dispose()
        {
            var dispatcher = Interlocked.Exchange(ref _dispatcher, null);
            var action = Interlocked.Exchange(ref _action, null);
            if (dispatcher is not null && action is not null)
            {
                dispatcher.Remove(action);
            }
        }
    }
}
