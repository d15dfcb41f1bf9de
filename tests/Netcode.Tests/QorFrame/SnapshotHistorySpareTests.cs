/*
 * Checks the spare snapshot that SnapshotHistory keeps beside its ring: a caller fills it in, then
 * StoreSpare swaps it into the slot of its tick. The rings here have four slots, so ticks four
 * apart share one. xunit builds a new instance for each case, so the factory's count of live
 * snapshots starts afresh.
 */
using QorFrame;
using Netcode.Tests.QorFrame.Session;

namespace Netcode.Tests.QorFrame;

public class SnapshotHistorySpareTests
{
    private readonly CounterFactory _factory = new();

    [Fact]
    public void A_stored_spare_takes_its_slot_and_the_replaced_snapshot_becomes_the_spare()
    {
        using var history = new SnapshotHistory(_factory, 4);
        var old = history.Emplace(1);
        var spare = history.Spare;
        // Tick 5 falls in slot 5 % 4 = 1, where tick 1 already sits, so storing it must push out
        // `old`.
        spare.Tick = 5;

        Assert.Same(spare, history.StoreSpare());

        Assert.Same(spare, history.Get(5));
        Assert.Equal(5, history.LastTick);
        Assert.Same(old, history.Spare);
        Assert.Equal(-1, old.Tick);
    }

    [Fact]
    public void A_spare_left_unstored_changes_nothing()
    {
        using var history = new SnapshotHistory(_factory, 4);
        ((CounterSnapshot)history.Emplace(2)).Value = 20;
        var spare = (CounterSnapshot)history.Spare;
        spare.Tick = 6;
        spare.Value = 60;

        Assert.Equal(2, history.LastTick);
        // Slot 6 % 4 = 2 still holds tick 2, because writes to the spare stay outside the ring
        // until StoreSpare.
        Assert.Equal(20, ((CounterSnapshot)history.Get(6)).Value);
        Assert.True(history.Has(2));
    }

    [Fact]
    public void A_spare_without_a_tick_is_refused()
    {
        using var history = new SnapshotHistory(_factory, 4);

        Assert.Throws<InvalidOperationException>(() => history.StoreSpare());
    }

    [Fact]
    public void Disposing_releases_the_spare_too()
    {
        var history = new SnapshotHistory(_factory, 4);
        _ = history.Spare;
        history.Clear();

        history.Dispose();

        Assert.Equal(0, _factory.Alive);
        Assert.Throws<ObjectDisposedException>(() => history.Spare);
    }

    /// <summary>
    /// Four slots reach back three ticks, floored at zero: 40 gives 37, while 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(40, 37)]
    public void The_oldest_tick_held_is_a_ring_behind_the_last(int last, int oldest)
    {
        using var history = new SnapshotHistory(_factory, 4);
        history.Emplace(last);

        Assert.Equal(oldest, history.OldestTick);
    }
}
