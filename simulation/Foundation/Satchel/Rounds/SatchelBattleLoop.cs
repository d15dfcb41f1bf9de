/*
 * Lists the systems of the running bag battle and decides which of them an instance gets. Two
 * execution flags drive the choice: HasAuthority adds the trigger, action and impact systems,
 * HasInput adds the player request systems, and ClientBot lets an instance without authority run
 * part of the agent systems. What stands outside the conditions is added everywhere. The order of
 * the Add calls is part of the rules, so a new system has to be placed with regard to its
 * neighbors. The systems that end rounds and the match are not added in this list.
 */
using Lattix;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.StatusEffects;
using Vantor.Foundation.Systems.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>The rules of the bag battle; run while the battle has started and not finished.</summary>
public sealed class SatchelBattleLoop : GameLoop
{
    public SatchelBattleLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    /// <summary>
    /// Builds the loop and passes it to Register with the world; callers use the loop returned from
    /// there.
    /// </summary>
    public static SatchelBattleLoop Create(World world, BattleParameters parameters) => Register(world, new SatchelBattleLoop(parameters));

    protected override void AddSystems()
    {
        // Both flags are read once while the list is built, so a later change of the execution
        // settings does not alter the systems of this loop.
        var authority = Parameters.Execution.HasAuthority;
        var input = Parameters.Execution.HasInput;
        Add(new PlayerConstructionSystem());
        Add(new PlayerLocalizationSystem());
        // Exactly one branch applies. An instance without authority does not create default
        // equipment or set up the bag itself; it only updates the cells for that equipment.
        if (authority)
        {
            Add(new CreateCharacterDefaultEquipmentSystem());
            Add(new BagInitializeSystem());
        }
        else
        {
            Add(new UpdateBagCellsForDefaultEquipmentSystem());
        }

        Add(new BagCellConstructionSystem());
        Add(new BagCellLocalizationSystem());
        // Placed ahead of the equipment construction and localization systems, so equipment from a
        // shop fill can be picked up by them in the same pass.
        if (authority)
        {
            Add(new ShopRerollPrepareSystem());
            Add(new ShopFillEquipmentSystem());
        }

        Add(new EquipmentConstructionSystem());
        Add(new EquipmentLocalizationSystem());
        Add(new BattleEquipmentConstructionSystem());
        Add(new Systems.BattleEquipmentLocalizationSystem());
        Add(new StatusEffectsConstructionSystem());
        Add(new StatusEffectsTargetLocalizationSystem());
        Add(new ListenerManagementSystem());
        if (input)
        {
            Add(new SatchelProtagonistSetupLinkageSystem());
        }

        // The reset has to stay ahead of the status effect systems and of the aggregation that
        // follows them. Moved below the aggregation, it would come between that and the health,
        // stamina and cooldown modification systems.
        Add(new ModificationsResetSystem());
        Add(new StatusEffectsAggregationSystem());
        Add(new EquipmentStatusEffectCleanseSystem());
        Add(new EquipmentStatusEffectTypeCleanseSystem());
        // The Systems prefix is part of the type's name here; without it the name may not resolve,
        // or may bind to another type brought in by a using.
        Add(new Systems.StatusEffectsRemovalSystem());
        Add(new StatusEffectTaggingSystem());
        Add(new StatusEffectSingleImpactActionSystem());
        Add(new StatusEffectPeriodicActionSystem());
        Add(new StatusEffectPeriodicImpactActionSystem());
        Add(new StatusEffectModificationsSystem());
        Add(new StatusEffectSingleActionCompleteSystem());
        Add(new ModificationsAggregationSystem());
        Add(new HealthModificationSystem());
        Add(new Systems.StaminaModificationSystem());
        Add(new Systems.CooldownModificationSystem());
        Add(new HealthPackingSystem());
        // The largest part of the combat rules runs with authority only. Without it an instance
        // goes straight from health packing to the status effect target, expiration and assignment
        // systems.
        if (authority)
        {
            Add(new StaminaRegenSystem());
            Add(new ActionClearRestrictionStateSystem());
            Add(new EquipmentCooldownSystem());
            Add(new EquipmentStopCooldownSystem());
            Add(new TriggerCooldownSystem());
            Add(new ActionChargesCheckSystem());
            Add(new EquipmentTriggerWhenCooldownSystem());
            Add(new EquipmentTriggerWhenStartBattleSystem());
            Add(new EquipmentTriggerWhenStartBattleAfterDelaySystem());
            Add(new EquipmentTriggerWhenOwnerHealthBelowSystem());
            Add(new EquipmentTriggerWhenEnemyHealthBelowSystem());
            Add(new EquipmentTriggerWhenEffectStackSystem());
            Add(new ActionChanceCheckSystem());
            Add(new ActionManaUsageSystem());
            Add(new StaminaUsageActionSystem());
            Add(new TypedImpactTaggingSystem<StaminaDamagedTag>(ImpactType.StaminaDamage));
            Add(new IncomingStaminaDamageImpactModificationSystem());
            Add(new StaminaDamageImpactSystem());
            Add(new EquipmentTriggerWhenAttackHitSystem());
            // A second instance of the check registered above. The first comes before the
            // attack-hit trigger, so it could not cover in the same pass what that trigger sets
            // off.
            Add(new ActionChanceCheckSystem());
            // One closed generic instance per action type. Each is placed before the systems that
            // carry out its type of action: this one before stamina recovery, those for
            // HealthRecovery and Damage further down before the attack and healing systems.
            Add(new ConditionOverrideActionSystem<StaminaRecovery>());
            Add(new StaminaRecoveryActionSystem());
            Add(new TypedImpactTaggingSystem<StaminaHealedTag>(ImpactType.StaminaRecovery));
            Add(new IncomingStaminaRecoveryImpactModificationSystem());
            Add(new StaminaRecoveryImpactSystem());
            Add(new ByStacksCurrentValueSystem());
            Add(new ConditionalTargetHealthStateSystem());
            Add(new ConditionOverrideActionSystem<HealthRecovery>());
            Add(new ConditionOverrideActionSystem<Damage>());
            Add(new EquipmentStatusEffectAddActionSystem());
            Add(new EquipmentStatusEffectsRemoveActionSystem());
            Add(new EquipmentSwapBuffFromEnemySystem());
            Add(new EquipmentSwapDebuffFromSelfSystem());
            Add(new AttackActionDamageApplySystem());
            Add(new HealthRecoveryActionSystem());
            Add(new ArmorGainActionSystem());
            Add(new ImpactTaggingSystem());
            Add(new IncomingImpactModificationSystem());
            Add(new HealthImpactSystem());
            Add(new EquipmentTriggerWhenDeadSystem());
            Add(new EquipmentActionHealthSetterSystem());
            Add(new DamageNumberFromImpactSystem());
            Add(new DamageNumberCreationSystem());
            Add(new DamageEventsCollectingSystem());
            Add(new ChargesConsumeSystem());
            Add(new EquipmentUpdateStateSystem());
            Add(new AgentHealthTriggeringSystem());
            Add(new AgentOpponentHealthTriggeringSystem());
        }

        // Added on all instances again, and after the authority block, so with authority these
        // three follow the actions that add or remove status effects.
        Add(new StatusEffectTargetArrangementSystem());
        Add(new StatusEffectExpirationSystem());
        Add(new StatusEffectsAssignmentSystem());

        // An instance with input but no authority runs the same request systems as the authority,
        // so both handle a request by the same rules. An instance with neither flag leaves them
        // out.
        if (authority || input)
        {
            Add(new DelayedInputEquipmentMoveToRequestSystem());
            Add(new InputShopRerollRequestSystem());
            Add(new InputBagBuyCellRequestSystem());
            Add(new InputEquipmentSellRequestSystem());
            Add(new InputEquipmentMergeRequestSystem());
            Add(new InputShopRerollLockRequestSystem());
            Add(new InputEquipmentMoveToRequestSystem());
            Add(new InputEquipmentMoveToSystem());
        }

        if (authority)
        {
            Add(new EquipmentTriggerWhenBoughtSystem());
            Add(new AgentOpponentEmojiTriggeringSystem());
        }

        Add(new BagUpdateCellStateSystem());
        Add(new BagUpdateCellEntitySystem());
        // ClientBot opens only this block. The agent systems for health and emoji triggers stand
        // under authority alone, so a bot on a client runs without them.
        if (authority || Parameters.Execution.ClientBot)
        {
            Add(new AgentReadyForFightRandomizerSystem());
            Add(new AgentReadyForFightUpdatedSystem());
            Add(new AgentReadyForFightTimerSystem());
            Add(new AgentReadyForFightTriggeringSystem());
            Add(new AgentTriggersResolutionSystem());
            Add(new AgentTriggerDurationSystem());
        }

        // Both conditions are needed: an instance that has input and authority together does not
        // get this system.
        if (input && !authority)
        {
            Add(new InputInjectionSystem());
        }
    }
}
