/*
 * Applies, removes and cleanses status effects for equipment actions and for fresh effects that
 * carry a remover. The add system queues one message per stack, while the remove system lowers
 * stack counts itself and tags the effects that run out. The two cleanse systems change no stacks:
 * they queue removal messages on the carrier, one per stack. Random adds draw from a generator
 * seeded for that system, and random removals and type cleanses draw from the loop's generator.
 * Changing the number or order of draws therefore changes the outcomes that follow.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorPlay.Catalog;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Helpers shared by the add and remove systems, so that both report their stack changes in the
/// same form.
/// </summary>
internal static class StatusEffectActions
{
    /// <summary>
    /// The value is a stack count shown on the equipment, while the source index names the status
    /// effect and not the item.
    /// </summary>
    public static DamageNumberMessage Number(ImpactType type, NetworkEntity equipment, float value, StatusEffectBlueprint effect) =>
        new(new DamageNumber
        {
            ImpactType = type,
            Target = equipment,
            Damage = value,
            DamageSourceType = DamageSourceType.StatusEffect,
            DamageTargetViewType = DamageTargetViewType.Equipment,
            SourceTypeBlueprintIndex = effect.ToIndex(),
        });

    /// <summary>From the last position down to the second, each swaps with a position drawn below or at it.</summary>
    public static void Shuffle(Slice<int> positions, Random random)
    {
        // Next excludes its upper bound, so i + 1 lets a position stay where it is. Three
        // positions take two draws, the first from 0 to 2 and the second from 0 to 1; an empty or
        // single-element slice takes none.
        for (var i = positions.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (positions[i], positions[j]) = (positions[j], positions[i]);
        }
    }
}

/// <summary>
/// An active add action sends its target one status effect message per stack: of its fixed effect, or of buffs or
/// debuffs drawn from the catalog with the system's own generator; each effect also shows one damage number.
/// </summary>
public sealed class EquipmentStatusEffectAddActionSystem : BattleSystem
{
    /// <summary>
    /// Filled once in Initialize in ascending blueprint index. A drawn number is a position in this
    /// list, so a different order would give other effects from the same seed.
    /// </summary>
    private readonly List<StatusEffectBlueprint> _buffs = [];
    private readonly List<StatusEffectBlueprint> _debuffs = [];
    /// <summary>
    /// The distinct effects of the current random action, in the order they were first drawn;
    /// reused between actions to avoid a new list each time.
    /// </summary>
    private readonly List<StatusEffectBlueprint> _drawOrder = new(50);
    /// <summary>
    /// Stacks drawn per effect, indexed by blueprint index. The entries must be zero whenever an
    /// action starts drawing, because a zero marks an effect as not yet drawn.
    /// </summary>
    private int[] _counts = [];
    private Random _random = null!;
    private Group _actions = null!;
    private Group _equipment = null!;
    private Group _receivers = null!;
    private Group _holder = null!;

    protected override void Initialize()
    {
        // Seeded from the match seed like every authority generator, so a match replays from its seed.
        _random = MatchRandom.Create(LoopParameters.MatchSeed, GetType());
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects = catalog;
        // Blueprint indices run from 0 to count - 1, which lets the index serve both for the
        // lookup below and as a position in the counts.
        var count = ((IRegistryProvider<StatusEffectBlueprint>)catalog).GetBlueprints().Count;
        _counts = new int[count];
        _buffs.Clear();
        _debuffs.Clear();
        for (var i = 0; i < count; i++)
        {
            var blueprint = new StatusEffectBlueprint(i);
            // An effect of another type goes into neither list, so a random action cannot draw it;
            // an action can still name it as its fixed blueprint.
            switch (effects.GetDefinition(blueprint).EffectType)
            {
                case StatusEffectType.Buff:
                    _buffs.Add(blueprint);
                    break;
                case StatusEffectType.Debuff:
                    _debuffs.Add(blueprint);
                    break;
            }
        }

        CreateRoundBattleGroup();
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().ExcludeTag<ActionRestrictedTag>().RequireTag<StatusEffectAddAction>()
            .Require<EquipmentStatusEffectAction>(true).Require<ActionTarget>(true).Require<EquipmentLink>(true).Require<OwnerEntity>(true)
            .EnsureNotEmpty();
        _equipment = CreateGroup().Require<BattleEquipment>(true).Require<NetworkEntity>(true).EnsureNotEmpty();
        _receivers = CreateGroup().RequireBuffer<StatusEffectMessage>(true).EnsureNotEmpty();
        _holder = CreateGroup().RequireBuffer<DamageNumberMessage>(true).EnsureNotEmpty();
    }

    /// <summary>The generator of the random draws, for tests that count them.</summary>
    internal Random Random
    {
        get => _random;
        set => _random = value;
    }

    protected override void Execute()
    {
        var actions = _actions.Entities;
        var configs = _actions.GetComponents<EquipmentStatusEffectAction>();
        var targets = _actions.GetComponents<ActionTarget>();
        var links = _actions.GetComponents<EquipmentLink>();
        var equipment = _equipment.Entities;
        var equipmentIds = _equipment.GetComponents<NetworkEntity>();
        var receivers = _receivers.Entities;
        // Damage numbers go to the buffer of the group's first entity, so the holder group must
        // not be empty here.
        var numbers = _holder.GetBuffer<DamageNumberMessage>(0);
        for (var a = 0; a < actions.Length; a++)
        {
            var receiver = receivers.BinarySearchIndex(targets[a].Target);
            var item = equipment.BinarySearchIndex(links[a].Equipment);
            // Missing equipment is tested before the receiver, so it is logged even when the
            // target cannot receive messages either. A missing receiver alone is passed over
            // silently.
            if (item < 0)
            {
                LogError(EquipmentActionLog.MissingEquipment(links[a].Equipment, actions[a]));
                continue;
            }

            if (receiver < 0)
            {
                continue;
            }

            var messages = _receivers.GetBuffer<StatusEffectMessage>(receiver);
            var config = configs[a];
            // Holds what the action's messages have in common; Add fills in the blueprint before
            // pushing.
            var message = new StatusEffectMessage
            {
                NetworkType = StatusEffectNetworkType.Host,
                Source = links[a].Equipment,
                Target = targets[a].Target,
            };
            // A fixed effect gets the whole amount in one call and uses no random draw.
            if (!config.IsRandom)
            {
                Add(messages, numbers, message, config.Blueprint, config.Amount, equipmentIds[item]);
                continue;
            }

            // Types other than buff and debuff have no pool; they end in the same logged error as
            // an empty pool, which also keeps Next from being asked for a position in an empty
            // list.
            var pool = config.RandomEffectType switch
            {
                StatusEffectType.Buff => _buffs,
                StatusEffectType.Debuff => _debuffs,
                _ => null,
            };
            if (pool is null || pool.Count == 0)
            {
                LogError("Can't find any " + config.RandomEffectType + " in catalog");
                continue;
            }

            _drawOrder.Clear();
            // Draws with replacement, so one effect can come up several times. Five draws of A, B,
            // A, A, B give counts of 3 and 2 and the order A, B, which become five messages but
            // two damage numbers.
            for (var d = 0; d < config.Amount; d++)
            {
                var drawn = pool[_random.Next(pool.Count)];
                // The count is compared before it is raised, so an effect enters the order list on
                // its first draw and not again.
                if (_counts[drawn.ToIndex()]++ == 0)
                {
                    _drawOrder.Add(drawn);
                }
            }

            // Walking the first-drawn order rather than the counts keeps the message order tied to
            // the draws and visits just the effects that were drawn.
            foreach (var drawn in _drawOrder)
            {
                Add(messages, numbers, message, drawn, _counts[drawn.ToIndex()], equipmentIds[item]);
                // Without this reset the next action that draws the effect would find a non-zero
                // count, leave it out of the order list and send nothing for it.
                _counts[drawn.ToIndex()] = 0;
            }
        }
    }

    /// <summary>
    /// Pushes one message per stack, then a single damage number carrying the full stack count.
    /// </summary>
    private static void Add(BufferAccess<StatusEffectMessage> messages, BufferAccess<DamageNumberMessage> numbers, StatusEffectMessage message,
        StatusEffectBlueprint blueprint, int stacks, NetworkEntity equipment)
    {
        message.Blueprint = blueprint;
        for (var s = 0; s < stacks; s++)
        {
            messages.Push(message);
        }

        numbers.Push(StatusEffectActions.Number(ImpactType.StatusEffectAdd, equipment, stacks, blueprint));
    }
}

/// <summary>
/// An active remove action takes stacks from its target's effects: from every effect of its fixed blueprint, or
/// from randomly ordered effects of one type until the amount is used up.
/// </summary>
public sealed class EquipmentStatusEffectsRemoveActionSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _equipment = null!;
    private Group _holder = null!;
    private Group _characters = null!;
    /// <summary>
    /// Unlike the other groups here, this one may be empty while the system runs, which is why
    /// Execute guards its array sizes and its final write.
    /// </summary>
    private Group _effects = null!;

    protected override void Initialize()
    {
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().ExcludeTag<ActionRestrictedTag>().RequireTag<StatusEffectRemoveAction>()
            .Require<EquipmentStatusEffectAction>(true).Require<ActionTarget>(true).Require<EquipmentLink>(true).Require<OwnerEntity>(true)
            .EnsureNotEmpty();
        _equipment = CreateGroup().Require<BattleEquipment>(true).Require<NetworkEntity>(true).EnsureNotEmpty();
        _holder = CreateGroup().RequireBuffer<DamageNumberMessage>(true).EnsureNotEmpty();
        _characters = CreateGroup().Require<Character>(true).EnsureNotEmpty();
        _effects = CreateGroup().Require<StatusEffect>(true).RequireBuffer<StatusEffectLocalTarget>(true).Require<StatusEffectTypeComp>(true)
            .Require<StatusEffectStack>(true);
    }

    protected override void Execute()
    {
        var arena = Arena;
        var actions = _actions.Entities;
        var configs = _actions.GetComponents<EquipmentStatusEffectAction>();
        var targets = _actions.GetComponents<ActionTarget>();
        var links = _actions.GetComponents<EquipmentLink>();
        var equipment = _equipment.Entities;
        var equipmentIds = _equipment.GetComponents<NetworkEntity>();
        var characters = _characters.Entities;
        var numbers = _holder.GetBuffer<DamageNumberMessage>(0);
        var effects = _effects.Entities;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var types = _effects.GetComponents<StatusEffectTypeComp>();
        var stacks = _effects.GetComponents<StatusEffectStack>();
        // Groups effect positions by character: those of character c sit in listed from offsets[c]
        // up to, but not including, offsets[c + 1]. With offsets 0, 2, 5, character 1 owns entries
        // 2 to 4.
        StatusEffectLists.IndexByTarget(arena, characters, _effects.GetBuffers<StatusEffectLocalTarget>(), out var offsets, out var listed);
        // Must start cleared, because flags are only ever OR-ed in below; the positions array
        // needs no clearing, since its entries are written before they are read.
        var expired = arena.TakeClean<bool>(Math.Max(effects.Length, 1));
        var positions = arena.Take<int>(Math.Max(effects.Length, 1));
        for (var a = 0; a < actions.Length; a++)
        {
            var item = equipment.BinarySearchIndex(links[a].Equipment);
            if (item < 0)
            {
                LogError(EquipmentActionLog.MissingEquipment(links[a].Equipment, actions[a]));
                continue;
            }

            var character = characters.BinarySearchIndex(targets[a].Target);
            if (character < 0)
            {
                continue;
            }

            var config = configs[a];
            var first = offsets[character];
            var end = offsets[character + 1];
            if (!config.IsRandom)
            {
                // Each matching effect loses the full amount; it is not shared between them.
                // Removing 3 from an effect with 2 stacks leaves -1, which marks it expired.
                for (var j = first; j < end; j++)
                {
                    var e = listed[j];
                    if (blueprints[e].Blueprint != config.Blueprint)
                    {
                        continue;
                    }

                    // The reference changes the entry in place, so a later action in this run sees
                    // the reduced stacks.
                    ref var stack = ref stacks.GetItem(e);
                    stack.Amount -= config.Amount;
                    // OR-ing keeps a flag that an earlier action in this run has already set.
                    expired[e] |= stack.Amount < 1;
                    numbers.Push(StatusEffectActions.Number(ImpactType.StatusEffectRemove, equipmentIds[item], config.Amount, blueprints[e].Blueprint));
                }

                continue;
            }

            // Gathers the target's effects of the wanted type at the front of the scratch array;
            // leftovers from an earlier action lie beyond count and are not read.
            var count = 0;
            for (var j = first; j < end; j++)
            {
                if (types[listed[j]].Type == config.RandomEffectType)
                {
                    positions[count++] = listed[j];
                }
            }

            var order = positions.Take(count);
            StatusEffectActions.Shuffle(order, Loop.Random);
            // The amount is a budget shared across the shuffled effects. An amount of 5 against
            // stacks of 3 and 4, in that order, takes 3 and then 2, leaving 0 and 2, and the first
            // effect expires.
            var left = config.Amount;
            for (var k = 0; k < order.Length && left > 0; k++)
            {
                var e = order[k];
                ref var stack = ref stacks.GetItem(e);
                var taken = Math.Min(stack.Amount, left);
                if (taken <= 0)
                {
                    // An effect already out of stacks has nothing to give.
                    continue;
                }

                stack.Amount -= taken;
                expired[e] |= stack.Amount < 1;
                numbers.Push(StatusEffectActions.Number(ImpactType.StatusEffectRemove, equipmentIds[item], taken, blueprints[e].Blueprint));
                left -= taken;
            }
        }

        // Stacks and expiry flags are written once, after all actions have been handled. Both
        // arrays run parallel to the effect entities, so their order must not change in between.
        if (effects.Length > 0)
        {
            _effects.UpdateComponents(stacks);
            World.AddTags<StatusEffectExpiredTag>(effects, expired, sorted: true);
        }
    }
}

/// <summary>A fresh effect with a stacks remover asks for stacks of one blueprint to be removed from its target.</summary>
public sealed class EquipmentStatusEffectCleanseSystem : BattleSystem
{
    /// <summary>
    /// Excluding applied effects limits this to effects that have not yet taken hold, so a remover
    /// stops matching once it carries the applied tag.
    /// </summary>
    private Group _removers = null!;
    private Group _carriers = null!;

    protected override void Initialize()
    {
        _removers = CreateGroup().Require<StatusEffectStacksRemover>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .ExcludeTag<StatusEffectAppliedTag>().EnsureNotEmpty();
        _carriers = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).RequireBuffer<StatusEffectRemovalMessage>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var removers = _removers.GetComponents<StatusEffectStacksRemover>();
        var locals = _removers.GetBuffers<StatusEffectLocalTarget>();
        var carriers = _carriers.Entities;
        for (var i = 0; i < removers.Length; i++)
        {
            var targets = locals[i].Items;
            // Considers the first local target alone; an effect without targets gets -1 and is
            // skipped like one whose target carries no effects buffer.
            var carrier = targets.Length > 0 ? carriers.BinarySearchIndex(targets[0].Entity) : -1;
            if (carrier < 0)
            {
                continue;
            }

            var remover = removers[i];
            var active = _carriers.GetBuffer<ActiveStatusEffectItem>(carrier).Items;
            var found = 0;
            for (var k = 0; k < active.Length; k++)
            {
                // Each entry in the active list with the remover's blueprint counts as one stack.
                found += active[k].Blueprint == remover.Blueprint ? 1 : 0;
            }

            // A positive amount is capped by what was found, and zero or less means everything.
            // With 3 found, an amount of 2 gives 2, an amount of 5 gives 3 and an amount of 0
            // gives 3.
            var count = remover.Amount > 0 ? Math.Min(remover.Amount, found) : found;
            var messages = _carriers.GetBuffer<StatusEffectRemovalMessage>(carrier);
            for (var m = 0; m < count; m++)
            {
                messages.Push(new StatusEffectRemovalMessage(remover.Blueprint));
            }
        }
    }
}

/// <summary>
/// A fresh effect with a type stacks remover asks for stacks of its target's buffs or debuffs to be removed, one
/// randomly chosen stack at a time.
/// </summary>
public sealed class EquipmentStatusEffectTypeCleanseSystem : BattleSystem
{
    private Group _removers = null!;
    private Group _candidates = null!;
    private Group _carriers = null!;

    protected override void Initialize()
    {
        _removers = CreateGroup().Require<StatusEffectTypeStacksRemover>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .ExcludeTag<StatusEffectAppliedTag>().EnsureNotEmpty();
        // Effects that carry a type stacks remover are left out, so a cleansing effect cannot pick
        // itself or another of its kind.
        _candidates = CreateGroup().Require<StatusEffect>(true).Require<StatusEffectStack>(true).Exclude<StatusEffectTypeStacksRemover>();
        _carriers = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).RequireBuffer<StatusEffectRemovalMessage>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var arena = Arena;
        var removers = _removers.GetComponents<StatusEffectTypeStacksRemover>();
        var locals = _removers.GetBuffers<StatusEffectLocalTarget>();
        var carriers = _carriers.Entities;
        var candidates = _candidates.Entities;
        var blueprints = _candidates.GetComponents<StatusEffect>();
        var stacks = _candidates.GetComponents<StatusEffectStack>();
        // Both flag arrays run parallel to the candidates, so a position found in one can index
        // blueprints and stacks as well.
        var buffs = _candidates.HasTags<StatusEffectBuffTag>();
        var debuffs = _candidates.HasTags<StatusEffectDebuffTag>();
        // Parallel scratch arrays: pool holds candidate positions and left the stacks each can
        // still give. They are refilled for every remover, and the size variable below marks how
        // much is valid.
        var pool = arena.Take<int>(Math.Max(candidates.Length, 1));
        var left = arena.Take<int>(Math.Max(candidates.Length, 1));
        for (var i = 0; i < removers.Length; i++)
        {
            var remover = removers[i];
            // Another type yields an empty selection, which the length test below turns into a
            // skip.
            var selected = remover.Type switch
            {
                StatusEffectType.Buff => buffs,
                StatusEffectType.Debuff => debuffs,
                _ => default,
            };
            var targets = locals[i].Items;
            var carrier = targets.Length > 0 ? carriers.BinarySearchIndex(targets[0].Entity) : -1;
            if (selected.Length == 0 || carrier < 0)
            {
                continue;
            }

            // The carrier's active effects that are selected candidates, in ascending entity order.
            var active = _carriers.GetBuffer<ActiveStatusEffectItem>(carrier).Items;
            var size = 0;
            var total = 0;
            for (var c = 0; c < candidates.Length; c++)
            {
                // Effects without stacks must stay out: each pool entry has to offer at least one
                // stack for the total to match the draws that follow.
                if (!selected[c] || stacks[c].Amount <= 0 || !Lists(active, candidates[c]))
                {
                    continue;
                }

                pool[size] = c;
                left[size] = stacks[c].Amount;
                total += left[size];
                size++;
            }

            // Capping at the total guarantees that the pool still has an entry at each draw, so
            // Next is not called with a size of zero. Zero or a negative amount asks for all
            // stacks.
            var count = remover.Amount > 0 ? Math.Min(remover.Amount, total) : total;
            var messages = _carriers.GetBuffer<StatusEffectRemovalMessage>(carrier);
            for (var m = 0; m < count; m++)
            {
                // Picks evenly among the remaining effects, not among their stacks: with 5 and 1
                // stacks left, each effect has the same chance.
                var p = Loop.Random.Next(size);
                messages.Push(new StatusEffectRemovalMessage(blueprints[pool[p]].Blueprint));
                // Counts the stack as spent in the scratch copy; the effect's real stack count
                // stays as it is.
                if (--left[p] > 0)
                {
                    continue;
                }

                // Drops an exhausted effect by shifting the later ones down, in both arrays alike.
                // Taking the first out of 4, 7, 9 leaves 7, 9, so the ascending order holds and a
                // given draw keeps picking a predictable effect.
                size--;
                for (var q = p; q < size; q++)
                {
                    pool[q] = pool[q + 1];
                    left[q] = left[q + 1];
                }
            }
        }
    }

    /// <summary>
    /// Matches by entity rather than blueprint, so an effect of the same kind on another carrier
    /// does not count.
    /// </summary>
    private static bool Lists(Slice<ActiveStatusEffectItem> active, Entity effect)
    {
        for (var k = 0; k < active.Length; k++)
        {
            if (active[k].Entity == effect)
            {
                return true;
            }
        }

        return false;
    }
}
