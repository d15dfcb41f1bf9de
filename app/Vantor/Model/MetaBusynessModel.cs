using Playhost;
using ReactiveBindings;

namespace Vantor.Model;

/// <summary>
/// Counts the meta service's busy locks. Subscribers hear of a change only when the first lock is taken and when
/// the last one is released. Main thread only.
/// </summary>
public sealed class MetaBusynessModel : IReactive
{
    private readonly Dispatcher _dispatcher = new();
    private readonly BusyLock _lock;
    private int _counter;

    public MetaBusynessModel() => _lock = new BusyLock(this);

    /// <summary>True while at least one lock is held.</summary>
    public bool MetaIsBusy => _counter > 0;

    public IDisposable? Subscribe(ISubscriber subscriber) => _dispatcher.Subscribe(subscriber);

    /// <summary>Takes a lock; disposing the answer releases one.</summary>
    public IDisposable Lock()
    {
        if (++_counter == 1)
        {
            _dispatcher.Dispatch();
        }

        return _lock;
    }

    private void Release()
    {
        _counter--;
        if (_counter < 0)
        {
            PlayhostLog.LogError("[MetaBusynessModel] lock counter is less than 0");
            _counter = 0;
            return;
        }

        if (_counter == 0)
        {
            _dispatcher.Dispatch();
        }
    }

    private sealed class BusyLock(MetaBusynessModel owner) : IDisposable
    {
        public void Dispose() => owner.Release();
    }
}
