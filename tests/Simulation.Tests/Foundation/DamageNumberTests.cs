/*
 * Runs the damage number systems together in a small world and follows an impact to its two
 * results. An InflictedImpactItem in a fighter's buffer becomes a DamageNumberMessage on the
 * battle entity and then a DamageNumber entity that is marked as destroyed three ticks later.
 * Impacts also become DamageEventItem entries on the battle entity, under different conditions
 * from the numbers. Each test builds its own rig, fills the buffers and only then ticks, since the
 * systems work inside rig.Tick.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.Foundation;

public class DamageNumberTests
{
    private static SystemRig Rig()
    {
        var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()));
        rig.World.AddComponent(rig.Battle, new NetworkEntity(1));
        rig.World.RequireBuffer<DamageNumberMessage>(rig.Battle);
        rig.Add(new DestroyByTimeSystem());
        // One tick must both produce the numbers and leave the message buffer empty, so this
        // system has to run before the creation system.
        rig.Add(new DamageNumberFromImpactSystem());
        rig.Add(new DamageNumberCreationSystem());
        rig.Add(new DamageEventsCollectingSystem());
        return rig;
    }

    private static Entity Fighter(SystemRig rig, ushort id, params InflictedImpactItem[] items)
    {
        var fighter = rig.Create(1)[0];
        rig.World.AddComponent(fighter, new NetworkEntity(id));
        rig.World.AddTag<ImpactedTag>(fighter);
        var buffer = rig.World.RequireBuffer<InflictedImpactItem>(fighter);
        foreach (var item in items)
        {
            buffer.Push(item);
        }

        return fighter;
    }

    /// <summary>
    /// A valid shownAt places the number over that entity and marks the view as equipment. Left at
    /// its default, the number belongs to the fighter who was hit.
    /// </summary>
    private static InflictedImpactItem Hit(Entity dealer, ImpactType type, float value, Entity shownAt = default) => new()
    {
        Dealer = dealer,
        Impact = new Impact(type, value),
        DamageSourceType = DamageSourceType.Equipment,
        DamageTargetViewType = shownAt.IsValid ? DamageTargetViewType.Equipment : DamageTargetViewType.Player,
        SourceTypeBlueprintIndex = 6,
        DamageNumberTarget = shownAt,
    };

    private static DamageNumber[] Numbers(SystemRig rig) =>
        rig.Keys<DamageNumber>().Select(rig.Get<DamageNumber>).ToArray();

    [Fact]
    public void Impacts_become_numbers_over_their_item_or_fighter_and_positive_networked_ones_become_events()
    {
        using var rig = Rig();
        var item = rig.Create(1)[0];
        rig.World.AddComponent(item, new NetworkEntity(30));
        // This dealer has no NetworkEntity, so its hit on Bob shows a number but cannot name a
        // source for an event.
        var unlisted = rig.Create(1)[0];
        // The fighters start with empty buffers because an impact refers to its dealer by entity,
        // and Bob, who hits Ann, does not exist yet.
        var ann = Fighter(rig, 10);
        var bob = Fighter(rig, 11);
        var guarded = Fighter(rig, 12);
        rig.World.AddTag<InvulnerabilityStatusTag>(guarded);
        rig.World.GetBuffer<InflictedImpactItem>(ann).Push(Hit(bob, ImpactType.Damage, 7));
        rig.World.GetBuffer<InflictedImpactItem>(ann).Push(Hit(ann, ImpactType.StaminaRecovery, 2, item));
        rig.World.GetBuffer<InflictedImpactItem>(ann).Push(Hit(ann, ImpactType.Heal, 0));
        rig.World.GetBuffer<InflictedImpactItem>(bob).Push(Hit(unlisted, ImpactType.Damage, 4));
        rig.World.GetBuffer<InflictedImpactItem>(guarded).Push(Hit(ann, ImpactType.Damage, 5));
        // Read before rig.Tick, because events must carry the tick in which the systems ran.
        var now = rig.Time.Tick;
        rig.Tick();

        // Five impacts give four numbers, since the hit on the invulnerable fighter shows none.
        // The stamina number targets the item, id 30, while its event below targets the fighter,
        // id 10.
        Assert.Equal(
            [(ImpactType.Damage, 10, 7f), (ImpactType.StaminaRecovery, 30, 2f), (ImpactType.Heal, 10, 0f), (ImpactType.Damage, 11, 4f)],
            Numbers(rig).Select(n => (n.ImpactType, (int)n.Target.Id, n.Damage)));
        Assert.All(Numbers(rig), n => Assert.Equal((DamageSourceType.Equipment, 6), (n.DamageSourceType, n.SourceTypeBlueprintIndex)));
        Assert.Empty(rig.Items<DamageNumberMessage>(rig.Battle));

        // A zero heal and a dealer without a network id make no event; the invulnerable fighter's hit does.
        Assert.Equal(
            [(ImpactType.Damage, 11, 10, 7f), (ImpactType.StaminaRecovery, 10, 10, 2f), (ImpactType.Damage, 10, 12, 5f)],
            rig.Items<DamageEventItem>(rig.Battle).Select(e => (e.ImpactType, (int)e.Source.Id, (int)e.Target.Id, e.Damage)));
        Assert.All(rig.Items<DamageEventItem>(rig.Battle), e => Assert.Equal((ushort)now, (ushort)e.CreatedTick));
    }

    /// <summary>
    /// The due tick is start + 3 in 16 bits: 100 gives 103, and 65534 + 3 = 65537 wraps to 1. A
    /// plain "now &gt;= due" test would destroy the second case at once.
    /// </summary>
    [Theory]
    [InlineData(100, 103)]
    [InlineData(65534, 1)]
    public void Numbers_live_three_ticks_across_the_wrap(int start, int due)
    {
        using var rig = Rig();
        rig.Time.Tick = (ushort)start;
        var buffer = rig.World.GetBuffer<DamageNumberMessage>(rig.Battle);
        for (var k = 0; k < 5; k++)
        {
            // Giving each message its own damage value lets the check below prove that numbers are
            // created in message order.
            buffer.Push(new DamageNumberMessage(new DamageNumber { Damage = k, SourceTypeBlueprintIndex = -1 }));
        }

        rig.Tick();
        var created = rig.Keys<DamageNumber>();
        Assert.Equal([0f, 1f, 2f, 3f, 4f], created.Select(e => rig.Get<DamageNumber>(e).Damage));
        Assert.All(created, e =>
        {
            Assert.Equal((ushort)due, (ushort)rig.Get<DestroyByTimeRequest>(e).DestroyInTick);
            Assert.True(rig.HasTag<LocalEntityTag>(e) && rig.HasTag<RequestNetworkEntityTag>(e));
        });

        for (var t = 1; t <= 3; t++)
        {
            // Checked before each of the three ticks, so the mark may appear only during the last
            // one, which runs at the due tick.
            Assert.All(created, e => Assert.False(rig.Has<DestroyedEntity>(e)));
            rig.Tick();
        }

        Assert.All(created, e => Assert.Equal((ushort)due, (ushort)rig.Get<DestroyedEntity>(e).Tick));

        // A tick without messages makes nothing.
        rig.Tick();
        // The count is still five because expired numbers are only marked with DestroyedEntity
        // here and stay in the world.
        Assert.Equal(5, rig.Keys<DamageNumber>().Length);
    }

    [Fact]
    public unsafe void A_dirty_padding_byte_in_a_message_does_not_reach_the_number()
    {
        using var rig = Rig();
        var message = new DamageNumberMessage(new DamageNumber { ImpactType = ImpactType.Heal, Target = new NetworkEntity(9), Damage = 2, SourceTypeBlueprintIndex = 3 });
        ((byte*)&message)[1] = 0xAB;
        rig.World.GetBuffer<DamageNumberMessage>(rig.Battle).Push(message);
        rig.Tick();

        var number = rig.Get<DamageNumber>(Assert.Single(rig.Keys<DamageNumber>()));
        // Comparing fields cannot reveal padding, so the raw byte is read. Copying the message's
        // memory as a whole would bring 0xAB along, and equal numbers could then differ byte for
        // byte.
        Assert.Equal(0, ((byte*)&number)[1]);
        Assert.Equal((ImpactType.Heal, (ushort)9, 2f, 3), (number.ImpactType, number.Target.Id, number.Damage, number.SourceTypeBlueprintIndex));
    }
}
