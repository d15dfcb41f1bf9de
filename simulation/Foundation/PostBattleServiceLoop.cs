/*
 * Assembles the service systems that follow the battle rules, in the order they are added. Network
 * entity spawning for players and the ownership step are added on every peer; server spawning,
 * host-side destruction and the preparation of battle bags and equipment need authority.
 */
using Lattix;

namespace Vantor.Foundation;

/// <summary>Service systems after the rules: network identities, round and match flow, results.</summary>
public sealed class PostBattleServiceLoop : GameLoop
{
    public PostBattleServiceLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    public static PostBattleServiceLoop Create(World world, BattleParameters parameters) => Register(world, new PostBattleServiceLoop(parameters));

    protected override void AddSystems()
    {
        var authority = Parameters.Execution.HasAuthority;
        // Split into two authority blocks so that server spawning keeps its place ahead of player
        // spawning.
        if (authority)
        {
            Add(new ServerNetworkEntitySpawnSystem());
        }

        Add(new PlayerNetworkEntitySpawnSystem());
        Add(new LocalToNetworkOwnershipSystem());
        if (authority)
        {
            Add(new HostEntityDestructionSystem());
            Add(new Satchel.PrepareBattleBagCellsSystem());
            Add(new Satchel.PrepareBattleEquipmentSystem());
            Add(new Satchel.PrepareCharacterPassiveEquipmentSystem());
        }
    }
}
