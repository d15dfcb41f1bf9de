/*
 * Checks how an attack turns a damage range into impacts queued on the fighters. The first tests
 * call the roll and the base damage formula directly, without a world. The others use Fight to
 * build an active attack from the first fighter on the last one, add status effects with Effect,
 * tick once and read the impact buffers of both sides. The order of items in a buffer is part of
 * what is checked.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.Satchel;

public class AttackTests
{
    /// <summary>
    /// Counts calls to this one overload, so the roll test also pins which method the roll goes
    /// through. A roll made through another overload would leave the count at 0.
    /// </summary>
    private sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws { get; private set; }

        public override long NextInt64(long minValue, long maxValue)
        {
            Draws++;
            return base.NextInt64(minValue, maxValue);
        }
    }

    /// <summary>
    /// A maximum below the minimum yields the minimum, as 9 and 3 give 9, and a single-value range
    /// still takes its draw, which keeps the random sequence in step. At int.MaxValue an exclusive
    /// upper bound of max + 1 no longer fits an int, hence the 64-bit draw.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(9, 3, 9)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void The_roll_covers_the_closed_range_and_draws_once(int min, int max, int expected)
    {
        var random = new CountingRandom(1);
        Assert.Equal(expected, AttackActionDamageApplySystem.Roll(random, min, max));
        Assert.Equal(1, random.Draws);
    }

    [Fact]
    public void Rolls_reach_both_ends()
    {
        var random = new Random(3);
        // With two possible values and 200 rolls from a fixed seed, set equality shows that both
        // ends occur and that nothing falls outside them.
        var seen = Enumerable.Range(0, 200).Select(_ => AttackActionDamageApplySystem.Roll(random, int.MaxValue - 1, int.MaxValue)).ToHashSet();
        Assert.Equal(new HashSet<int> { int.MaxValue - 1, int.MaxValue }, seen);
    }

    /// <summary>
    /// The factor applies before the term: 7 * 1.5 + 2 = 12.5 gives 12, where the other order would
    /// give 13. Truncation goes towards zero, so 7 - 10.7 = -3.7 becomes -3 and not -4. A divisor
    /// of 0 leaves the value unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 7, 7)]
    [InlineData(2, 0.5, 0, 7, 12)]
    [InlineData(-10.7, 0, 0, 7, -3)]
    public void Base_damage_is_the_modified_roll_truncated(double term, double factor, double divisor, int roll, int expected) =>
        Assert.Equal(expected, AttackActionDamageApplySystem.BaseDamage(new Modification(term, factor, divisor), roll));

    /// <summary>
    /// The default damage has equal ends, so the roll is 4 whatever the seed. With a single fighter
    /// the attacker and the target are the same entity, which the last test uses.
    /// </summary>
    private static (SystemRig Rig, Entity[] Fighters, Entity Attack) Fight(int fighters = 2, Damage? damage = null)
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        rig.Add(new AttackActionDamageApplySystem());
        var players = rig.Create(fighters);
        rig.Add(players, _ => default(EquipmentDamageModification));
        foreach (var p in players)
        {
            rig.World.RequireBuffer<InflictedImpactItem>(p);
        }

        var attack = rig.Create(1)[0];
        rig.World.AddTag<ActionTriggerIsActiveTag>(attack);
        rig.World.AddTag<AttackAction>(attack);
        rig.World.AddComponent(attack, damage ?? new Damage { MinValue = 4, MaxValue = 4, ImpactType = ImpactType.Damage, ArmorDamage = 2 });
        rig.World.AddComponent(attack, new ActionTarget(players[^1]));
        rig.World.AddComponent(attack, new OwnerEntity(players[0]));
        // The attack entity stands in as its own equipment, so no separate item is needed.
        rig.World.AddComponent(attack, new EquipmentLink(attack));
        rig.World.AddComponent(attack, new ActionEquipmentBlueprint(new EquipmentBlueprint(3)));
        return (rig, players, attack);
    }

    private static void Effect<T>(SystemRig rig, Entity owner, T config, int stacks)
        where T : unmanaged, IComponentData
    {
        var effect = rig.Create(1)[0];
        rig.World.AddComponent(effect, config);
        rig.World.AddComponent(effect, new StatusEffect(new StatusEffectBlueprint(5)));
        rig.World.AddComponent(effect, new OwnerEntity(owner));
        rig.World.AddComponent(effect, new StatusEffectStack(stacks));
    }

    /// <summary>
    /// The hit is 4 + 1.5 * 3 = 8.5, truncated to 8, and the armor damage of 2 is queued ahead of
    /// it. The attacker's heal is 3 for each of 2 stacks, so 6, and it names the attacker as
    /// dealer. The revenge comes out at 8, the size of the hit, although 20 is configured, and
    /// names the target as dealer.
    /// </summary>
    [Fact]
    public void An_attack_pushes_armor_damage_on_hit_and_revenge_impacts_in_order()
    {
        var (rig, fighters, attack) = Fight();
        using var _ = rig;
        rig.World.AddComponent(attack, new ByStackAttack(1.5f));
        rig.World.AddComponent(attack, new ByStackCurrentValue(3));
        Effect(rig, fighters[0], new StatusEffectOnHitImpactConfig(new Impact(ImpactType.Heal, 3)), 2);
        Effect(rig, fighters[1], new StatusEffectOnHitRevengeImpactConfig(new Impact(ImpactType.Damage, 20)), 1);
        rig.Tick();

        var target = rig.Items<InflictedImpactItem>(fighters[1]);
        Assert.Equal([(ImpactType.ArmorOnlyDamage, 2f), (ImpactType.Damage, 8f)], target.Select(i => (i.Impact.Type, i.Impact.Value)));
        Assert.All(target, i => Assert.Equal((fighters[0], DamageSourceType.Equipment, 3), (i.Dealer, i.DamageSourceType, i.SourceTypeBlueprintIndex)));
        var attacker = rig.Items<InflictedImpactItem>(fighters[0]);
        Assert.Equal([(ImpactType.Heal, 6f, fighters[0]), (ImpactType.Damage, 8f, fighters[1])], attacker.Select(i => (i.Impact.Type, i.Impact.Value, i.Dealer)));
        Assert.All(attacker, i => Assert.Equal((DamageSourceType.StatusEffect, 5), (i.DamageSourceType, i.SourceTypeBlueprintIndex)));
    }

    /// <summary>
    /// IgnoreRevenge drops the target's revenge effect while the attacker's own on-hit heal of 3
    /// still arrives. This damage sets no armor damage, so the target gets a single item of 4 and
    /// no armor entry.
    /// </summary>
    [Fact]
    public void Ignoring_revenge_keeps_the_on_hit_items_and_one_fighter_makes_nothing()
    {
        var (rig, fighters, _) = Fight(damage: new Damage { MinValue = 4, MaxValue = 4, IgnoreRevenge = true });
        using var __ = rig;
        Effect(rig, fighters[1], new StatusEffectOnHitRevengeImpactConfig(new Impact(ImpactType.Damage, 20)), 1);
        Effect(rig, fighters[0], new StatusEffectOnHitImpactConfig(new Impact(ImpactType.Heal, 3)), 1);
        rig.Tick();
        Assert.Equal([3f], rig.Items<InflictedImpactItem>(fighters[0]).Select(i => i.Impact.Value));
        Assert.Equal([4f], rig.Items<InflictedImpactItem>(fighters[1]).Select(i => i.Impact.Value));

        var (alone, solo, _) = Fight(fighters: 1);
        using var ___ = alone;
        alone.Tick();
        // A fighter whose target is itself receives no impact at all, even though its attack is
        // active.
        Assert.Empty(alone.Items<InflictedImpactItem>(solo[0]));
    }
}
