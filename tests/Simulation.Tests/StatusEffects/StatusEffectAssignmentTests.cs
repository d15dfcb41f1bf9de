/*
 * Checks how effect messages turn into effects on a carrier, and how effects on one carrier remove
 * or suppress each other. The tests up to the client one run the assignment system alone: messages
 * are pushed on a carrier, one Tick consumes them, and the effect entities left in the world are
 * compared with the expected result. The later tests add the front systems, which decide per
 * carrier which effects are active, and read the active list, local targets and status tags that
 * follow from that decision.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.StatusEffects;
using static Simulation.Tests.StatusEffects.StatusEffectRig;

namespace Simulation.Tests.StatusEffects;

public class StatusEffectAssignmentTests
{
    public enum Outcome
    {
        /// <summary>A second effect next to the old one.</summary>
        Added,

        /// <summary>A new effect in place of the old one, which is destroyed.</summary>
        Replaced,

        /// <summary>Only the old effect, alive.</summary>
        Kept,

        /// <summary>No effect: the old one is destroyed and nothing replaces it.</summary>
        Gone,
    }

    /// <summary>
    /// The same blueprint arrives again 40 ticks after the first. Sustain restarts only the start
    /// tick, Interrupt the spawn tick as well, and both revive an expired effect. Revoke refuses
    /// the newcomer while the old effect runs and replaces it once it has expired. Stack turns 2
    /// live stacks into 3 and restarts the start tick; on an expired effect the old stacks are
    /// lost, so it comes back with 1 and both ticks new.
    /// </summary>
    [Theory]
    [InlineData("Ignore", false, Outcome.Added, 0, false, false)]
    [InlineData("Ignore", true, Outcome.Replaced, 0, false, false)]
    [InlineData("Sustain", false, Outcome.Kept, 0, true, false)]
    [InlineData("Sustain", true, Outcome.Kept, 0, true, false)]
    [InlineData("Interrupt", false, Outcome.Kept, 0, true, true)]
    [InlineData("Interrupt", true, Outcome.Kept, 0, true, true)]
    [InlineData("Revoke", false, Outcome.Kept, 0, false, false)]
    [InlineData("Revoke", true, Outcome.Replaced, 0, false, false)]
    [InlineData("Stack", false, Outcome.Kept, 3, true, false)]
    [InlineData("Stack", true, Outcome.Kept, 1, true, true)]
    public void A_second_application_follows_the_stacking_rule(string rule, bool oldEnds, Outcome outcome, int stacks, bool startRestarts, bool spawnRestarts)
    {
        using var rig = Rig(CatalogOf(Effect("e", $"\"Stacking\": \"{rule}\"")));
        rig.Add(new StatusEffectsAssignmentSystem());
        var carrier = Carriers(rig, 1)[0];
        var old = Effect(rig, 0, carrier, carrier);
        if (rule == "Stack")
        {
            rig.World.AddComponent(old, new StatusEffectStack(2));
        }

        if (oldEnds)
        {
            rig.World.AddTag<StatusEffectExpiredTag>(old);
        }

        // The front systems are not in this rig, so the old effect has to be listed as active by
        // hand for the second application to meet it.
        rig.World.GetBuffer<ActiveStatusEffectItem>(carrier).Push(new ActiveStatusEffectItem { Blueprint = new StatusEffectBlueprint(0), Entity = old });
        var started = rig.Time.Tick;
        // Moving the clock makes a restarted tick differ from an untouched one; at the same tick
        // the two flags could not be told apart.
        rig.Time.Tick = (Tick)(ushort)(started + 40);
        Message(rig, carrier, 0);
        rig.Tick();

        var live = Effects(rig);
        var oldAlive = live.Contains(old);
        var fresh = live.Where(e => e != old).ToArray();
        // The old entity's survival and the number of other effects decide the outcome. The last
        // arm also takes two or more new effects, and as no row expects Gone, such a result fails
        // the test.
        var actual = (oldAlive, fresh.Length) switch
        {
            (true, 1) => Outcome.Added,
            (false, 1) => Outcome.Replaced,
            (true, 0) => Outcome.Kept,
            _ => Outcome.Gone,
        };
        Assert.Equal(outcome, actual);
        Assert.Empty(rig.Items<StatusEffectMessage>(carrier));
        // The checks below read the old entity, so they apply only when it was kept.
        if (outcome != Outcome.Kept)
        {
            return;
        }

        // A kept effect that had expired must be running again, so Sustain, Interrupt and Stack
        // have to take the tag off.
        Assert.False(rig.HasTag<StatusEffectExpiredTag>(old) && rule != "Revoke");
        // A missing stack component reads as 0, which is what the rows of the other rules expect.
        Assert.Equal(stacks, rig.World.GetComponentOrDefault(old, new StatusEffectStack(0)).Amount);
        Assert.Equal(startRestarts ? started + 40 : started, (ushort)rig.Get<StatusEffectStartTick>(old).Tick);
        Assert.Equal(spawnRestarts ? started + 40 : started, (ushort)rig.Get<StatusEffectSpawnTick>(old).Tick);
    }

    /// <summary>
    /// The second and third messages must find the effect that the first one created within the
    /// same tick; otherwise there would be three effects of one stack each.
    /// </summary>
    [Fact]
    public void Three_stack_messages_in_one_tick_give_one_effect_of_three()
    {
        using var rig = Rig(CatalogOf(Effect("e", "\"Stacking\": \"Stack\"")));
        rig.Add(new StatusEffectsAssignmentSystem());
        var carriers = Carriers(rig, 2);
        for (var i = 0; i < 3; i++)
        {
            Message(rig, carriers[1], 0, carriers[0]);
        }

        rig.Tick();
        var effect = Assert.Single(Effects(rig));
        Assert.Equal(3, rig.Get<StatusEffectStack>(effect).Amount);
        // Targets are stored by network id, and 2 is the id of the second carrier. The first
        // carrier, as the message's source, becomes the owner.
        Assert.Equal([(ushort)2], rig.Items<StatusEffectTarget>(effect).Select(t => t.NetworkEntity.Id));
        Assert.Equal(carriers[0], rig.Get<OwnerEntity>(effect).LocalEntity);
        Assert.True(rig.HasTag<RequestNetworkEntityTag>(effect));
    }

    /// <summary>
    /// A rank of 0 makes a grade invalid, whatever its level: override (0, 3) gives way to the
    /// source's (2, 5), while override (2, 3) wins. With neither available the effect gets the
    /// default grade.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2, 5)]
    [InlineData(2, 3, 2, 3)]
    [InlineData(0, 0, 0, 0)]
    public void The_grade_comes_from_a_valid_override_else_the_source(int overrideRank, int overrideLevel, int sourceRank, int expectedLevel)
    {
        using var rig = Rig(CatalogOf(Effect("e")));
        rig.Add(new StatusEffectsAssignmentSystem());
        var carrier = Carriers(rig, 1)[0];
        var source = rig.Create(1)[0];
        // At rank 0 the source has no grade component at all, so this row covers a missing grade.
        if (sourceRank > 0)
        {
            rig.World.AddComponent(source, new EffectiveGrade(new Grade(sourceRank, 5)));
        }

        var buffer = rig.World.GetBuffer<StatusEffectMessage>(carrier);
        buffer.Push(new StatusEffectMessage
        {
            Blueprint = new StatusEffectBlueprint(0),
            Source = source,
            Target = carrier,
            GradeOverride = new Grade(overrideRank, overrideLevel),
        });
        rig.Tick();
        var effect = Assert.Single(Effects(rig));
        // The expected level also selects the rank: 0 stands for the default grade, 3 for the
        // override with its rank 2, and 5 for the source's own grade.
        Assert.Equal(expectedLevel == 0 ? Grade.Default : new Grade(expectedLevel == 3 ? 2 : sourceRank, expectedLevel), rig.Get<Grade>(effect));
        // Without an owner of its own the source leaves the effect to the battle.
        Assert.Equal(rig.Battle, rig.Get<OwnerEntity>(effect).LocalEntity);
    }

    [Fact]
    public void Invalid_and_foreign_host_messages_are_dropped()
    {
        using var client = Rig(CatalogOf(Effect("e")), authority: false);
        client.Add(new StatusEffectsAssignmentSystem());
        var carrier = Carriers(client, 1)[0];
        // Index 0 is in the catalog, so only the missing authority explains why it creates
        // nothing; index 5 lies outside the one-entry catalog. Both messages must still be
        // consumed.
        Message(client, carrier, 0);
        Message(client, carrier, 5);
        client.Tick();
        Assert.Empty(Effects(client));
        Assert.Empty(client.Items<StatusEffectMessage>(carrier));
    }

    [Fact]
    public void Removers_end_and_suppressors_screen_effects_on_their_carrier()
    {
        // 0 is removed by 2, 1 is suppressed by 2 and tags its carrier; 2 itself is untouched.
        using var rig = Rig(CatalogOf(
            Effect("removed", "\"Removers\": [\"cause\"]"),
            Effect("screened", "\"Suppressors\": [\"cause\"], \"StatusTags\": [\"Stealth\"]"),
            Effect("cause", "\"StatusTags\": [\"Immobility\"]")));
        AddFront(rig);
        rig.Add(new StatusEffectTaggingSystem());
        var carriers = Carriers(rig, 2);
        var removed = Effect(rig, 0, carriers[0], carriers[0]);
        // This effect is on both carriers while the cause is on the first alone, which shows that
        // suppression works per carrier and not on the effect as a whole.
        var screened = Effect(rig, 1, carriers[0], carriers[0], carriers[1]);
        var cause = Effect(rig, 2, carriers[0], carriers[0]);
        rig.Tick();

        Assert.True(rig.HasTag<StatusEffectExpiredTag>(removed));
        Assert.False(rig.HasTag<StatusEffectExpiredTag>(screened) || rig.HasTag<StatusEffectExpiredTag>(cause));
        Assert.Equal([cause], rig.Items<ActiveStatusEffectItem>(carriers[0]).Select(a => a.Entity));
        Assert.Equal([screened], rig.Items<ActiveStatusEffectItem>(carriers[1]).Select(a => a.Entity));
        // The local targets shrink to the carrier where the effect still works, and the Stealth
        // tag follows them.
        Assert.Equal([carriers[1]], rig.Items<StatusEffectLocalTarget>(screened).Select(t => t.Entity));
        Assert.False(rig.HasTag<StealthStatusTag>(carriers[0]));
        Assert.True(rig.HasTag<StealthStatusTag>(carriers[1]));
        Assert.True(rig.HasTag<ImmobilizedStatusTag>(carriers[0]));

        // Once the cause is gone the screened effect is back on its first carrier, and the tags follow.
        rig.Destroy(cause);
        rig.Tick();
        // The first tick only tagged the removed effect as expired. Its entity still exists, so it
        // is listed again beside the screened one now that the cause is gone.
        Assert.Equal([removed, screened], rig.Items<ActiveStatusEffectItem>(carriers[0]).Select(a => a.Entity));
        Assert.True(rig.HasTag<StealthStatusTag>(carriers[0]));
        Assert.False(rig.HasTag<ImmobilizedStatusTag>(carriers[0]));
    }

    [Fact]
    public void A_lasting_effect_suppressed_on_its_only_carrier_ends()
    {
        // A duration of -1 means no time limit, so expiry could not end this effect. Having no
        // carrier left to work on must end it instead, within the same tick, and its target list
        // is emptied too.
        using var rig = Rig(CatalogOf(Effect("screened", "\"Duration\": -1, \"Suppressors\": [\"cause\"]"), Effect("cause")));
        AddFront(rig);
        rig.Add(new StatusEffectTargetArrangementSystem());
        rig.Add(new StatusEffectsAssignmentSystem());
        var carrier = Carriers(rig, 1)[0];
        var screened = Effect(rig, 0, carrier, carrier);
        Effect(rig, 1, carrier, carrier);
        rig.Tick();
        Assert.True(rig.Has<DestroyedEntity>(screened));
        Assert.Empty(rig.Items<StatusEffectTarget>(screened));
    }
}
