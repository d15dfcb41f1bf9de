/*
 * Registers an empty loop with the world: AddSystems adds no tracker, with or without authority,
 * so the loop itself records nothing in the log.
 */
using Lattix;

namespace Vantor.Foundation;

/// <summary>Records the battle's events; authority only.</summary>
public sealed class BattleEventsTrackingLoop : GameLoop
{
    public BattleEventsTrackingLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    public static BattleEventsTrackingLoop Create(World world, BattleParameters parameters) => Register(world, new BattleEventsTrackingLoop(parameters));

    protected override void AddSystems()
    {
    }
}
