/*
 * Decides in steps whether a triggered action goes off, and publishes the outcome per item. The
 * steps share two things: ActionRestrictionState collects the reasons as flags, and
 * ActionRestrictedTag takes a failed action out of the later checks. The flags have to be cleared
 * before the first check. Charges may be consumed only after mana and stamina are settled, because
 * that step reads their flags. The item state is derived from the flags as well, so it belongs
 * after the checks.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

internal static class EquipmentActionLog
{
    /// <summary>The error of an action whose equipment is gone.</summary>
    public static string MissingEquipment(Entity equipment, Entity action) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't find equipment {0} for action {1}", equipment, action);
}

/// <summary>The action's chance was rolled in this tick.</summary>
public struct ActionChanceCheckedTag : ITagComponent;

/// <summary>Every action starts the tick unrestricted.</summary>
public sealed class ActionClearRestrictionStateSystem : BattleSystem
{
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<ActionRestrictionState>(true).EnsureNotEmpty();
    }

    /// <summary>
    /// Resets the flags alone; ActionRestrictedTag is a separate component and is not touched here.
    /// </summary>
    protected override void Execute() => _actions.UpdateComponents(default(ActionRestrictionState));
}

/// <summary>An action without charges is restricted every tick, before any trigger runs.</summary>
public sealed class ActionChargesCheckSystem : BattleSystem
{
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<ActionRestrictionState>(true).Require<Charges>(true).ExcludeTag<ActionRestrictedTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var states = _actions.GetComponents<ActionRestrictionState>();
        var charges = _actions.GetComponents<Charges>();
        var restricted = Arena.Take<bool>(states.Length);
        var any = false;
        for (var i = 0; i < states.Length; i++)
        {
            // One charge left is still enough; zero or less restricts the action.
            restricted[i] = charges[i].Value < 1;
            if (restricted[i])
            {
                states.GetItem(i).Value |= ActionRestrictionFlags.NoCharges;
                any = true;
            }
        }

        if (any)
        {
            _actions.UpdateComponents(states);
            World.AddTags<ActionRestrictedTag>(_actions.Entities, restricted, sorted: true);
        }
    }
}

/// <summary>
/// Rolls the chance of every active action not yet rolled: one draw per action, a hit only when the chance is above
/// the draw. It runs twice, the second time for the actions fired by attack hits.
/// </summary>
public sealed class ActionChanceCheckSystem : BattleSystem
{
    // The largest single-precision number below 1.
    private const float LargestDraw = 0.99999994f;

    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        // Excluding ActionChanceCheckedTag is what lets the system run twice in a tick: actions
        // rolled in the first run are not drawn again in the second.
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().Require<ActionRestrictionState>(true).Require<ChanceBase>(true)
            .ExcludeTag<ActionRestrictedTag>().ExcludeTag<ActionChanceCheckedTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var random = Loop.Random;
        var states = _actions.GetComponents<ActionRestrictionState>();
        var chances = _actions.GetComponents<ChanceBase>();
        var missed = Arena.Take<bool>(states.Length);
        var any = false;
        // Draws are taken from the shared random source in group order, so skipping one or
        // changing the order shifts the results of the draws that follow.
        for (var i = 0; i < states.Length; i++)
        {
            // The largest draws round up to 1 in single precision; a sure chance must still hit them.
            var r = MathF.Min((float)random.NextDouble(), LargestDraw);
            // An equal draw is a miss. A chance of 0 therefore misses even on a draw of 0, and a
            // chance of 1 hits even on the largest draw.
            missed[i] = chances[i].Value <= r;
            if (missed[i])
            {
                states.GetItem(i).Value |= ActionRestrictionFlags.IsMiss;
                any = true;
            }
        }

        // The tags added below take these actions out of the group's own filter, so the entity
        // list is copied first and both tag calls work on the copy.
        var entities = Arena.Take<Entity>(states.Length);
        entities.CopyFrom(_actions.Entities);
        if (any)
        {
            _actions.UpdateComponents(states);
        }

        // Marks hits and misses alike, since both have used their roll.
        World.AddTags<ActionChanceCheckedTag>(entities, sorted: true);
        if (any)
        {
            World.AddTags<ActionRestrictedTag>(entities, missed, sorted: true);
        }
    }
}

/// <summary>
/// Active actions pay their mana cost from the stacks of their owner's "mana" effect, in group order; an action the
/// stacks cannot cover is restricted and pays nothing.
/// </summary>
public sealed class ActionManaUsageSystem : BattleSystem
{
    private StatusEffectBlueprint _mana;
    private Group _actions = null!;
    private Group _effects = null!;
    private Group _carriers = null!;
    private Group _numbers = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        if (!LoopParameters.SatchelCatalog.TryGetBlueprint("mana", out _mana))
        {
            // Without a "mana" blueprint no effect can match in Execute, so the actions of this
            // group are restricted with NoMana, even those with a cost of 0.
            _mana = StatusEffectBlueprint.Invalid;
        }

        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().Require<ActionRestrictionState>(true).Require<ManaUsage>(true)
            .Require<EquipmentNetworkEntityLink>(true).Require<OwnerEntity>(true).ExcludeTag<ActionRestrictedTag>().EnsureNotEmpty();
        // This group and the next two may be empty. With no live effect the actions still have to
        // be restricted, and with no number buffer the payment goes through unreported.
        _effects = CreateGroup().Require<StatusEffectStack>(true).ExcludeTag<StatusEffectExpiredTag>();
        _carriers = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true);
        _numbers = CreateGroup().RequireBuffer<DamageNumberMessage>(true);
    }

    protected override void Execute()
    {
        var carriers = _carriers.Entities;
        var carried = _carriers.GetBuffers<ActiveStatusEffectItem>();
        // Holds the mana effect of each carrier, at the same index as the carrier, so that the
        // action loop below need not search the buffers again.
        var manaOf = Arena.Take<Entity>(Math.Max(carriers.Length, 1));
        for (var c = 0; c < carriers.Length; c++)
        {
            manaOf[c] = Entity.Invalid;
            var items = carried[c].Items;
            for (var k = 0; k < items.Length; k++)
            {
                if (_mana.IsValid && items[k].Blueprint == _mana)
                {
                    manaOf[c] = items[k].Entity;
                    // The first matching effect counts; a further one on the same carrier would be
                    // ignored.
                    break;
                }
            }
        }

        var effects = _effects.Entities;
        var stacks = _effects.GetComponents<StatusEffectStack>();
        // Must start cleared, because the flags are combined with |= and effects nobody pays from
        // are never written.
        var expired = Arena.TakeCleanFlags(effects.Length);
        var states = _actions.GetComponents<ActionRestrictionState>();
        var costs = _actions.GetComponents<ManaUsage>();
        var owners = _actions.GetComponents<OwnerEntity>();
        var links = _actions.GetComponents<EquipmentNetworkEntityLink>();
        var restricted = Arena.Take<bool>(states.Length);
        var anyRestricted = false;
        var anyPaid = false;
        var source = _mana.ToIndex();
        for (var a = 0; a < states.Length; a++)
        {
            var carrier = carriers.BinarySearchIndex(owners[a].LocalEntity);
            // Goes from the action's owner to the carrier and on to its mana effect. The result is
            // -1 when the owner carries no effects, has no mana effect, or that effect is already
            // tagged as expired.
            var effect = carrier < 0 ? -1 : LiveIndex(effects, manaOf[carrier]);
            var cost = costs[a].Value;
            // With 5 stacks and costs of 3, 3 and 2, the first action leaves 2, the second would
            // reach -1 and is restricted, and the third pays and leaves 0.
            restricted[a] = effect < 0 || stacks[effect].Amount - cost < 0;
            if (restricted[a])
            {
                states.GetItem(a).Value |= ActionRestrictionFlags.NoMana;
                anyRestricted = true;
                continue;
            }

            // Taken by reference so that the next action of the same owner sees the reduced
            // amount.
            ref var stack = ref stacks.GetItem(effect);
            stack.Amount -= cost;
            // An effect paid down to 0 stacks is tagged as expired after the loop.
            expired[effect] |= stack.Amount < 1;
            anyPaid = true;
            PushNumber(_numbers, links[a].Value, cost, source);
        }

        if (anyPaid)
        {
            _effects.UpdateComponents(stacks);
            // Copied because adding StatusEffectExpiredTag takes effects out of the group the list
            // comes from.
            var entities = Arena.Take<Entity>(effects.Length);
            entities.CopyFrom(effects);
            World.AddTags<StatusEffectExpiredTag>(entities, expired, sorted: true);
        }

        if (anyRestricted)
        {
            _actions.UpdateComponents(states);
            var entities = Arena.Take<Entity>(states.Length);
            entities.CopyFrom(_actions.Entities);
            World.AddTags<ActionRestrictedTag>(entities, restricted, sorted: true);
        }
    }

    private static int LiveIndex(Slice<Entity> effects, Entity effect) => effect.IsValid ? effects.BinarySearchIndex(effect) : -1;

    private static void PushNumber(Group numbers, NetworkEntity target, int cost, int source)
    {
        // The number is for display, so a missing buffer drops the message and leaves the payment
        // in place.
        if (numbers.Length == 0)
        {
            return;
        }

        // Goes to the first buffer of the group, with the item as target and the mana cost as the
        // amount.
        numbers.GetBuffer<DamageNumberMessage>(0).Push(new DamageNumberMessage(new DamageNumber
        {
            ImpactType = ImpactType.StatusEffectRemove,
            Target = target,
            Damage = cost,
            DamageSourceType = DamageSourceType.StatusEffect,
            DamageTargetViewType = DamageTargetViewType.Equipment,
            SourceTypeBlueprintIndex = source,
        }));
    }
}

/// <summary>
/// Active actions push their stamina cost onto their owner; the stamina damage impact right after refuses a cost the
/// stamina cannot cover and restricts its action.
/// </summary>
public sealed class StaminaUsageActionSystem : BattleSystem
{
    private Group _carriers = null!;
    private Group _equipment = null!;
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _carriers = CreateGroup().Require<Stamina>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        _equipment = CreateGroup().Require<BattleEquipment>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().Require<StaminaUsage>(true).Require<ActionTarget>(true)
            .Require<EquipmentLink>(true).ExcludeTag<ActionRestrictedTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var carriers = _carriers.Entities;
        var buffers = _carriers.GetBuffers<InflictedImpactItem>();
        var items = _equipment.Entities;
        var blueprints = _equipment.GetComponents<BattleEquipment>();
        var itemOwners = _equipment.GetComponents<OwnerEntity>();
        var actions = _actions.Entities;
        var costs = _actions.GetComponents<StaminaUsage>();
        var links = _actions.GetComponents<EquipmentLink>();
        for (var a = 0; a < actions.Length; a++)
        {
            // Actions know their item, and the item knows its owner. If either link or the owner's
            // stamina carrier cannot be found, the action is skipped without a cost and without a
            // restriction.
            var item = items.BinarySearchIndex(links[a].Equipment);
            if (item < 0)
            {
                continue;
            }

            var owner = itemOwners[item].LocalEntity;
            var carrier = carriers.BinarySearchIndex(owner);
            if (carrier < 0)
            {
                continue;
            }

            // The cost travels as StaminaDamage that the owner deals to itself. Nothing is decided
            // here; ActionSource names the action so that it can be traced back when the impact is
            // applied.
            buffers[carrier].Push(new InflictedImpactItem
            {
                Dealer = owner,
                Impact = new Impact(ImpactType.StaminaDamage, costs[a].Value),
                DamageSourceType = DamageSourceType.Equipment,
                DamageTargetViewType = DamageTargetViewType.Player,
                SourceTypeBlueprintIndex = blueprints[item].Blueprint.ToIndex(),
                ActionSource = actions[a],
                DamageNumberTarget = Entity.Invalid,
            });
        }
    }
}

/// <summary>Every active action uses a charge, unless it was stopped for lack of stamina or mana.</summary>
public sealed class ChargesConsumeSystem : BattleSystem
{
    /// <summary>
    /// Flags that save the charge. A miss is not among them: IsMiss is 4 and the mask is 1 | 8 = 9,
    /// so 4 &amp; 9 is 0 and the charge is used, while NoMana gives 8 &amp; 9 = 8 and keeps it.
    /// </summary>
    private const ActionRestrictionFlags Unpaid = ActionRestrictionFlags.NoStamina | ActionRestrictionFlags.NoMana;

    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        // Restricted actions are not excluded, because a miss also carries ActionRestrictedTag and
        // still has to use its charge.
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().Require<ActionRestrictionState>(true).Require<Charges>(true)
            .Require<BattleEquipmentAction>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var states = _actions.GetComponents<ActionRestrictionState>();
        var charges = _actions.GetComponents<Charges>();
        for (var i = 0; i < states.Length; i++)
        {
            if ((states[i].Value & Unpaid) == 0)
            {
                charges.GetItem(i).Value--;
            }
        }

        _actions.UpdateComponents(charges);
    }
}

/// <summary>Publishes per item what its active actions did in this tick; the last active action of an item decides.</summary>
public sealed class EquipmentUpdateStateSystem : BattleSystem
{
    private Group _equipment = null!;
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _equipment = CreateGroup().Require<BattleEquipment>(true).Require<BattleEquipmentState>(true).EnsureNotEmpty();
        // May be empty: the states still have to be reset and published in a tick without active
        // actions.
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().Require<ActionRestrictionState>(true).Require<EquipmentLink>(true);
    }

    /// <summary>
    /// Each restriction flag sits one bit lower than its counterpart in EquipmentStateFlags, whose
    /// lowest bit is Activated. IsMiss goes from 4 to 8, and IsMiss with NoMana from 12 to 24. A
    /// new flag has to keep both enums in step.
    /// </summary>
    public static EquipmentStateFlags StateOf(ActionRestrictionFlags restriction) =>
        restriction == ActionRestrictionFlags.None ? EquipmentStateFlags.Activated : (EquipmentStateFlags)((int)restriction << 1);

    protected override void Execute()
    {
        var items = _equipment.Entities;
        var states = _equipment.GetComponents<BattleEquipmentState>();
        // Clears the previous tick's result, so an item without an active action publishes None.
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = default;
        }

        var actions = _actions.Entities;
        var restrictions = _actions.GetComponents<ActionRestrictionState>();
        var links = _actions.GetComponents<EquipmentLink>();
        for (var a = 0; a < actions.Length; a++)
        {
            var item = items.BinarySearchIndex(links[a].Equipment);
            if (item < 0)
            {
                LogError(EquipmentActionLog.MissingEquipment(links[a].Equipment, actions[a]));
                continue;
            }

            // Replaces the state instead of combining flags, which is why the last action in group
            // order decides.
            states[item] = new BattleEquipmentState(StateOf(restrictions[a].Value));
        }

        _equipment.UpdateComponents(states);
    }
}
