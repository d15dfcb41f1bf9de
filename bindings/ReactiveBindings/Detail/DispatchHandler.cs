using Playhost;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Detail;

/// <summary>
/// The dispatchers of one table node, one per property, and the batching lock: while locked a change only marks
/// its dispatcher dirty, and the unlock notifies each dirty dispatcher once, in index order.
/// </summary>
public sealed class DispatchHandler : IDisposable
{
    private Dispatcher[]? _dispatchers;
    private bool[]? _dirtyDispatches;
    private bool _isLocked;
    private List<Action>? _afterUnlock;

    public DispatchHandler(int dispatchersCount)
    {
        _dispatchers = ArrayPools<Dispatcher>.Shared.Retain(dispatchersCount);
        _dirtyDispatches = ArrayPools<bool>.Shared.Retain(dispatchersCount);
        for (var i = 0; i < _dispatchers.Length; i++)
        {
            _dispatchers[i] = DispatchersPool.Shared.Retain();
            _dirtyDispatches[i] = false;
        }
    }

    internal bool IsLocked => _isLocked;

    internal bool IsCleared => _dispatchers is null;

    public IDisposable Subscribe(int dispatcherIndex, ISubscriber subscriber)
    {
        if (_dispatchers is null)
        {
            throw new InvalidOperationException("Dispatcher already disposed");
        }

        return Get(_dispatchers, dispatcherIndex).Subscribe(subscriber);
    }

    public void Dispatch(int dispatcherIndex)
    {
        if (_dispatchers is null)
        {
            return;
        }

        var dispatcher = Get(_dispatchers, dispatcherIndex);
        if (_isLocked)
        {
            _dirtyDispatches![dispatcherIndex] = true;
            return;
        }

        dispatcher.Dispatch();
    }

    public IDisposable Lock()
    {
        if (_isLocked)
        {
            throw new InvalidOperationException("Dispatching already locked");
        }

        _isLocked = true;
        return this;
    }

    /// <summary>Ends the lock and notifies the dirty dispatchers.</summary>
    public void Dispose()
    {
        if (!_isLocked)
        {
            throw new InvalidOperationException("Dispatching already unlocked");
        }

        var completed = false;
        try
        {
            Flush();
            _isLocked = false;

            // A subscriber may have changed a property the walk had passed; unlocked now, it is notified at once.
            for (var i = 0; _dispatchers is not null && !_isLocked && i < _dispatchers.Length; i++)
            {
                if (_dirtyDispatches![i])
                {
                    _dirtyDispatches[i] = false;
                    _dispatchers[i].Dispatch();
                }
            }

            completed = true;
        }
        finally
        {
            if (!completed)
            {
                // A subscriber failed: the handler ends unlocked and clean, and the failure passes on.
                _isLocked = false;
                if (_dirtyDispatches is not null)
                {
                    Array.Clear(_dirtyDispatches);
                }
            }

            RunAfterUnlock();
        }
    }

    /// <summary>Runs <paramref name="action"/> once the current lock has notified its dispatchers.</summary>
    internal void AfterUnlock(Action action) => (_afterUnlock ??= []).Add(action);

    public void Clear(PlayhostObject? context)
    {
        var dispatchers = _dispatchers;
        if (dispatchers is null)
        {
            return;
        }

        _dispatchers = null;
        for (var i = 0; i < dispatchers.Length; i++)
        {
            DispatchersPool.Shared.Release(dispatchers[i], context);
        }

        ArrayPools<Dispatcher>.Shared.Release(dispatchers);
        ArrayPools<bool>.Shared.Release(_dirtyDispatches!);
        _dirtyDispatches = null;
        _afterUnlock?.Clear();
    }

    private void Flush()
    {
        var dispatchers = _dispatchers;
        if (dispatchers is null)
        {
            return;
        }

        for (var i = 0; i < dispatchers.Length && _dispatchers is not null; i++)
        {
            if (_dirtyDispatches![i])
            {
                // Cleared first, so a change this very notification makes is not lost.
                _dirtyDispatches[i] = false;
                dispatchers[i].Dispatch();
            }
        }
    }

    private void RunAfterUnlock()
    {
        var actions = _afterUnlock;
        if (actions is null || actions.Count == 0)
        {
            return;
        }

        // Each action leaves the list first: one may lock and unlock this handler again.
        while (actions.Count > 0)
        {
            var action = actions[0];
            actions.RemoveAt(0);
            action();
        }
    }

    private static Dispatcher Get(Dispatcher[] dispatchers, int index)
    {
        if ((uint)index >= (uint)dispatchers.Length)
        {
            throw new IndexOutOfRangeException($"Dispatcher index {index} is out of range (max: {dispatchers.Length})");
        }

        return dispatchers[index] ?? throw new InvalidOperationException("Dispatcher has invalid state");
    }
}
