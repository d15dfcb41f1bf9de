using Playhost;

namespace ReactiveBindings;

/// <summary>
/// An ordered list of subscribers notified on <see cref="Dispatch"/>. Unsubscribing only empties a slot;
/// slots are compacted after the next complete pass, so nothing shifts while notifying. Main thread only.
/// </summary>
public sealed class Dispatcher
{
    private const int Growth = 4;

    internal static readonly ISubscriber?[] EmptySubscribers = [];

    private ISubscriber?[] _subscribers = EmptySubscribers;
    private int _length;
    private int _aliveCount;
    private bool _busy;
    private IDispatcherMonitor? _monitor;

    // Raised by every release: a handle from an earlier owner must not unsubscribe the next owner's subscriber.
    private int _lease;

    internal int Capacity => _subscribers.Length;

    internal int Length => _length;

    internal bool IsBusy => _busy;

    internal int SubscribersCount => _aliveCount;

    public IDisposable Subscribe(ISubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);

        // Slots emptied since the last pass are reused before the array grows: a subscriber that comes and goes
        // without a dispatch in between would otherwise grow it without bound.
        if (_length == _subscribers.Length && _aliveCount < _length && !_busy)
        {
            Compact();
        }

        if (_length == _subscribers.Length)
        {
            var grown = new ISubscriber?[_length + Growth];
            Array.Copy(_subscribers, grown, _length);
            _subscribers = grown;
        }

        _subscribers[_length++] = subscriber;
        _aliveCount++;
        _monitor?.OnUpdated(_aliveCount);
        return new Subscription(this, subscriber, _lease);
    }

    public void Dispatch()
    {
        if (_busy)
        {
            throw new InvalidOperationException("Dispatcher busy");
        }

        if (_length == 0)
        {
            return;
        }

        _busy = true;
        try
        {
            // Length and array are read afresh: subscribers may join, leave or release us mid-pass.
            for (var i = 0; i < _length; i++)
            {
                _subscribers[i]?.OnChanged();
            }
        }
        finally
        {
            _busy = false;
        }

        if (_aliveCount != _length)
        {
            Compact();
        }
    }

    /// <summary>Empties the dispatcher for reuse, reporting every subscriber still attached as leaked.</summary>
    public void Release(object? context)
    {
        for (var i = 0; i < _length; i++)
        {
            var subscriber = _subscribers[i];
            if (subscriber is not null)
            {
                PlayhostLog.LogFormat(LogType.Warning, context as PlayhostObject,
                    "Subscription at '{0}' is leaked with '{1}'", context, subscriber);
                _subscribers[i] = null;
            }
        }

        _length = 0;
        if (_aliveCount != 0)
        {
            _aliveCount = 0;
            _monitor?.OnUpdated(0);
        }

        _monitor = null;
        _lease++;
    }

    public void SetMonitor(IDispatcherMonitor? monitor) => _monitor = monitor;

    private void Unsubscribe(ISubscriber subscriber, int lease)
    {
        if (lease != _lease)
        {
            return;
        }

        var index = Array.IndexOf(_subscribers, subscriber);
        if (index < 0)
        {
            return;
        }

        _subscribers[index] = null;
        _aliveCount--;
        _monitor?.OnUpdated(_aliveCount);
    }

    private void Compact()
    {
        var empty = 0;
        for (var i = 0; i < _length; i++)
        {
            var subscriber = _subscribers[i];
            if (subscriber is null)
            {
                empty++;
            }
            else if (empty > 0)
            {
                _subscribers[i - empty] = subscriber;
                _subscribers[i] = null;
            }
        }

        _length -= empty;
    }

    /// <summary>The handle of one subscription; the first disposal ends it.</summary>
    public sealed class Subscription : IDisposable
    {
        private readonly Dispatcher _dispatcher;
        private readonly ISubscriber _subscriber;
        private readonly int _lease;
        private bool _disposed;

        internal Subscription(Dispatcher dispatcher, ISubscriber subscriber, int lease)
        {
            _dispatcher = dispatcher;
            _subscriber = subscriber;
            _lease = lease;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _dispatcher.Unsubscribe(_subscriber, _lease);
        }
    }
}
