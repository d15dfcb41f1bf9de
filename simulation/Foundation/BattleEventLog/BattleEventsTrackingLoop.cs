/*
 * Sets up the systems that fill the battle event log. Create registers the loop with the world,
 * and AddSystems gives it six trackers, one per kind of event, if the execution has authority.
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
        // Without authority the loop is still registered but holds no trackers, so it records
        // nothing.
        if (Parameters.Execution.HasAuthority)
        {
            Add(new Systems.BattleEventLog.DamageEventTrackingSystem());
            Add(new Systems.BattleEventLog.HealEventTrackingSystem());
            Add(new Systems.BattleEventLog.StaminaUsageTrackingSystem());
            Add(new Systems.BattleEventLog.RerollEventTrackingSystem());
            Add(new Systems.BattleEventLog.MergeEventTrackingSystem());
            Add(new Systems.BattleEventLog.BuyCellEventTrackingSystem());
        }
    }
}
