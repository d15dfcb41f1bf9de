/*
 * Checks how a battle's network objects are put together: ProtocolFactory supplies traits,
 * serializers, export systems and the network logger, and SnapshotFactory builds on it to fill and
 * release snapshot arrays and to make input queues. Array tests put marker snapshots in the slots
 * to see which ones a call touches. Queue tests first place received inputs by tick, then ask for
 * them by server tick in rising order. Export tests run one entity through a loop and look at
 * which archetypes got rows.
 */
using Lattix;
using Lattix.Network;
using QorFrame;
using QorFrame.Input;
using Simulation.Tests.Foundation.Diagnostics;
using Vantor.Foundation;
using Vantor.Foundation.PredictionModuleGenerated;
using Vantor.Foundation.SatchelModuleGenerated;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation.Network;

public sealed class ProtocolFactoryTests
{
    private readonly RecordingDebugger _debugger = new();

    /// <summary>
    /// The factories have separate debuggers and serializers, so equal tables show that the hash
    /// depends on the shared module and input formatter, not on the instance.
    /// </summary>
    [Fact]
    public void Two_factories_share_the_module_and_agree_on_the_protocol_hash()
    {
        var first = new ProtocolFactory(_debugger);
        var second = new ProtocolFactory(new RecordingDebugger());
        using var a = first.CreateSerializer(new InputSampleFormatter(null));
        using var b = second.CreateSerializer(new InputSampleFormatter(null));

        Assert.Same(SatchelModule.SnapshotTraits, first.Traits);
        Assert.Same(first.Traits, second.Traits);
        Assert.IsType<SatchelModuleSnapshotTraits>(first.Traits);
        Assert.Equal(ProtocolFactory.PackageCapacity, a.PackageCapacity);
        a.GetDataTable(0, out var hashA);
        b.GetDataTable(0, out var hashB);
        Assert.Equal(4, hashA.Length);
        Assert.Equal(hashA, hashB);
        // A default factory never ran its constructor and must report that it cannot be used.
        Assert.False(default(ProtocolFactory).IsValid);
    }

