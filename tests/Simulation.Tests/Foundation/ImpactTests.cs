/*
 * Checks how impacts queued in a fighter's InflictedImpactItem buffer reach health, armor and
 * stamina. Fight builds a rig in the fight phase, Fighter creates a target with the components the
 * systems work on, Push queues an impact, and a tick runs the systems the test has added. They are
 * added in the order tagging, modification, application. The applying systems also edit the
 * buffer, so afterwards its items show the amounts that really took effect. The last test covers
 * the system that feeds the buffer from a periodic series.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Armor = Vantor.Foundation.Satchel.Armor;
using Health = Vantor.Foundation.Health;

namespace Simulation.Tests.Foundation;

public class ImpactTests
{
    /// <summary>
    /// The catalog is empty, so these tests rely on default settings. The started marker and the
    /// fight timer are both needed, because health is left alone outside a round fight. The caller
    /// disposes the rig.
    /// </summary>
    private static SystemRig Fight()
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        return rig;
    }

    /// <summary>
    /// Health has a fixed maximum of 100, so a default fighter starts full. The default
    /// modifications change nothing, which leaves incomingDamage as the only modifier a test can
    /// set.
    /// </summary>
    private static Entity Fighter(SystemRig rig, float health = 100, float armor = 0, float stamina = 5, Modification incomingDamage = default)
    {
        var fighter = rig.Create(1)[0];
        rig.World.AddComponent(fighter, new Health(health));
        rig.World.AddComponent(fighter, new HealthMax(100));
        rig.World.AddComponent(fighter, new Armor(armor));
        rig.World.AddComponent(fighter, new Stamina(stamina));
        // The maximum follows from the starting value: 5 starts as a full small bar, while 95 gets
        // a maximum of 100 and has room for 5 more.
        rig.World.AddComponent(fighter, new StaminaMax(stamina > 50 ? 100 : 5));
        rig.World.AddComponent(fighter, new IncomingDamageModification(incomingDamage));
        rig.World.AddComponent(fighter, default(IncomingHealModification));
        rig.World.AddComponent(fighter, default(StaminaDamageModification));
        rig.World.AddComponent(fighter, default(StaminaRecoveryModification));
        rig.World.RequireBuffer<InflictedImpactItem>(fighter);
        return fighter;
    }

    /// <summary>
    /// Appends in call order, which is the order in which the impacts are applied. The action
    /// matters for stamina costs, where a refusal is reported back to it.
    /// </summary>
    private static void Push(SystemRig rig, Entity fighter, ImpactType type, float value, Entity action = default) =>
        rig.World.GetBuffer<InflictedImpactItem>(fighter).Push(new InflictedImpactItem { Impact = new Impact(type, value), ActionSource = action });

    /// <summary>
    /// Armor absorbs Damage first and the rest goes to health: 15 against 10 armor leaves 95
    /// health. An excess of only 0.0005 does not reach health and leaves the armor slightly below
    /// zero. In the heal case the order matters: 100 - 10 + 50 is capped at 100, while healing
    /// first would end at 90.
    /// </summary>
    public static TheoryData<string, float, (ImpactType, float)[], float, float> HealthCases => new()
    {
        // case, armor, impacts, health after, armor after
        { "armor overflow", 10, [(ImpactType.Damage, 15)], 95, 0 },
        { "inside the epsilon", 10, [(ImpactType.Damage, 10.0005f)], 100, 10 - 10.0005f },
        { "zero damage", 10, [(ImpactType.Damage, 0)], 100, 10 },
        { "negative damage clamped", 10, [(ImpactType.Damage, -3)], 100, 10 },
        { "heal capped after damage", 0, [(ImpactType.Damage, 10), (ImpactType.Heal, 50)], 100, 0 },
        { "health damage skips armor", 10, [(ImpactType.HealthDamage, 4)], 96, 10 },
        { "armor gain uncapped", 10, [(ImpactType.ArmorGain, 500)], 100, 510 },
        { "armor only damage", 5, [(ImpactType.ArmorOnlyDamage, 20)], 100, 0 },
        { "halved damage", 0, [(ImpactType.Damage, 20)], 90, 0 },
        { "resistance ignored", 0, [(ImpactType.IgnoreResistanceDamage, 20)], 80, 0 },
        { "status numbers do nothing", 0, [(ImpactType.StatusEffectAdd, 20), (ImpactType.None, 20)], 100, 0 },
    };

    [Theory]
    [MemberData(nameof(HealthCases))]
    public void Health_and_armor_take_the_impacts_in_order(string name, float armor, (ImpactType, float)[] impacts, float health, float armorAfter)
    {
        using var rig = Fight();
        rig.Add(new ImpactTaggingSystem());
        rig.Add(new IncomingImpactModificationSystem());
        rig.Add(new HealthImpactSystem());
        // The modifier is chosen by the case's name, so renaming either of these cases would
        // silently remove it. It turns 20 Damage into 10, while IgnoreResistanceDamage keeps its
        // full 20.
        var fighter = Fighter(rig, armor: armor, incomingDamage: name == "halved damage" || name == "resistance ignored" ? new Modification(0, 0, 1) : default);
        foreach (var (type, value) in impacts)
        {
            Push(rig, fighter, type, value);
        }

        rig.Tick();
        // Health is compared exactly, and the case name is passed along as the failure message.
        Assert.True(health == rig.Get<Health>(fighter).Value, name);
        Assert.Equal(armorAfter, rig.Get<Armor>(fighter).Value, 5);
        // The tag reflects that the buffer has items, not that they did anything, so it is
        // expected for zero damage and for status impacts too.
        Assert.True(rig.HasTag<ImpactedTag>(fighter));
        if (name == "armor only damage")
        {
            // Of 20 points only the 5 covered by armor count, and the item is rewritten to that
            // amount.
            Assert.Equal(5f, rig.Items<InflictedImpactItem>(fighter)[0].Impact.Value);
        }
    }

    /// <summary>
    /// The first tick sets one tag for each kind of impact present. The second has a different
    /// buffer, so the old tags must go as well as the new one appear.
    /// </summary>
    [Fact]
    public void Tags_follow_the_buffer_and_nothing_applies_outside_a_round_fight()
    {
        using var rig = Fight();
        rig.Add(new ImpactTaggingSystem());
        rig.Add(new TypedImpactTaggingSystem<StaminaHealedTag>(ImpactType.StaminaRecovery));
        rig.Add(new HealthImpactSystem());
        var fighter = Fighter(rig);
        Push(rig, fighter, ImpactType.Heal, 1);
        Push(rig, fighter, ImpactType.StaminaRecovery, 1);
        rig.Tick();
        Assert.True(rig.HasTag<HealedTag>(fighter) && rig.HasTag<StaminaHealedTag>(fighter) && !rig.HasTag<DamagedTag>(fighter));

        // No system in this test empties the buffer, so it is cleared by hand to take away the
        // reason for the earlier tags.
        rig.World.GetBuffer<InflictedImpactItem>(fighter).Clear();
        rig.World.RemoveComponent<RoundBattleTimer>(rig.Battle);
        Push(rig, fighter, ImpactType.HealthDamage, 30);
        rig.Tick();
        Assert.True(rig.HasTag<DamagedTag>(fighter) && !rig.HasTag<HealedTag>(fighter) && !rig.HasTag<StaminaHealedTag>(fighter));
        // Tagging carries on without the fight timer but applying does not: the 30 points would
        // otherwise have left 70.
        Assert.Equal(100f, rig.Get<Health>(fighter).Value);
    }

    /// <summary>
    /// Costs are settled one after another. Paying 3 of 5 leaves 2, so the cost of 4 is refused as
    /// a whole, its item is removed, and only the second action gets the restriction flag and tag.
    /// </summary>
    [Fact]
    public void A_stamina_cost_the_stamina_cannot_cover_is_refused_and_restricts_its_action()
    {
        using var rig = Fight();
        rig.Add(new TypedImpactTaggingSystem<StaminaDamagedTag>(ImpactType.StaminaDamage));
        rig.Add(new IncomingStaminaDamageImpactModificationSystem());
        rig.Add(new StaminaDamageImpactSystem());
        var fighter = Fighter(rig, stamina: 5);
        var actions = rig.Create(2);
        rig.Add(actions, _ => default(ActionRestrictionState));
        Push(rig, fighter, ImpactType.StaminaDamage, 3, actions[0]);
        Push(rig, fighter, ImpactType.StaminaDamage, 4, actions[1]);
        rig.Tick();

        Assert.Equal(2f, rig.Get<Stamina>(fighter).Value);
        Assert.Equal([3f], rig.Items<InflictedImpactItem>(fighter).Select(i => i.Impact.Value));
        Assert.Equal(ActionRestrictionFlags.None, rig.Get<ActionRestrictionState>(actions[0]).Value);
        Assert.Equal(ActionRestrictionFlags.NoStamina, rig.Get<ActionRestrictionState>(actions[1]).Value);
        Assert.True(rig.HasTag<ActionRestrictedTag>(actions[1]) && !rig.HasTag<ActionRestrictedTag>(actions[0]));
    }

    /// <summary>
    /// From 95 the first recovery can add only 5, and its item is cut to that amount. The second
    /// finds a full bar and is removed. The Heal between them belongs to another system and must
    /// survive the removal in its place.
    /// </summary>
    [Fact]
    public void Stamina_recovery_stops_at_the_maximum_and_a_full_bar_drops_the_rest()
    {
        using var rig = Fight();
        rig.Add(new TypedImpactTaggingSystem<StaminaHealedTag>(ImpactType.StaminaRecovery));
        rig.Add(new IncomingStaminaRecoveryImpactModificationSystem());
        rig.Add(new StaminaRecoveryImpactSystem());
        var fighter = Fighter(rig, stamina: 95);
        Push(rig, fighter, ImpactType.StaminaRecovery, 10);
        Push(rig, fighter, ImpactType.Heal, 1);
        Push(rig, fighter, ImpactType.StaminaRecovery, 10);
        rig.Tick();

        Assert.Equal(100f, rig.Get<Stamina>(fighter).Value);
        Assert.Equal([(ImpactType.StaminaRecovery, 5f), (ImpactType.Heal, 1f)], rig.Items<InflictedImpactItem>(fighter).Select(i => (i.Impact.Type, i.Impact.Value)));
    }

    [Fact]
    public void A_periodic_series_delivers_at_its_start_and_every_interval_then_ends()
    {
        using var rig = Fight();
        rig.Add(new PeriodicImpactSystem());
        var fighter = Fighter(rig);
        // One unit of interval spans 20 ticks, so three impacts starting at tick 100 fall on 100,
        // 120 and 140.
        rig.World.RequireBuffer<PeriodicImpactItem>(fighter).Push(new PeriodicImpactItem
        {
            ImpactData = new Impact(ImpactType.Damage, 2), TickStart = 100, ImpactCount = 3, ImpactLeftCount = 3, ImpactInterval = 1, Dealer = fighter,
        });

        var due = new List<int>();
        for (var t = 0; t < 60; t++)
        {
            // Taken before the rig advances, so that the list holds the tick in which the impact
            // was delivered.
            var tick = (ushort)rig.Time.Tick;
            rig.Tick();
            var buffer = rig.World.GetBuffer<InflictedImpactItem>(fighter);
            if (buffer.Length > 0)
            {
                due.Add(tick);
                // Emptied after each delivery, or the same impact would be counted again in the
                // next pass.
                buffer.Clear();
            }
        }

        Assert.Equal([100, 120, 140], due);
        // The finished series must also remove itself from its buffer, not just stop delivering.
        Assert.Equal(0, rig.World.GetBuffer<PeriodicImpactItem>(fighter).Length);
    }
}
