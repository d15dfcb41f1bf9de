/*
 * Reports the tick's impacts in two forms. For display, DamageNumberFromImpactSystem pushes one
 * message per impact into a shared buffer, and DamageNumberCreationSystem drains that buffer into
 * network entities with a limited life, so it has to run after the first to show numbers in the
 * same tick. For the event log, DamageEventsCollectingSystem reads the same impact buffers on its
 * own and fills the battle entity's event buffer. All three only read the impacts, and they see
 * the values as earlier systems left them.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation;

/// <summary>Every impact item of the tick becomes a damage number over its item or its fighter; invulnerable fighters show none.</summary>
public sealed class DamageNumberFromImpactSystem : BattleSystem
{
    private Group _holder = null!;
    private Group _impacted = null!;
    private Group _networked = null!;

    protected override void Initialize()
    {
        _holder = CreateGroup().RequireBuffer<DamageNumberMessage>(true).EnsureNotEmpty();
        _impacted = CreateGroup().RequireTag<ImpactedTag>().Require<NetworkEntity>(true).RequireBuffer<InflictedImpactItem>(true)
            .ExcludeTag<InvulnerabilityStatusTag>().EnsureNotEmpty();
        // Left without EnsureNotEmpty because it is only a lookup table from entity to network id.
        _networked = CreateGroup().Require<NetworkEntity>(true);
    }

    protected override void Execute()
    {
        var buffers = _impacted.GetBuffers<InflictedImpactItem>();
        var own = _impacted.GetComponents<NetworkEntity>();
        var networked = _networked.Entities;
        var ids = _networked.GetComponents<NetworkEntity>();
        var numbers = _holder.GetBuffer<DamageNumberMessage>(0);
        for (var i = 0; i < buffers.Length; i++)
        {
            var items = buffers[i].Items;
            for (var k = 0; k < items.Length; k++)
            {
                var item = items[k];
                // The entity carrying the impact is the default target. The item's own target
                // replaces it only when it is valid and has a network id, so an item that cannot
                // be found shows its number over the carrier.
                var target = own[i];
                var shownAt = item.DamageNumberTarget.IsValid ? networked.BinarySearchIndex(item.DamageNumberTarget) : -1;
                if (shownAt >= 0)
                {
                    target = ids[shownAt];
                }

                numbers.Push(new DamageNumberMessage(new DamageNumber
                {
                    ImpactType = item.Impact.Type,
                    Target = target,
                    Damage = item.Impact.Value,
                    DamageSourceType = item.DamageSourceType,
                    DamageTargetViewType = item.DamageTargetViewType,
                    SourceTypeBlueprintIndex = item.SourceTypeBlueprintIndex,
                }));
            }
        }
    }
}

/// <summary>Turns the tick's damage number messages into short-lived network entities, destroyed three ticks later.</summary>
public sealed class DamageNumberCreationSystem : BattleSystem
{
    /// <summary>
    /// Counted in ticks from the tick of creation.
    /// </summary>
    public const int Lifetime = 3;

    private Group _holder = null!;

    protected override void Initialize() => _holder = CreateGroup().RequireBuffer<DamageNumberMessage>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var buffer = _holder.GetBuffer<DamageNumberMessage>(0);
        var count = buffer.Length;
        if (count == 0)
        {
            return;
        }

        // Field by field into cleared memory: the padding byte of the snapshot image stays 0 whatever the messages held.
        var messages = buffer.Items;
        var numbers = Arena.TakeClean<DamageNumber>(count);
        for (var k = 0; k < count; k++)
        {
            var message = messages[k].Message;
            ref var number = ref numbers.GetItem(k);
            number.ImpactType = message.ImpactType;
            number.Target = message.Target;
            number.Damage = message.Damage;
            number.DamageSourceType = message.DamageSourceType;
            number.DamageTargetViewType = message.DamageTargetViewType;
            number.SourceTypeBlueprintIndex = message.SourceTypeBlueprintIndex;
        }

        // The messages are emptied only after their fields are copied out; left in place, they
        // would become numbers again on the next run.
        buffer.Clear();
        var entities = CreateEntities(count, "DamageNumber");
        var world = World;
        // The new entities carry a request for a network entity, not a network id of their own;
        // the components are matched to them by position.
        world.AddTags<LocalEntityTag>(entities, sorted: true);
        world.AddTags<RequestNetworkEntityTag>(entities, sorted: true);
        world.AddComponents(entities, numbers, sorted: true);
        // Ticks are 16 bits wide, so the sum wraps on purpose: a number made at tick 65534 is due
        // at tick 1.
        var due = unchecked((ushort)(LoopParameters.GameTime.Tick + Lifetime));
        world.AddComponents(entities, new DestroyByTimeRequest { DestroyInTick = due }, sorted: true);
    }
}

/// <summary>Condenses the tick's positive impacts from networked dealers into the battle entity's damage events.</summary>
public sealed class DamageEventsCollectingSystem : BattleSystem
{
    private Group _impacted = null!;
    private Group _networked = null!;

    protected override void Initialize()
    {
        _impacted = CreateGroup().RequireTag<ImpactedTag>().Require<NetworkEntity>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        _networked = CreateGroup().Require<NetworkEntity>(true);
    }

    protected override void Execute()
    {
        var events = World.RequireBuffer<DamageEventItem>(LoopParameters.BattleEntity);
        var buffers = _impacted.GetBuffers<InflictedImpactItem>();
        var total = 0;
        for (var i = 0; i < buffers.Length; i++)
        {
            // The sum over all buffers is an upper bound for the events, so the array below cannot
            // overflow whatever the filter rejects.
            total += buffers[i].Length;
        }

        if (total == 0)
        {
            return;
        }

        var own = _impacted.GetComponents<NetworkEntity>();
        var networked = _networked.Entities;
        var ids = _networked.GetComponents<NetworkEntity>();
        var collected = Arena.TakeClean<DamageEventItem>(total);
        var count = 0;
        var now = LoopParameters.GameTime.Tick;
        for (var i = 0; i < buffers.Length; i++)
        {
            var items = buffers[i].Items;
            for (var k = 0; k < items.Length; k++)
            {
                var item = items[k];
                var dealer = networked.BinarySearchIndex(item.Dealer);
                // float.Epsilon is the smallest positive float, so this drops zero and negative
                // values and keeps the tiniest positive one. A dealer without a network id is
                // dropped too, because the event stores network ids only.
                if (item.Impact.Value < float.Epsilon || dealer < 0)
                {
                    continue;
                }

                // Field by field into cleared memory, so the padding bytes stay 0.
                ref var collectedEvent = ref collected.GetItem(count++);
                collectedEvent.ImpactType = item.Impact.Type;
                collectedEvent.Source = ids[dealer];
                collectedEvent.Target = own[i];
                collectedEvent.Damage = item.Impact.Value;
                collectedEvent.CreatedTick = now;
            }
        }

        // Only the filled head of the array is handed over; the rest belongs to rejected impacts.
        events.Reset(collected.Take(count));
    }
}
