/*
 * Turns the catalog definition of each status effect without ConstructedTag into components,
 * buffers and tags. Execute walks the effects once and stages values in arena arrays indexed like
 * the group's entities, then adds each kind of component in one batch. FillTags and
 * FillModifications write the lists whose buffers exist only when there is something to hold.
 * ConstructedTag comes last and takes the effect out of the group, so a later change of grade does
 * not rebuild it.
 */
using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation;

/// <summary>
/// Builds the configuration of each new status effect once, from its definition and grade: duration, tags,
/// suppressors and removers, modifications, type, and its periodic, one-time and hit actions.
/// </summary>
public sealed class StatusEffectsConstructionSystem : BattleSystem
{
    /// <summary>
    /// Lives as long as the system, and nothing here removes entries: a scaled value, once cached,
    /// is reused for the same definition id, option and grade.
    /// </summary>
    private readonly OptionsCache<OptionKey> _options = new();
    private Group _effects = null!;

    /// <summary>
    /// OwnerEntity is required although Execute does not read it, so an effect without an owner or
    /// a grade stays unconstructed until it has both.
    /// </summary>
    protected override void Initialize() =>
        _effects = CreateGroup().Require<StatusEffect>(true).Require<Grade>(true).Require<OwnerEntity>(true)
            .ExcludeTag<ConstructedTag>().EnsureNotEmpty();

    /// <summary>The cached grade-scaled option; a value found for the first time is cached, a missing one is not.</summary>
    public bool TryGetOption(in StatusEffectDefinition definition, OptionKey option, Grade grade, out float value)
    {
        // The grade is part of the key because the cached value is already scaled by it.
        var key = _options.MakeKey(definition.Id, option, grade);
        if (_options.TryGetOption(key, out value))
        {
            return true;
        }

        // On a miss the definition sets value to 0, which the caller receives along with false.
        if (!definition.TryGetOption(option, grade, out value))
        {
            return false;
        }

        _options.AddOption(key, value);
        return true;
    }

