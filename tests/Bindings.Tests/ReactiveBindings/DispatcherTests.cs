/*
 * Pins down the slot handling of `Dispatcher`: subscribing takes a slot, disposing the handle
 * empties it, and a pass calls the filled slots in order and closes the gaps afterwards.
 * Subscribers may join or leave during a pass, but a pass may not start another on the same
 * dispatcher. `Release` reports whoever is still subscribed and resets the dispatcher for its next
 * use. Most tests compare the names that recorders leave in `_journal`; the others read the slot
 * counts or the numbers passed to a monitor.
 */
using Playhost;
using ReactiveBindings;

namespace Bindings.Tests.ReactiveBindings;

public sealed class DispatcherTests
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// Keeps each reported count in order, so a test sees repeated or missing reports and not just
    /// the last number.
    /// </summary>
    private sealed class CountingMonitor : IDispatcherMonitor
    {
        public List<int> Counts { get; } = [];

        public void OnUpdated(int subscribersCount) => Counts.Add(subscribersCount);
    }

    [Fact]
    public void Capacity_grows_by_four_from_the_shared_empty_array()
    {
        var dispatcher = new Dispatcher();
        Assert.Equal(0, dispatcher.Capacity);
        var capacities = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            dispatcher.Subscribe(new Recorder("s", _journal));
            capacities.Add(dispatcher.Capacity);
        }

        // A new dispatcher has no room at all. The first, fifth and ninth subscriptions find the
        // array full and add four slots each, giving 4, 8 and 12.
        Assert.Equal([4, 4, 4, 4, 8, 8, 8, 8, 12], capacities);
    }

    [Fact]
    public void Subscribers_that_come_and_go_without_a_dispatch_reuse_the_emptied_slots_in_order()
    {
        var dispatcher = new Dispatcher();
        var kept = new Recorder("kept", _journal);
        dispatcher.Subscribe(kept);
        // Nothing is dispatched here, so no pass gets a chance to compact. Without reuse of
        // emptied slots the array would grow to about a thousand; it stays at 4, and "last" still
        // comes after "kept".
        for (var i = 0; i < 1000; i++)
        {
            dispatcher.Subscribe(new Recorder("gone", _journal)).Dispose();
        }

        var last = new Recorder("last", _journal);
        dispatcher.Subscribe(last);
        Assert.Equal(4, dispatcher.Capacity);
        dispatcher.Dispatch();
        Assert.Equal(["kept", "last"], _journal);
    }

    [Fact]
    public void Null_subscriber_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new Dispatcher().Subscribe(null!));
        Assert.Equal("subscriber", e.ParamName);
    }

    [Fact]
    public void Dispatch_without_subscribers_does_nothing()
    {
        var dispatcher = new Dispatcher();
        dispatcher.Dispatch();
        Assert.False(dispatcher.IsBusy);
    }

    [Fact]
    public void Same_subscriber_twice_is_called_once_per_slot_and_leaves_one_slot_at_a_time()
    {
        var dispatcher = new Dispatcher();
        var a = new Recorder("A", _journal);
        var first = dispatcher.Subscribe(a);
        dispatcher.Subscribe(a);
        dispatcher.Dispatch();
        // A handle stands for one slot, not for the subscriber. Disposing it leaves the other
        // subscription of the same object in place: two calls in the first pass and one in the
        // second make three.
        first.Dispose();
        dispatcher.Dispatch();
        Assert.Equal(["A", "A", "A"], _journal);
        Assert.Equal(1, dispatcher.SubscribersCount);
    }

    [Fact]
    public void Subscriber_removed_during_dispatch_is_skipped_and_compacted_after_the_pass()
    {
        var dispatcher = new Dispatcher();
        IDisposable? cHandle = null;
        // The handle of C is assigned further down, after this callback is created but before the
        // dispatch that runs it.
        var a = new Recorder("A", _journal, () => cHandle!.Dispose());
        dispatcher.Subscribe(a);
        dispatcher.Subscribe(new Recorder("B", _journal));
        cHandle = dispatcher.Subscribe(new Recorder("C", _journal));

        dispatcher.Dispatch();

        Assert.Equal(["A", "B"], _journal);
        // `Length` counts slots in use, including emptied ones, and `SubscribersCount` counts live
        // subscribers. Both being 2 shows that the slot of C was removed once the pass ended.
        Assert.Equal((2, 2), (dispatcher.Length, dispatcher.SubscribersCount));
    }

    [Fact]
    public void Subscriber_added_during_dispatch_is_called_in_the_same_pass_even_when_the_array_grows()
    {
        var dispatcher = new Dispatcher();
        var d = new Recorder("D", _journal);
        var added = false;
        // The four subscribers fill the array, so adding D from inside the pass forces a larger
        // one. The running pass has to see both the new array and the new length to reach D. The
        // flag keeps A from adding D again in a later pass.
        dispatcher.Subscribe(new Recorder("A", _journal, () =>
        {
            if (!added)
            {
                added = true;
                dispatcher.Subscribe(d);
            }
        }));
        dispatcher.Subscribe(new Recorder("B", _journal));
        dispatcher.Subscribe(new Recorder("C", _journal));
        dispatcher.Subscribe(new Recorder("X", _journal));

        dispatcher.Dispatch();

        Assert.Equal(["A", "B", "C", "X", "D"], _journal);
        Assert.Equal(8, dispatcher.Capacity);
    }

    [Fact]
    public void Removal_during_the_pass_keeps_order_after_compaction()
    {
        var dispatcher = new Dispatcher();
        var handles = new List<IDisposable>();
        foreach (var name in new[] { "A", "B", "C", "D", "E" })
        {
            handles.Add(dispatcher.Subscribe(new Recorder(name, _journal)));
        }

        // Slots 1 and 3 are emptied before the first pass, which runs over the gaps.
        handles[1].Dispose();
        handles[3].Dispose();
        dispatcher.Dispatch();
        _journal.Clear();
        dispatcher.Subscribe(new Recorder("F", _journal));
        dispatcher.Dispatch();

        // A, C and E moved together without changing places and F follows them. A length of 4
        // instead of 6 shows that the gaps are gone.
        Assert.Equal(["A", "C", "E", "F"], _journal);
        Assert.Equal(4, dispatcher.Length);
    }

    [Fact]
    public void Throwing_subscriber_stops_the_pass_and_leaves_the_dispatcher_usable()
    {
        var dispatcher = new Dispatcher();
        var fail = true;
        dispatcher.Subscribe(new Recorder("A", _journal));
        dispatcher.Subscribe(new Recorder("B", _journal, () =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        }));
        dispatcher.Subscribe(new Recorder("C", _journal));

        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(dispatcher.Dispatch).Message);
        // B wrote its name before it threw, and C was never reached. The busy flag has to be
        // cleared on this path as well, or the next dispatch would be refused.
        Assert.Equal(["A", "B"], _journal);
        Assert.False(dispatcher.IsBusy);

        fail = false;
        dispatcher.Dispatch();
        Assert.Equal(["A", "B", "A", "B", "C"], _journal);
    }

    [Fact]
    public void Nested_dispatch_is_refused_as_busy_and_reaches_the_outer_caller()
    {
        var dispatcher = new Dispatcher();
        // The refusal is thrown inside the subscriber's own call, so it passes through the outer
        // `Dispatch` to the caller like any other failure of a subscriber.
        dispatcher.Subscribe(new Recorder("A", _journal, () => dispatcher.Dispatch()));
        var e = Assert.Throws<InvalidOperationException>(dispatcher.Dispatch);
        Assert.Equal("Dispatcher busy", e.Message);
        Assert.False(dispatcher.IsBusy);
    }

    [Fact]
    public void Monitor_sees_every_count_change_once()
    {
        var dispatcher = new Dispatcher();
        var monitor = new CountingMonitor();
        dispatcher.SetMonitor(monitor);
        // Attaching a monitor does not report the current count; only later changes do.
        Assert.Empty(monitor.Counts);

        var first = dispatcher.Subscribe(new Recorder("A", _journal));
        dispatcher.Subscribe(new Recorder("B", _journal));
        first.Dispose();
        // A second `Dispose` of the same handle changes nothing, so it adds no report.
        first.Dispose();

        Assert.Equal([1, 2, 1], monitor.Counts);
    }

    [Fact]
    public void Release_reports_each_leak_tells_the_monitor_zero_and_drops_it()
    {
        var dispatcher = new Dispatcher();
        var monitor = new CountingMonitor();
        dispatcher.SetMonitor(monitor);
        var a = dispatcher.Subscribe(new Recorder("A", _journal));
        dispatcher.Subscribe(new Recorder("B", _journal));
        // Leaves an emptied slot next to the live B. `Release` must pass over it, hence a single
        // warning.
        a.Dispose();
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        try
        {
            using var log = new EngineLogCapture();
            dispatcher.Release(owner);

            var line = Assert.Single(log.Entries);
            Assert.Equal((LogType.Warning, $"Subscription at '{owner}' is leaked with 'B'", (PlayhostObject?)owner),
                (line.Type, line.Text, line.Context));
        }
        finally
        {
            PlayhostObject.Destroy(owner);
        }

        // The final 0 comes from `Release`. The monitor is dropped after that, so the subscription
        // of C below adds no count.
        Assert.Equal([1, 2, 1, 0], monitor.Counts);
        // The slots are cleared but the array keeps its size of 4, so the next user of the
        // dispatcher need not grow it again.
        Assert.Equal((0, 0, 4), (dispatcher.Length, dispatcher.SubscribersCount, dispatcher.Capacity));

        dispatcher.Subscribe(new Recorder("C", _journal));
        Assert.Equal([1, 2, 1, 0], monitor.Counts);
        dispatcher.Dispatch();
        Assert.Equal(["C"], _journal);
    }

    /// <summary>
    /// The count was 0 before the release and is 0 after it. The monitor hears of changes only, so
    /// it gets no report.
    /// </summary>
    [Fact]
    public void Release_without_live_subscribers_leaves_the_monitor_untold()
    {
        var dispatcher = new Dispatcher();
        var monitor = new CountingMonitor();
        dispatcher.SetMonitor(monitor);
        using var log = new EngineLogCapture();
        dispatcher.Release(null);
        Assert.Empty(monitor.Counts);
        Assert.Empty(log.Entries);
    }
}
