/*
 * Checks how PredictionMissed compares a predicted snapshot with a received one. Build makes both
 * sides from short lists of entity index and value, with client 1 as the snapshot's owner. Where a
 * tracker is used, only the predicted side gets it, and RecordingTracker turns its callbacks into
 * strings, so a test sees both the verdict and the difference reported. Only rows whose entity
 * belongs to that client count, and they are paired by network id, not by entity index or header
 * order.
 */
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Prediction;

public class PredictionTests : LeakCheckedTest
{
    /// <summary>
    /// Build adds its snapshots here, so those created inline within an assertion are disposed too.
    /// </summary>
    private readonly List<LattixSnapshot> _snapshots = [];
    private readonly RecordingTracker _tracker = new();

    public override void Dispose()
    {
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }

        base.Dispose();
    }

    // Entities: network id and owner; rows: entity index and value, in header order.
    private static readonly (ushort Id, byte Owner)[] Entities = [(10, 1), (20, 2), (30, 1), (40, 0), (50, 1)];

    /// <summary>
    /// Each case lists predicted and received padded rows, predicted and received scores, the
    /// expected verdict and the tracker's calls. In the third case the header runs 50, 30, 10 with
    /// amounts 9, 8, 1. By network id, 10 agrees on 1 and 30 is the first to differ, so 8/3 is
    /// reported and 9/5 is not.
    /// </summary>
    public static TheoryData<string, (int, int)[], (int, int)[], (int, int)[], (int, int)[], bool, string> Cases => new()
    {
        { "identical", [(0, 1), (2, 3), (4, 5)], [(0, 1), (2, 3), (4, 5)], [(0, 7)], [(0, 7)], false, "" },
        { "owned rows in another header order", [(4, 5), (0, 1), (2, 3)], [(0, 1), (2, 3), (4, 5)], [], [], false, "" },
        { "first owned mismatch by network id", [(4, 9), (2, 8), (0, 1)], [(0, 1), (2, 3), (4, 5)], [], [], true, "TestPadded 8/3" },
        { "a row of another client is ignored", [(0, 1), (1, 99)], [(0, 1), (1, 2)], [], [], false, "" },
        { "an unowned row is ignored", [(0, 1), (3, 99)], [(0, 1), (3, 2)], [], [], false, "" },
        { "only the first component in visit order", [(0, 2)], [(0, 1)], [(0, 8)], [(0, 7)], true, "TestPadded 2/1" },
        { "a later component", [(0, 1)], [(0, 1)], [(2, 8)], [(2, 7)], true, "TestScore 8/7" },
        { "two predicted rows against three received", [(0, 1), (2, 3)], [(0, 1), (2, 3), (4, 5)], [(0, 8)], [(0, 7)], true, "size TestPadded 2/3" },
        { "no owned rows on either side", [(1, 1)], [(3, 2)], [], [], false, "" },
    };

    /// <summary>
    /// The first difference ends the comparison. With two owned padded rows against three, only the
    /// size is reported, although the scores 8 and 7 differ as well. When the only rows belong to
    /// client 2 or to nobody, both sides filter down to zero rows and count as equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Compares_owned_rows_in_network_id_order(
        string name, (int, int)[] predictedPadded, (int, int)[] receivedPadded, (int, int)[] predictedScores, (int, int)[] receivedScores, bool missed, string report)
    {
        // The name only labels the case in the runner's output, and this assertion gives the
        // parameter a use.
        Assert.NotNull(name);
        var predicted = Build(Entities, predictedPadded, predictedScores, _tracker);
        var received = Build(Entities, receivedPadded, receivedScores, null);
        Assert.Equal(missed, predicted.PredictionMissed(received));
        Assert.Equal(report, string.Join(";", _tracker.Calls));
    }

    [Fact]
    public void Equal_counts_with_another_entity_are_a_miss()
    {
        // The received snapshot holds entity 60 where the prediction holds entity 50, both owned.
        (ushort, byte)[] received = [(10, 1), (20, 2), (30, 1), (40, 0), (60, 1)];
        var predicted = Build(Entities, [(0, 1), (4, 5)], [], _tracker);
        var other = Build(received, [(0, 1), (4, 5)], [], null);
        Assert.True(predicted.PredictionMissed(other));
        // The amounts 1 and 5 agree on both sides, so the miss comes from the ids alone and is
        // tracked under NetworkEntity, not TestPadded.
        Assert.Equal(["NetworkEntity [NetworkEntity 50]/[NetworkEntity 60]"], _tracker.Calls);
    }

    [Fact]
    public void The_same_entities_under_other_indices_pair_by_network_id()
    {
        (ushort, byte)[] shuffled = [(50, 1), (40, 0), (30, 1), (20, 2), (10, 1)];
        var predicted = Build(Entities, [(0, 1), (2, 3), (4, 5)], [], _tracker);
        // Index 0 is id 50 here but id 10 in the prediction, so the amounts are swapped to match.
        // Paired by id, both sides read 1 for 10, 3 for 30 and 5 for 50.
        var received = Build(shuffled, [(0, 5), (2, 3), (4, 1)], [], null);
        Assert.False(predicted.PredictionMissed(received));
        Assert.Empty(_tracker.Calls);
    }

    [Fact]
    public void Buffers_and_components_without_a_comparer_are_never_compared()
    {
        var predicted = Build(Entities, [(0, 1)], [], _tracker);
        var received = Build(Entities, [(0, 1)], [], null);
        // The received side gets a position row that the prediction lacks, and below an item count
        // of 1 against 0. Neither may turn into a miss.
        var header = received.AllocateHeader(TestModule.PositionArchetype, 1);
        header[0] = 0;
        received.Allocate(TestModule.PositionArchetype, TestModule.Position).GetItem(0) = new TestPosition { X = 5 };
        received.AllocateHeader(TestModule.InventoryArchetype, 1)[0] = 0;
        received.Allocate(TestModule.InventoryArchetype, TestModule.Items).Sizes.GetItem(0) = 1;
        received.AllocateData(TestModule.Items);
        received.Allocate(TestModule.InventoryArchetype, TestModule.Counter);
        predicted.AllocateHeader(TestModule.InventoryArchetype, 1)[0] = 0;
        // The counts come zeroed from Allocate, so this side has no items and needs no
        // AllocateData call.
        predicted.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        predicted.Allocate(TestModule.InventoryArchetype, TestModule.Counter);
        Assert.False(predicted.PredictionMissed(received));
    }

    [Fact]
    public void Without_a_tracker_a_miss_is_still_reported()
    {
        var predicted = Build(Entities, [(0, 2)], [], null);
        var received = Build(Entities, [(0, 1)], [], null);
        Assert.True(predicted.PredictionMissed(received));
        Assert.False(Build([], [], [], null).PredictionMissed(Build([], [], [], null)));
    }

    [Fact]
    public void Select_orders_owned_values_by_network_id()
    {
        using var arena = new Arena(Allocator.Persistent);
        var snapshot = Build(Entities, [(4, 5), (3, 4), (2, 3), (0, 1)], [], null);
        var context = new PredictionContext(snapshot, snapshot, null, arena);
        Assert.False(context.PredictionFailed);
        var header = snapshot.GetHeader(TestModule.FlagArchetype);
        var mask = snapshot.GetOwnedFilter(new ClientId(1), arena);
        var ids = arena.Take<NetworkEntity>(Entities.Length);
        var rank = arena.Take<int>(Entities.Length);
        for (var i = 0; i < Entities.Length; i++)
        {
            // Entities is already listed by ascending network id, so each entity's rank equals its
            // index.
            rank[i] = i;
        }

        var values = PredictionContext.Select(header, mask, rank, snapshot.Get(TestModule.FlagArchetype, TestModule.Padded), arena);
        // The header names entities 4, 3, 2, 0 with amounts 5, 4, 3, 1. The mask drops entity 3,
        // which client 1 does not own, and the ranks put the rest in the order 1, 3, 5.
        Assert.Equal([1, 3, 5], values.ToArray().Select(v => v.Amount));
        // A default mask has no entries and selects nothing, although the header has four rows.
        Assert.Equal(0, PredictionContext.Select(header, default, rank, snapshot.Get(TestModule.FlagArchetype, TestModule.Padded), arena).Length);
        Assert.Equal(5, ids.Length);
    }

    /// <summary>
    /// The order of calls matters: AllocateHeader sets the row count that the following Allocate
    /// calls for the same archetype use, so each header comes before its channels. Rows are written
    /// as listed, which lets a test choose the header order.
    /// </summary>
    private LattixSnapshot Build((ushort Id, byte Owner)[] entities, (int Entity, int Amount)[] padded, (int Entity, int Score)[] scores, IPredictionTracker? tracker)
    {
        var snapshot = TestModule.Instance.CreateSnapshot(tracker);
        _snapshots.Add(snapshot);
        snapshot.Owner = new ClientId(1);
        var ids = snapshot.Allocate(entities.Length, out snapshot.Entities);
        snapshot.Allocate(entities.Length, out snapshot.Generations).ClearMemory();
        var owners = snapshot.Allocate(entities.Length, out snapshot.Owners);
        for (var i = 0; i < entities.Length; i++)
        {
            ids[i] = new NetworkEntity(entities[i].Id);
            owners[i] = new OwnerClientId(new ClientId(entities[i].Owner));
        }

        var header = snapshot.AllocateHeader(TestModule.FlagArchetype, padded.Length);
        for (var i = 0; i < padded.Length; i++)
        {
            header[i] = (ushort)padded[i].Entity;
        }

        // Flag shares the header with Padded and is left zeroed. It has no comparer, so its
        // content cannot affect a verdict.
        snapshot.Allocate(TestModule.FlagArchetype, TestModule.Flag);
        var values = snapshot.Allocate(TestModule.FlagArchetype, TestModule.Padded);
        for (var i = 0; i < padded.Length; i++)
        {
            // Kind is the same in each row, so two padded values can differ only in Amount.
            values.GetItem(i) = new TestPadded { Kind = 1, Amount = padded[i].Amount };
        }

        header = snapshot.AllocateHeader(TestModule.ClientIdArchetype, scores.Length);
        for (var i = 0; i < scores.Length; i++)
        {
            header[i] = (ushort)scores[i].Entity;
        }

        snapshot.Allocate(TestModule.ClientIdArchetype, SnapshotTraits.ClientId);
        var scoreValues = snapshot.Allocate(TestModule.ClientIdArchetype, TestModule.Score);
        for (var i = 0; i < scores.Length; i++)
        {
            scoreValues.GetItem(i) = new TestScore { Value = scores[i].Score };
        }

        return snapshot;
    }

    /// <summary>
    /// Turns each callback into one string with the type name and predicted/received, so a single
    /// comparison checks which calls came, in what order and how many.
    /// </summary>
    private sealed class RecordingTracker : IPredictionTracker
    {
        public List<string> Calls { get; } = [];

        public void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue) =>
            Calls.Add($"{typeof(TData).Name} {Describe(predictedValue)}/{Describe(receivedValue)}");

        public void TrackSize<TData>(int predictedSize, int receivedSize) =>
            Calls.Add($"size {typeof(TData).Name} {predictedSize}/{receivedSize}");

        /// <summary>
        /// Invariant formatting keeps the expected strings independent of the machine's culture.
        /// Types without their own case use ToString, which is where the bracketed NetworkEntity
        /// text comes from.
        /// </summary>
        private static string Describe<TData>(TData value) => value switch
        {
            TestPadded padded => padded.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            TestScore score => score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        };
    }
}
