using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>The rules' tick whose end the battle's packing clock stands for; the client's alone, never exported.</summary>
public struct PackingClock : IComponentData
{
    public Tick Tick;
}

/// <summary>
/// The packing countdown on a predicting client. The client's ticks map to the authority's through the input
/// offset, which moves when the link's delay does: a tick of the rules may then come twice or be skipped. The clock
/// counts the authority's ticks since the tick its value stands for, so the round starts at the authority's tick.
/// </summary>
public static class PackingClockPrediction
{
    public sealed class TimerSystem : PackingBagTimerSystem
    {
        protected override int Steps(Entity battle) =>
            World.TryGetComponent<PackingClock>(battle, out var clock)
                ? Tick.Elapsed(clock.Tick, LoopParameters.GameTime.Tick)
                : 1;

        protected override void Counted(Entity battle, bool started)
        {
            if (!started)
            {
                World.AddComponent(battle, new PackingClock { Tick = LoopParameters.GameTime.Tick });
            }
            else if (World.HasComponent<PackingClock>(battle))
            {
                World.RemoveComponent<PackingClock>(battle);
            }
        }
    }

    /// <summary>
    /// Right after every import: the versus screen as the authority has it at the snapshot's tick, then an imported
    /// clock that counts stands for the snapshot's tick. A confirmed prediction's copy may then go back over it, with
    /// the clock's own copy.
    /// </summary>
    /// <param name="versusScreenTicks">The versus screen's length; none for a battle without one.</param>
    public sealed class ImportSystem(int? versusScreenTicks) : SnapshotSystem
    {
        private Group _battle = null!;

        protected override void Initialize() => _battle = CreateGroup().RequireTag<BattleTag>().EnsureNotEmpty();

        protected override void Execute(LattixSnapshot snapshot)
        {
            var world = World;
            var battle = _battle.Entities[0];
            var tick = unchecked((ushort)snapshot.Tick);
            FollowVersusScreen(world, battle, tick);
            var counting = world.HasComponent<BattleStarted>(battle) && world.HasComponent<RoundPackingTimer>(battle)
                && !world.HasComponent<VersusScreenDelay>(battle) && !world.HasComponent<BattleFinished>(battle);
            if (counting)
            {
                world.AddComponent(battle, new PackingClock { Tick = tick });
            }
            else if (world.HasComponent<PackingClock>(battle))
            {
                world.RemoveComponent<PackingClock>(battle);
            }
        }

        // The versus screen is never sent: it ends a fixed length after the battle's start tick, which the authority
        // moves on while it waits for its players. It comes only before the first packing.
        private void FollowVersusScreen(World world, Entity battle, Tick tick)
        {
            if (versusScreenTicks is not { } length)
            {
                return;
            }

            if (world.TryGetComponent<BattleStarted>(battle, out var started) && world.HasComponent<RoundPackingTimer>(battle)
                && world.GetComponentOrDefault<CurrentRound>(battle).Value == 0 && !world.HasComponent<BattleFinished>(battle))
            {
                var end = unchecked((ushort)(started.Tick + length));
                if (!tick.HasReached(end))
                {
                    world.AddComponent(battle, new VersusScreenDelay { EndTick = end });
                    return;
                }
            }

            if (world.HasComponent<VersusScreenDelay>(battle))
            {
                world.RemoveComponent<VersusScreenDelay>(battle);
            }
        }

        /// <summary>The length of the versus screen the world's own mode built at the battle's start; none without one.</summary>
        public static int? VersusScreenTicks(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            var holders = world.GetTableKeys<VersusScreenDelay>();
            if (holders.Length == 0)
            {
                return null;
            }

            var battle = holders[0];
            // At least a tick, as the authority holds packing for one where there is no versus screen to show.
            return world.TryGetComponent<BattleStarted>(battle, out var started)
                ? Math.Max(1, Tick.Elapsed(started.Tick, world.GetComponentOrDefault<VersusScreenDelay>(battle).EndTick))
                : null;
        }
    }
}
