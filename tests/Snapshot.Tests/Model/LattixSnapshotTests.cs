using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Snapshot.Tests.Support;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Snapshot.Tests.Model;

public unsafe class LattixSnapshotTests : LeakCheckedTest
{
    private readonly LattixSnapshot _snapshot = TestModule.Instance.CreateSnapshot(null);
    private readonly Arena _arena = new(Allocator.Persistent);

    public override void Dispose()
    {
        _snapshot.Dispose();
        _arena.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_new_snapshot_is_empty()
    {
        Assert.Equal(-1, _snapshot.Tick);
        Assert.Equal(ClientId.Invalid, _snapshot.Owner);
        Assert.Equal(TestModule.ArchetypeCount, _snapshot.ArchetypeCount);
        Assert.Equal(0, _snapshot.Entities.Length);
        Assert.Equal(0, _snapshot.GetHeader(TestModule.FlagArchetype).Length);
        Assert.Equal(0, _snapshot.Get(TestModule.FlagArchetype, TestModule.Padded).Length);
        Assert.Equal(0, _snapshot.Get(TestModule.InventoryArchetype, TestModule.Items).Length);
        Assert.Equal(0, _snapshot.GetKeys(_arena).Length);
        Assert.Equal(0, _snapshot.GetOwnedFilter(new ClientId(1), _arena).Length);

        // Before any header, a channel allocation is empty too.
        Assert.Equal(0, _snapshot.Allocate(TestModule.PositionArchetype, TestModule.Position).Length);
        Assert.Equal(0, _snapshot.AllocateHeader(TestModule.PositionArchetype, 0).Length);
    }

    [Fact]
    public void Channels_follow_their_header_and_come_zeroed()
    {
        var header = _snapshot.AllocateHeader(TestModule.PositionArchetype, 3);
        SnapshotUtilities.FillRange(header, 0);
        var scores = _snapshot.Allocate(TestModule.PositionArchetype, TestModule.Score);
        Assert.Equal(3, scores.Length);
        Assert.All(scores.ToArray(), s => Assert.Equal(0, s.Value));
        scores[1] = new TestScore { Value = 7 };
        Assert.Equal(7, _snapshot.Get(TestModule.ClientIdArchetype, TestModule.Score)[1].Value);

        // A second header replaces the first; the channel keeps its length until it is allocated again.
        _snapshot.AllocateHeader(TestModule.PositionArchetype, 5);
        Assert.Equal(3, _snapshot.Get(TestModule.PositionArchetype, TestModule.Score).Length);
        var again = _snapshot.Allocate(TestModule.PositionArchetype, TestModule.Score);
        Assert.Equal(5, again.Length);
        Assert.Equal(0, again[1].Value);
    }

    [Fact]
    public void Buffers_take_counts_then_items()
    {
        _snapshot.AllocateHeader(TestModule.InventoryArchetype, 3);
        Assert.Equal(0, _snapshot.AllocateData(TestModule.Items).Data.Length);

        var buffers = _snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        Assert.Equal(3, buffers.Length);
        Assert.Equal(0, buffers.Data.Length);
        buffers.Sizes.GetItem(0) = 3;
        buffers.Sizes.GetItem(2) = 2;
        var filled = _snapshot.AllocateData(TestModule.Items);
        Assert.Equal(5, filled.Data.Length);
        Assert.Equal(10, filled.Data.AsBytes().Length);
        Assert.Equal(5, _snapshot.Get(TestModule.InventoryArchetype, TestModule.Items).Data.Length);

        // New counts drop the items of the earlier allocation.
        var reset = _snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        Assert.Equal(0, reset.Sizes[0]);
        Assert.Equal(0, _snapshot.Get(TestModule.InventoryArchetype, TestModule.Items).Data.Length);
        Assert.Equal(0, _snapshot.AllocateData(TestModule.Items).Data.Length);
    }

    [Fact]
    public void Item_totals_past_the_block_limit_fail_before_anything_is_taken()
    {
        _snapshot.AllocateHeader(TestModule.InventoryArchetype, 65535);
        var buffers = _snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        buffers.Sizes.Set(ushort.MaxValue);

        // 65,535 rows of 65,535 items overflow 32 bits.
        var error = Assert.Throws<InvalidOperationException>(() => _snapshot.AllocateData(TestModule.Items));
        Assert.Contains("4294836225 items", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, _snapshot.Get(TestModule.InventoryArchetype, TestModule.Items).Data.Length);
    }

    [Fact]
    public void Keys_and_owned_filters_come_from_the_entity_lists()
    {
        Fill(_snapshot);
        Assert.Equal([(2u << 16) | (3 << 8) | 4, (5u << 16) | 1, 7u << 16], _snapshot.GetKeys(_arena).ToArray());
        Assert.Equal([false, true, false], _snapshot.GetOwnedFilter(new ClientId(1), _arena).ToArray());
        Assert.Equal([false, false, true], _snapshot.GetOwnedFilter(ClientId.Invalid, _arena).ToArray());
    }

    [Fact]
    public void Clear_keeps_the_ticks_and_a_refill_takes_no_new_memory()
    {
        Fill(_snapshot);
        _snapshot.Tick = 12;
        _snapshot.ServerTime = 1.5f;
        _snapshot.AppliedInputTick = 10;
        _snapshot.Owner = new ClientId(1);
        _snapshot.Clear();

        Assert.Equal(12, _snapshot.Tick);
        Assert.Equal(1.5f, _snapshot.ServerTime);
        Assert.Equal(10, _snapshot.AppliedInputTick);
        Assert.Equal(ClientId.Invalid, _snapshot.Owner);
        Assert.Equal(0, _snapshot.Entities.Length);
        Assert.Equal(0, _snapshot.GetHeader(TestModule.InventoryArchetype).Length);
        Assert.Equal(0, _snapshot.Get(TestModule.InventoryArchetype, TestModule.Items).Sizes.Length);

#if NATIVE_CHECKS
        using var scope = AllocationTracker.BeginScope();
        Fill(_snapshot);
        Assert.Equal(0, scope.AllocationCount);
#else
        Fill(_snapshot);
#endif
        Assert.Equal(3, _snapshot.Entities.Length);
    }

    [Fact]
    public void The_prediction_check_gives_back_the_arena()
    {
        using var received = TestModule.Instance.CreateSnapshot(null);
        Fill(_snapshot);
        var before = _snapshot.Allocate<byte>(1, out _).Buffer;
        Assert.False(_snapshot.PredictionMissed(_snapshot));
        Assert.Throws<InvalidCastException>(() => _snapshot.PredictionMissed(new OtherSnapshot()));
        Assert.True(_snapshot.Allocate<byte>(1, out _).Buffer == before + 1);
    }

    [Fact]
    public void Dispose_twice_is_harmless()
    {
        var snapshot = TestModule.Instance.CreateSnapshot(null);
        Fill(snapshot);
        snapshot.Dispose();
        snapshot.Dispose();
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_asserts_archetype_and_channel_indices()
    {
        var archetype = new NetworkArchetype<TestFlag>(TestModule.ArchetypeCount, Broadcast.All);
        var component = new NetworkComponent<TestFlag>(TestModule.ChannelCount, TestModule.Formatter, null);
        var lastBuffer = new NetworkBuffer<TestItem>(TestModule.ChannelCount - 1, TestModule.Formatter, null);
        Assert.Throws<NativeCheckException>(() => _snapshot.AllocateHeader(archetype, 1));
        Assert.Throws<NativeCheckException>(() => _snapshot.GetHeader(archetype));
        Assert.Throws<NativeCheckException>(() => _snapshot.Get(TestModule.FlagArchetype, component));
        Assert.Throws<NativeCheckException>(() => _snapshot.Allocate(TestModule.FlagArchetype, component));
        Assert.Throws<NativeCheckException>(() => _snapshot.Get(TestModule.FlagArchetype, lastBuffer));
    }
#endif

    /// <summary>Three entities; owners 4, 1 and none; a position header over all three.</summary>
    internal static void Fill(LattixSnapshot snapshot)
    {
        var entities = snapshot.Allocate(3, out snapshot.Entities);
        var generations = snapshot.Allocate(3, out snapshot.Generations);
        var owners = snapshot.Allocate(3, out snapshot.Owners);
        entities[0] = new NetworkEntity(2);
        entities[1] = new NetworkEntity(5);
        entities[2] = new NetworkEntity(7);
        generations[0] = new NetworkGeneration(3);
        generations[1] = default;
        generations[2] = default;
        owners[0] = new OwnerClientId(new ClientId(4));
        owners[1] = new OwnerClientId(new ClientId(1));
        owners[2] = default;
        SnapshotUtilities.FillRange(snapshot.AllocateHeader(TestModule.PositionArchetype, 3), 0);
        snapshot.Allocate(TestModule.PositionArchetype, TestModule.Position);
        var inventory = snapshot.AllocateHeader(TestModule.InventoryArchetype, 2);
        inventory[0] = 0;
        inventory[1] = 2;
        var buffers = snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        buffers.Sizes.GetItem(0) = 2;
        buffers.Sizes.GetItem(1) = 40;
        snapshot.AllocateData(TestModule.Items);
        snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Counter);
    }

    private sealed class OtherSnapshot : QorFrame.SnapshotBase
    {
    }
}