    protected override void Execute()
    {
        var world = World;
        var arena = Arena;
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects = catalog;
        IRegistryDefinitionProvider<ModificationBlueprint, ModificationDefinition> modifications = catalog;
        var entities = _effects.Entities;
        var n = entities.Length;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var grades = _effects.GetComponents<Grade>();

        // In all the arrays below, index i stands for the effect at entities[i].
        var duration = new Staged<StatusEffectDuration>(arena, n);
        var type = new Staged<StatusEffectTypeComp>(arena, n);
        var buff = arena.TakeClean<bool>(n);
        var debuff = arena.TakeClean<bool>(n);
        // Several branches may set this flag and none clears it, so it has to start as false.
        var single = arena.TakeClean<bool>(n);
        var stacksRemover = new Staged<StatusEffectStacksRemover>(arena, n);
        var typeRemover = new Staged<StatusEffectTypeStacksRemover>(arena, n);
        var periodic = new Staged<StatusEffectPeriodicConfig>(arena, n);
        var periodicImpact = new Staged<StatusEffectPeriodicImpactConfig>(arena, n);
        var singleImpact = new Staged<StatusEffectSingleImpactConfig>(arena, n);
        var onHit = new Staged<StatusEffectOnHitImpactConfig>(arena, n);
        var revenge = new Staged<StatusEffectOnHitRevengeImpactConfig>(arena, n);
        var hasTags = arena.TakeClean<bool>(n);
        var hasModifications = arena.TakeClean<bool>(n);

        // Suppressor and remover buffers are made for every effect, even when the lists are empty;
        // tag and modification buffers are not.
        var suppressorBuffers = world.RequireBuffers<StatusEffectSuppressor>(entities, arena, sorted: true);
        var removerBuffers = world.RequireBuffers<StatusEffectRemover>(entities, arena, sorted: true);
        for (var i = 0; i < n; i++)
        {
            ref readonly var definition = ref effects.GetDefinition(blueprints[i].Blueprint);
            var grade = grades[i];
            var seconds = definition.GetDuration(grade);
            // Zero is a real duration and gets the component; only negative seconds leave it out,
            // so 0 is staged and -1 is not.
            duration.Stage(i, seconds >= 0, new StatusEffectDuration(seconds));
            hasTags[i] = definition.StatusTags.Length > 0;
            hasModifications[i] = HasKnown(definition.Modifications, modifications);
            // Reinterpret views the blueprints as buffer items without converting them, so the
            // item types must keep the memory layout of a single blueprint.
            suppressorBuffers[i].Reset(SortedKnown(definition.Suppressors, effects).Reinterpret<StatusEffectSuppressor>());
            removerBuffers[i].Reset(SortedKnown(definition.Removers, effects).Reinterpret<StatusEffectRemover>());

            type.Stage(i, true, new StatusEffectTypeComp(definition.EffectType));
            buff[i] = definition.EffectType == StatusEffectType.Buff;
            debuff[i] = definition.EffectType == StatusEffectType.Debuff;

            // An empty or unknown id stages no remover and does not mark the effect as a one-time
            // action.
            if (definition.RemoveEffectStacks.Length > 0 && effects.TryGetBlueprint(definition.RemoveEffectStacks, out var removed))
            {
                // The cast drops the fraction, so an Amount of 2.9 removes 2; without the option
                // the amount is 255.
                var amount = TryGetOption(definition, OptionKey.Amount, grade, out var value) ? (int)value : 255;
                stacksRemover.Stage(i, true, new StatusEffectStacksRemover(removed, amount));
                single[i] = true;
            }

            // One Impact option feeds the periodic, one-time and hit actions alike, so an effect
            // that combines them uses the same value in each.
            var hasImpact = TryGetOption(definition, OptionKey.Impact, grade, out var impact);
            // A periodic action needs an Impact, a Rate and an action that TryPeriodic maps. If
            // one is missing, neither component is staged, so the two occur only together.
            if (hasImpact && TryGetOption(definition, OptionKey.Rate, grade, out var rate)
                && TryPeriodic(definition.PeriodicAction, out var periodicType, out var proportional))
            {
                periodic.Stage(i, true, new StatusEffectPeriodicConfig(rate));
                periodicImpact.Stage(i, true, new StatusEffectPeriodicImpactConfig(new Impact(periodicType, impact), proportional));
            }

            switch (definition.SingleAction)
            {
                // Removal by type works without an Impact but needs an Amount: here a missing
                // option means no action, with no fallback value.
                case StatusEffectSingleAction.RemoveBuffs or StatusEffectSingleAction.RemoveDebuffs:
                    if (TryGetOption(definition, OptionKey.Amount, grade, out var count))
                    {
                        var removes = definition.SingleAction == StatusEffectSingleAction.RemoveBuffs ? StatusEffectType.Buff : StatusEffectType.Debuff;
                        typeRemover.Stage(i, true, new StatusEffectTypeStacksRemover(removes, (int)count));
                        single[i] = true;
                    }

                    break;
                default:
                    // SingleAction.None also arrives here; TrySingle rejects it, so nothing is
                    // staged.
                    if (hasImpact && TrySingle(definition.SingleAction, out var singleType, out var singleProportional))
                    {
                        singleImpact.Stage(i, true, new StatusEffectSingleImpactConfig(new Impact(singleType, impact), singleProportional));
                        single[i] = true;
                    }

                    break;
            }

            // Hit actions are staged even without an Impact option, and then carry the value 0.
            var hitValue = hasImpact ? impact : 0;
            if (definition.HitAction != StatusEffectHitAction.None)
            {
                onHit.Stage(i, true, new StatusEffectOnHitImpactConfig(new Impact(HitImpact(definition.HitAction), hitValue)));
            }

            if (definition.HitRevengeAction != StatusEffectHitAction.None)
            {
                revenge.Stage(i, true, new StatusEffectOnHitRevengeImpactConfig(new Impact(HitImpact(definition.HitRevengeAction), hitValue)));
            }
        }

        // World changes for the staged data start here, after the loop has read every definition.
        FillTags(entities, blueprints, hasTags, effects);
        FillModifications(entities, blueprints, hasModifications, effects, modifications);
        duration.Add(world, entities);
        type.Add(world, entities);
        world.AddTags<StatusEffectBuffTag>(entities, buff, sorted: true);
        world.AddTags<StatusEffectDebuffTag>(entities, debuff, sorted: true);
        stacksRemover.Add(world, entities);
        typeRemover.Add(world, entities);
        periodic.Add(world, entities);
        periodicImpact.Add(world, entities);
        singleImpact.Add(world, entities);
        // Set for stack removal, type removal and one-time impacts alike;
        // StatusEffectSingleActionCompleteSystem finds its effects by this tag.
        world.AddTags<StatusEffectSingleActionTag>(entities, single, sorted: true);
        onHit.Add(world, entities);
        world.AddTags<StatusEffectOnHitActionTag>(entities, onHit.Present, sorted: true);
        revenge.Add(world, entities);
        world.AddTags<StatusEffectRevengeActionTag>(entities, revenge.Present, sorted: true);
        // Given to every effect of the group, whatever was staged for it, so that none is built
        // again in the next tick.
        world.AddTags<ConstructedTag>(entities, sorted: true);
    }

