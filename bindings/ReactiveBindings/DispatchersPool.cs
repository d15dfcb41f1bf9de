using Playhost;

namespace ReactiveBindings;

/// <summary>Recycles dispatchers so property tables make and drop view models without allocating. One pool per thread.</summary>
public sealed class DispatchersPool
{
    // Per thread, for the same reason as the array pools.
    [ThreadStatic]
    private static DispatchersPool? _shared;

    private readonly Stack<Dispatcher> _freeDispatchers = new();

    public static DispatchersPool Shared => _shared ??= new DispatchersPool();

    internal int FreeCount => _freeDispatchers.Count;

    /// <summary>Dispatchers handed out and not returned: the live properties of this thread's view models.</summary>
    public int Outstanding { get; private set; }

    public Dispatcher Retain()
    {
        while (_freeDispatchers.TryPop(out var dispatcher))
        {
            // One released by its own dispatch's handler is still walking its pass; handing it out would
            // let the new owner's subscribers run in the old pass or hit "Dispatcher busy".
            if (!dispatcher.IsBusy)
            {
                Outstanding++;
                return dispatcher;
            }
        }

        Outstanding++;
        return new Dispatcher();
    }

    public void Release(Dispatcher? dispatcher, object? context)
    {
        if (dispatcher is null)
        {
            PlayhostLog.LogError("Returned dispatcher is null", context as PlayhostObject);
            return;
        }

        dispatcher.Release(context);
        _freeDispatchers.Push(dispatcher);
        Outstanding--;
    }
}
