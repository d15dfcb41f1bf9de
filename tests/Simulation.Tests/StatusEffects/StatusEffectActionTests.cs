/*
 * Checks how running status effects act, expire and lose stacks, at 20 ticks per second and with a
 * 16-bit tick counter that can wrap. Each test builds a rig around a small catalog, adds the
 * systems it needs, creates carriers and effects, calls Tick, and then reads buffers, tags and
 * components. The periodic, single-action and modification tests share the Periodic setup and use
 * ClearImpacts to separate the output of one tick from the next. Tick runs the systems at the time
 * currently set, so the clock must be right before an effect is created and again before it is
 * judged.
 */
using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Systems;
using Vantor.Foundation.StatusEffects;
using Vantor.Foundation.Systems.StatusEffects;
using static Simulation.Tests.StatusEffects.StatusEffectRig;

namespace Simulation.Tests.StatusEffects;

public class StatusEffectActionTests
{
    /// <summary>
    /// The rate is in actions per second, so a period lasts 20 / rate ticks: at 0.5 it is 40 ticks,
    /// and elapsed 20 gives nothing while 40 gives one. Elapsed 21 gives none because only the tick
    /// that completes a period counts. At rate 40 one tick completes two periods. Elapsed 0 gives
    /// none although zero is a multiple of any period, so an effect does not act on its spawn tick.
    /// </summary>
    [Theory]
    [InlineData(19, 1f, 0)]
    [InlineData(20, 1f, 1)]
    [InlineData(21, 1f, 0)]
    [InlineData(40, 1f, 1)]
    [InlineData(60, 1f, 1)]
    [InlineData(20, 0.5f, 0)]
    [InlineData(40, 0.5f, 1)]
    [InlineData(80, 0.5f, 1)]
    [InlineData(1, 40f, 2)]
    [InlineData(0, 1f, 0)]
    public void Periodic_actions_fall_once_per_whole_period(int elapsed, float rate, int due) =>
        Assert.Equal(due, StatusEffectPeriodicActionSystem.DueActions(elapsed, 1.0 / 20, rate));

    /// <summary>
    /// Three seconds are 60 ticks and the limit is exclusive: age 60 still runs, age 61 ends. From
    /// a start of 65530 the counter reads 55 after 61 ticks, so the age has to be a wrapped
    /// difference; comparing the raw values would put the end before the start.
    /// </summary>
    [Theory]
    [InlineData(100, 60, false)]
    [InlineData(100, 61, true)]
    [InlineData(65530, 60, false)]
    [InlineData(65530, 61, true)]
    public void A_three_second_effect_ends_61_ticks_after_its_start_across_the_wrap(int start, int later, bool ends)
    {
        using var rig = Rig(CatalogOf(Effect("e")));
        rig.Add(new StatusEffectExpirationSystem());
        var carrier = Carriers(rig, 1)[0];
        // The effect takes its start from the clock when it is created, so the time must be set
        // before that call.
        rig.Time.Tick = (Tick)(ushort)start;
        var effect = Effect(rig, 0, carrier, carrier);
        rig.World.AddComponent(effect, new StatusEffectDuration(3));
        rig.Time.Tick = (Tick)unchecked((ushort)(start + later));
        rig.Tick();
        Assert.Equal(ends, rig.HasTag<StatusEffectExpiredTag>(effect));
    }

    /// <summary>A built periodic heal effect on the carriers, spawned at tick 65530 so that its ticks cross the wrap.</summary>
    private static (Support.SystemRig Rig, Entity[] Carriers, Entity Effect) Periodic(string fields, int stacks, float healthMax = 250)
    {
        var rig = Rig(CatalogOf(Effect("e", fields)));
        rig.Time.Tick = (Tick)(ushort)65530;
        AddFront(rig);
        rig.Add(new StatusEffectSingleImpactActionSystem());
        rig.Add(new StatusEffectPeriodicActionSystem());
        rig.Add(new StatusEffectPeriodicImpactActionSystem());
        rig.Add(new StatusEffectModificationsSystem());
        rig.Add(new StatusEffectSingleActionCompleteSystem());
        var carriers = Carriers(rig, 2, healthMax);
        var effect = Effect(rig, 0, carriers[0], carriers);
        rig.World.AddComponent(effect, new StatusEffectStack(stacks));
        return (rig, carriers, effect);
    }

    /// <summary>
    /// Call this before each further tick, so that the buffers hold the output of that tick alone.
    /// Without it an old impact could be read as a new one, and a second modification pass could
    /// count 6 instead of 3.
    /// </summary>
    private static void ClearImpacts(Support.SystemRig rig)
    {
        rig.World.ClearBuffers<InflictedImpactItem>();
        rig.World.ClearBuffers<ModificationItem>();
        rig.World.DropTable<StatusEffectFrameActions>();
    }

