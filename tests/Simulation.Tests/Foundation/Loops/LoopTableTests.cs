/*
 * Pins which systems each of six game loops holds, in what order and under which execution flags.
 * A hand-written table lists the rows; Flags turns a role into execution flags, and Applies
 * decides from them whether a row counts. One theory builds the real loops for a role and compares
 * their system names with the filtered table. Another checks the table alone by counting rows, and
 * the last test shows that a world refuses a second loop of the same class. Loops are created but
 * not run, so the behaviour of the systems is not tested here.
 */
using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Foundation.Loops;

/// <summary>
/// A change to a loop's systems needs matching edits here: the row at its place in the table, its
/// condition, and the expected counts. One more Authority row for PostBattleServiceLoop, for
/// example, raises its total from 23 to 24 and does the same to the LocalAuthority and Server
/// shares, while the other three roles stay at 5.
/// </summary>
public class LoopTableTests
{
    /// <summary>
    /// Has to be public because public theory methods take it as a parameter and Roles exposes it.
    /// Each value stands for one combination of flags, assigned in Flags.
    /// </summary>
    public enum Role
    {
        /// <summary>
        /// Holds authority and input together, so it meets each condition except NotAuthority and
        /// InputNotAuthority.
        /// </summary>
        LocalAuthority,
        /// <summary>
        /// Authority without input. It differs from LocalAuthority by a single row,
        /// SatchelProtagonistSetupLinkageSystem, the only one marked Input.
        /// </summary>
        Server,
        /// <summary>
        /// Input without authority, so it gets the NotAuthority and InputNotAuthority rows and none
        /// of the Authority ones.
        /// </summary>
        Client,
        /// <summary>
        /// A client with ClientBot set as well, which adds the six AuthorityOrClientBot rows: 49
        /// systems in SatchelBattleLoop against the client's 43.
        /// </summary>
        BotClient,
        /// <summary>
        /// Sets no flag and so gets just the All and NotAuthority rows: 4 + 4 in
        /// PreBattleServiceLoop and 32 + 1 in SatchelBattleLoop.
        /// </summary>
        Spectator,
    }

    /// <summary>
    /// The condition on a table row, evaluated by Applies. Conditions overlap, so a role's share is
    /// the sum of several groups. For Client in SatchelBattleLoop, 32 All, 1 NotAuthority, 8
    /// AuthorityOrInput, 1 Input and 1 InputNotAuthority rows make 43.
    /// </summary>
    private enum When
    {
        All,
        Authority,
        NotAuthority,
        /// <summary>
        /// Spectator is the one role that fails this condition.
        /// </summary>
        AuthorityOrInput,
        /// <summary>
        /// Holds for Client and BotClient; LocalAuthority has input too but is ruled out by its
        /// authority.
        /// </summary>
        InputNotAuthority,
        /// <summary>
        /// Authority does not help here, so Server is left out.
        /// </summary>
        Input,
        /// <summary>
        /// Input alone is not enough: a plain Client fails, and a BotClient passes through its
        /// ClientBot flag.
        /// </summary>
        AuthorityOrClientBot,
    }

