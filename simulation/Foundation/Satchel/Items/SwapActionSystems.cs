/*
 * Runs item actions that shift status effect stacks between two fighters. The generic base does
 * the work in Execute, while the sealed subclasses fix who gives, which effect type qualifies and
 * where the amount is read. For an active action it resolves the item and both fighters, draws one
 * matching effect of the giver, takes stacks off it at once and queues as many messages for the
 * receiver. The actions of one run share the same working stack values; these go back to the
 * group, and emptied effects get their expired tag, only after the loop.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Moves stacks of one randomly drawn effect of a type from one fighter to the other: the giver loses up to the
/// action's amount, the receiver gets that many new stacks from the item, and the item shows both as numbers.
/// </summary>
public abstract class EquipmentSwapActionSystem<T> : BattleSystem
    where T : unmanaged, IComponentData
{
    /// <summary>
    /// Enemy makes the enemy the giver; any other value makes the owner the giver.
    /// </summary>
    private readonly ActionTargetType _firstTarget;
    private readonly StatusEffectType _effectType;
    private Group _actionsGroup = null!;
    private Group _equipGroup = null!;
    private Group _targetsGroup = null!;
    private Group _statusEffectsGroup = null!;
    private Group _numbersMessageGroup = null!;

    protected EquipmentSwapActionSystem(ActionTargetType firstTarget, StatusEffectType effectType)
    {
        _firstTarget = firstTarget;
        _effectType = effectType;
    }

    protected abstract int AmountOf(in T action);

    protected override void Initialize()
    {
        // Restricted actions drop out here, so Execute has no check of its own for them.
        _actionsGroup = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().ExcludeTag<ActionRestrictedTag>().Require<T>(true)
            .Require<EquipmentLink>(true).Require<OwnerEntity>(true).Require<EnemyTarget>(true).EnsureNotEmpty();
        _equipGroup = CreateGroup().Require<BattleEquipment>(true).Require<NetworkEntity>(true).EnsureNotEmpty();
        _targetsGroup = CreateGroup().Require<Character>(true).RequireBuffer<StatusEffectMessage>(true).EnsureNotEmpty();
        // May be empty: with no effects nothing becomes eligible and the actions are skipped.
        _statusEffectsGroup = CreateGroup().Require<StatusEffect>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .Require<StatusEffectTypeComp>(true).Require<StatusEffectStack>(true);
        _numbersMessageGroup = CreateGroup().RequireBuffer<DamageNumberMessage>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var actions = _actionsGroup.Entities;
        var values = _actionsGroup.GetComponents<T>();
        var links = _actionsGroup.GetComponents<EquipmentLink>();
        var owners = _actionsGroup.GetComponents<OwnerEntity>();
        var enemies = _actionsGroup.GetComponents<EnemyTarget>();
        var equipment = _equipGroup.Entities;
        var equipmentIds = _equipGroup.GetComponents<NetworkEntity>();
        var characters = _targetsGroup.Entities;
        var messages = _targetsGroup.GetBuffers<StatusEffectMessage>();
        var effects = _statusEffectsGroup.Entities;
        var kinds = _statusEffectsGroup.GetComponents<StatusEffect>();
        var types = _statusEffectsGroup.GetComponents<StatusEffectTypeComp>();
        var stacks = _statusEffectsGroup.GetComponents<StatusEffectStack>();
        var localTargets = _statusEffectsGroup.GetBuffers<StatusEffectLocalTarget>();
        // One flag per effect, at the same index as in effects and stacks. It has to start clean,
        // because only drawn effects are written below.
        var expired = Arena.TakeCleanFlags(effects.Length);
        // Holds indices into the effect arrays and is refilled from 0 for each action.
        var eligible = Arena.Take<int>(Math.Max(effects.Length, 1));
        var numbers = _numbersMessageGroup.GetBuffer<DamageNumberMessage>(0);
        var random = Loop.Random;
        var changed = false;
        for (var a = 0; a < actions.Length; a++)
        {
            // The binary searches need the group's entities in ascending order; a negative result
            // means the entity is not in the group.
            var item = equipment.BinarySearchIndex(links[a].Equipment);
            if (item < 0)
            {
                LogError(EquipmentActionLog.MissingEquipment(links[a].Equipment, actions[a]));
                continue;
            }

            var owner = characters.BinarySearchIndex(owners[a].LocalEntity);
            var enemy = characters.BinarySearchIndex(enemies[a].Target);
            if (owner < 0 || enemy < 0)
            {
                continue;
            }

            var giver = _firstTarget == ActionTargetType.Enemy ? enemy : owner;
            var receiver = giver == enemy ? owner : enemy;
            var count = 0;
            for (var e = 0; e < effects.Length; e++)
            {
                // An effect emptied by an earlier action of this run is not tagged yet, so the
                // amount test is what keeps it from being drawn again.
                if (types[e].Type == _effectType && stacks[e].Amount >= 1 && Targets(localTargets[e].Items, characters[giver]))
                {
                    eligible[count++] = e;
                }
            }

            if (count == 0)
            {
                continue;
            }

            // The draw is per effect, not per stack: of two candidates with 9 stacks and 1 stack,
            // each has an even chance.
            var drawn = eligible[random.Next(count)];
            // Taken by reference so the subtraction lands in stacks, where the next action's
            // eligibility test reads it.
            ref var stack = ref stacks.GetItem(drawn);
            // With an amount of 3, a stack of 5 gives 3 and keeps 2, while a stack of 2 gives 2,
            // falls to 0 and is flagged expired.
            var moved = Math.Min(stack.Amount, AmountOf(values[a]));
            stack.Amount -= moved;
            expired[drawn] |= stack.Amount < 1;
            changed = true;
            var blueprint = kinds[drawn].Blueprint;
            numbers.Push(Number(ImpactType.StatusEffectRemove, equipmentIds[item], moved, blueprint));
            var buffer = messages[receiver];
            // One message stands for one stack. The receiver's own effects are not touched here,
            // so later actions of this run cannot draw what is queued now.
            for (var k = 0; k < moved; k++)
            {
                buffer.Push(new StatusEffectMessage
                {
                    NetworkType = StatusEffectNetworkType.Host,
                    Blueprint = blueprint,
                    Source = equipment[item],
                    Target = characters[receiver],
                    GradeOverride = default(Grade),
                });
            }

            numbers.Push(Number(ImpactType.StatusEffectAdd, equipmentIds[item], moved, blueprint));
        }

        if (changed)
        {
            _statusEffectsGroup.UpdateComponents(stacks);
            // The tag call gets its own copy of the entities instead of the group's list. The copy
            // keeps the order, so the flags in expired still match by index.
            var entities = Arena.Take<Entity>(effects.Length);
            entities.CopyFrom(effects);
            World.AddTags<StatusEffectExpiredTag>(entities, expired, sorted: true);
        }
    }

    /// <summary>
    /// Scans the whole list, since an effect can have several targets; an empty list gives false,
    /// so such an effect is not eligible.
    /// </summary>
    private static bool Targets(Slice<StatusEffectLocalTarget> targets, Entity character)
    {
        for (var t = 0; t < targets.Length; t++)
        {
            if (targets[t].Entity == character)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Damage carries the stack count and Target the item, so the number is tied to the item and
    /// not to a fighter.
    /// </summary>
    private static DamageNumberMessage Number(ImpactType type, NetworkEntity item, int value, StatusEffectBlueprint blueprint) => new(new DamageNumber
    {
        ImpactType = type,
        Target = item,
        Damage = value,
        DamageSourceType = DamageSourceType.StatusEffect,
        DamageTargetViewType = DamageTargetViewType.Equipment,
        SourceTypeBlueprintIndex = blueprint.ToIndex(),
    });
}

/// <summary>Steals stacks of one of the enemy's buffs for the owner.</summary>
public sealed class EquipmentSwapBuffFromEnemySystem : EquipmentSwapActionSystem<SwapBuff>
{
    public EquipmentSwapBuffFromEnemySystem()
        : base(ActionTargetType.Enemy, StatusEffectType.Buff)
    {
    }

    protected override int AmountOf(in SwapBuff action) => action.Amount;
}

/// <summary>Passes stacks of one of the owner's debuffs to the enemy.</summary>
public sealed class EquipmentSwapDebuffFromSelfSystem : EquipmentSwapActionSystem<SwapDebuff>
{
    public EquipmentSwapDebuffFromSelfSystem()
        : base(ActionTargetType.Self, StatusEffectType.Debuff)
    {
    }

    protected override int AmountOf(in SwapDebuff action) => action.Amount;
}