    /// <summary>
    /// Heal and HealProportional give the same impact type and differ only in the flag: with a
    /// value of 0.1 and a maximum health of 200, the first heals 0.1 and the second 20 per stack.
    /// An action without a mapping returns false.
    /// </summary>
    internal static bool TryPeriodic(StatusEffectPeriodicAction action, out ImpactType type, out bool proportional)
    {
        proportional = action == StatusEffectPeriodicAction.HealProportional;
        type = action switch
        {
            StatusEffectPeriodicAction.Damage => ImpactType.Damage,
            StatusEffectPeriodicAction.Heal or StatusEffectPeriodicAction.HealProportional => ImpactType.Heal,
            StatusEffectPeriodicAction.StaminaRecovery => ImpactType.StaminaRecovery,
            StatusEffectPeriodicAction.HealthDamage => ImpactType.HealthDamage,
            StatusEffectPeriodicAction.IgnoreResistanceDamage => ImpactType.IgnoreResistanceDamage,
            _ => ImpactType.None,
        };
        return type != ImpactType.None;
    }

    /// <summary>
    /// Proportional actions share the impact type of their plain form and differ by the flag alone.
    /// None and the two removal actions have no impact type and return false.
    /// </summary>
    internal static bool TrySingle(StatusEffectSingleAction action, out ImpactType type, out bool proportional)
    {
        proportional = action is StatusEffectSingleAction.DamageProportional or StatusEffectSingleAction.HealProportional;
        type = action switch
        {
            StatusEffectSingleAction.Damage or StatusEffectSingleAction.DamageProportional => ImpactType.Damage,
            StatusEffectSingleAction.Heal or StatusEffectSingleAction.HealProportional => ImpactType.Heal,
            StatusEffectSingleAction.StaminaRecovery => ImpactType.StaminaRecovery,
            StatusEffectSingleAction.HealthDamage => ImpactType.HealthDamage,
            StatusEffectSingleAction.IgnoreResistanceDamage => ImpactType.IgnoreResistanceDamage,
            _ => ImpactType.None,
        };
        return type != ImpactType.None;
    }

    /// <summary>
    /// Execute calls this only for actions other than None, so the last arm is not its way to skip
    /// an action.
    /// </summary>
    internal static ImpactType HitImpact(StatusEffectHitAction action) => action switch
    {
        StatusEffectHitAction.Damage => ImpactType.Damage,
        StatusEffectHitAction.Heal => ImpactType.Heal,
        StatusEffectHitAction.HealthDamage => ImpactType.HealthDamage,
        StatusEffectHitAction.IgnoreResistanceDamage => ImpactType.IgnoreResistanceDamage,
        _ => ImpactType.None,
    };

    /// <summary>
    /// Answers whether FillModifications will have at least one item to push. An effect that lists
    /// only unknown ids counts as having no modifications and gets no buffer.
    /// </summary>
    private static bool HasKnown(string[] ids, IRegistryDefinitionProvider<ModificationBlueprint, ModificationDefinition> catalog)
    {
        foreach (var id in ids)
        {
            if (catalog.TryGetBlueprint(id, out _))
            {
                return true;
            }
        }

        return false;
    }

    // The known ids' blueprints, ascending and each once, in the arena; the unknown ones are skipped.
    private Slice<StatusEffectBlueprint> SortedKnown(string[] ids,
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> catalog)
    {
        // Takes at least one element so that an empty list does not ask the arena for zero; count
        // stays 0 and the result is empty.
        var found = Arena.Take<StatusEffectBlueprint>(Math.Max(ids.Length, 1));
        var count = 0;
        foreach (var id in ids)
        {
            if (catalog.TryGetBlueprint(id, out var blueprint))
            {
                found[count++] = blueprint;
            }
        }

        var span = found.AsSpan(0, count);
        // Sorting places equal blueprints side by side, which the duplicate check below depends
        // on.
        span.Sort(static (a, b) => a.ToIndex().CompareTo(b.ToIndex()));
        var unique = 0;
        // Compacts in place: unique never passes k, so no unread element is overwritten. Indexes
        // 7, 3, 7 are sorted to 3, 7, 7 and end as 3, 7 with unique = 2.
        for (var k = 0; k < count; k++)
        {
            if (unique == 0 || span[unique - 1] != span[k])
            {
                span[unique++] = span[k];
            }
        }

        return new Slice<StatusEffectBlueprint>(found, 0, unique);
    }