    // Every loop's systems in execution order with the flags that add them.
    private static readonly (string Loop, string System, When When)[] Table =
    [
        ("PreBattleServiceLoop", "PlayerIsAfkCheckSystem", When.Authority),
        ("PreBattleServiceLoop", "PlayerConnectionStateSystem", When.Authority),
        ("PreBattleServiceLoop", "AgentBattleTagTriggerFireSystem", When.Authority),
        ("PreBattleServiceLoop", "AgentBattleTagTriggerFireSystem", When.Authority),
        ("PreBattleServiceLoop", "AgentBattleTagTriggerFireSystem", When.Authority),
        ("PreBattleServiceLoop", "AgentPackingTimerTriggeringSystem", When.Authority),
        ("PreBattleServiceLoop", "MispredictedEntitiesCleanupSystem", When.NotAuthority),
        ("PreBattleServiceLoop", "NetworkEntityDestructionSystem", When.NotAuthority),
        ("PreBattleServiceLoop", "NetworkToLocalOwnershipSystem", When.NotAuthority),
        ("PreBattleServiceLoop", "MispredictedDestructionRollbackSystem", When.NotAuthority),
        ("PreBattleServiceLoop", "FrameResetSystem", When.All),
        ("PreBattleServiceLoop", "EntityDestructionSystem", When.All),
        ("PreBattleServiceLoop", "OwnedEntitiesCleanupSystem", When.All),
        ("PreBattleServiceLoop", "DestroyByTimeSystem", When.All),
        ("PreBattleServiceLoop", "LocalInputArrangementSystem", When.AuthorityOrInput),
        ("PreBattleServiceLoop", "InputSamplingSystem", When.AuthorityOrInput),
        ("PreBattleServiceLoop", "InputActionsSamplingSystem", When.AuthorityOrInput),
        ("PreBattleServiceLoop", "TeamAutoArrangementSystem", When.Authority),
        ("PreBattleServiceLoop", "SatchelRoundBattleEndSystem", When.Authority),
        ("PreBattleServiceLoop", "BattleWaitToStartSystem", When.Authority),
        ("PreBattleServiceLoop", "SatchelOpponentResolutionSystem", When.Authority),
        ("SatchelBattleLoop", "PlayerConstructionSystem", When.All),
        ("SatchelBattleLoop", "PlayerLocalizationSystem", When.All),
        ("SatchelBattleLoop", "CreateCharacterDefaultEquipmentSystem", When.Authority),
        ("SatchelBattleLoop", "BagInitializeSystem", When.Authority),
        ("SatchelBattleLoop", "UpdateBagCellsForDefaultEquipmentSystem", When.NotAuthority),
        ("SatchelBattleLoop", "BagCellConstructionSystem", When.All),
        ("SatchelBattleLoop", "BagCellLocalizationSystem", When.All),
        ("SatchelBattleLoop", "ShopRerollPrepareSystem", When.Authority),
        ("SatchelBattleLoop", "ShopFillEquipmentSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentConstructionSystem", When.All),
        ("SatchelBattleLoop", "EquipmentLocalizationSystem", When.All),
        ("SatchelBattleLoop", "BattleEquipmentConstructionSystem", When.All),
        ("SatchelBattleLoop", "BattleEquipmentLocalizationSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectsConstructionSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectsTargetLocalizationSystem", When.All),
        ("SatchelBattleLoop", "ListenerManagementSystem", When.All),
        ("SatchelBattleLoop", "SatchelProtagonistSetupLinkageSystem", When.Input),
        ("SatchelBattleLoop", "ModificationsResetSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectsAggregationSystem", When.All),
        ("SatchelBattleLoop", "EquipmentStatusEffectCleanseSystem", When.All),
        ("SatchelBattleLoop", "EquipmentStatusEffectTypeCleanseSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectsRemovalSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectTaggingSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectSingleImpactActionSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectPeriodicActionSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectPeriodicImpactActionSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectModificationsSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectSingleActionCompleteSystem", When.All),
        ("SatchelBattleLoop", "ModificationsAggregationSystem", When.All),
        ("SatchelBattleLoop", "HealthModificationSystem", When.All),
        ("SatchelBattleLoop", "StaminaModificationSystem", When.All),
        ("SatchelBattleLoop", "CooldownModificationSystem", When.All),
        ("SatchelBattleLoop", "HealthPackingSystem", When.All),
        ("SatchelBattleLoop", "StaminaRegenSystem", When.Authority),
        ("SatchelBattleLoop", "ActionClearRestrictionStateSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentCooldownSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentStopCooldownSystem", When.Authority),
        ("SatchelBattleLoop", "TriggerCooldownSystem", When.Authority),
        ("SatchelBattleLoop", "ActionChargesCheckSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenCooldownSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenStartBattleSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenStartBattleAfterDelaySystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenOwnerHealthBelowSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenEnemyHealthBelowSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenEffectStackSystem", When.Authority),
        ("SatchelBattleLoop", "ActionChanceCheckSystem", When.Authority),
        ("SatchelBattleLoop", "ActionManaUsageSystem", When.Authority),
        ("SatchelBattleLoop", "StaminaUsageActionSystem", When.Authority),
        ("SatchelBattleLoop", "TypedImpactTaggingSystem", When.Authority),
        ("SatchelBattleLoop", "IncomingStaminaDamageImpactModificationSystem", When.Authority),
        ("SatchelBattleLoop", "StaminaDamageImpactSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenAttackHitSystem", When.Authority),
        ("SatchelBattleLoop", "ActionChanceCheckSystem", When.Authority),
        ("SatchelBattleLoop", "ConditionOverrideActionSystem", When.Authority),
        ("SatchelBattleLoop", "StaminaRecoveryActionSystem", When.Authority),
        ("SatchelBattleLoop", "TypedImpactTaggingSystem", When.Authority),
        ("SatchelBattleLoop", "IncomingStaminaRecoveryImpactModificationSystem", When.Authority),
        ("SatchelBattleLoop", "StaminaRecoveryImpactSystem", When.Authority),
        ("SatchelBattleLoop", "ByStacksCurrentValueSystem", When.Authority),
        ("SatchelBattleLoop", "ConditionalTargetHealthStateSystem", When.Authority),
        ("SatchelBattleLoop", "ConditionOverrideActionSystem", When.Authority),
        ("SatchelBattleLoop", "ConditionOverrideActionSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentStatusEffectAddActionSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentStatusEffectsRemoveActionSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentSwapBuffFromEnemySystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentSwapDebuffFromSelfSystem", When.Authority),
        ("SatchelBattleLoop", "AttackActionDamageApplySystem", When.Authority),
        ("SatchelBattleLoop", "HealthRecoveryActionSystem", When.Authority),
        ("SatchelBattleLoop", "ArmorGainActionSystem", When.Authority),
        ("SatchelBattleLoop", "ImpactTaggingSystem", When.Authority),
        ("SatchelBattleLoop", "IncomingImpactModificationSystem", When.Authority),
        ("SatchelBattleLoop", "HealthImpactSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentTriggerWhenDeadSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentActionHealthSetterSystem", When.Authority),
        ("SatchelBattleLoop", "DamageNumberFromImpactSystem", When.Authority),
        ("SatchelBattleLoop", "DamageNumberCreationSystem", When.Authority),
        ("SatchelBattleLoop", "DamageEventsCollectingSystem", When.Authority),
        ("SatchelBattleLoop", "ChargesConsumeSystem", When.Authority),
        ("SatchelBattleLoop", "EquipmentUpdateStateSystem", When.Authority),
        ("SatchelBattleLoop", "AgentHealthTriggeringSystem", When.Authority),
        ("SatchelBattleLoop", "AgentOpponentHealthTriggeringSystem", When.Authority),
        ("SatchelBattleLoop", "StatusEffectTargetArrangementSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectExpirationSystem", When.All),
        ("SatchelBattleLoop", "StatusEffectsAssignmentSystem", When.All),
        ("SatchelBattleLoop", "DelayedInputEquipmentMoveToRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputShopRerollRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputBagBuyCellRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputEquipmentSellRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputEquipmentMergeRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputShopRerollLockRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputEquipmentMoveToRequestSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "InputEquipmentMoveToSystem", When.AuthorityOrInput),
        ("SatchelBattleLoop", "EquipmentTriggerWhenBoughtSystem", When.Authority),
        ("SatchelBattleLoop", "AgentOpponentEmojiTriggeringSystem", When.Authority),
        ("SatchelBattleLoop", "BagUpdateCellStateSystem", When.All),
        ("SatchelBattleLoop", "BagUpdateCellEntitySystem", When.All),
        ("SatchelBattleLoop", "AgentReadyForFightRandomizerSystem", When.AuthorityOrClientBot),
        ("SatchelBattleLoop", "AgentReadyForFightUpdatedSystem", When.AuthorityOrClientBot),
        ("SatchelBattleLoop", "AgentReadyForFightTimerSystem", When.AuthorityOrClientBot),
        ("SatchelBattleLoop", "AgentReadyForFightTriggeringSystem", When.AuthorityOrClientBot),
        ("SatchelBattleLoop", "AgentTriggersResolutionSystem", When.AuthorityOrClientBot),
        ("SatchelBattleLoop", "AgentTriggerDurationSystem", When.AuthorityOrClientBot),
        ("SatchelBattleLoop", "InputInjectionSystem", When.InputNotAuthority),
        ("BattleEventsTrackingLoop", "DamageEventTrackingSystem", When.Authority),
        ("BattleEventsTrackingLoop", "HealEventTrackingSystem", When.Authority),
        ("BattleEventsTrackingLoop", "StaminaUsageTrackingSystem", When.Authority),
        ("BattleEventsTrackingLoop", "RerollEventTrackingSystem", When.Authority),
        ("BattleEventsTrackingLoop", "MergeEventTrackingSystem", When.Authority),
        ("BattleEventsTrackingLoop", "BuyCellEventTrackingSystem", When.Authority),
        ("PostBattleServiceLoop", "ServerNetworkEntitySpawnSystem", When.Authority),
        ("PostBattleServiceLoop", "PlayerNetworkEntitySpawnSystem", When.All),
        ("PostBattleServiceLoop", "LocalToNetworkOwnershipSystem", When.All),
        ("PostBattleServiceLoop", "HostEntityDestructionSystem", When.Authority),
        ("PostBattleServiceLoop", "FinishedBattleLeaveSystem", When.All),
        ("PostBattleServiceLoop", "EmojiSpawnSystem", When.All),
        ("PostBattleServiceLoop", "SatchelWinSystem", When.Authority),
        ("PostBattleServiceLoop", "SatchelPlayerSurrenderSystem", When.Authority),
        ("PostBattleServiceLoop", "VersusScreenDelaySystem", When.Authority),
        ("PostBattleServiceLoop", "RoundEndDelaySystem", When.Authority),
        ("PostBattleServiceLoop", "PackingBagTimerSystem", When.Authority),
        ("PostBattleServiceLoop", "RoundTimerSystem", When.Authority),
        ("PostBattleServiceLoop", "FatigueSystem", When.Authority),
        ("PostBattleServiceLoop", "ClearTableSystem", When.Authority),
        ("PostBattleServiceLoop", "PrepareBotBagDestroyPrevSystem", When.Authority),
        ("PostBattleServiceLoop", "PrepareBotBagCreateNewSystem", When.Authority),
        ("PostBattleServiceLoop", "PrepareBattleBagCellsSystem", When.Authority),
        ("PostBattleServiceLoop", "PrepareBattleEquipmentSystem", When.Authority),
        ("PostBattleServiceLoop", "PrepareCharacterPassiveEquipmentSystem", When.Authority),
        ("PostBattleServiceLoop", "SatchelRoundBattleStartSystem", When.Authority),
        ("PostBattleServiceLoop", "PlayerReadySystem", When.Authority),
        ("PostBattleServiceLoop", "ForceStartRoundBattleSystem", When.Authority),
        ("PostBattleServiceLoop", "PlayerResultDefinitionSystem", When.All),
        ("PostcombatLoop", "PlayAgainRejectionSystem", When.Authority),
        ("PostcombatLoop", "PlayAgainAgentRejectionSystem", When.Authority),
        ("PostcombatLoop", "PlayAgainAcceptanceSystem", When.All),
        ("CheatsLoop", "DisableAiCheatSystem", When.Authority),
        ("CheatsLoop", "EnableAiCheatSystem", When.Authority),
    ];

    /// <summary>
    /// Supplies one run per role to the theory that builds the loops. A new Role value has to be
    /// added here by hand, or no loop is ever checked for it.
    /// </summary>
    public static TheoryData<Role> Roles => [Role.LocalAuthority, Role.Server, Role.Client, Role.BotClient, Role.Spectator];

    /// <summary>
    /// Flags not named in an initializer stay false. The discard arm serves Spectator, and a Role
    /// value added without its own arm would silently be tested as a spectator too.
    /// </summary>
    private static ExecutionFlags Flags(Role role) => role switch
    {
        Role.LocalAuthority => new ExecutionFlags { HasAuthority = true, HasInput = true },
        Role.Server => new ExecutionFlags { HasAuthority = true },
        Role.Client => new ExecutionFlags { HasInput = true },
        Role.BotClient => new ExecutionFlags { HasInput = true, ClientBot = true },
        _ => default,
    };

    /// <summary>
    /// The discard arm stands for AuthorityOrClientBot, so a new condition without its own arm
    /// would be evaluated as that one. For BotClient, with HasInput and ClientBot set,
    /// InputNotAuthority gives true and not false, hence true; the last arm gives false or true,
    /// also true; Authority gives false.
    /// </summary>
    private static bool Applies(When when, ExecutionFlags f) => when switch
    {
        When.All => true,
        When.Authority => f.HasAuthority,
        When.NotAuthority => !f.HasAuthority,
        When.AuthorityOrInput => f.HasAuthority || f.HasInput,
        When.InputNotAuthority => f.HasInput && !f.HasAuthority,
        When.Input => f.HasInput,
        _ => f.HasAuthority || f.ClientBot,
    };

    /// <summary>
    /// Compares whole sequences, so a missing, extra or misplaced system fails the run, and the
    /// role in the test case tells which set of flags is affected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roles))]
    public void Loops_hold_their_systems_in_order_per_role(Role role)
    {
        using var world = new World();
        var flags = Flags(role);
        // One parameter set serves all six loops, and only the execution flags vary by role. The
        // catalog is built from content with nothing set and the clock stands still, which is
        // enough to construct the loops.
        var parameters = new BattleParameters
        {
            Execution = flags,
            SatchelCatalog = new DefinitionCatalog(new CatalogContent()),
            GameTime = new FixedTime(),
        };
        // Create also registers the loop with the world, as the last test shows, so each class can
        // appear here just once. The order of this array is not checked, because each loop is
        // compared on its own.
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
            // The class name is the key into the table. Renaming a loop class therefore means
            // renaming its rows as well; otherwise the expected sequence comes out empty.
            var name = loop.GetType().Name;
            // Filtering keeps the table's order, which is what makes the order of rows the
            // expected execution order. The query is lazy and runs inside the assertion below,
            // within the same iteration.
            var expected = Table.Where(r => r.Loop == name && Applies(r.When, flags)).Select(r => r.System);
            // Repeated names are separate entries, not duplicates to merge.
            // AgentBattleTagTriggerFireSystem has three rows in PreBattleServiceLoop and
            // ConditionOverrideActionSystem three in SatchelBattleLoop, so each must turn up that
            // many times and at those positions.
            Assert.Equal(expected, loop.SystemNames);
        }
    }

