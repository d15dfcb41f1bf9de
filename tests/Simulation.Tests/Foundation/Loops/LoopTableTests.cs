using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation.Loops;

public class LoopTableTests
{
    public enum Role
    {
        LocalAuthority,
        Server,
        Client,
        BotClient,
        Spectator,
    }

    private static ExecutionFlags Flags(Role role) => role switch
    {
        Role.LocalAuthority => new ExecutionFlags { HasAuthority = true, HasInput = true },
        Role.Server => new ExecutionFlags { HasAuthority = true },
        Role.Client => new ExecutionFlags { HasInput = true },
        Role.BotClient => new ExecutionFlags { HasInput = true, ClientBot = true },
        _ => default,
    };

    // The systems that exist so far, per loop and role; the table grows with the rules.
    private static readonly string[] PreAuthority =
    [
        "PlayerIsAfkCheckSystem", "PlayerConnectionStateSystem", "FrameResetSystem", "EntityDestructionSystem",
        "OwnedEntitiesCleanupSystem", "DestroyByTimeSystem", "LocalInputArrangementSystem", "InputSamplingSystem",
        "InputActionsSamplingSystem",
    ];

    private static readonly string[] PreClient =
    [
        "FrameResetSystem", "EntityDestructionSystem", "OwnedEntitiesCleanupSystem", "DestroyByTimeSystem",
        "LocalInputArrangementSystem", "InputSamplingSystem", "InputActionsSamplingSystem",
    ];

    private static readonly string[] PreSpectator = ["FrameResetSystem", "EntityDestructionSystem", "OwnedEntitiesCleanupSystem", "DestroyByTimeSystem"];

    private static readonly string[] RoundFightAll =
    [
        "BattleEquipmentConstructionSystem", "BattleEquipmentLocalizationSystem", "ModificationsResetSystem",
        "ModificationsAggregationSystem", "HealthModificationSystem", "StaminaModificationSystem", "CooldownModificationSystem",
        "HealthPackingSystem",
    ];

    private static readonly string[] PackingRequests =
    [
        "DelayedInputEquipmentMoveToRequestSystem", "InputShopRerollRequestSystem", "InputBagBuyCellRequestSystem",
        "InputEquipmentSellRequestSystem", "InputEquipmentMergeRequestSystem", "InputShopRerollLockRequestSystem",
        "InputEquipmentMoveToRequestSystem", "InputEquipmentMoveToSystem",
    ];

    private static readonly string[] BattleAuthority =
    [
        "PlayerConstructionSystem", "PlayerLocalizationSystem", "CreateCharacterDefaultEquipmentSystem", "BagInitializeSystem",
        "BagCellConstructionSystem", "BagCellLocalizationSystem", "ShopRerollPrepareSystem", "ShopFillEquipmentSystem",
        "EquipmentConstructionSystem", "EquipmentLocalizationSystem", .. RoundFightAll, "StaminaRegenSystem", .. PackingRequests,
        "BagUpdateCellStateSystem", "BagUpdateCellEntitySystem",
    ];

    private static readonly string[] BattleClient =
    [
        "PlayerConstructionSystem", "PlayerLocalizationSystem", "UpdateBagCellsForDefaultEquipmentSystem", "BagCellConstructionSystem",
        "BagCellLocalizationSystem", "EquipmentConstructionSystem", "EquipmentLocalizationSystem", .. RoundFightAll, .. PackingRequests,
        "BagUpdateCellStateSystem", "BagUpdateCellEntitySystem", "InputInjectionSystem",
    ];

    private static readonly string[] BattleSpectator =
    [
        "PlayerConstructionSystem", "PlayerLocalizationSystem", "UpdateBagCellsForDefaultEquipmentSystem", "BagCellConstructionSystem",
        "BagCellLocalizationSystem", "EquipmentConstructionSystem", "EquipmentLocalizationSystem", .. RoundFightAll,
        "BagUpdateCellStateSystem", "BagUpdateCellEntitySystem",
    ];

    private static readonly string[] PostAuthority =
    [
        "ServerNetworkEntitySpawnSystem", "PlayerNetworkEntitySpawnSystem", "LocalToNetworkOwnershipSystem", "HostEntityDestructionSystem",
        "PrepareBattleBagCellsSystem", "PrepareBattleEquipmentSystem", "PrepareCharacterPassiveEquipmentSystem",
    ];

    private static readonly string[] PostClient = ["PlayerNetworkEntitySpawnSystem", "LocalToNetworkOwnershipSystem"];

    private static readonly Dictionary<(string Loop, Role Role), string[]> Expected = new()
    {
        [("PreBattleServiceLoop", Role.LocalAuthority)] = PreAuthority,
        [("PreBattleServiceLoop", Role.Server)] = PreAuthority,
        [("PreBattleServiceLoop", Role.Client)] = PreClient,
        [("PreBattleServiceLoop", Role.BotClient)] = PreClient,
        [("PreBattleServiceLoop", Role.Spectator)] = PreSpectator,
        [("SatchelBattleLoop", Role.LocalAuthority)] = BattleAuthority,
        [("SatchelBattleLoop", Role.Server)] = BattleAuthority,
        [("SatchelBattleLoop", Role.Client)] = BattleClient,
        [("SatchelBattleLoop", Role.BotClient)] = BattleClient,
        [("SatchelBattleLoop", Role.Spectator)] = BattleSpectator,
        [("PostBattleServiceLoop", Role.LocalAuthority)] = PostAuthority,
        [("PostBattleServiceLoop", Role.Server)] = PostAuthority,
        [("PostBattleServiceLoop", Role.Client)] = PostClient,
        [("PostBattleServiceLoop", Role.BotClient)] = PostClient,
        [("PostBattleServiceLoop", Role.Spectator)] = PostClient,
    };

    public static TheoryData<Role> Roles => [Role.LocalAuthority, Role.Server, Role.Client, Role.BotClient, Role.Spectator];

    [Theory]
    [MemberData(nameof(Roles))]
    public void Loops_hold_their_systems_in_order_per_role(Role role)
    {
        using var world = new World();
        var parameters = new BattleParameters
        {
            Execution = Flags(role),
            Debugger = null!,
            GameTime = new Support.RigTime(),
            SatchelCatalog = new Vantor.Foundation.Satchel.Definitions.DefinitionCatalog(new Vantor.Foundation.Satchel.Definitions.CatalogContent()),
        };
        var loops = new GameLoop[]
        {
            PreBattleServiceLoop.Create(world, parameters),
            SatchelBattleLoop.Create(world, parameters),
            BattleEventsTrackingLoop.Create(world, parameters),
            PostBattleServiceLoop.Create(world, parameters),
            PostcombatLoop.Create(world, parameters),
            CheatsLoop.Create(world, parameters),
        };

        foreach (var loop in loops)
        {
            var name = loop.GetType().Name;
            var expected = Expected.TryGetValue((name, role), out var systems) ? systems : [];
            Assert.Equal(expected, loop.SystemNames);
        }
    }

    [Fact]
    public void A_second_loop_of_one_class_is_refused()
    {
        using var world = new World();
        PreBattleServiceLoop.Create(world, default);
        var error = Assert.Throws<InvalidOperationException>(() => PreBattleServiceLoop.Create(world, default));
        Assert.Equal("Loop of type 'PreBattleServiceLoop' already added", error.Message);
    }
}
