/*
 * Checks how health and stamina are packed into fractions of their maximum and unpacked again, and
 * how stamina regenerates over time. Each test builds a rig with a world, a clock and a battle
 * entity, adds the systems under test, sets components on fighters and advances with Tick. Packing
 * is tied to a running round fight, while unpacking also works without one. Regeneration does not
 * change stamina itself but puts recovery impacts into the fighter's buffer.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Systems;
using Health = Vantor.Foundation.Health;

namespace Simulation.Tests.Foundation;

public class HealthPackingTests
{
    /// <summary>
    /// The fraction is scaled to the full range of uint: half of it is 2147483647.5, and the
    /// expected word drops the remainder. Values outside 0 to max are clamped. A maximum of 0 gives
    /// an empty fraction for zero health and a full one for positive health.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 2147483647u)]
    [InlineData(0, 100, 0u)]
    [InlineData(150, 100, uint.MaxValue)]
    [InlineData(100, 100, uint.MaxValue)]
    [InlineData(0, 0, 0u)]
    [InlineData(5, 0, uint.MaxValue)]
    [InlineData(-5, 100, 0u)]
    public void Health_packs_to_a_clamped_fraction(float health, float max, uint packed) =>
        Assert.Equal(new QuantizedFractionWord(packed), HealthFraction.FromHealth(health, max).Value);

    /// <summary>
    /// Builds a rig whose battle is in the fight phase, which needs both the started marker and the
    /// fight timer. The argument is the inside of the GlobalValues JSON object, so an empty string
    /// means no settings. The caller disposes the rig.
    /// </summary>
    private static SystemRig Round(string globals = "")
    {
        var rig = new SystemRig(CatalogJsonReader.Read("{\"GlobalValues\": {" + globals + "}}"));
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        return rig;
    }

    [Fact]
    public void The_fraction_refreshes_only_during_a_round_fight()
    {
        using var rig = Round();
        rig.Add(new HealthPackingSystem());
        var fighter = rig.Create(1)[0];
        // Starting at the full fraction makes the refresh visible, since only the system can have
        // turned it into a half.
        rig.World.AddComponent(fighter, HealthFraction.Max);
        rig.World.AddComponent(fighter, new Health(50));
        rig.World.AddComponent(fighter, new HealthMax(100));
        rig.Tick();
        Assert.Equal(new QuantizedFractionWord(2147483647), rig.Get<HealthFraction>(fighter).Value);

        // Without the fight timer the system no longer runs. Health falls to 10 of 100, yet the
        // fraction stays at one half.
        rig.World.RemoveComponent<RoundBattleTimer>(rig.Battle);
        rig.World.AddComponent(fighter, new Health(10));
        rig.Tick();
        Assert.Equal(new QuantizedFractionWord(2147483647), rig.Get<HealthFraction>(fighter).Value);
    }

    /// <summary>
    /// An empty rate leaves the setting out of the catalog, so the default applies. The cooldown
    /// starts at the current tick, which makes the first step due one full period later.
    /// </summary>
    private static (SystemRig Rig, Entity Fighter) Regenerating(string rate, float regen)
    {
        var rig = Round(rate.Length == 0 ? "" : "\"character/stamina-regen-rate\": {\"Float\": " + rate + "}");
        rig.Add(new StaminaRegenSystem());
        var fighter = rig.Create(1)[0];
        rig.World.AddComponent(fighter, new StaminaRegenCooldown(rig.Time.Tick));
        rig.World.AddComponent(fighter, new StaminaRegen(regen));
        rig.World.RequireBuffer<InflictedImpactItem>(fighter);
        return (rig, fighter);
    }

    /// <summary>
    /// A rate of 3 per second would need 20 / 3 = 6.67 ticks, which becomes 7. The step is still
    /// regen / rate, 4 / 3, and is not enlarged for the longer period.
    /// </summary>
    [Theory]
    [InlineData("", 20, 4f)]
    [InlineData("2", 10, 2f)]
    [InlineData("3", 7, 4f * 0.33333334f)]
    public void Regeneration_steps_come_every_period_rounded_up_to_ticks(string rate, int periodTicks, float step)
    {
        var (rig, fighter) = Regenerating(rate, 4);
        // The rig arrives through a deconstruction, which cannot carry a using itself, so this
        // line ties its disposal to the end of the test.
        using var _ = rig;
        // The first pass runs at tick 100, where nothing is due yet. Reaching tick 100 + 2 *
        // period therefore takes one pass more than two periods.
        for (var t = 0; t < (2 * periodTicks) + 1; t++)
        {
            rig.Tick();
        }

        var impacts = rig.Items<InflictedImpactItem>(fighter);
        Assert.Equal(2, impacts.Length);
        Assert.All(impacts, i => Assert.Equal((ImpactType.StaminaRecovery, step, fighter), (i.Impact.Type, i.Impact.Value, i.Dealer)));
        Assert.Equal(100 + (2 * periodTicks), (ushort)rig.Get<StaminaRegenCooldown>(fighter).LastTick);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public void A_rate_that_is_not_positive_means_no_regeneration(string rate)
    {
        var (rig, fighter) = Regenerating(rate, 4);
        using var _ = rig;
        for (var t = 0; t < 50; t++)
        {
            rig.Tick();
        }

        Assert.Empty(rig.Items<InflictedImpactItem>(fighter));
        // Fifty ticks run but only one error line is expected, so the bad rate must not be
        // reported again on each tick.
        Assert.Single(rig.Logs.Lines, l => l.StartsWith("error [StaminaRegenSystem]", StringComparison.Ordinal));
    }

    [Fact]
    public void Regeneration_counts_ticks_across_the_sixteen_bit_wrap()
    {
        var (rig, fighter) = Regenerating("", 4);
        using var _ = rig;
        // Twenty ticks after 65530 is 65550, which wraps to 14 in sixteen bits. The elapsed time
        // must be a wrapping difference, or no step would come due.
        rig.Time.Tick = 65530;
        rig.World.AddComponent(fighter, new StaminaRegenCooldown(65530));
        for (var t = 0; t < 21; t++)
        {
            rig.Tick();
        }

        Assert.Single(rig.Items<InflictedImpactItem>(fighter));
        Assert.Equal(14, (ushort)rig.Get<StaminaRegenCooldown>(fighter).LastTick);
    }

    /// <summary>
    /// The battle here has neither a started marker nor a timer, so the unpacking systems have to
    /// work without a round.
    /// </summary>
    [Fact]
    public void Stamina_unpacks_from_its_fraction_and_maximum_as_health_does_outside_a_round_too()
    {
        using var rig = new SystemRig(CatalogJsonReader.Read("{}"));
        rig.Add(new HealthUnpackingSystem());
        rig.Add(new StaminaUnpackingSystem());
        var fighters = rig.Create(3);
        // A half, full over a value already there, and a fighter without a maximum that is left alone.
        rig.World.AddComponent(fighters[0], new StaminaFraction(new QuantizedFractionWord(2147483647)));
        rig.World.AddComponent(fighters[0], new StaminaMax(100));
        rig.World.AddComponent(fighters[0], new HealthFraction(new QuantizedFractionWord(2147483647)));
        rig.World.AddComponent(fighters[0], new HealthMax(100));
        rig.World.AddComponent(fighters[1], StaminaFraction.Max);
        rig.World.AddComponent(fighters[1], new StaminaMax(40));
        rig.World.AddComponent(fighters[1], new Stamina(7));
        rig.World.AddComponent(fighters[2], StaminaFraction.Max);
        rig.Tick();

        Assert.Equal(rig.Get<Health>(fighters[0]).Value, rig.Get<Stamina>(fighters[0]).Value);
        // The packed word is slightly below one half, hence the tolerance. The comparison with
        // health above is exact because both take the same route.
        Assert.Equal(50f, rig.Get<Stamina>(fighters[0]).Value, 0.0001f);
        // The full fraction overwrites the 7 that was there with the maximum of 40.
        Assert.Equal(40f, rig.Get<Stamina>(fighters[1]).Value);
        Assert.False(rig.Has<Stamina>(fighters[2]));
    }
}