    /// <summary>
    /// Builds no loop and guards the table itself. When a loop and its rows change together, the
    /// sequence theory still passes, and these numbers force the change to be confirmed. The
    /// columns follow the order of the loop names below. Server's 17 in the first column are 10
    /// Authority, 4 All and 3 AuthorityOrInput rows; the 4 NotAuthority rows make up the rest of
    /// the 21.
    /// </summary>
    [Theory]
    [InlineData(Role.LocalAuthority, 17, 101, 6, 23, 3, 2)]
    [InlineData(Role.Server, 17, 100, 6, 23, 3, 2)]
    [InlineData(Role.Client, 11, 43, 0, 5, 1, 0)]
    [InlineData(Role.BotClient, 11, 49, 0, 5, 1, 0)]
    [InlineData(Role.Spectator, 8, 33, 0, 5, 1, 0)]
    public void Each_role_gets_its_share_of_the_tables(Role role, int pre, int battle, int tracking, int post, int postcombat, int cheats)
    {
        // Totals without regard to the role, so they are the same in each run. They also catch a
        // misspelt loop name, since such a row would match no entry and lower a total.
        Assert.Equal([21, 103, 6, 23, 3, 2], new[] { "PreBattleServiceLoop", "SatchelBattleLoop", "BattleEventsTrackingLoop", "PostBattleServiceLoop", "PostcombatLoop", "CheatsLoop" }
            .Select(loop => Table.Count(r => r.Loop == loop)));
        var flags = Flags(role);
        // Counts again with the role's flags applied. LocalAuthority reaches 101 of the 103 rows
        // of SatchelBattleLoop because one NotAuthority row and one InputNotAuthority row drop
        // out.
        Assert.Equal([pre, battle, tracking, post, postcombat, cheats], new[] { "PreBattleServiceLoop", "SatchelBattleLoop", "BattleEventsTrackingLoop", "PostBattleServiceLoop", "PostcombatLoop", "CheatsLoop" }
            .Select(loop => Table.Count(r => r.Loop == loop && Applies(r.When, flags))));
    }

    /// <summary>
    /// A world tells loops apart by class, not by instance: the second Create must throw although
    /// it would make a new object. The message is compared in full, so rewording it breaks this
    /// test.
    /// </summary>
    [Fact]
    public void A_second_loop_of_one_class_is_refused()
    {
        using var world = new World();
        PreBattleServiceLoop.Create(world, default);
        var error = Assert.Throws<InvalidOperationException>(() => PreBattleServiceLoop.Create(world, default));
        Assert.Equal("Loop of type 'PreBattleServiceLoop' already added", error.Message);
    }

    /// <summary>
    /// A clock that does not advance. The rate and the duration must agree if either is changed: 1
    /// / 20 = 0.05.
    /// </summary>
    private sealed class FixedTime : IGameTime
    {
        public Tick Tick => 0;

        public double TickRate => 20;

        public double TickDuration => 0.05;
    }
}
