/*
 * Assembles the service systems that precede the battle rules, choosing them by two execution
 * flags, HasAuthority and HasInput. A world with authority starts with player checks and bot
 * triggers, while one without it starts with clean-up and ownership systems for network entities.
 * The reset and destruction systems after that are common to both.
 */
using Lattix;
using Vantor.Foundation.Satchel.Agents;

namespace Vantor.Foundation;

/// <summary>Service systems before the rules: connection state, frame reset, destruction, input sampling, round end checks.</summary>
public sealed class PreBattleServiceLoop : GameLoop
{
    public PreBattleServiceLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    public static PreBattleServiceLoop Create(World world, BattleParameters parameters) => Register(world, new PreBattleServiceLoop(parameters));

    protected override void AddSystems()
    {
        var authority = Parameters.Execution.HasAuthority;
        var input = Parameters.Execution.HasInput;
        if (authority)
        {
            Add(new PlayerIsAfkCheckSystem());
            Add(new PlayerConnectionStateSystem());
            // Each instance ties one battle tag to one trigger type, and the type argument and the
            // constructor argument must be changed together.
            Add(new AgentBattleTagTriggerFireSystem<RoundBattleFinished>(AgentTriggerType.RoundFinished));
            Add(new AgentBattleTagTriggerFireSystem<RoundBattleStartTag>(AgentTriggerType.RoundStarted));
            Add(new AgentBattleTagTriggerFireSystem<FatigueBattleStartTag>(AgentTriggerType.FatigueStarted));
            Add(new AgentPackingTimerTriggeringSystem());
        }
        else
        {
            Add(new MispredictedEntitiesCleanupSystem());
            Add(new NetworkEntityDestructionSystem());
            Add(new NetworkToLocalOwnershipSystem());
            Add(new MispredictedDestructionRollbackSystem());
        }

        Add(new FrameResetSystem());
        Add(new EntityDestructionSystem());
        Add(new OwnedEntitiesCleanupSystem());
        Add(new DestroyByTimeSystem());
        // Authority alone is enough to get input sampling, even without HasInput; only a world
        // with neither flag skips it.
        if (authority || input)
        {
            Add(new LocalInputArrangementSystem());
            Add(new InputSamplingSystem());
            Add(new Satchel.InputActionsSamplingSystem());
        }

        if (authority)
        {
            Add(new TeamAutoArrangementSystem());
            Add(new Satchel.SatchelRoundBattleEndSystem());
            Add(new Satchel.BattleWaitToStartSystem());
            Add(new Satchel.SatchelOpponentResolutionSystem());
        }
    }
}
