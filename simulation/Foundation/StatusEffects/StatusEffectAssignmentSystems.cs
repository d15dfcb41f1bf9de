/*
 * Decides each tick which effects apply to which carriers, keeps the carriers' status tags in
 * step, and turns messages into new, renewed or stacked effects. The systems meet only in world
 * data: local target lists, active effect lists and StatusEffectExpiredTag. Aggregation has to run
 * before the others to count in the same tick, since it removes suppressed targets from the local
 * lists that tagging and arrangement read and fills the active lists in which assignment looks for
 * existing effects. The expired tag is provisional until assignment, which destroys the tagged
 * effects except those a message has revived.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorPlay.Catalog;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.StatusEffects;

/// <summary>
/// Helpers for aggregation; the searches are bisections, so the lists handed in as sorted must be
/// ascending or present entries are missed.
/// </summary>
internal static class StatusEffectLists
{
    /// <summary>Whether the ascending blueprint list holds <paramref name="blueprint"/>.</summary>
    public static bool Contains(Slice<StatusEffectBlueprint> sorted, StatusEffectBlueprint blueprint) =>
        sorted.BinarySearchIndex(blueprint) >= 0;

    /// <summary>
    /// Sorts in place and keeps duplicates, which do not disturb the membership test in Contains.
    /// </summary>
    public static void Sort(Slice<StatusEffectBlueprint> blueprints) =>
        blueprints.AsSpan().Sort();

    /// <summary>
    /// For every target, the positions of the effects that list it among their local targets, in effect order:
    /// target t's effects are <c>effects[offsets[t] .. offsets[t + 1]]</c>.
    /// </summary>
    public static void IndexByTarget(Arena arena, Slice<Entity> targets, ScopedBuffersIterator<StatusEffectLocalTarget> locals,
        out Slice<int> offsets, out Slice<int> effects)
    {
        // Must start zeroed because the counts are added up in place. The extra slot gives the
        // last target an end offset, and slot 0 stays 0 as the first start.
        offsets = arena.TakeClean<int>(targets.Length + 1);
        var total = 0;
        for (var e = 0; e < locals.Length; e++)
        {
            total += locals[e].Length;
        }

        // Remembers the bisection result of each pair, misses included, so that the second pass
        // need not search again. The minimum of 1 avoids a request for an empty slice.
        var slots = arena.Take<int>(Math.Max(total, 1));
        var pairs = 0;
        for (var e = 0; e < locals.Length; e++)
        {
            var items = locals[e].Items;
            for (var k = 0; k < items.Length; k++)
            {
                var t = targets.BinarySearchIndex(items[k].Entity);
                slots[pairs++] = t;
                if (t >= 0)
                {
                    // Counts are stored one slot ahead, so that the running sum below turns them
                    // into start offsets. With targets A and B, effect 0 on both and effect 1 on
                    // B, the slots become 0, 1, 2.
                    offsets[t + 1]++;
                }
            }
        }

        for (var t = 0; t < targets.Length; t++)
        {
            // The example's 0, 1, 2 becomes 0, 1, 3: A owns position 0, B owns positions 1 and 2.
            offsets[t + 1] += offsets[t];
        }

        effects = arena.Take<int>(Math.Max(offsets[targets.Length], 1));
        // A separate write cursor for each target, because advancing the offsets themselves would
        // destroy the ranges returned to the caller.
        var fill = arena.TakeCopy(offsets);
        pairs = 0;
        for (var e = 0; e < locals.Length; e++)
        {
            var length = locals[e].Length;
            for (var k = 0; k < length; k++)
            {
                // This pass must visit the pairs in exactly the order of the first one, as the
                // slots are matched by position alone. Walking the effects in ascending order also
                // keeps each target's range in effect order: the example ends as 0, 0, 1.
                var t = slots[pairs++];
                if (t >= 0)
                {
                    effects[fill[t]++] = e;
                }
            }
        }
    }
}

/// <summary>
/// Rebuilds each carrier's list of the effects that apply to it this tick: an effect meeting one of its removers
/// there ends, one meeting a suppressor leaves that target for the tick.
/// </summary>
public sealed class StatusEffectsAggregationSystem : BattleSystem
{
    private Group _targets = null!;
    private Group _effects = null!;

    protected override void Initialize()
    {
        _targets = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true);
        // Effects already tagged as expired are still included, so they stay in the active lists,
        // where the assignment system can find and revive them.
        _effects = CreateGroup().Require<StatusEffect>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .RequireBuffer<StatusEffectSuppressor>(true).RequireBuffer<StatusEffectRemover>(true).Exclude<DestroyedEntity>();
    }

    protected override void Execute()
    {
        var world = World;
        // Clearing comes before the early return, so that carriers do not keep last tick's list
        // when no effect is left.
        if (_targets.Length > 0)
        {
            world.ClearBuffers<ActiveStatusEffectItem>();
        }

        if (_effects.Length == 0 || _targets.Length == 0)
        {
            return;
        }

        var arena = Arena;
        var targets = _targets.Entities;
        var effects = _effects.Entities;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        var suppressors = _effects.GetBuffers<StatusEffectSuppressor>();
        var removers = _effects.GetBuffers<StatusEffectRemover>();
        var active = _targets.GetBuffers<ActiveStatusEffectItem>();
        StatusEffectLists.IndexByTarget(arena, targets, locals, out var offsets, out var listed);
        // One flag per effect, not per target: meeting a remover on a single target ends the
        // effect as a whole, though it can still be listed as active on its other targets this
        // tick.
        var expired = arena.TakeClean<bool>(effects.Length);
        var anyExpired = false;
        // Scratch space reused for each target; the length of all ranges together is enough for
        // any one of them.
        var present = arena.Take<StatusEffectBlueprint>(Math.Max(listed.Length, 1));
        for (var t = 0; t < targets.Length; t++)
        {
            var start = offsets[t];
            var end = offsets[t + 1];

            // The blueprints on the target, sorted once, so that each remover and suppressor is one bisection.
            var onTarget = present.Take(end - start);
            for (var j = start; j < end; j++)
            {
                // The snapshot is complete before anything is decided, so the outcome does not
                // depend on effect order: an effect that is itself suppressed or removed here
                // still acts on the others, and two that suppress each other both leave.
                onTarget[j - start] = blueprints[listed[j]].Blueprint;
            }

            StatusEffectLists.Sort(onTarget);
            for (var j = start; j < end; j++)
            {
                var e = listed[j];
                // Removers are tested first, so an effect that meets both a remover and a
                // suppressor ends instead of merely leaving this target.
                if (AnyOf(removers[e].Items.Reinterpret<StatusEffectBlueprint>(), onTarget))
                {
                    expired[e] = true;
                    anyExpired = true;
                }
                else if (AnyOf(suppressors[e].Items.Reinterpret<StatusEffectBlueprint>(), onTarget))
                {
                    // Shortens the effect's local list while the loop runs; that is harmless to
                    // the iteration because the ranges in listed were built beforehand and hold
                    // effect positions.
                    Drop(locals[e], targets[t]);
                }
                else
                {
                    active[t].Push(new ActiveStatusEffectItem { Blueprint = blueprints[e].Blueprint, Entity = effects[e] });
                }
            }
        }

        if (anyExpired)
        {
            world.AddTags<StatusEffectExpiredTag>(effects, expired, sorted: true);
        }
    }

    /// <summary>
    /// Bisects once per wanted blueprint; an empty wanted list gives false, so an effect without
    /// removers or suppressors is kept.
    /// </summary>
    private static bool AnyOf(Slice<StatusEffectBlueprint> wanted, Slice<StatusEffectBlueprint> sortedPresent)
    {
        for (var k = 0; k < wanted.Length; k++)
        {
            if (StatusEffectLists.Contains(sortedPresent, wanted[k]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compacts the buffer in place, keeping the order of the rest and removing each occurrence of
    /// the target, then cuts off the leftover tail.
    /// </summary>
    private static void Drop(BufferAccess<StatusEffectLocalTarget> buffer, Entity target)
    {
        var items = buffer.Items;
        var kept = 0;
        for (var k = 0; k < items.Length; k++)
        {
            if (items[k].Entity != target)
            {
                items[kept++] = items[k];
            }
        }

        buffer.Resize(kept);
    }
}

/// <summary>Puts on every carrier the status tags of the effects that reach it this tick, and takes the others off.</summary>
public sealed class StatusEffectTaggingSystem : BattleSystem
{
    private Group _targets = null!;
    private Group _effects = null!;

    protected override void Initialize()
    {
        _targets = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true);
        _effects = CreateGroup().RequireBuffer<StatusEffectTagType>(true).RequireBuffer<StatusEffectLocalTarget>(true).Exclude<DestroyedEntity>();
    }

    /// <summary>
    /// Works on one tag kind at a time: marks the carriers reached by an effect with that tag,
    /// compares the marks with the tags now set, and writes on a difference. Only kinds listed in
    /// the config are handled.
    /// </summary>
    protected override void Execute()
    {
        var targets = _targets.Entities;
        if (targets.Length == 0)
        {
            return;
        }

        var config = LoopParameters.StatusEffectsConfig;
        var kinds = config.StatusTags;
        var tags = _effects.GetBuffers<StatusEffectTagType>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        var flags = Arena.Take<bool>(targets.Length);
        var present = Arena.Take<bool>(targets.Length);
        for (var kind = 0; kind < kinds.Count; kind++)
        {
            var id = kinds[kind];
            // The array is shared by all kinds; without clearing, carriers marked for one kind
            // would get the next kind's tag as well.
            flags.ClearMemory();
            for (var e = 0; e < tags.Length; e++)
            {
                if (!HasKind(tags[e].Items, id))
                {
                    continue;
                }

                var items = locals[e].Items;
                for (var k = 0; k < items.Length; k++)
                {
                    var t = targets.BinarySearchIndex(items[k].Entity);
                    if (t >= 0)
                    {
                        // Several effects may mark the same carrier, so a tag stays until the last
                        // effect that grants it is gone.
                        flags[t] = true;
                    }
                }
            }

            // Tags seldom change: the tables are written only when some carrier's tag does.
            config.HasTag(id, World, targets, present);
            if (!Same(flags, present))
            {
                // Passes the whole flag array, so one call both adds the tag where it is true and
                // takes it off where it is false.
                config.ArrangeTag(id, World, targets, flags);
            }
        }
    }

    /// <summary>
    /// Both slices must have the same length, as only the first one's length is checked; the caller
    /// allocates both by target count.
    /// </summary>
    private static bool Same(Slice<bool> a, Slice<bool> b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    private static bool HasKind(Slice<StatusEffectTagType> tags, StatusTagId id)
    {
        for (var k = 0; k < tags.Length; k++)
        {
            if (tags[k].TypeId == id)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// A lasting effect keeps as network targets only the local targets that are carriers; one left without any ends.
/// </summary>
public sealed class StatusEffectTargetArrangementSystem : BattleSystem
{
    private Group _effects = null!;
    private Group _targets = null!;

    protected override void Initialize()
    {
        // Effects with a duration are excluded: their network targets are left alone, and losing
        // all targets does not end them here.
        _effects = CreateGroup().RequireTag<LocalEntityTag>().RequireBuffer<StatusEffectTarget>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .Exclude<StatusEffectDuration>().EnsureNotEmpty();
        _targets = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).Require<NetworkEntity>(true);
    }

    protected override void Execute()
    {
        var effects = _effects.Entities;
        var targets = _targets.Entities;
        var ids = _targets.GetComponents<NetworkEntity>();
        var network = _effects.GetBuffers<StatusEffectTarget>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        var ended = Arena.TakeClean<bool>(effects.Length);
        var anyEnded = false;
        for (var e = 0; e < effects.Length; e++)
        {
            var list = network[e];
            // The list is rebuilt from nothing each tick. As local targets come from the network
            // targets, a target missing here is not brought back by the next tick's rebuild.
            list.Clear();
            var items = locals[e].Items;
            for (var k = 0; k < items.Length; k++)
            {
                var t = targets.BinarySearchIndex(items[k].Entity);
                if (t >= 0)
                {
                    list.Push(new StatusEffectTarget { NetworkEntity = ids[t] });
                }
            }

            // Also true for an effect whose local list was empty from the start.
            ended[e] = list.Length == 0;
            anyEnded |= ended[e];
        }

        if (anyEnded)
        {
            World.AddTags<StatusEffectExpiredTag>(effects, ended, sorted: true);
        }
    }
}

/// <summary>
/// Turns the tick's status effect messages into effects under each definition's stacking rule, then destroys the
/// effects that end this tick and were not revived.
/// </summary>
public sealed class StatusEffectsAssignmentSystem : BattleSystem
{
    private Group _receivers = null!;
    private Group _effects = null!;

    protected override void Initialize()
    {
        // Network ids and grades are looked up per message rather than grouped: the lists they come from are long
        // and refreshing them every tick would cost more than the few messages of a tick.
        _receivers = CreateGroup().RequireBuffer<StatusEffectMessage>(true).RequireBuffer<ActiveStatusEffectItem>(true)
            .Require<NetworkEntity>(true).Require<OwnerEntity>(true);
        _effects = CreateGroup().RequireTag<LocalEntityTag>().Require<StatusEffect>(true).Require<StatusEffectNetworking>(true)
            .Exclude<DestroyedEntity>();
    }

    protected override void Execute()
    {
        var world = World;
        var arena = Arena;
        var now = LoopParameters.GameTime.Tick;
        var effects = _effects.Entities;
        // Parallel to the effects slice: starts as the expired tags and is cleared by messages
        // that keep an effect alive. What is still true after the loop is destroyed.
        var ending = arena.TakeClean<bool>(Math.Max(effects.Length, 1));
        if (effects.Length > 0)
        {
            world.HasTags<StatusEffectExpiredTag>(effects, ending);
        }

        // The state before the messages is kept so that revived effects can be told from those
        // that were never ending.
        var wasEnding = arena.TakeCopy(ending);
        // Marks the effects whose start tick is reset after the loop, which restarts the time that
        // expiry measures.
        var restart = arena.TakeClean<bool>(Math.Max(effects.Length, 1));
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> definitions = catalog;
        var known = ((IRegistryProvider<StatusEffectBlueprint>)catalog).GetBlueprints().Count;
        var authority = LoopParameters.Execution.HasAuthority;

        var receivers = _receivers.Entities;
        var messageBuffers = _receivers.GetBuffers<StatusEffectMessage>();
        var activeBuffers = _receivers.GetBuffers<ActiveStatusEffectItem>();
        var receiverOwners = _receivers.GetComponents<OwnerEntity>();
        for (var r = 0; r < receivers.Length; r++)
        {
            var messages = messageBuffers[r];
            if (messages.Length == 0)
            {
                continue;
            }

            // Gives the working list's memory back after each receiver, so it does not add up over
            // receivers.
            using var scope = arena.EnterScope();
            var current = activeBuffers[r].Items;
            // A working copy with room for every message, since each adds at most one effect. New
            // effects are entered here so that later messages of the tick find them: two Stack
            // messages for an absent effect create one entity and then raise it to 2 stacks.
            var active = arena.Take<ActiveStatusEffectItem>(current.Length + messages.Length);
            var activeCount = current.Length;
            for (var k = 0; k < current.Length; k++)
            {
                active[k] = current[k];
            }

            var items = messages.Items;
            for (var m = 0; m < items.Length; m++)
            {
                var message = items[m];
                var index = message.Blueprint.ToIndex();
                // Host effects are created only with authority, and a blueprint outside the
                // catalog would have no definition to look up. Skipped messages are still
                // discarded by the clear below.
                if ((!authority && message.NetworkType == StatusEffectNetworkType.Host) || index < 0 || index >= known)
                {
                    continue;
                }

                ref readonly var definition = ref definitions.GetDefinition(message.Blueprint);
                var existing = Find(active, activeCount, message.Blueprint);
                var reuse = false;
                if (existing.IsValid)
                {
                    // Negative when the effect was created earlier in this loop or is not in the
                    // local group; the flag arrays have no slot for it then, hence the checks
                    // before each write.
                    var e = effects.BinarySearchIndex(existing);
                    var isEnding = e >= 0 && ending[e];
                    switch (definition.Stacking)
                    {
                        case StatusEffectStacking.Sustain:
                            // Sustain keeps the running entity with its grade and source and only
                            // renews its time; the message creates nothing.
                            if (e >= 0)
                            {
                                ending[e] = false;
                                restart[e] = true;
                            }

                            continue;
                        case StatusEffectStacking.Interrupt:
                            if (e >= 0)
                            {
                                ending[e] = false;
                            }

                            // Interrupt goes on to overwrite the same entity with the new
                            // message's grade, ticks, network type and target. The start tick is
                            // written there, so no restart flag is needed.
                            reuse = true;
                            break;
                        case StatusEffectStacking.Revoke:
                            // Revoke ignores the message while the effect lives on. If the effect
                            // is ending, a new entity replaces it and the old one is destroyed
                            // below.
                            if (!isEnding)
                            {
                                continue;
                            }

                            break;
                        case StatusEffectStacking.Stack:
                            // A revived effect starts over with one stack and a new spawn tick, so
                            // its periodic schedule begins again. As the ending flag is cleared
                            // afterwards, a second Stack message in the same tick takes the other
                            // branch and gives 2.
                            if (isEnding)
                            {
                                world.AddComponent(existing, new StatusEffectStack(1));
                                world.AddComponent(existing, new StatusEffectSpawnTick { Tick = now });
                            }
                            else
                            {
                                // A missing component counts as 0 here, unlike the default of 1
                                // that other readers use, so the first addition gives 1.
                                var stack = world.GetComponentOrDefault(existing, new StatusEffectStack(0));
                                world.AddComponent(existing, new StatusEffectStack(stack.Amount + 1));
                            }

                            if (e >= 0)
                            {
                                ending[e] = false;
                                restart[e] = true;
                            }

                            continue;
                    }
                }

                // Reached with no existing effect, with Interrupt, with Revoke on an ending
                // effect, or with a stacking value that has no case above, which gets an entity of
                // its own beside the existing one.
                var entity = reuse ? existing : world.CreateEntity();
                if (!reuse)
                {
                    active[activeCount++] = new ActiveStatusEffectItem { Blueprint = message.Blueprint, Entity = entity };
                }

                world.AddComponent(entity, GradeOf(message));
                world.AddComponent(entity, new StatusEffect(message.Blueprint));
                world.AddComponent(entity, new StatusEffectStartTick { Tick = now });
                world.AddComponent(entity, new StatusEffectSpawnTick { Tick = now });
                world.AddComponent(entity, new StatusEffectNetworking(message.NetworkType));
                if (definition.Stacking == StatusEffectStacking.Stack)
                {
                    world.AddComponent(entity, new StatusEffectStack(1));
                }

                var targets = world.RequireBuffer<StatusEffectTarget>(entity);
                // A reused entity still holds its previous targets. If the message's target has no
                // NetworkEntity, the list stays empty.
                targets.Clear();
                if (world.TryGetComponent<NetworkEntity>(message.Target, out var targetId))
                {
                    targets.Push(new StatusEffectTarget { NetworkEntity = targetId });
                }

                // A reused entity keeps its owner and its network or prediction identity;
                // requesting them again is only for new entities.
                if (reuse)
                {
                    continue;
                }

                var hasSourceOwner = world.TryGetComponent<OwnerEntity>(message.Source, out var sourceOwner);
                switch (message.NetworkType)
                {
                    case StatusEffectNetworkType.Host:
                        world.AddTag<RequestNetworkEntityTag>(entity);
                        // Without a source owner, a host effect belongs to the battle entity,
                        // while a predicted one below falls back to the receiver's owner.
                        world.AddComponent(entity, hasSourceOwner ? sourceOwner : new OwnerEntity(LoopParameters.BattleEntity));
                        break;
                    case StatusEffectNetworkType.Predicted:
                        world.AddComponent(entity, Prediction.Request(receiverOwners[r].LocalEntity, PredictionPriority.StatusEffect));
                        world.AddComponent(entity, hasSourceOwner ? sourceOwner : receiverOwners[r]);
                        break;
                }
            }

            // Messages are consumed once; left in the buffer, they would be applied again on the
            // next run.
            messages.Clear();
        }

        // Comes after the message loop because messages must create effects even when none exists
        // yet; only the flag arrays need existing ones.
        if (effects.Length == 0)
        {
            return;
        }

        var revived = arena.Take<bool>(effects.Length);
        for (var i = 0; i < effects.Length; i++)
        {
            // Only effects that were tagged and then kept alive need the tag removed; otherwise
            // the next run would read them as ending again.
            revived[i] = wasEnding[i] && !ending[i];
        }

        // Uses the effects slice taken at the start, to which the flags are matched by position;
        // effects created in the loop already have their ticks and need nothing here.
        world.AddComponents(effects, new DestroyedEntity { Tick = now }, ending, sorted: true);
        world.AddComponents(effects, new StatusEffectStartTick { Tick = now }, restart, sorted: true);
        world.RemoveTagComponents<StatusEffectExpiredTag>(Select(effects, revived));
    }

    /// <summary>
    /// Searches only the filled part of the working list and returns the first match, so effects
    /// from before this tick's messages win over newly created ones.
    /// </summary>
    private static Entity Find(Slice<ActiveStatusEffectItem> active, int count, StatusEffectBlueprint blueprint)
    {
        for (var k = 0; k < count; k++)
        {
            if (active[k].Blueprint == blueprint)
            {
                return active[k].Entity;
            }
        }

        return Entity.Invalid;
    }

    // The override when valid, else the source's effective grade, else the battle's grade, else the default.
    private Grade GradeOf(in StatusEffectMessage message)
    {
        if (message.GradeOverride.IsValid)
        {
            return message.GradeOverride;
        }

        if (World.TryGetComponent<EffectiveGrade>(message.Source, out var effective))
        {
            return effective.Value;
        }

        return World.TryGetComponent<Grade>(LoopParameters.BattleEntity, out var battleGrade) ? battleGrade : Grade.Default;
    }
}
