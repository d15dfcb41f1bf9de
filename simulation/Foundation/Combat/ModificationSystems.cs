/*
 * Rebuilds the modification totals of fighters each tick and derives maximum health from them. The
 * reset adds missing components and zeroes them, the aggregation sums each fighter's
 * ModificationItem buffer into them, and HealthModificationSystem applies the health total to the
 * base maximum. The systems share no fields and pass data only through components, so they depend
 * on running in that order: health computed between reset and aggregation would miss the listed
 * modifications.
 */
using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>
/// Gives every new modifiable fighter its modification components, then sets every row of them back to neutral,
/// so the status effect rules and the aggregation rebuild them from nothing each tick.
/// </summary>
public sealed class ModificationsResetSystem : BattleSystem
{
    /// <summary>
    /// Modifiable fighters that still lack their components. Tagging them as assigned takes them
    /// out of this group, so the adding happens once per fighter.
    /// </summary>
    private Group _fresh = null!;

    protected override void Initialize() =>
        _fresh = CreateGroup().RequireTag<ModifiableTag>().ExcludeTag<ModificationsAssignedTag>();

    protected override void Execute()
    {
        if (_fresh.Length > 0)
        {
            _fresh.AddComponents(default(HealthModification));
            _fresh.AddComponents(default(IncomingDamageModification));
            _fresh.AddComponents(default(IncomingHealModification));
            _fresh.AddComponents(default(StaminaRecoveryModification));
            _fresh.AddComponents(default(StaminaDamageModification));
            _fresh.AddComponents(default(StaminaModification));
            _fresh.AddComponents(default(EquipmentDamageModification));
            _fresh.AddComponents(default(EquipmentCooldownModification));
            // The tag comes last because the group excludes tagged fighters; set earlier, it would
            // stop the remaining additions from matching them.
            _fresh.AddTags<ModificationsAssignedTag>();
        }

        // This list must cover the kinds added above. The aggregation adds to the value it finds,
        // so without clearing, a Factor of 0.1 would become 0.2 on the second tick.
        Neutral<HealthModification>();
        Neutral<IncomingDamageModification>();
        Neutral<IncomingHealModification>();
        Neutral<StaminaRecoveryModification>();
        Neutral<StaminaDamageModification>();
        Neutral<StaminaModification>();
        Neutral<EquipmentDamageModification>();
        Neutral<EquipmentCooldownModification>();
    }

    // All zero is the neutral modification.
    private void Neutral<T>()
        where T : unmanaged, IComponentData => World.GetTableRows<T>().ClearMemory();
}

/// <summary>
/// Sums each fighter's listed modifications per type: per definition first, then in ascending definition order,
/// which fixes the order of the floating-point additions.
/// </summary>
public sealed class ModificationsAggregationSystem : BattleSystem
{
    /// <summary>
    /// Width of one fighter's row in the totals. It relies on EquipmentCooldown having the highest
    /// value of the types in use, as a type above it is skipped when totals are built.
    /// </summary>
    private const int TypeCount = (int)ModificationType.EquipmentCooldown + 1;

    private Group _fighters = null!;

    protected override void Initialize() =>
        _fighters = CreateGroup().RequireBuffer<ModificationItem>(true).RequireTag<ModificationsAssignedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        // Blueprints are numbered from 0 to this count minus 1, so the per-definition slices below
        // can be indexed by catalog position.
        var definitions = ((IRegistryProvider<ModificationBlueprint>)catalog).GetBlueprints().Count;
        var fighters = _fighters.Entities;
        var n = fighters.Length;
        var buffers = _fighters.GetBuffers<ModificationItem>();
        var sums = Arena.Take<Modification>(Math.Max(definitions, 1));
        var counts = Arena.Take<int>(Math.Max(definitions, 1));
        // Taken clean because totals are only ever appended to. The sums and counts are cleared
        // per fighter instead, and the types are filled in full by the next loop.
        var totals = Arena.TakeClean<Modification>(n * TypeCount);
        var types = Arena.Take<ModificationType>(Math.Max(definitions, 1));
        for (var d = 0; d < definitions; d++)
        {
            types[d] = catalog.GetDefinition(new ModificationBlueprint(d)).Type;
        }

