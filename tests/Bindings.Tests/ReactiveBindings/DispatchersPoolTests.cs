/*
 * Checks the pool that hands out dispatchers with `Retain` and takes them back with `Release`. A
 * returned dispatcher is emptied, with leftover subscribers logged as leaks, and then offered
 * again. The pool tracks both the free dispatchers and those still out.
 */
using Playhost;
using ReactiveBindings;

namespace Bindings.Tests.ReactiveBindings;

public sealed class DispatchersPoolTests
{
    [Fact]
    public void Released_dispatcher_is_handed_out_again_empty()
    {
        var pool = new DispatchersPool();
        var journal = new List<string>();
        var dispatcher = pool.Retain();
        dispatcher.Subscribe(new Recorder("A", journal));
        using (new EngineLogCapture())
        {
            pool.Release(dispatcher, null);
        }

        // The same object comes back without the old subscriber, so dispatching it is silent. The
        // pool is then empty, and the next `Retain` has to give a different one.
        var again = pool.Retain();
        Assert.Same(dispatcher, again);
        again.Dispatch();
        Assert.Empty(journal);
        Assert.NotSame(again, pool.Retain());
    }

    [Fact]
    public void Outstanding_counts_the_dispatchers_handed_out_and_not_returned()
    {
        var pool = new DispatchersPool();
        var first = pool.Retain();
        _ = pool.Retain();
        pool.Release(first, null);
        _ = pool.Retain();
        using (new EngineLogCapture())
        {
            pool.Release(null, null);
        }

        // Two handed out, one returned and one more handed out leave 2. Releasing null is only
        // logged and must not lower the count.
        Assert.Equal(2, pool.Outstanding);
    }

    [Fact]
    public void Null_dispatcher_is_logged_as_an_error_with_its_context()
    {
        var pool = new DispatchersPool();
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        try
        {
            using var log = new EngineLogCapture();
            pool.Release(null, owner);
            var line = Assert.Single(log.Entries);
            Assert.Equal((LogType.Error, "Returned dispatcher is null", (PlayhostObject?)owner), (line.Type, line.Text, line.Context));
            // The null was reported rather than thrown, and it did not enter the free list, where
            // a later `Retain` could have handed it out.
            Assert.Equal(0, pool.FreeCount);
        }
        finally
        {
            PlayhostObject.Destroy(owner);
        }
    }

    [Fact]
    public void Dispatcher_released_by_its_own_handler_is_not_handed_out_during_that_pass()
    {
        var pool = new DispatchersPool();
        var journal = new List<string>();
        var dispatcher = pool.Retain();
        Dispatcher? handedOut = null;
        dispatcher.Subscribe(new Recorder("A", journal, () =>
        {
            // Releases the dispatcher in the middle of its own pass. Handing it out again at this
            // point would let "new" join a pass that belongs to the previous user, so `Retain` has
            // to return another one.
            pool.Release(dispatcher, null);
            handedOut = pool.Retain();
            handedOut.Subscribe(new Recorder("new", journal));
        }));
        dispatcher.Subscribe(new Recorder("B", journal));

        using (var log = new EngineLogCapture())
        {
            dispatcher.Dispatch();
            // One leak each for A and B. B was dropped by the release, so the rest of the pass
            // does not call it.
            Assert.Equal(2, log.Entries.Count);
        }

        Assert.NotSame(dispatcher, handedOut);
        Assert.Equal(["A"], journal);
        handedOut!.Dispatch();
        Assert.Equal(["A", "new"], journal);
    }
}
