/*
 * Checks what the construction system builds on an effect from its definition, along with the
 * option cache, the status tag registry and the resolving of network targets. Construct creates
 * one effect per entry of Definitions, ticks once and returns the entities, so e[i] in a test is
 * the effect of Definitions[i]. The tests then compare components, tags and buffers with the
 * fields of that entry. The option and registry tests call their classes directly, and the target
 * test runs the localization system in a rig of its own.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.StatusEffects;
using static Simulation.Tests.StatusEffects.StatusEffectRig;

namespace Simulation.Tests.StatusEffects;

public class StatusEffectConstructionTests
{
    /// <summary>
    /// The position of an entry is its blueprint index, and the tests use these numbers directly,
    /// so add new entries at the end. "B" stands before "A" on purpose for the tests: index order
    /// and alphabetical order then give different results. Ids such as "unknown" match no entry and
    /// have to be skipped.
    /// </summary>
    private static readonly string[] Definitions =
    [
        Effect("lasting", "\"Duration\": -1"),
        Effect("B"),
        Effect("remover-default", "\"RemoveEffectStacks\": \"B\""),
        Effect("A"),
        Effect("screened", """
            "Suppressors": ["B", "A", "B", "unknown"], "Removers": ["A", "unknown"], "StatusTags": ["Stealth", "Disability"],
            "Modifications": ["m1", "unknown", "m0"], "EffectType": "Buff"
            """),
        Effect("removebuffs-no-amount", "\"SingleAction\": \"RemoveBuffs\", \"EffectType\": \"Debuff\""),
        Effect("hit-no-impact", "\"HitAction\": \"Damage\", \"HitRevengeAction\": \"HealthDamage\""),
        Effect("proportional-damage", "\"PeriodicAction\": \"DamageProportional\", \"Options\": {\"Impact\": 1, \"Rate\": 1}"),
        Effect("heal-no-impact", "\"PeriodicAction\": \"Heal\", \"Options\": {\"Rate\": 1}"),
        Effect("heal-proportional", "\"PeriodicAction\": \"HealProportional\", \"SingleAction\": \"Damage\", \"Options\": {\"Impact\": 0.1, \"Rate\": 2}"),
        Effect("removedebuffs", "\"SingleAction\": \"RemoveDebuffs\", \"RemoveEffectStacks\": \"B\", \"Options\": {\"Amount\": 2.7}"),
    ];

    private static (Support.SystemRig Rig, Lattix.Entity[] Effects) Construct()
    {
        var rig = Rig(CatalogOf(Definitions));
        rig.Add(new StatusEffectsConstructionSystem());
        var effects = rig.Create(Definitions.Length);
        for (var i = 0; i < effects.Length; i++)
        {
            // These components are added by hand because no assignment system runs in this rig.
            // Construction gets the blueprint, the grade for looking up options and the owner from
            // them.
            rig.World.AddComponent(effects[i], new StatusEffect(new StatusEffectBlueprint(i)));
            rig.World.AddComponent(effects[i], Grade.Default);
            rig.World.AddComponent(effects[i], new OwnerEntity(rig.Battle));
        }

        rig.Tick();
        return (rig, effects);
    }

    [Fact]
    public void Durations_lists_and_types_follow_the_definition()
    {
        var (rig, e) = Construct();
        using var _ = rig;
        // A duration of -1 gives no duration component at all, so there is nothing that could
        // expire. Entry 1 sets no duration of its own and comes out with 3 seconds.
        Assert.False(rig.Has<StatusEffectDuration>(e[0]));
        Assert.Equal(3f, rig.Get<StatusEffectDuration>(e[1]).Seconds);
        Assert.All(e, x => Assert.True(rig.HasTag<ConstructedTag>(x)));

        // B has index 1 and A index 3: sorted, once each, the unknown id skipped.
        Assert.Equal([new StatusEffectBlueprint(1), new StatusEffectBlueprint(3)], rig.Items<StatusEffectSuppressor>(e[4]).Select(s => s.Blueprint));
        Assert.Equal([new StatusEffectBlueprint(3)], rig.Items<StatusEffectRemover>(e[4]).Select(s => s.Blueprint));
        Assert.Empty(rig.Items<StatusEffectSuppressor>(e[1]));
        Assert.Equal([StatusTagId.Stealth, StatusTagId.Disability], rig.Items<StatusEffectTagType>(e[4]).Select(t => t.TypeId));
        // A definition without tags or modifications gets no buffer for them, not an empty one, so
        // code that reads these buffers must check IsValid first.
        Assert.False(rig.World.GetBuffer<StatusEffectTagType>(e[1]).IsValid);
        // Modifications keep the order of the definition, with m1 before m0, unlike the
        // suppressors, which are sorted by index. The unknown id is skipped in both.
        Assert.Equal([new ModificationBlueprint(1), new ModificationBlueprint(0)], rig.Items<StatusEffectModification>(e[4]).Select(m => m.Blueprint));
        Assert.False(rig.World.GetBuffer<StatusEffectModification>(e[1]).IsValid);

        Assert.Equal(StatusEffectType.Buff, rig.Get<StatusEffectTypeComp>(e[4]).Type);
        Assert.True(rig.HasTag<StatusEffectBuffTag>(e[4]));
        Assert.True(rig.HasTag<StatusEffectDebuffTag>(e[5]));
        // Without an effect type neither tag is set, so "not a buff" does not imply "a debuff".
        Assert.False(rig.HasTag<StatusEffectBuffTag>(e[1]) || rig.HasTag<StatusEffectDebuffTag>(e[1]));
    }

    [Fact]
    public void Actions_are_built_only_with_their_options()
    {
        var (rig, e) = Construct();
        using var _ = rig;

        // A stacks remover without an amount removes up to 255 stacks.
        Assert.Equal(new StatusEffectStacksRemover(new StatusEffectBlueprint(1), 255), rig.Get<StatusEffectStacksRemover>(e[2]));
        Assert.True(rig.HasTag<StatusEffectSingleActionTag>(e[2]));

        // The type remover has no default amount: without the option it is not built, and the
        // effect does not count as having a single action. This differs from the blueprint remover
        // above.
        Assert.False(rig.Has<StatusEffectTypeStacksRemover>(e[5]));
        Assert.False(rig.HasTag<StatusEffectSingleActionTag>(e[5]));

        // Hit and revenge actions are built even without an impact option and then carry an impact
        // of 0.
        Assert.Equal(new Impact(ImpactType.Damage, 0), rig.Get<StatusEffectOnHitImpactConfig>(e[6]).Impact);
        Assert.True(rig.HasTag<StatusEffectOnHitActionTag>(e[6]));
        Assert.Equal(new Impact(ImpactType.HealthDamage, 0), rig.Get<StatusEffectOnHitRevengeImpactConfig>(e[6]).Impact);
        Assert.True(rig.HasTag<StatusEffectRevengeActionTag>(e[6]));
        Assert.False(rig.HasTag<StatusEffectOnHitActionTag>(e[1]));

        // Proportional damage gets no periodic configuration although both its options are given,
        // while the proportional heal at index 9 does.
        Assert.False(rig.Has<StatusEffectPeriodicConfig>(e[7]));
        // A rate alone is not enough: without an impact the heal gets neither the timing nor the
        // impact component, so no half-built action is left.
        Assert.False(rig.Has<StatusEffectPeriodicConfig>(e[8]) || rig.Has<StatusEffectPeriodicImpactConfig>(e[8]));
        Assert.Equal(2f, rig.Get<StatusEffectPeriodicConfig>(e[9]).Rate);
        // One impact option feeds both actions of this entry. The flag tells them apart: true
        // makes 0.1 a share of maximum health, false makes it a plain amount.
        Assert.Equal(new StatusEffectPeriodicImpactConfig(new Impact(ImpactType.Heal, 0.1f), true), rig.Get<StatusEffectPeriodicImpactConfig>(e[9]));
        Assert.Equal(new StatusEffectSingleImpactConfig(new Impact(ImpactType.Damage, 0.1f), false), rig.Get<StatusEffectSingleImpactConfig>(e[9]));
        Assert.True(rig.HasTag<StatusEffectSingleActionTag>(e[9]));

        // Counts are truncated toward zero.
        Assert.Equal(new StatusEffectTypeStacksRemover(StatusEffectType.Debuff, 2), rig.Get<StatusEffectTypeStacksRemover>(e[10]));
        // The same amount option of 2.7 also limits the blueprint remover, in place of its default
        // of 255.
        Assert.Equal(new StatusEffectStacksRemover(new StatusEffectBlueprint(1), 2), rig.Get<StatusEffectStacksRemover>(e[10]));
    }

    [Fact]
    public void Configuration_is_built_once()
    {
        var (rig, e) = Construct();
        using var _ = rig;
        // Removing something that the first tick built makes a second construction visible: if the
        // tagged effect were built again, the duration would be back.
        rig.World.RemoveComponent<StatusEffectDuration>(e[1]);
        rig.Tick();
        Assert.False(rig.Has<StatusEffectDuration>(e[1]));
    }

    [Fact]
    public void A_missing_option_is_not_cached_and_a_found_one_is()
    {
        var system = new StatusEffectsConstructionSystem();
        var definition = new StatusEffectDefinition
        {
            Id = "x",
            Options = [new StatusEffectDefinition.OptionEntry(OptionKey.Rate, 2, null)],
        };
        // A missing option returns false and sets the out value to 0, so callers must look at the
        // result to tell it from an option whose value is 0.
        Assert.False(system.TryGetOption(definition, OptionKey.Impact, Grade.Default, out var missing));
        Assert.Equal(0, missing);
        Assert.True(system.TryGetOption(definition, OptionKey.Rate, Grade.Default, out var rate));
        Assert.Equal(2, rate);

        // A changed definition under the same id still answers from the cache.
        Assert.True(system.TryGetOption(definition with { Options = [] }, OptionKey.Rate, Grade.Default, out var cached));
        Assert.Equal(2, cached);
    }

    [Fact]
    public void Unregistered_status_tags_are_refused()
    {
        var config = new StatusEffectsConfig();
        Assert.Equal([StatusTagId.Stealth, StatusTagId.Invulnerability, StatusTagId.Immobility, StatusTagId.Disability, StatusTagId.AtBeacon], config.StatusTags);
        Assert.Equal(typeof(ImmobilizedStatusTag), config.GetStatusTagType(StatusTagId.Immobility));
        // 9 is not among the registered tags listed above. The lookup has to throw instead of
        // returning null, so a tag added to the enum alone shows up at its first use.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => config.GetStatusTagType((StatusTagId)9));
        Assert.Equal("id", error.ParamName);
        Assert.StartsWith("Unknown status tag type", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Network id 7 belongs to no carrier and 2 to the second one. The local list holds only the
    /// second carrier in both rows. The network list loses id 7 only with authority; a client
    /// leaves the list as it is, in its order.
    /// </summary>
    [Theory]
    [InlineData(true, new ushort[] { 2 })]
    [InlineData(false, new ushort[] { 7, 2 })]
    public void Targets_without_a_carrier_are_skipped_and_dropped_with_authority(bool authority, ushort[] kept)
    {
        using var rig = Rig(CatalogOf(Definitions), authority);
        rig.Add(new StatusEffectsTargetLocalizationSystem());
        var carriers = Carriers(rig, 2);
        // No targets are passed, so the list holds only the two ids pushed below.
        var effect = Effect(rig, 1, carriers[0]);
        var list = rig.World.GetBuffer<StatusEffectTarget>(effect);
        list.Push(new StatusEffectTarget { NetworkEntity = new NetworkEntity(7) });
        list.Push(new StatusEffectTarget { NetworkEntity = new NetworkEntity(2) });
        rig.Tick();
        Assert.Equal([carriers[1]], rig.Items<StatusEffectLocalTarget>(effect).Select(t => t.Entity));
        Assert.Equal(kept, rig.Items<StatusEffectTarget>(effect).Select(t => t.NetworkEntity.Id));
    }
}
