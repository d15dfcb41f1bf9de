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
    /// Right after every import: an imported clock that counts stands for the snapshot's tick. A confirmed
    /// prediction's copy may then go back over it, with the clock's own copy.
    /// </summary>
    public sealed class ImportSystem : SnapshotSystem
    {
        private Group _battle = null!;

        protected override void Initialize() => _battle = CreateGroup().RequireTag<BattleTag>().EnsureNotEmpty();

        protected override void Execute(LattixSnapshot snapshot)
        {
            var world = World;
            var battle = _battle.Entities[0];
            var counting = world.HasComponent<BattleStarted>(battle) && world.HasComponent<RoundPackingTimer>(battle)
                && !world.HasComponent<VersusScreenDelay>(battle) && !world.HasComponent<BattleFinished>(battle);
            if (counting)
            {
                world.AddComponent(battle, new PackingClock { Tick = unchecked((ushort)snapshot.Tick) });
            }
            else if (world.HasComponent<PackingClock>(battle))
            {
                world.RemoveComponent<PackingClock>(battle);
            }
        }
    }
}