    [Fact]
    public void Periodic_proportional_heals_scale_by_stacks_and_maximum_health_across_the_wrap()
    {
        var (rig, carriers, effect) = Periodic("\"PeriodicAction\": \"HealProportional\", \"Options\": {\"Impact\": 0.1, \"Rate\": 1}", 2);
        using var _ = rig;
        var acted = new List<int>();
        // Tick uses the current time and advances it afterwards, so the first pass runs at elapsed
        // 0 and the last at 60.
        for (var elapsed = 0; elapsed <= 60; elapsed++)
        {
            ClearImpacts(rig);
            rig.Tick();
            var impacts = rig.Items<InflictedImpactItem>(carriers[1]);
            if (impacts.Length > 0)
            {
                acted.Add(elapsed);
                var impact = Assert.Single(impacts);
                // 50 is 0.1 of the maximum health of 250, times 2 stacks. The second carrier is
                // read so that the dealer, which is the first, differs from the one healed.
                Assert.Equal(new Impact(ImpactType.Heal, 50), impact.Impact);
                Assert.Equal(carriers[0], impact.Dealer);
                Assert.Equal(DamageSourceType.StatusEffect, impact.DamageSourceType);
                Assert.Equal(0, impact.SourceTypeBlueprintIndex);
            }
        }

        Assert.Equal([20, 40, 60], acted);
        // The applied tag marks a finished single action; a purely periodic effect must run
        // through its ticks without it.
        Assert.False(rig.HasTag<StatusEffectAppliedTag>(effect));
    }

    [Fact]
    public void A_one_time_damage_hits_each_carrier_once()
    {
        var (rig, carriers, effect) = Periodic("\"SingleAction\": \"Damage\", \"Options\": {\"Impact\": 2}", 1);
        using var _ = rig;
        rig.Tick();
        Assert.All(carriers, c => Assert.Equal(new Impact(ImpactType.Damage, 2), Assert.Single(rig.Items<InflictedImpactItem>(c)).Impact));
        Assert.True(rig.HasTag<StatusEffectAppliedTag>(effect));
        Assert.Equal(0, rig.Get<StatusEffectFrameActions>(effect).Count);
        // The effect now carries the applied tag, and with empty buffers any impact found after
        // the next tick would be a repeated hit.
        ClearImpacts(rig);
        rig.Tick();
        Assert.All(carriers, c => Assert.Empty(rig.Items<InflictedImpactItem>(c)));
    }

    [Fact]
    public void Modifications_count_once_per_stack_every_tick()
    {
        var (rig, carriers, _) = Periodic("\"Modifications\": [\"m1\"]", 3);
        using var __ = rig;
        for (var tick = 0; tick < 2; tick++)
        {
            ClearImpacts(rig);
            rig.Tick();
            // One item per stack, on both carriers alike; blueprint 1 is the catalog's index for
            // "m1".
            Assert.All(carriers, c => Assert.Equal(3, rig.Items<ModificationItem>(c).Count(m => m.Blueprint == new ModificationBlueprint(1))));
        }
    }

    /// <summary>
    /// The count is not clamped: 1 stack and 3 messages leave -2, and the effect ends at zero or
    /// below. The other effect has a different blueprint and must keep its stack. The messages must
    /// be gone afterwards, or they would take stacks again on the next tick.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0, true)]
    [InlineData(3, 1, 2, false)]
    [InlineData(1, 3, -2, true)]
    public void Removal_messages_take_one_stack_each(int stacks, int messages, int left, bool ends)
    {
        using var rig = Rig(CatalogOf(Effect("e"), Effect("other")));
        AddFront(rig);
        rig.Add(new StatusEffectsRemovalSystem());
        var carrier = Carriers(rig, 1)[0];
        var effect = Effect(rig, 0, carrier, carrier);
        rig.World.AddComponent(effect, new StatusEffectStack(stacks));
        var other = Effect(rig, 1, carrier, carrier);
        rig.World.AddComponent(other, new StatusEffectStack(1));
        for (var m = 0; m < messages; m++)
        {
            rig.World.GetBuffer<StatusEffectRemovalMessage>(carrier).Push(new StatusEffectRemovalMessage(new StatusEffectBlueprint(0)));
        }

        rig.Tick();
        Assert.Equal(left, rig.Get<StatusEffectStack>(effect).Amount);
        Assert.Equal(ends, rig.HasTag<StatusEffectExpiredTag>(effect));
        Assert.Equal(1, rig.Get<StatusEffectStack>(other).Amount);
        Assert.Empty(rig.Items<StatusEffectRemovalMessage>(carrier));
    }

    [Fact]
    public void A_removal_passes_over_an_effect_suppressed_on_that_carrier()
    {
        using var rig = Rig(CatalogOf(Effect("e", "\"Suppressors\": [\"cause\"]"), Effect("cause")));
        AddFront(rig);
        rig.Add(new StatusEffectsRemovalSystem());
        var carrier = Carriers(rig, 1)[0];
        var effect = Effect(rig, 0, carrier, carrier);
        rig.World.AddComponent(effect, new StatusEffectStack(1));
        // This is the suppressor. Without it the message would take the first effect's only stack
        // and end it.
        Effect(rig, 1, carrier, carrier);
        rig.World.GetBuffer<StatusEffectRemovalMessage>(carrier).Push(new StatusEffectRemovalMessage(new StatusEffectBlueprint(0)));
        rig.Tick();
        Assert.Equal(1, rig.Get<StatusEffectStack>(effect).Amount);
        Assert.False(rig.HasTag<StatusEffectExpiredTag>(effect));
    }
}
