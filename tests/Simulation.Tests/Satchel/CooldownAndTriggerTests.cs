/*
 * Checks when equipment triggers fire: on cooldown, at the delayed start, on low health and on
 * death. Fight builds a started battle with the cooldown systems, and Item adds one piece of
 * equipment with two linked actions, one per cooldown-related trigger. A fired trigger shows up as
 * ActionTriggerIsActiveTag on the action. Tests that run many ticks read the tags after each tick
 * and then drop them, so that every tick is judged on its own; the health and death tests add
 * their own systems and tick once.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Health = Vantor.Foundation.Health;

namespace Simulation.Tests.Satchel;

public class CooldownAndTriggerTests
{
    private static SystemRig Fight()
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        rig.Add(new EquipmentCooldownSystem());
        rig.Add(new EquipmentStopCooldownSystem());
        rig.Add(new TriggerCooldownSystem());
        rig.Add(new EquipmentTriggerWhenCooldownSystem());
        rig.Add(new EquipmentTriggerWhenStartBattleAfterDelaySystem());
        return rig;
    }

    /// <summary>
    /// The cooldown is one second counted from the rig's current tick, and the seed feeds the
    /// item's own random source, so a given seed repeats its run. Both actions reach the item
    /// through EquipmentLink: the first fires on cooldown, the second on the delayed start. Leaving
    /// modification out gives the default, unmodified cooldown.
    /// </summary>
    private static (Entity Item, Entity Action, Entity Delayed) Item(SystemRig rig, int seed, int charges, Modification modification = default)
    {
        var item = rig.Create(1)[0];
        rig.World.AddComponent(item, new BattleEquipment(new EquipmentBlueprint(0)));
        rig.World.AddComponent(item, new Cooldown(rig.Time.Tick, 1f));
        rig.World.AddComponent(item, new CooldownBase(1f));
        rig.World.AddComponent(item, new OverallEquipmentCharges(charges));
        rig.World.AddComponent(item, new BattleEquipmentRandom(new PortableRandom(seed)));
        rig.World.AddComponent(item, new EquipmentCooldownModification(modification));
        var actions = rig.Create(2);
        rig.Add(actions, _ => new EquipmentLink(item));
        rig.World.AddTag<EquipmentTriggerWhenCooldown>(actions[0]);
        rig.World.AddTag<EquipmentTriggerWhenStartBattleAfterDelay>(actions[1]);
        return (item, actions[0], actions[1]);
    }

    /// <summary>
    /// Returns the loop indexes, counted from 0 at the first tick run here, at which the action was
    /// active.
    /// </summary>
    private static List<int> Activations(SystemRig rig, Entity action, int ticks)
    {
        var fired = new List<int>();
        var start = (ushort)rig.Time.Tick;
        for (var t = 0; t < ticks; t++)
        {
            rig.Tick();
            if (rig.HasTag<ActionTriggerIsActiveTag>(action))
            {
                fired.Add(t);
            }

            // Tags are dropped after being read; one left over would be counted again on the next
            // tick.
            rig.World.DropTagTable<ActionTriggerIsActiveTag>();
            rig.World.DropTagTable<CooldownActivatedTag>();
            rig.World.DropTagTable<TriggerEquipmentOnCooldownTag>();
        }

        _ = start;
        return fired;
    }

    [Fact]
    public void A_one_second_cooldown_restarts_every_18_to_22_ticks_and_a_divisor_halves_it()
    {
        var gaps = new HashSet<int>();
        var halved = new HashSet<int>();
        // The gap varies with the seed, so forty seeds are pooled until each possible length has
        // turned up.
        for (var seed = 0; seed < 40; seed++)
        {
            using var rig = Fight();
            var (_, action, _) = Item(rig, seed, int.MaxValue);
            var fired = Activations(rig, action, 70);
            // Pairs each firing with the next one: firings at 19, 39 and 60 give gaps of 20 and
            // 21.
            gaps.UnionWith(fired.Zip(fired.Skip(1), (a, b) => b - a));

            using var fast = Fight();
            var (_, quick, _) = Item(fast, seed, int.MaxValue, new Modification(0, 0, 1));
            var times = Activations(fast, quick, 60);
            // Measures from the second firing on, so the gap between the first and second is left
            // out: 8, 18 and 29 add only 11.
            halved.UnionWith(times.Skip(1).Zip(times.Skip(2), (a, b) => b - a));
        }

        // Set equality demands that each length occurs and that no other does. Halving moves the
        // ends from 18 and 22 to 9 and 11.
        Assert.Equal(new HashSet<int> { 18, 19, 20, 21, 22 }, gaps);
        Assert.Equal(new HashSet<int> { 9, 10, 11 }, halved);
    }

    [Fact]
    public void One_charge_activates_once_and_still_fires_and_the_delayed_trigger_fires_at_the_first_activation_only()
    {
        using var rig = Fight();
        var (item, action, delayed) = Item(rig, 3, 1);
        var fired = new List<(int Tick, bool Cooldown, bool Delayed, bool Waiting)>();
        for (var t = 0; t < 50; t++)
        {
            rig.Tick();
            // Tags are recorded before the drops below, which would otherwise erase the result of
            // this tick.
            fired.Add((t, rig.HasTag<ActionTriggerIsActiveTag>(action), rig.HasTag<ActionTriggerIsActiveTag>(delayed), rig.HasTag<TriggerEquipmentOnCooldownTag>(action)));
            rig.World.DropTagTable<ActionTriggerIsActiveTag>();
            rig.World.DropTagTable<CooldownActivatedTag>();
            rig.World.DropTagTable<TriggerEquipmentOnCooldownTag>();
        }

        // Single throws unless the cooldown trigger fired on exactly one of the fifty ticks.
        var activation = fired.Single(f => f.Cooldown);
        Assert.True(activation.Delayed);
        Assert.Single(fired, f => f.Delayed);
        // The waiting tag is present on each tick before the activation and gone from the
        // activation tick onwards.
        Assert.All(fired.Where(f => f.Tick < activation.Tick), f => Assert.True(f.Waiting));
        Assert.All(fired.Where(f => f.Tick >= activation.Tick), f => Assert.False(f.Waiting));
        // Using the last charge removes the Cooldown component, so nothing is left to restart.
        Assert.False(rig.Has<Cooldown>(item));
        Assert.Equal(0, rig.Get<OverallEquipmentCharges>(item).Value);
    }

    /// <summary>
    /// Equality does not fire at 1 or at 0, but 50 of 100 against 0.5 does, so this is not a plain
    /// float comparison; a change to how fractions are stored or compared can flip that row.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.5f, true)]
    [InlineData(51f, 100f, 0.5f, false)]
    [InlineData(99.9f, 100f, 1f, true)]
    [InlineData(100f, 100f, 1f, false)]
    [InlineData(0f, 100f, 0f, false)]
    public void Health_below_fires_strictly_below_the_threshold_and_exactly_half_counts(float health, float max, float threshold, bool fires)
    {
        using var rig = Fight();
        rig.Add(new HealthPackingSystem());
        rig.Add(new EquipmentTriggerWhenOwnerHealthBelowSystem());
        rig.Add(new EquipmentTriggerWhenEnemyHealthBelowSystem());
        var players = rig.Create(2);
        rig.Add(players, _ => new Character());
        // Both fractions start at Max, so a trigger can fire only if the fraction is recomputed
        // from Health and HealthMax within the same tick.
        rig.Add(players, _ => HealthFraction.Max);
        rig.Add(players, p => new Health(p == players[0] ? health : max));
        rig.Add(players, _ => new HealthMax(max));
        var actions = rig.Create(3);
        rig.World.AddComponent(actions[0], new EquipmentTriggerWhenOwnerHealthBelow(threshold));
        rig.World.AddComponent(actions[0], new OwnerEntity(players[0]));
        rig.World.AddComponent(actions[1], new EquipmentTriggerWhenEnemyHealthBelow(threshold));
        // The enemy trigger points at the same hurt player as the owner trigger, so one health
        // value drives both expectations.
        rig.World.AddComponent(actions[1], new EnemyTarget(players[0]));
        rig.World.AddComponent(actions[2], new EquipmentTriggerWhenOwnerHealthBelow(threshold));
        // The battle entity is no player and has no health, and here that keeps the trigger
        // silent; the dead trigger below treats the same owner the other way round.
        rig.World.AddComponent(actions[2], new OwnerEntity(rig.Battle));
        rig.Tick();

        Assert.Equal(fires, rig.HasTag<ActionTriggerIsActiveTag>(actions[0]));
        Assert.Equal(fires, rig.HasTag<ActionTriggerIsActiveTag>(actions[1]));
        Assert.False(rig.HasTag<ActionTriggerIsActiveTag>(actions[2]));
    }

    [Fact]
    public void The_dead_trigger_fires_at_zero_health_and_for_an_owner_that_is_no_player()
    {
        using var rig = Fight();
        rig.Add(new EquipmentTriggerWhenDeadSystem());
        var players = rig.Create(2);
        rig.Add(players, _ => new Character());
        rig.Add(players, p => new Health(p == players[0] ? 0 : 1));
        var actions = rig.Create(3);
        rig.Tag<EquipmentTriggerWhenDead>(actions);
        // Owners in order are a player at 0 health, a player at 1 and the battle entity, giving
        // true, false, true.
        rig.Add(actions, a => new OwnerEntity(a == actions[0] ? players[0] : a == actions[1] ? players[1] : rig.Battle));
        rig.Tick();

        Assert.Equal([true, false, true], actions.Select(a => rig.HasTag<ActionTriggerIsActiveTag>(a)));
    }
}
