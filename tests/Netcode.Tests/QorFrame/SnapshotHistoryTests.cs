/*
 * Pins down how SnapshotHistory maps ticks to ring slots, tracks the newest tick, and takes and
 * returns its snapshots through an ISnapshotFactory. Slot lookup and tick identity are checked
 * apart: Get answers with whatever sits in the slot, while Has and Last also require the tick to
 * match. The nested factory reuses released snapshots, so the tests can tell a reset snapshot from
 * a new one and notice a leak or a double release.
 */
using QorFrame;
using QorFrame.Input;

namespace Netcode.Tests.QorFrame;

public class SnapshotHistoryTests
{
    private sealed class Snapshot : SnapshotBase;

    /// <summary>Recycles released snapshots, as a pooling factory would, and counts what is alive.</summary>
    private sealed class CountingFactory : ISnapshotFactory
    {
        /// <summary>
        /// Last in, first out, so a released snapshot comes back with its old contents unless the
        /// history resets it.
        /// </summary>
        private readonly Stack<SnapshotBase> _free = new();

        public int Alive { get; private set; }

        public int Made { get; private set; }

        public SnapshotBase MakeState()
        {
            Alive++;
            // Only an empty stack leads to a new object, so Made counts distinct snapshots while
            // Alive counts those handed out.
            if (_free.TryPop(out var recycled))
            {
                return recycled;
            }

            Made++;
            return new Snapshot();
        }

        public void MakeStateArray(SnapshotBase?[] arr, int count, int first)
        {
            for (var i = first; i < first + count; i++)
            {
                arr[i] = MakeState();
            }
        }

        public void ReleaseState(SnapshotBase item)
        {
            Alive--;
            _free.Push(item);
        }

        public void ReleaseStateArray(SnapshotBase?[] arr, int count, int first)
        {
            for (var i = first; i < first + count; i++)
            {
                // Throwing on a null slot turns a double release of the array into a test failure,
                // and nulling the slot afterwards is what makes a second pass detectable.
                ReleaseState(arr[i] ?? throw new InvalidOperationException("released an empty slot"));
                arr[i] = null;
            }
        }

        public IPlayerInputQueue MakeInputQueue() => new PlayerInputQueue<int>(24);

        public void ReleaseInputQueue(IPlayerInputQueue queue)
        {
        }
    }

    [Fact]
    public void A_new_history_holds_no_state()
    {
        using var history = new SnapshotHistory(new CountingFactory(), 64);
        Assert.Equal(0, history.LastTick);
        Assert.False(history.Has(0));
        Assert.Null(history.Last());
        // Unused slots are filled with snapshots whose Tick is -1, so Get returns an object even
        // before the first Emplace.
        Assert.Equal(-1, history.Get(5).Tick);
    }

    [Fact]
    public void Emplace_takes_the_slot_of_the_tick()
    {
        using var history = new SnapshotHistory(new CountingFactory(), 64);
        var snapshot = history.Emplace(70);
        Assert.True(history.Has(70));
        Assert.False(history.Has(6));
        // 70 % 64 = 6, so ticks 6 and 70 share a slot, and Get(6) returns the snapshot of tick 70.
        Assert.Same(snapshot, history.Get(6));
        Assert.Equal(70, history.LastTick);
        Assert.Same(snapshot, history.Last());

        Assert.Same(snapshot, history.Emplace(6));
        Assert.Equal(70, history.LastTick);
        // LastTick stays 70 although its slot now carries tick 6, so Last finds no match and
        // returns null.
        Assert.Null(history.Last());
    }

    [Fact]
    public void An_older_tick_overwrites_its_slot_but_not_LastTick()
    {
        using var history = new SnapshotHistory(new CountingFactory(), 64);
        history.Emplace(70);
        history.Emplace(65);
        Assert.True(history.Has(65));
        // 65 % 64 = 1, so asking for tick 1 yields the snapshot marked 65.
        Assert.Equal(65, history.Get(1).Tick);
        Assert.Equal(70, history.LastTick);
    }

    /// <summary>
    /// In C# -3 % 64 is -3, which can't index an array, so negative ticks need a rule of their own.
    /// Size 1 covers the ring where each tick lands in slot 0 anyway.
    /// </summary>
    [Theory]
    [InlineData(64, -3)]
    [InlineData(64, -64)]
    [InlineData(1, -1)]
    [InlineData(1, -7)]
    public void Negative_ticks_use_slot_zero_and_are_never_held(int size, int tick)
    {
        using var history = new SnapshotHistory(new CountingFactory(), size);
        Assert.False(history.Has(tick));
        var snapshot = history.Emplace(tick);
        Assert.Same(history.Get(0), snapshot);
        Assert.False(history.Has(tick));
        Assert.Equal(0, history.LastTick);
    }

    [Fact]
    public void Clear_refills_with_fresh_snapshots_and_dispose_releases_them_once()
    {
        var factory = new CountingFactory();
        var history = new SnapshotHistory(factory, 8);
        Assert.Equal(8, factory.Alive);
        history.Emplace(12);

        history.Clear();
        Assert.Equal(8, factory.Alive);
        // Made stays at 8 only if Clear releases the old snapshots before it asks for new ones;
        // the other order would make 16.
        Assert.Equal(8, factory.Made);
        Assert.Equal(0, history.LastTick);
        Assert.False(history.Has(12));
        Assert.Equal(-1, history.Get(12).Tick); // recycled, yet fresh

        history.Dispose();
        // A second Dispose must release nothing, or Alive would drop below zero.
        history.Dispose();
        Assert.Equal(0, factory.Alive);
        Assert.Throws<ObjectDisposedException>(() => history.Get(0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Size_below_one_is_refused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SnapshotHistory(new CountingFactory(), size));
    }

    [Fact]
    public void Predictions_count_as_missed_by_default()
    {
        Assert.True(new Snapshot().PredictionMissed(new Snapshot()));
        Assert.Equal(-1, new Snapshot().Tick);
    }
}
