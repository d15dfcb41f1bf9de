/*
 * Tests the equipment actions that restore health, stamina and armor, and the one that sets health
 * to a value. Fight builds a running battle with one owner and one item, and Action adds an active
 * action entity linked to both. After a tick the tests read the owner's health and the impacts
 * recorded in the owner's buffer. The setter changes health itself, whereas the recovery systems
 * only record an impact.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Health = Vantor.Foundation.Health;

namespace Simulation.Tests.Satchel;

public class RecoveryActionTests
{
    /// <summary>
    /// The owner gets the impact buffer here because the tests read the results from it. The item
    /// is a bare entity that serves only as a link target. The caller owns the rig and must dispose
    /// it.
    /// </summary>
    private static (SystemRig Rig, Entity Owner, Entity Item) Fight(float health, float max)
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        rig.Add(new HealthRecoveryActionSystem());
        rig.Add(new StaminaRecoveryActionSystem());
        rig.Add(new ArmorGainActionSystem());
        rig.Add(new EquipmentActionHealthSetterSystem());
        var owner = rig.Create(1)[0];
        rig.World.AddComponent(owner, new Health(health));
        rig.World.AddComponent(owner, new HealthMax(max));
        rig.World.RequireBuffer<InflictedImpactItem>(owner);
        return (rig, owner, rig.Create(1)[0]);
    }

    private static Entity Action<T>(SystemRig rig, Entity owner, Entity item, T value, bool restricted = false)
        where T : unmanaged, IComponentData
    {
        var action = rig.Create(1)[0];
        rig.World.AddComponent(action, value);
        // Index 4 has no catalog entry behind it; the setter test expects it back as the source
        // index of the recorded impact.
        rig.World.AddComponent(action, new ActionEquipmentBlueprint(new EquipmentBlueprint(4)));
        rig.World.AddComponent(action, new OwnerEntity(owner));
        rig.World.AddComponent(action, new EquipmentLink(item));
        rig.World.AddTag<ActionTriggerIsActiveTag>(action);
        if (restricted)
        {
            rig.World.AddTag<ActionRestrictedTag>(action);
        }

        return action;
    }

    /// <summary>
    /// The recorded amount is the setter value minus the health before, with no limit applied. From
    /// 80 with a setter of 50, health stays at 80 but -30 is recorded; from 20 with 500, health
    /// stops at the maximum of 300 while 480 is recorded.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 50, 50, 50)]
    [InlineData(80, 300, 50, 80, -30)]
    [InlineData(20, 300, 500, 300, 480)]
    public void The_health_setter_raises_health_to_its_value_within_the_maximum(float health, float max, float setter, float after, float recorded)
    {
        var (rig, owner, item) = Fight(health, max);
        using var _ = rig;
        Action(rig, owner, item, new HealthSetter(setter));
        rig.Tick();

        Assert.Equal(after, rig.Get<Health>(owner).Value);
        var record = Assert.Single(rig.Items<InflictedImpactItem>(owner));
        Assert.Equal((ImpactType.Heal, recorded, 4), (record.Impact.Type, record.Impact.Value, record.SourceTypeBlueprintIndex));
    }

    [Fact]
    public void Recoveries_push_impacts_onto_the_owner_and_restricted_actions_push_nothing()
    {
        var (rig, owner, item) = Fight(50, 100);
        using var _ = rig;
        // Besides the value component, a recovery action carries a tag naming its kind, which the
        // setter action above does without.
        rig.World.AddTag<HealthRecoveryAction>(Action(rig, owner, item, new HealthRecovery(7)));
        rig.World.AddTag<StaminaRecoveryAction>(Action(rig, owner, item, new StaminaRecovery(3)));
        rig.World.AddTag<ArmorGainAction>(Action(rig, owner, item, new ArmorGain(5)));
        // A second armor gain with a different amount, so a 9 in the result would show that the
        // restriction was ignored.
        rig.World.AddTag<ArmorGainAction>(Action(rig, owner, item, new ArmorGain(9), restricted: true));
        rig.Tick();

        var items = rig.Items<InflictedImpactItem>(owner);
        // The impacts are sorted by type before comparing, so the test does not depend on which
        // system pushed first. The heal is shown on the player and names no target entity, while
        // stamina and armor are shown on the item.
        Assert.Equal(
            [(ImpactType.StaminaRecovery, 3f, DamageTargetViewType.Equipment, item), (ImpactType.Heal, 7f, DamageTargetViewType.Player, Entity.Invalid),
             (ImpactType.ArmorGain, 5f, DamageTargetViewType.Equipment, item)],
            items.Select(i => (i.Impact.Type, i.Impact.Value, i.DamageTargetViewType, i.DamageNumberTarget)).OrderBy(i => i.Type == ImpactType.StaminaRecovery ? 0 : i.Type == ImpactType.Heal ? 1 : 2));
        Assert.All(items, i => Assert.Equal((owner, DamageSourceType.Equipment), (i.Dealer, i.DamageSourceType)));
        // The heal of 7 is only recorded: none of the systems in this rig applies it to the
        // health.
        Assert.Equal(50f, rig.Get<Health>(owner).Value);
    }
}