    /// <summary>
    /// Gives a tag buffer to the effects flagged in hasTags and removes it from the rest, so the
    /// presence of the buffer itself tells whether an effect has tags.
    /// </summary>
    private void FillTags(Slice<Entity> entities, Slice<StatusEffect> blueprints, Slice<bool> hasTags,
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> catalog)
    {
        var world = World;
        world.RemoveBuffers<StatusEffectTagType>(Select(entities, Not(hasTags)));
        var with = Select(entities, hasTags);
        if (with.Length == 0)
        {
            return;
        }

        var buffers = world.RequireBuffers<StatusEffectTagType>(with, Arena, sorted: true);
        // Counts only flagged effects, since buffers follows the shorter list. With flags true,
        // false, true, buffers[0] belongs to entities[0] and buffers[1] to entities[2]; this
        // relies on Select keeping the order.
        var k = 0;
        for (var i = 0; i < entities.Length; i++)
        {
            if (!hasTags[i])
            {
                continue;
            }

            var buffer = buffers[k++];
            // Drops items of a buffer the effect may already have had, so tags are not listed
            // twice.
            buffer.Clear();
            foreach (var tag in catalog.GetDefinition(blueprints[i].Blueprint).StatusTags)
            {
                buffer.Push(new StatusEffectTagType(tag));
            }
        }
    }

    /// <summary>
    /// Works like FillTags, with has computed by HasKnown from the same ids and catalog.
    /// </summary>
    private void FillModifications(Slice<Entity> entities, Slice<StatusEffect> blueprints, Slice<bool> has,
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> catalog,
        IRegistryDefinitionProvider<ModificationBlueprint, ModificationDefinition> modifications)
    {
        var world = World;
        world.RemoveBuffers<StatusEffectModification>(Select(entities, Not(has)));
        var with = Select(entities, has);
        if (with.Length == 0)
        {
            return;
        }

        var buffers = world.RequireBuffers<StatusEffectModification>(with, Arena, sorted: true);
        var k = 0;
        for (var i = 0; i < entities.Length; i++)
        {
            if (!has[i])
            {
                continue;
            }

            var buffer = buffers[k++];
            buffer.Clear();
            foreach (var id in catalog.GetDefinition(blueprints[i].Blueprint).Modifications)
            {
                // Known ids keep the order of the definition and may repeat, unlike suppressors
                // and removers, which are sorted and made unique.
                if (modifications.TryGetBlueprint(id, out var modification))
                {
                    buffer.Push(new StatusEffectModification(modification));
                }
            }
        }
    }

    /// <summary>
    /// Writes to a new slice because the callers still need the original flags for the effects that
    /// do get a buffer.
    /// </summary>
    private Slice<bool> Not(Slice<bool> flags)
    {
        var inverse = Arena.Take<bool>(flags.Length);
        for (var i = 0; i < flags.Length; i++)
        {
            inverse[i] = !flags[i];
        }

        return inverse;
    }

    /// <summary>Values set at some positions, added in one batch to the entities at those positions.</summary>
    private readonly struct Staged<T>
        where T : unmanaged, IComponentData
    {
        public readonly Slice<T> Values;
        /// <summary>
        /// Decides which positions count; a value at a position without the flag is not meant to be
        /// read.
        /// </summary>
        public readonly Slice<bool> Present;

        public Staged(Arena arena, int count)
        {
            Values = arena.TakeClean<T>(Math.Max(count, 1));
            Present = arena.TakeClean<bool>(Math.Max(count, 1));
        }

        /// <summary>
        /// Each call overwrites the flag, so the last call for an index decides whether the
        /// component is added.
        /// </summary>
        public void Stage(int index, bool present, T value)
        {
            Present[index] = present;
            if (present)
            {
                Values[index] = value;
            }
        }

        /// <summary>
        /// Values can be longer than the entity list, because at least one element is taken, and is
        /// cut to its length. The entities must be the ones the indexes were staged for, in
        /// ascending order.
        /// </summary>
        public void Add(World world, Slice<Entity> entities) =>
            world.AddComponents(entities, Values.Take(entities.Length), Present, sorted: true);
    }
}
