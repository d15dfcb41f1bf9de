using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>
/// Where the client has the round cycle: the battle entity's packing clock (its value and the tick it stands for),
/// round and pause, and the local player's readiness. The client foresees the versus screen's end, the packing countdown, its own early start and the end of
/// the pause; only the authority knows when a fight ends. So the copies go back over an import only while the
/// client's phase is not behind the imported one: a round the server ended, or an early start completed by the
/// other player, stands as imported.
/// </summary>
public static class RoundPrediction
{
    // Stages within a round, in the order the cycle passes them.
    private const int Packing = 1;
    private const int Fight = 2;
    private const int Pause = 3;
    private const int Finished = 4;

    /// <summary>
    /// The place of a phase in the battle's cycle: later phases have larger values. A round is packed, fought,
    /// then paused; <paramref name="finished"/> comes after everything of its round.
    /// </summary>
    public static int Phase(byte round, bool packing, bool pause, bool finished)
    {
        var stage = finished ? Finished : pause ? Pause : packing ? Packing : Fight;
        return (round * 8) + stage;
    }

    /// <summary>Whether <paramref name="phase"/> is a round's fight.</summary>
    public static bool IsFight(int phase) => phase >= 0 && phase % 8 == Fight;

    public sealed class StoreSystem : PredictionStoreSystem
    {
        private Group _battle = null!;
        private Group _packing = null!;
        private Group _pause = null!;
        private Group _ready = null!;
        private Group _clock = null!;
        private Group _stalePacking = null!;
        private Group _staleClock = null!;
        private Group _stalePause = null!;
        private Group _staleReady = null!;

        protected override void Initialize()
        {
            _battle = Battle(CreateGroup()).Require<CurrentRound>(true).EnsureNotEmpty();
            _packing = Battle(CreateGroup()).Require<RoundPackingTimer>(true);
            _pause = Battle(CreateGroup()).Require<RoundBetweenRounds>(true);
            _ready = CreateLocalStoreGroup().Require<ClientId>(true).Require<ReadyForFight>(true);
            _clock = Battle(CreateGroup()).Require<PackingClock>(true);
            _stalePacking = Battle(CreateGroup()).Require<PredictedData<RoundPackingTimer>>(true).Exclude<RoundPackingTimer>();
            _stalePause = Battle(CreateGroup()).Require<PredictedData<RoundBetweenRounds>>(true).Exclude<RoundBetweenRounds>();
            _staleClock = Battle(CreateGroup()).Require<PredictedData<PackingClock>>(true).Exclude<PackingClock>();
            _staleReady = CreateStaleCopiesGroup<ReadyForFight>();
        }

        protected override void Execute()
        {
            _battle.StoreData<CurrentRound>();
            StoreWithPresence<RoundPackingTimer>(_packing, _stalePacking);
            StoreWithPresence<PackingClock>(_clock, _staleClock);
            StoreWithPresence<RoundBetweenRounds>(_pause, _stalePause);
            StoreWithPresence<ReadyForFight>(_ready, _staleReady);
        }
    }

    public sealed class SwapSystem : PredictionSwapSystem
    {
        private Group _battle = null!;
        private Group _players = null!;

        protected override void Initialize()
        {
            _battle = Battle(CreateGroup()).Require<PredictedData<CurrentRound>>(true).EnsureNotEmpty();
            _players = CreateGroup().RequireTag<LocalEntityTag>().Require<ClientId>(true);
        }

        protected override void Swap()
        {
            var world = World;
            var battle = _battle.Entities[0];
            var predicted = Phase(
                world.GetComponentOrDefault<PredictedData<CurrentRound>>(battle).Value.Value,
                world.HasComponent<PredictedData<RoundPackingTimer>>(battle),
                world.HasComponent<PredictedData<RoundBetweenRounds>>(battle),
                finished: false);
            var imported = Phase(
                world.GetComponentOrDefault<CurrentRound>(battle).Value,
                world.HasComponent<RoundPackingTimer>(battle),
                world.HasComponent<RoundBetweenRounds>(battle),
                world.HasComponent<BattleFinished>(battle));
            var restore = predicted >= imported;
            Take<CurrentRound>(world, battle, restore);
            Take<RoundPackingTimer>(world, battle, restore);
            Take<PackingClock>(world, battle, restore);
            Take<RoundBetweenRounds>(world, battle, restore);
            var players = _players.Entities;
            for (var i = 0; i < players.Length; i++)
            {
                Take<ReadyForFight>(world, players[i], restore);
            }
        }

        // The copy, or its absence, replaces the imported component when restoring; the copy goes either way.
        private static void Take<T>(World world, Entity entity, bool restore)
            where T : unmanaged, IComponentData
        {
            var copied = world.TryGetComponent<PredictedData<T>>(entity, out var copy);
            if (restore)
            {
                if (copied)
                {
                    world.AddComponent(entity, copy.Value);
                }
                else if (world.HasComponent<T>(entity))
                {
                    world.RemoveComponent<T>(entity);
                }
            }

            if (copied)
            {
                world.RemoveComponent<PredictedData<T>>(entity);
            }
        }
    }

    private static Group Battle(Group group) => group.RequireTag<BattleTag>();
}
