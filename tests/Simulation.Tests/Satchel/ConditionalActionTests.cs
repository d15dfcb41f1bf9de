/*
 * Checks actions whose damage depends on a fighter's health fraction, and actions that count
 * status effect stacks. Rig builds a started battle with the three systems under test, Fighters
 * adds entities with chosen health, and Conditioned adds an action holding both damage values.
 * Each test sets up components, ticks once and reads ConditionalState, Damage or
 * ByStackCurrentValue back from the action. The single tick has to carry both the judging of the
 * condition and the swap of the value.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.Satchel;

public class ConditionalActionTests
{
    /// <summary>
    /// Boosted differs from Plain in its range and impact type and sets two more fields, so
    /// comparing the whole struct exposes a swap that copies only part of it.
    /// </summary>
    private static readonly Damage Plain = new() { MinValue = 2, MaxValue = 3, ImpactType = ImpactType.Damage };
    private static readonly Damage Boosted = new() { MinValue = 9, MaxValue = 12, ImpactType = ImpactType.IgnoreResistanceDamage, ArmorDamage = 4, IgnoreRevenge = true };

    private static SystemRig Rig()
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        rig.Add(new ByStacksCurrentValueSystem());
        rig.Add(new ConditionalTargetHealthStateSystem());
        rig.Add(new ConditionOverrideActionSystem<Damage>());
        return rig;
    }

    /// <summary>
    /// Creates one entity per fraction, in the same order, so the argument count also sets how many
    /// fighters the battle has. The cast stores each fraction in quantized form, while thresholds
    /// are passed as plain floats.
    /// </summary>
    private static Entity[] Fighters(SystemRig rig, params float[] fractions)
    {
        var fighters = rig.Create(fractions.Length);
        for (var i = 0; i < fighters.Length; i++)
        {
            rig.World.AddComponent(fighters[i], new HealthFraction((QuantizedFractionWord)fractions[i]));
        }

        return fighters;
    }

    /// <summary>
    /// The action starts with Plain as its live Damage and keeps the pair Plain and Boosted beside
    /// it; the override picks from that pair. Threshold is a health fraction, not an amount of
    /// health.
    /// </summary>
    private static Entity Conditioned(SystemRig rig, Entity owner, ActionTargetType target, float threshold)
    {
        var action = rig.Create(1)[0];
        rig.World.AddComponent(action, new ConditionalTarget(target));
        rig.World.AddComponent(action, new ConditionalTargetHealthFraction(threshold));
        rig.World.AddComponent(action, new OwnerEntity(owner));
        rig.World.AddComponent(action, Plain);
        rig.World.AddComponent(action, new ConditionalOverrideAction<Damage>(Plain, Boosted));
        return action;
    }

    /// <summary>
    /// Equality does not hold: 0.3 against 0.3 is false and 0.29 is true. With a threshold of 0 or
    /// below even a fighter at 0 fails the test.
    /// </summary>
    [Theory]
    [InlineData(ActionTargetType.Enemy, 0.3f, 0.3f, false)]
    [InlineData(ActionTargetType.Enemy, 0.3f, 0.29f, true)]
    [InlineData(ActionTargetType.Enemy, 1f, 0.999f, true)]
    [InlineData(ActionTargetType.Enemy, 1f, 1f, false)]
    [InlineData(ActionTargetType.Enemy, 0f, 0f, false)]
    [InlineData(ActionTargetType.Enemy, -1f, 0f, false)]
    [InlineData(ActionTargetType.Self, 0.5f, 0.6f, false)]
    [InlineData(ActionTargetType.Self, 0.5f, 0.4f, true)]
    public void The_condition_holds_strictly_below_the_threshold_and_swaps_the_whole_value(ActionTargetType target, float threshold, float enemy, bool holds)
    {
        using var rig = Rig();
        // For a condition on the owner, "enemy" is the owner's own fraction and the other fighter sits at 0.
        var self = target == ActionTargetType.Self;
        // The fighter not under test gets a fraction that would give the wrong answer in some row.
        // For Self at 0.6 against 0.5, the other fighter's 0 would hold; for Enemy at 1 against 1,
        // the owner's 0.6 would hold.
        var fighters = Fighters(rig, self ? enemy : 0.6f, self ? 0f : enemy);
        var action = Conditioned(rig, fighters[0], target, threshold);
        rig.Tick();

        Assert.Equal(holds, rig.Get<ConditionalState>(action).Value);
        Assert.Equal(holds ? Boosted : Plain, rig.Get<Damage>(action));
    }

    /// <summary>
    /// Every fraction is 0 and the threshold is 1, so the condition would hold on health alone;
    /// only the fighter count can make it false.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Without_exactly_two_fighters_the_condition_is_false_and_the_value_stays_original(int count)
    {
        using var rig = Rig();
        var fighters = Fighters(rig, Enumerable.Repeat(0f, count).ToArray());
        var action = Conditioned(rig, fighters[0], ActionTargetType.Self, 1f);
        // Starting from Boosted shows that a false condition writes the original value back,
        // instead of merely leaving Damage untouched.
        rig.World.AddComponent(action, Boosted);
        rig.Tick();

        Assert.False(rig.Get<ConditionalState>(action).Value);
        Assert.Equal(Plain, rig.Get<Damage>(action));
    }

    [Fact]
    public void An_owner_without_a_health_fraction_keeps_the_condition_false()
    {
        using var rig = Rig();
        Fighters(rig, 0f, 0f);
        var stranger = rig.Create(1)[0];
        // Two fighters at 0 satisfy the count rule, so the false result comes from the stranger
        // having no HealthFraction.
        var action = Conditioned(rig, stranger, ActionTargetType.Self, 1f);
        rig.Tick();
        Assert.False(rig.Get<ConditionalState>(action).Value);
    }

    [Fact]
    public void Stacks_are_counted_on_the_owner_or_on_everyone_else_a_missing_stack_counting_one()
    {
        using var rig = Rig();
        var fighters = Fighters(rig, 1f, 1f);
        var counted = new StatusEffectBlueprint(2);
        void Effect(Entity owner, StatusEffectBlueprint blueprint, int? stacks)
        {
            var effect = rig.Create(1)[0];
            rig.World.AddComponent(effect, new StatusEffect(blueprint));
            rig.World.AddComponent(effect, new OwnerEntity(owner));
            // A null leaves the StatusEffectStack component off altogether, which is the case that
            // counts as one.
            if (stacks is { } s)
            {
                rig.World.AddComponent(effect, new StatusEffectStack(s));
            }
        }

        // For the owner this gives 3 + 1 = 4, the ten stacks of another blueprint being left out;
        // for everyone else it gives 5.
        Effect(fighters[0], counted, 3);
        Effect(fighters[0], counted, null);
        Effect(fighters[0], new StatusEffectBlueprint(1), 10);
        Effect(fighters[1], counted, 5);

        Entity Action(ActionTargetType target, StatusEffectBlueprint blueprint, bool active = true, bool restricted = false)
        {
            var action = rig.Create(1)[0];
            rig.World.AddComponent(action, new ByStacksTarget { Target = target, Blueprint = blueprint });
            rig.World.AddComponent(action, new OwnerEntity(fighters[0]));
            if (active)
            {
                rig.World.AddTag<ActionTriggerIsActiveTag>(action);
            }

            if (restricted)
            {
                rig.World.AddTag<ActionRestrictedTag>(action);
            }

            return action;
        }

        var self = Action(ActionTargetType.Self, counted);
        var enemy = Action(ActionTargetType.Enemy, counted);
        var none = Action(ActionTargetType.Self, new StatusEffectBlueprint(7));
        var idle = Action(ActionTargetType.Self, counted, active: false);
        var stopped = Action(ActionTargetType.Self, counted, restricted: true);
        rig.Tick();

        // An active action with no matching effect still receives a value of 0, whereas the
        // inactive and the restricted action below receive no component at all.
        Assert.Equal((4, 5, 0), (rig.Get<ByStackCurrentValue>(self).Value, rig.Get<ByStackCurrentValue>(enemy).Value, rig.Get<ByStackCurrentValue>(none).Value));
        Assert.False(rig.Has<ByStackCurrentValue>(idle));
        Assert.False(rig.Has<ByStackCurrentValue>(stopped));
    }
}
