/*
 * Checks how modifications change a base value, first through Modification.Apply alone and then
 * through systems running on entities. The system tests read a small JSON catalogue, build a rig
 * with one modifiable fighter and push items that refer to catalogue entries by position. A tick
 * turns that list into new maxima, or into copies held by owned items, which the tests then read.
 * Whoever calls Fighter owns the returned rig and must dispose it.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Systems;

namespace Simulation.Tests.Foundation;

public class ModificationTests
{
    /// <summary>
    /// The expected values follow base * (1 + factor) / (1 + divisor) + term, so the term comes
    /// last and is not scaled: 100 * 1.5 / 2 + 10 = 85. A divisor of -3 or NaN drops out of the
    /// formula: 100 * 2 + 5 = 205.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 110)]
    [InlineData(0, 0.5, 0, 150)]
    [InlineData(0, 0, 1, 50)]
    [InlineData(10, 0.5, 1, 85)]
    [InlineData(0, 0, -1, 100)]
    [InlineData(5, 1, -3, 205)]
    [InlineData(0, 0, double.NaN, 100)]
    public void Apply_scales_and_leaves_out_a_divisor_that_is_not_above_zero(double term, double factor, double divisor, double expected) =>
        Assert.Equal(expected, new Modification(term, factor, divisor).Apply(100.0), 9);

    private static DefinitionCatalog Catalog(string modifications) =>
        CatalogJsonReader.Read("{\"Modifications\": [" + modifications + "]}");

    /// <summary>
    /// Base and maximum start out equal, so a maximum that differs after a tick comes from the
    /// pushed items.
    /// </summary>
    private static (SystemRig Rig, Entity Fighter) Fighter(DefinitionCatalog catalog, params int[] items)
    {
        var rig = new SystemRig(catalog);
        rig.Add(new ModificationsResetSystem());
        rig.Add(new ModificationsAggregationSystem());
        rig.Add(new HealthModificationSystem());
        rig.Add(new StaminaModificationSystem());
        rig.Add(new CooldownModificationSystem());
        var fighter = rig.Create(1)[0];
        rig.World.AddTag<ModifiableTag>(fighter);
        rig.World.AddComponent(fighter, new BaseHealthMax(100));
        rig.World.AddComponent(fighter, new HealthMax(100));
        rig.World.AddComponent(fighter, new BaseStaminaMax(10));
        rig.World.AddComponent(fighter, new StaminaMax(10));
        var list = rig.World.RequireBuffer<ModificationItem>(fighter);
        foreach (var item in items)
        {
            list.Push(new ModificationItem(new ModificationBlueprint(item)));
        }

        return (rig, fighter);
    }

    /// <summary>
    /// Repeated items count again, and values are summed before they are applied: two factors of
    /// 0.2 give 100 * 1.4 = 140, not the 144 of compounding. The order of the items does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("""{"Id": "a", "Type": "Health", "Term": 10}""", new[] { 0 }, 110f)]
    [InlineData("""{"Id": "a", "Type": "Health", "Factor": 0.5}""", new[] { 0 }, 150f)]
    [InlineData("""{"Id": "a", "Type": "Health", "Divisor": 1}""", new[] { 0 }, 50f)]
    [InlineData("""{"Id": "a", "Type": "Health", "Factor": 0.2}""", new[] { 0, 0 }, 140f)]
    [InlineData("""{"Id": "a", "Type": "Health", "Factor": 0.2}, {"Id": "b", "Type": "Speed", "Factor": 5}""", new[] { 1, 0 }, 120f)]
    [InlineData("""{"Id": "a", "Type": "Health", "Term": 10}, {"Id": "b", "Type": "Health", "Factor": 0.5}, {"Id": "c", "Type": "Health", "Divisor": 1}""", new[] { 2, 1, 0 }, 85f)]
    [InlineData("""{"Id": "a", "Type": "Health", "Term": 10}""", new int[0], 100f)]
    public void Listed_modifications_sum_per_type_and_set_the_maximum(string modifications, int[] items, float healthMax)
    {
        var (rig, fighter) = Fighter(Catalog(modifications), items);
        // The rig arrives inside a tuple, so this using local takes over its disposal, even when
        // an assertion fails.
        using var _ = rig;
        rig.Tick();
        Assert.Equal(healthMax, rig.Get<HealthMax>(fighter).Value);
        Assert.Equal(10f, rig.Get<StaminaMax>(fighter).Value);
        Assert.False(rig.Has<SpeedModification>(fighter));

        // Rebuilt from nothing each tick: once the list is empty the maximum returns to its base.
        rig.World.GetBuffer<ModificationItem>(fighter).Clear();
        rig.Tick();
        Assert.Equal(100f, rig.Get<HealthMax>(fighter).Value);
    }

    /// <summary>
    /// The owner of items[1] has no modifications, so that item gets the default value. Divisor 1
    /// halves the cooldown of items[0]: 1 / (1 + 1) = 0.5.
    /// </summary>
    [Fact]
    public void Items_take_a_copy_of_their_owners_cooldown_modification()
    {
        var (rig, fighter) = Fighter(Catalog("""{"Id": "haste", "Type": "EquipmentCooldown", "Divisor": 1}, {"Id": "tough", "Type": "Stamina", "Term": 5}"""), 0, 1);
        using var _ = rig;
        var stranger = rig.Create(1)[0];
        var items = rig.Create(2);
        rig.Add(items, _ => new Cooldown(0, 1f));
        rig.Add(items, i => new OwnerEntity(i == items[0] ? fighter : stranger));
        rig.Tick();

        Assert.Equal(new Modification(0, 0, 1), rig.Get<EquipmentCooldownModification>(items[0]).Value);
        Assert.Equal(default, rig.Get<EquipmentCooldownModification>(items[1]).Value);
        Assert.Equal(0.5f, rig.Get<EquipmentCooldownModification>(items[0]).Value.Apply(1f));
        Assert.Equal(15f, rig.Get<StaminaMax>(fighter).Value);
    }
}
