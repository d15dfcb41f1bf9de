/*
 * Checks how `DispatchHandler` routes changes to numbered dispatchers and batches them while
 * locked. Outside a lock `Dispatch` notifies at once; inside, it marks the index, and disposing
 * the lock handle flushes the marks. `Clear` ends a handler's life and returns its dispatchers and
 * arrays for reuse. Recorders named after their index write to `_journal`, which therefore shows
 * who was notified and in what order.
 */
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings;

public sealed class DispatchHandlerTests
{
    private readonly List<string> _journal = [];

    private DispatchHandler Handler(int count)
    {
        var handler = new DispatchHandler(count);
        for (var i = 0; i < count; i++)
        {
            handler.Subscribe(i, new Recorder(i.ToString(System.Globalization.CultureInfo.InvariantCulture), _journal));
        }

        return handler;
    }

    [Fact]
    public void Empty_handler_locks_and_unlocks_without_notifying()
    {
        var handler = new DispatchHandler(0);
        handler.Lock().Dispose();
        Assert.Empty(_journal);
        handler.Clear(null);
    }

    /// <summary>
    /// Dispatches arrive as 5, then 3 five times, then 2, and come out as 2, 3, 5: a mark carries
    /// no count and no time. Once unlocked, 3 is notified immediately again.
    /// </summary>
    [Fact]
    public void Locked_changes_notify_once_each_in_index_order()
    {
        var handler = Handler(6);
        using (handler.Lock())
        {
            handler.Dispatch(5);
            for (var i = 0; i < 5; i++)
            {
                handler.Dispatch(3);
            }

            handler.Dispatch(2);
            Assert.Empty(_journal);
        }

        Assert.Equal(["2", "3", "5"], _journal);
        handler.Dispatch(3);
        Assert.Equal(["2", "3", "5", "3"], _journal);
    }

    [Fact]
    public void Changes_made_during_the_flush_are_batched_forward_and_never_lost_backward()
    {
        var handler = new DispatchHandler(4);
        handler.Subscribe(0, new Recorder("0", _journal));
        // Runs while the flush stands at index 1. The two changes of 3 lie ahead and merge into
        // one call; 0 is already behind, so it is picked up after 3 instead of being dropped.
        handler.Subscribe(1, new Recorder("1", _journal, () =>
        {
            handler.Dispatch(3);
            handler.Dispatch(3);
            handler.Dispatch(0);
        }));
        handler.Subscribe(3, new Recorder("3", _journal));

        using (handler.Lock())
        {
            handler.Dispatch(1);
        }

        Assert.Equal(["1", "3", "0"], _journal);
        Assert.False(handler.IsLocked);
    }

    [Fact]
    public void Misuse_is_refused_with_clear_messages()
    {
        var handler = Handler(2);
        var first = handler.Lock();
        // The refused second `Lock` leaves the first one in force, and only the first handle can
        // end it.
        Assert.Equal("Dispatching already locked", Assert.Throws<InvalidOperationException>(handler.Lock).Message);
        Assert.True(handler.IsLocked);
        first.Dispose();
        Assert.Equal("Dispatching already unlocked", Assert.Throws<InvalidOperationException>(first.Dispose).Message);

        var range = Assert.Throws<IndexOutOfRangeException>(() => handler.Subscribe(2, new AnonymousSubscriber(null)));
        // The "max" in the message is the number of dispatchers, so the highest valid index here
        // is 1.
        Assert.Equal("Dispatcher index 2 is out of range (max: 2)", range.Message);
        Assert.Throws<IndexOutOfRangeException>(() => handler.Dispatch(-1));

        using (new EngineLogCapture())
        {
            handler.Clear(null);
        }

        // After `Clear`, dispatching is ignored even for an index that was never valid, while
        // subscribing throws.
        handler.Dispatch(7);
        Assert.Equal("Dispatcher already disposed",
            Assert.Throws<InvalidOperationException>(() => handler.Subscribe(0, new AnonymousSubscriber(null))).Message);
    }

    [Fact]
    public void Failing_subscriber_in_the_flush_leaves_the_handler_unlocked_and_clean()
    {
        var handler = new DispatchHandler(3);
        var fail = true;
        handler.Subscribe(0, new Recorder("0", _journal, () =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        }));
        handler.Subscribe(2, new Recorder("2", _journal));
        var handle = handler.Lock();
        handler.Dispatch(0);
        handler.Dispatch(2);

        // The exception leaves through the `Dispose` of the lock handle, with index 2 still
        // marked.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(handle.Dispose).Message);
        Assert.False(handler.IsLocked);

        fail = false;
        // Locking again proves that the mark on 2 was discarded with the failed flush: unlocking
        // notifies nobody. Index 2 still works when dispatched afresh.
        handler.Lock().Dispose();
        Assert.Equal(["0"], _journal);
        handler.Dispatch(2);
        Assert.Equal(["0", "2"], _journal);
    }

    [Fact]
    public void Clear_returns_dispatchers_and_arrays_to_the_pools_and_reports_leaks()
    {
        var handler = new DispatchHandler(3);
        handler.Subscribe(1, new Recorder("leaky", _journal));
        using var log = new EngineLogCapture();
        handler.Clear(null);
        // Clearing twice must not report the leak again or return the same dispatchers to the pool
        // a second time.
        handler.Clear(null);
        Assert.Equal("Subscription at '' is leaked with 'leaky'", Assert.Single(log.Entries).Text);

        // Warm pools: the next handler of that size allocates no dispatcher and no array.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var next = new DispatchHandler(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The allowance covers the handler object itself. The counter is per thread, so tests
        // running in parallel do not disturb it.
        Assert.True(allocated < 100, $"{allocated} bytes");
        next.Clear(null);
    }
}
