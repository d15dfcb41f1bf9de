/*
 * Prepares values that actions use in the current tick: a health condition flag, a component value
 * picked by that flag, and a stack count. ConditionalTargetHealthStateSystem writes
 * ConditionalState, and ConditionOverrideActionSystem reads it, so the first has to run earlier in
 * the tick or the override follows an old flag. ByStacksCurrentValueSystem uses neither; it
 * handles actions already tagged as triggered and not restricted, so it belongs after the systems
 * that set those tags.
 */
using Lattix;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>Whether the action's health condition holds in this tick.</summary>
public struct ConditionalState : IComponentData
{
    public bool Value;

    public ConditionalState(bool value) => Value = value;
}

/// <summary>
/// Evaluates every health condition each tick: the watched fighter, the owner or the other fighter, is strictly
/// below the threshold. The enemy is only defined between exactly two fighters; otherwise the condition is false.
/// </summary>
public sealed class ConditionalTargetHealthStateSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _fighters = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<ConditionalTarget>(true).Require<ConditionalTargetHealthFraction>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
        _fighters = CreateGroup().Require<HealthFraction>(true);
    }

    protected override void Execute()
    {
        var fighters = _fighters.Entities;
        var fractions = _fighters.GetComponents<HealthFraction>();
        var duel = fighters.Length == 2;
        var targets = _actions.GetComponents<ConditionalTarget>();
        var thresholds = _actions.GetComponents<ConditionalTargetHealthFraction>();
        var owners = _actions.GetComponents<OwnerEntity>();
        var states = Arena.Take<ConditionalState>(owners.Length);
        for (var a = 0; a < owners.Length; a++)
        {
            // Writes false up front so that the early continue below leaves a defined value in
            // this slot.
            states[a] = default;
            // The index is -1 both when there are not exactly two fighters and when the owner is
            // not one of them.
            var owner = duel ? fighters.BinarySearchIndex(owners[a].LocalEntity) : -1;
            if (owner < 0)
            {
                continue;
            }

            // With two fighters the indexes are 0 and 1, so 1 - owner is the other one: 0 gives 1
            // and 1 gives 0. A target other than Self selects the enemy.
            var watched = targets[a].Target == ActionTargetType.Self ? owner : 1 - owner;
            states[a] = new ConditionalState(fractions[watched].Value < (QuantizedFractionWord)thresholds[a].Fraction);
        }

        World.AddComponents(_actions.Entities, states, sorted: true);
    }
}

/// <summary>Puts the conditional value of <typeparamref name="T"/> in while the condition holds, the original otherwise.</summary>
public sealed class ConditionOverrideActionSystem<T> : BattleSystem
    where T : unmanaged, IComponentData
{
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<ConditionalState>(true).Require<T>(true).Require<ConditionalOverrideAction<T>>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var states = _actions.GetComponents<ConditionalState>();
        var overrides = _actions.GetComponents<ConditionalOverrideAction<T>>();
        var values = _actions.GetComponents<T>();
        for (var a = 0; a < values.Length; a++)
        {
            // Both choices come from the override component and not from the current value, so the
            // original returns by itself in the first tick the condition no longer holds.
            values[a] = states[a].Value ? overrides[a].Conditional : overrides[a].Original;
        }

        _actions.UpdateComponents(values);
    }
}

/// <summary>Counts, for each active action, the stacks of its effect on its owner or on anyone else.</summary>
public sealed class ByStacksCurrentValueSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _effects = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().Require<ByStacksTarget>(true).Require<OwnerEntity>(true)
            .ExcludeTag<ActionRestrictedTag>().EnsureNotEmpty();
        _effects = CreateGroup().Require<StatusEffect>(true).Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        var effects = _effects.GetComponents<StatusEffect>();
        var effectOwners = _effects.GetComponents<OwnerEntity>();
        // The effects group does not require a stack component, so a default is passed to the
        // lookup. The result is parallel to effects and is indexed by the same e.
        World.GetComponents(_effects.Entities, StatusEffectStack.Default, out var stacks);
        var targets = _actions.GetComponents<ByStacksTarget>();
        var owners = _actions.GetComponents<OwnerEntity>();
        var sums = Arena.Take<ByStackCurrentValue>(owners.Length);
        for (var a = 0; a < owners.Length; a++)
        {
            var target = targets[a];
            var owner = owners[a].LocalEntity;
            var self = target.Target == ActionTargetType.Self;
            var sum = 0;
            for (var e = 0; e < effects.Length; e++)
            {
                // The owner comparison must equal self: for Self only effects on the owner pass,
                // otherwise only effects on others. If the owner holds 3 stacks of the blueprint
                // and the enemy 2, Self sums 3 and the other case sums 2.
                if (effects[e].Blueprint == target.Blueprint && (effectOwners[e].LocalEntity == owner) == self)
                {
                    // Several effects of one blueprint add up; a sum beyond the int range wraps
                    // instead of throwing.
                    sum = unchecked(sum + stacks[e].Amount);
                }
            }

            sums[a] = new ByStackCurrentValue(sum);
        }

        World.AddComponents(_actions.Entities, sums, sorted: true);
    }
}
