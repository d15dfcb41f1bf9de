using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Battle.Prediction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;

namespace Server.Tests.State;

/// <summary>
/// What the prediction check counts when a client reads server snapshots: the client restores from the first snapshot
/// after its clock each frame, so on a stretched frame it reads one it has checked already, or, with its clock set
/// back, an older one.
/// </summary>
public sealed class PredictionCheckTests : IDisposable
{
    private readonly World _world = new();
    private readonly QorFrame.GameInstance _instance = new(new NullLogger(), new NullSerializer());
    private readonly ProtocolFactory _protocol = new(new CollectingDebugger());
    private readonly GameState _state;
    private readonly CountingPredictionTracker _tracker = new();
    private readonly PredictionCheckingState _checking;

    public PredictionCheckTests()
    {
        _state = new GameState(_instance, new GameStateParameters
        {
            Battle = new BattleDescriptor(string.Empty, TestCatalog.Satchel, string.Empty, string.Empty),
            World = _world,
            ExecutionFlags = new ExecutionFlags { HasInput = true },
            ProtocolFactory = _protocol,
            SatchelCatalog = TestCatalog.Create(),
            Input = new InputQueueWrapper(_instance.Inputs),
            Debugger = new CollectingDebugger(),
            Host = new RecordingHost(),
        });
        _state.ClientEntityAssigned = true;

        // Round 0's fight, as the client predicts it.
        _world.RemoveComponent<RoundPackingTimer>(_state.BattleEntity);
        _checking = new PredictionCheckingState(_tracker) { Inner = _state };
    }

    public enum Repeat
    {
        /// <summary>No newer snapshot came before the client's next frame.</summary>
        Same,

        /// <summary>The client's clock went back past the snapshot it read.</summary>
        Older,
    }

    // The client predicted ticks 1 to 8 in round 0's fight; the server's snapshots show the round's pause.
    [Theory]
    [InlineData(Repeat.Same)]
    [InlineData(Repeat.Older)]
    public void A_fight_end_read_again_counts_once_and_a_newer_check_still_counts(Repeat repeat)
    {
        Predict(1, 8);
        using var ending = PauseSnapshot(tick: 10, applied: 6);
        _checking.ReadState(false, ending);
        Assert.True(_world.HasComponent<RoundBetweenRounds>(_state.BattleEntity));
        Assert.Equal(1, _tracker.FightEnds);

        // Replayed from the restore: the ticks after the applied one are now predicted in the pause.
        Predict(7, 9);
        using var again = repeat == Repeat.Same ? null : PauseSnapshot(tick: 9, applied: 5);
        _checking.ReadState(false, again ?? ending);
        _checking.ReadState(false, again ?? ending);
        Assert.Equal((1, 0, 0), (_tracker.FightEnds, _tracker.Missed, _tracker.Confirmed));

        using var next = PauseSnapshot(tick: 11, applied: 7);
        _checking.ReadState(true, next);
        Assert.Equal((1, 0, 1), (_tracker.FightEnds, _tracker.Missed, _tracker.Confirmed));
    }

    private void Predict(int from, int to)
    {
        for (var tick = from; tick <= to; tick++)
        {
            _checking.Tick = tick;
            _checking.AdvanceOneTick(0.05f, 1);
        }
    }

    private LattixSnapshot PauseSnapshot(int tick, int applied)
    {
        using var server = new World();
        var export = server.AddLoop(new ExportSnapshotLoop());
        export.AddSystem(_protocol.CreateExportSystem());
        var battle = server.CreateEntity();
        server.AddTag<BattleTag>(battle);
        server.AddTag<ExportNetworkEntityTag>(battle);
        server.AddComponent(battle, new NetworkEntity(NetworkEntitySharedCounter.InitialValue));
        server.AddComponent(battle, NetworkGeneration.Initial);
        server.AddComponent(battle, new OwnerClientId(default));
        server.AddComponent(battle, new CurrentRound());
        server.AddComponent(battle, new RoundBetweenRounds());

        var snapshot = _protocol.CreateSnapshot(null);
        export.Execute(snapshot);
        snapshot.Tick = tick;
        snapshot.AppliedInputTick = applied;
        return snapshot;
    }

    public void Dispose()
    {
        _state.Dispose();
        _instance.Dispose();
        _world.Dispose();
    }
}