        for (var i = 0; i < n; i++)
        {
            // The two slices are reused, so anything left in them would pass one fighter's
            // modifications on to the next.
            sums.ClearMemory();
            counts.ClearMemory();
            var items = buffers[i].Items;
            for (var k = 0; k < items.Length; k++)
            {
                var index = items[k].Blueprint.ToIndex();
                ref readonly var definition = ref catalog.GetDefinition(items[k].Blueprint);
                // Repeats of one definition add equal values, so their place in the buffer cannot
                // change the sum: two items with Factor 0.1 give 0.2.
                sums.GetItem(index).Append(definition.Create());
                counts[index]++;
            }

            // Floating-point addition depends on order. Walking the catalog rather than the buffer
            // gives two fighters with the same items in different order identical totals.
            for (var d = 0; d < definitions; d++)
            {
                // A zero count means the fighter does not list this definition. The type check
                // keeps the index inside this fighter's row, as a larger type would land in the
                // next one's.
                if (counts[d] > 0 && (int)types[d] < TypeCount)
                {
                    totals.GetItem((i * TypeCount) + (int)types[d]).Append(sums[d]);
                }
            }
        }

        // Each component must be paired with its own type here. The compiler does not check the
        // pairing, and a wrong one would read another type's total.
        WriteBack<DamageModification>(fighters, totals, ModificationType.Damage);
        WriteBack<HealthModification>(fighters, totals, ModificationType.Health);
        WriteBack<SpeedModification>(fighters, totals, ModificationType.Speed);
        WriteBack<AmmoRestoreModification>(fighters, totals, ModificationType.AmmoRestore);
        WriteBack<IncomingDamageModification>(fighters, totals, ModificationType.IncomingDamage);
        WriteBack<AbilityDamageChargeModification>(fighters, totals, ModificationType.AbilityDamageCharge);
        WriteBack<AbilityTimeChargeModification>(fighters, totals, ModificationType.AbilityTimeCharge);
        WriteBack<AutoHealDelayModification>(fighters, totals, ModificationType.AutoHealDelay);
        WriteBack<AutoHealValueModification>(fighters, totals, ModificationType.AutoHealValue);
        WriteBack<WeaponDamageModification>(fighters, totals, ModificationType.WeaponDamage);
        WriteBack<IncomingHealModification>(fighters, totals, ModificationType.IncomingHeal);
        WriteBack<AbilityMaxDistanceModification>(fighters, totals, ModificationType.AbilityMaxDistance);
        WriteBack<StaminaModification>(fighters, totals, ModificationType.Stamina);
        WriteBack<StaminaRecoveryModification>(fighters, totals, ModificationType.StaminaRecovery);
        WriteBack<StaminaDamageModification>(fighters, totals, ModificationType.StaminaDamage);
        WriteBack<EquipmentDamageModification>(fighters, totals, ModificationType.EquipmentDamage);
        WriteBack<EquipmentCooldownModification>(fighters, totals, ModificationType.EquipmentCooldown);
    }

    // Only the kinds a fighter carries are written: the others are given to no entity.
    private void WriteBack<T>(Slice<Entity> fighters, Slice<Modification> totals, ModificationType type)
        where T : unmanaged, IComponentData, IModificationComponent
    {
        World.GetComponents<T>(fighters, out var components, out var present);
        for (var i = 0; i < fighters.Length; i++)
        {
            if (present[i])
            {
                // Adds to the component's current value rather than replacing it, so anything put
                // there since the reset is kept.
                var total = components[i].Value;
                total.Append(totals[(i * TypeCount) + (int)type]);
                // The reference makes the setter write into the slice; a plain local would change
                // only a copy of the struct.
                ref var component = ref components.GetItem(i);
                component.Value = total;
            }
        }

        World.AddComponents(fighters, components, present, sorted: true);
    }
}

/// <summary>The health maximum follows its base and the health modification every tick.</summary>
public sealed class HealthModificationSystem : BattleSystem
{
    private Group _fighters = null!;

    protected override void Initialize() =>
        _fighters = CreateGroup().Require<BaseHealthMax>(true).Require<HealthMax>(true).Require<HealthModification>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var bases = _fighters.GetComponents<BaseHealthMax>();
        var modifications = _fighters.GetComponents<HealthModification>();
        var maxima = _fighters.GetComponents<HealthMax>();
        for (var i = 0; i < maxima.Length; i++)
        {
            // Starts from the base, never from the previous maximum, so the result does not
            // compound over ticks. A base of 100 with Factor 0.5 and Divisor 0.25 gives 150 / 1.25
            // = 120 every time.
            maxima[i] = new HealthMax(modifications[i].Value.Apply(bases[i].Value));
        }

        _fighters.UpdateComponents(maxima);
    }
}