    /// <summary>
    /// The cases cover an empty range, a range inside the array (slots 3 and 4) and the whole
    /// array.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 6)]
    public void MakeStateArray_fills_only_its_range_with_snapshots_of_the_bag_battle_module(int first, int count)
    {
        var tracker = new NullTracker();
        var factory = new SnapshotFactory(new ProtocolFactory(_debugger), tracker);
        var marker = new Marker();
        // The same marker sits in all six slots, so a slot outside the range must still hold that
        // very object.
        var slots = Enumerable.Repeat<SnapshotBase?>(marker, 6).ToArray();

        // The count comes before the first index, the reverse of this test's parameters.
        factory.MakeStateArray(slots, count, first);
        try
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (i >= first && i < first + count)
                {
                    var snapshot = Assert.IsType<LattixSnapshot>(slots[i]);
                    Assert.Same(SatchelModule.SnapshotTraits, snapshot.Traits);
                    Assert.Same(tracker, snapshot.PredictionTracker);
                }
                else
                {
                    Assert.Same(marker, slots[i]);
                }
            }
        }
        finally
        {
            // The snapshots made here are disposed even when an assertion fails.
            foreach (var made in slots.OfType<LattixSnapshot>())
            {
                made.Dispose();
            }
        }
    }

    /// <summary>
    /// Slots 0 to 3 hold the cases in turn: empty, a made snapshot, a disposable marker and one
    /// that is not disposable. Slot 4 lies just past the range and must stay untouched and
    /// undisposed.
    /// </summary>
    [Fact]
    public void ReleaseStateArray_disposes_its_range_and_leaves_empty_slots_empty()
    {
        var factory = new SnapshotFactory(new ProtocolFactory(_debugger), null);
        var slots = new SnapshotBase?[5];
        factory.MakeStateArray(slots, 1, 1);
        var disposable = new Marker();
        var plain = new PlainMarker();
        var outside = new Marker();
        (slots[2], slots[3], slots[4]) = (disposable, plain, outside);

        factory.ReleaseStateArray(slots, 4, 0);

        Assert.Equal([null, null, null, null, outside], slots);
        Assert.True(disposable.Disposed);
        Assert.False(outside.Disposed);
    }

    /// <summary>
    /// The name labels the case in test results; the assertion does not use it.
    /// </summary>
    public static TheoryData<string, Action<SnapshotFactory>> NotImplemented => new()
    {
        { "MakeState", f => f.MakeState() },
        { "ReleaseState", f => f.ReleaseState(new Marker()) },
        { "ReleaseInputQueue", f => f.ReleaseInputQueue(new PlayerInputQueue<InputSample>(4)) },
    };

    [Theory]
    [MemberData(nameof(NotImplemented))]
    public void The_operations_a_battle_never_calls_are_not_implemented(string name, Action<SnapshotFactory> call)
    {
        _ = name;
        Assert.Throws<NotImplementedException>(() => call(new SnapshotFactory(new ProtocolFactory(_debugger), null)));
    }

    /// <summary>
    /// 25 inputs go in, one more than the queue keeps, so tick 1 drops out while ticks 2 and 25 are
    /// still found.
    /// </summary>
    [Fact]
    public void Input_queues_keep_24_ticks_of_battle_inputs()
    {
        var queue = Assert.IsType<PlayerInputQueue<InputSample>>(new SnapshotFactory(new ProtocolFactory(_debugger), null).MakeInputQueue());
        for (var tick = 1; tick <= 25; tick++)
        {
            // Even ticks are ready, so the flag read back for tick 2 shows that the stored sample
            // came back and not the default one.
            queue.PlaceReceivedInput(tick, new InputSample { PlayerReady = tick % 2 == 0 }, tick);
        }

        var sample = default(InputSample);
        Assert.True(queue.GetInputForTick(2, ref sample));
        Assert.True(sample.PlayerReady);
        Assert.True(queue.GetInputForTick(25, ref sample));
        Assert.False(queue.GetInputForTick(1, ref sample));
    }

    // Ticks 1 to 20 came, each with the player's latest action (1, then 2 from tick 11, 3 from tick 12); tick 9 also
    // pressed Heal and tick 10 Ready. The pad of 6 shrinks to 1 at server tick 13: the queue catches up by
    // passing inputs over, their presses going with the next one applied, but action 2 gets a tick of its own.
    [Fact]
    public void A_battle_queue_catches_up_to_a_smaller_pad_keeping_what_the_passed_inputs_carry()
    {
        var queue = (PlayerInputQueue<InputSample>)new SnapshotFactory(new ProtocolFactory(_debugger), null).MakeInputQueue();
        for (var tick = 1; tick <= 20; tick++)
        {
            var sample = new InputSample { PlayerReady = tick == 10, ActionsCount = 1 };
            sample.Buttons.PressedButtons = (byte)(tick == 9 ? ButtonTypes.Heal : 0);
            var action = new InputAction { Id = (byte)(tick < 11 ? 1 : tick < 12 ? 2 : 3), Action = SatchelInputAction.Reroll };
            // The action is copied over the start of the sample's action bytes, which makes it the
            // first and, with a count of 1, the only action.
            System.Runtime.InteropServices.MemoryMarshal.Write(sample.ActionsBytes, in action);
            queue.PlaceReceivedInput(tick, sample, tick);
        }

        queue.TimePad = 6;
        var read = default(InputSample);
        // With a pad of 6, server tick 7 reads input 1 and server tick 12 reads input 6, so inputs
        // 7 and later are still waiting when the pad shrinks.
        for (var server = 7; server <= 12; server++)
        {
            Assert.True(queue.GetInputForTick(server, ref read));
        }

        queue.TimePad = 1;
        var applied = new List<(int Tick, byte Action, bool Heal, bool Ready)>();
        // With a pad of 1, server tick 13 aims at input 12, but applying it would lose action 2,
        // which only input 11 carries. So 11 is applied with the presses of 9 and 10. Tick 14 then
        // passes over 12, whose action 3 is also in 13, and tick 15 applies 14.
        for (var server = 13; server <= 15; server++)
        {
            Assert.True(queue.GetInputForTick(server, ref read));
            // Byte 4 of the action bytes is the Id of the first action, after the four bytes of
            // PublishTime.
            applied.Add((queue.LastAppliedInput, read.ActionsBytes[4], read.Buttons.IsSet(ButtonTypes.Heal), read.PlayerReady));
        }

        Assert.Equal([(11, 2, true, true), (13, 3, false, false), (14, 3, false, false)], applied);
    }

    /// <summary>
    /// A level with no known name, such as 9, is dropped just like Debug.
    /// </summary>
    [Theory]
    [InlineData(QFLogLevel.Info, "info")]
    [InlineData(QFLogLevel.Warning, "warning")]
    [InlineData(QFLogLevel.Error, "error")]
    [InlineData(QFLogLevel.Debug, null)]
    [InlineData((QFLogLevel)9, null)]
    public void Network_log_lines_reach_the_debugger_at_their_level_and_debug_lines_reach_nobody(QFLogLevel level, string? expected)
    {
        new ProtocolFactory.NetworkLogger(_debugger).Log(level, "id 7 reused");
        if (expected is null)
        {
            Assert.Empty(_debugger.Messages);
        }
        else
        {
            Assert.Equal([(expected, "[NetworkLogger] id 7 reused")], _debugger.Messages);
        }
    }

    /// <summary>
    /// The entity has one component known to both modules and one that belongs to the battle alone.
    /// The prediction export must carry the first and leave the second without a header row or a
    /// value.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prediction_export_leaves_out_the_bag_battle_archetypes_and_channels(bool prediction)
    {
        var protocol = new ProtocolFactory(_debugger);
        using var world = new World();
        var loop = world.AddLoop(new ExportSnapshotLoop());
        loop.AddSystem(prediction ? protocol.CreatePredictionExportSystem() : protocol.CreateExportSystem());
        var player = world.CreateEntity();
        world.AddTag<ExportNetworkEntityTag>(player);
        world.AddComponent(player, new NetworkEntity(2));
        world.AddComponent(player, NetworkGeneration.Initial);
        world.AddComponent(player, new PlayerSpawnCounter { Value = 12 });
        world.AddComponent(player, new TeamVictory { TeamIndex = 1 });
        // The snapshot has the battle layout in both cases, so the battle module's descriptors can
        // read it whichever system filled it.
        using var snapshot = protocol.CreateSnapshot(null);

        loop.Execute(snapshot);

        Assert.Equal([12], snapshot.Get(PredictionModuleSnapshotTraits.PlayerSpawnCounterArchetype, SatchelModuleSnapshotTraits.PlayerSpawnCounter).ToArray().Select(c => c.Value));
        Assert.Equal(prediction ? 0 : 1, snapshot.GetHeader(SatchelModuleSnapshotTraits.TeamVictoryArchetype).Length);
        Assert.Equal(prediction ? 0 : 1, snapshot.Get(SatchelModuleSnapshotTraits.TeamVictoryArchetype, SatchelModuleSnapshotTraits.TeamVictory).Length);
    }

    /// <summary>
    /// Pins the defaults a request gets: it is not local, its owner is the entity passed in, and
    /// the Emoji priority has the value 11.
    /// </summary>
    [Fact]
    public void A_prediction_request_is_synchronized_and_owned_by_the_player()
    {
        var player = new Entity(5);
        var request = Prediction.Request(player, PredictionPriority.Emoji);
        Assert.False(request.LocalOnly);
        Assert.Equal(player, request.Owner);
        Assert.Equal(11u, request.Priority);
    }

    private sealed class Marker : SnapshotBase, IDisposable
    {
        /// <summary>
        /// Shows whether ReleaseStateArray disposed this marker, as opposed to just clearing its
        /// slot.
        /// </summary>
        public bool Disposed { get; private set; }

        public override bool PredictionMissed(SnapshotBase last) => false;

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Not disposable, so releasing it must work without a Dispose call.
    /// </summary>
    private sealed class PlainMarker : SnapshotBase
    {
        public override bool PredictionMissed(SnapshotBase last) => false;
    }

    /// <summary>
    /// Does nothing when called; the test checks just that snapshots carry this same instance.
    /// </summary>
    private sealed class NullTracker : IPredictionTracker
    {
        public void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue)
        {
        }

        public void TrackSize<TData>(int predictedSize, int receivedSize)
        {
        }
    }
}
