/*
 * Assembles the service systems that follow the battle rules. AddSystems interleaves two sets:
 * systems added in each world, and systems added only where Parameters.Execution.HasAuthority is
 * true. The authority blocks sit between the shared systems rather than after them, so both kinds
 * of world keep the same relative order for what they share.
 */
using Lattix;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>Service systems after the rules: network identities, round and match flow, results.</summary>
public sealed class PostBattleServiceLoop : GameLoop
{
    public PostBattleServiceLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    /// <summary>
    /// Builds the loop and hands it to Register together with the world; the constructor alone does
    /// not register it.
    /// </summary>
    public static PostBattleServiceLoop Create(World world, BattleParameters parameters) => Register(world, new PostBattleServiceLoop(parameters));

    protected override void AddSystems()
    {
        var authority = Parameters.Execution.HasAuthority;
        if (authority)
        {
            Add(new ServerNetworkEntitySpawnSystem());
        }

        Add(new PlayerNetworkEntitySpawnSystem());
        Add(new LocalToNetworkOwnershipSystem());
        if (authority)
        {
            Add(new HostEntityDestructionSystem());
        }

        Add(new FinishedBattleLeaveSystem());
        Add(new Satchel.Emoji.EmojiSpawnSystem());
        // Without authority this whole block is skipped, and PlayerResultDefinitionSystem then
        // directly follows EmojiSpawnSystem.
        if (authority)
        {
            Add(new SatchelWinSystem());
            Add(new SatchelPlayerSurrenderSystem());
            Add(new VersusScreenDelaySystem());
            Add(new RoundEndDelaySystem());
            Add(new PackingBagTimerSystem());
            Add(new RoundTimerSystem());
            Add(new FatigueSystem());
            Add(new ClearTableSystem());
            Add(new PrepareBotBagDestroyPrevSystem());
            Add(new PrepareBotBagCreateNewSystem());
            Add(new PrepareBattleBagCellsSystem());
            Add(new PrepareBattleEquipmentSystem());
            Add(new PrepareCharacterPassiveEquipmentSystem());
            Add(new SatchelRoundBattleStartSystem());
            Add(new PlayerReadySystem());
            Add(new ForceStartRoundBattleSystem());
        }

        Add(new PlayerResultDefinitionSystem());
    }
}
