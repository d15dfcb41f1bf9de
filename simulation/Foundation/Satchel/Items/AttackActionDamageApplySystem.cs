/*
 * Resolves attacks between two fighters by queuing impacts in their buffers; no health or armor
 * changes here. For each unrestricted active attack, Execute rolls the damage, applies the
 * attacker's modification and adds the stack bonus. It then pushes the hits to the target and the
 * on-hit and revenge impacts to the attacker. The nested Effects struct reads the on-hit and
 * revenge effects once per tick and is then asked for the effects of one owner at a time.
 */
using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Turns every attack that goes off into impacts: an armor-only hit and the damage on the target, the attacker's
/// on-hit effect impacts and the target's revenge impacts on the attacker. The roll covers the closed range without
/// overflow; a range whose minimum passes its maximum rolls the minimum. One draw per attack either way.
/// </summary>
public sealed class AttackActionDamageApplySystem : BattleSystem
{
    private Group _fighters = null!;
    private Group _onHit = null!;
    private Group _revenge = null!;
    private Group _attacks = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _fighters = CreateGroup().RequireBuffer<InflictedImpactItem>(true).Require<EquipmentDamageModification>(true).EnsureNotEmpty();
        _onHit = CreateGroup().Require<StatusEffectOnHitImpactConfig>(true).Require<StatusEffect>(true).Require<OwnerEntity>(true);
        _revenge = CreateGroup().Require<StatusEffectOnHitRevengeImpactConfig>(true).Require<StatusEffect>(true).Require<OwnerEntity>(true);
        _attacks = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().RequireTag<AttackAction>().ExcludeTag<ActionRestrictedTag>()
            .Require<Damage>(true).Require<ActionTarget>(true).Require<OwnerEntity>(true).Require<EquipmentLink>(true)
            .Require<ActionEquipmentBlueprint>(true).EnsureNotEmpty();
    }

    /// <summary>A uniform draw from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Roll(Random random, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(random);
        // The upper bound is exclusive, hence the + 1, and long arithmetic keeps it valid for
        // int.MaxValue. A range of 3 to 5 draws from 3 up to but not including 6. With 5 to 3 the
        // bound becomes 6, so the draw still happens and gives 5.
        var drawn = random.NextInt64(min, Math.Max((long)min, max) + 1);
        return min > max ? min : (int)drawn;
    }

    /// <summary>
    /// The cast cuts off the fraction toward zero: a modified value of 7.9 counts as 7.
    /// </summary>
    public static int BaseDamage(in Modification modification, int roll) => (int)modification.Apply((float)roll);

    protected override void Execute()
    {
        var fighters = _fighters.Entities;
        // Attacker and target are looked up as a pair, so any other number of fighters ends the
        // tick here, before anything is drawn.
        if (fighters.Length != 2)
        {
            return;
        }

        var random = Loop.Random;
        var buffers = _fighters.GetBuffers<InflictedImpactItem>();
        var modifications = _fighters.GetComponents<EquipmentDamageModification>();
        var onHit = Effects.Read<StatusEffectOnHitImpactConfig>(World, _onHit, static c => c.Impact);
        var revenge = Effects.Read<StatusEffectOnHitRevengeImpactConfig>(World, _revenge, static c => c.Impact);
        var attacks = _attacks.Entities;
        var damages = _attacks.GetComponents<Damage>();
        var targets = _attacks.GetComponents<ActionTarget>();
        var owners = _attacks.GetComponents<OwnerEntity>();
        var blueprints = _attacks.GetComponents<ActionEquipmentBlueprint>();
        // Attacks without these components read as default values, so their stack bonus is 0.
        World.GetComponents(attacks, default(ByStackAttack), out var byStack);
        World.GetComponents(attacks, default(ByStackCurrentValue), out var stacks);
        for (var a = 0; a < attacks.Length; a++)
        {
            var attacker = fighters.BinarySearchIndex(owners[a].LocalEntity);
            var target = fighters.BinarySearchIndex(targets[a].Target);
            var damage = damages[a];
            // Rolled before the fighters are checked, so a skipped attack uses up its draw too and
            // the random sequence stays the same for the attacks after it.
            var roll = Roll(random, damage.MinValue, damage.MaxValue);
            if (attacker < 0 || target < 0)
            {
                continue;
            }

            // The bonus is cut to a whole number on its own before it is added: a base of 12 with
            // a coefficient of 0.5 and a stack value of 3 gives 12 + 1 = 13.
            var value = unchecked(BaseDamage(modifications[attacker].Value, roll) + (int)(byStack[a].Coefficient * stacks[a].Value));
            var source = blueprints[a].Blueprint.ToIndex();
            // Queued ahead of the main damage, so the armor hit stands first in the target's
            // buffer.
            if (damage.ArmorDamage >= 1)
            {
                buffers[target].Push(Hit(fighters[attacker], ImpactType.ArmorOnlyDamage, damage.ArmorDamage, DamageSourceType.Equipment, source));
            }

            buffers[target].Push(Hit(fighters[attacker], damage.ImpactType, value, DamageSourceType.Equipment, source));
            // These are the attacker's own effects and land in the attacker's own buffer, with the
            // attacker as dealer.
            onHit.PushFor(buffers[attacker], fighters[attacker], value);
            if (!damage.IgnoreRevenge)
            {
                // Here the effects belong to the target, which is also the dealer, but the impact
                // still goes to the attacker.
                revenge.PushFor(buffers[attacker], fighters[target], value);
            }
        }
    }

    private static InflictedImpactItem Hit(Entity dealer, ImpactType type, float value, DamageSourceType sourceType, int source) =>
        new()
        {
            Dealer = dealer,
            Impact = new Impact(type, value),
            DamageSourceType = sourceType,
            DamageTargetViewType = DamageTargetViewType.Player,
            SourceTypeBlueprintIndex = source,
        };

    /// <summary>The on-hit or revenge effects of one tick with their owners, impacts, stacks and blueprints.</summary>
    private readonly struct Effects
    {
        private readonly Slice<Entity> _owners;
        private readonly Slice<Impact> _impacts;
        private readonly Slice<StatusEffectStack> _stacks;
        private readonly Slice<StatusEffect> _effects;

        private Effects(Slice<Entity> owners, Slice<Impact> impacts, Slice<StatusEffectStack> stacks, Slice<StatusEffect> effects)
        {
            _owners = owners;
            _impacts = impacts;
            _stacks = stacks;
            _effects = effects;
        }

        /// <summary>
        /// The delegate picks the impact out of the config, which lets the on-hit and revenge
        /// config types share this code.
        /// </summary>
        public static Effects Read<T>(World world, Group group, Func<T, Impact> impact)
            where T : unmanaged, IComponentData
        {
            var n = group.Length;
            var configs = group.GetComponents<T>();
            var owners = group.GetComponents<OwnerEntity>();
            var ownerEntities = world.ViewArena.Take<Entity>(Math.Max(n, 1));
            var impacts = world.ViewArena.Take<Impact>(Math.Max(n, 1));
            for (var i = 0; i < n; i++)
            {
                ownerEntities[i] = owners[i].LocalEntity;
                impacts[i] = impact(configs[i]);
            }

            // An effect without a stack component counts with StatusEffectStack.Default.
            world.GetComponents(group.Entities, StatusEffectStack.Default, out var stacks);
            // The owners are cut to the real count because PushFor loops over their length; the
            // impacts may hold one unused entry when the group is empty.
            return new Effects(new Slice<Entity>(ownerEntities, 0, n), impacts, stacks, group.GetComponents<StatusEffect>());
        }

        /// <summary>Pushes, in order, the impact of every effect owned by <paramref name="owner"/>, capped at the damage.</summary>
        public void PushFor(BufferAccess<InflictedImpactItem> buffer, Entity owner, int damage)
        {
            // Owners are not sorted, so the whole list is scanned; the impacts come out in group
            // order.
            for (var i = 0; i < _owners.Length; i++)
            {
                if (_owners[i] != owner)
                {
                    continue;
                }

                var impact = _impacts[i];
                // An impact of 4 with 3 stacks is worth 12, but a hit of 10 limits it to 10; with
                // 2 stacks it stays at 8.
                var value = Math.Min(damage, impact.Value * _stacks[i].Amount);
                buffer.Push(Hit(owner, impact.Type, value, DamageSourceType.StatusEffect, _effects[i].Blueprint.ToIndex()));
            }
        }
    }
}
