/*
 * Runs the per-tick work of effects that already exist: periodic impacts, modifications and
 * expiry. The periodic system turns elapsed ticks into a StatusEffectFrameActions count, and the
 * impact system picks up the effects that carry one, so it has to run later in the same tick.
 * Impacts and modifications reach their targets through the StatusEffectLocalTarget buffers and
 * take an effect without a stack component as one stack. Expiry only sets StatusEffectExpiredTag;
 * StatusEffectsAssignmentSystem then destroys the effect or revives it.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Extensions;

namespace Vantor.Foundation.StatusEffects;

/// <summary>
/// Marks the effects whose periodic action is due this tick with the number of actions due: one per whole period
/// since the spawn tick. Ticks are compared wrap-aware.
/// </summary>
public sealed class StatusEffectPeriodicActionSystem : BattleSystem
{
    private Group _effects = null!;

    protected override void Initialize()
    {
        _effects = CreateGroup().Require<StatusEffectSpawnTick>(true).Require<StatusEffectPeriodicConfig>(true).RequireTag<LocalEntityTag>()
            .Exclude<DestroyedEntity>().ExcludeTag<StatusEffectExpiredTag>().EnsureNotEmpty();
        CreateRoundBattleGroup();
    }

    /// <summary>How many periodic actions fall in the tick <paramref name="elapsed"/> ticks after the spawn.</summary>
    public static int DueActions(int elapsed, double tickDuration, float rate)
    {
        var t = tickDuration * elapsed;
        // A rate of 0 makes the period infinite, so both quotients below are 0 and no action is
        // due.
        var period = 1.0 / rate;
        // Whole periods up to this tick, minus those up to the previous one, fall in this tick. At
        // 0.05 s a tick and rate 2, elapsed 10 gives 0.5 / 0.5 = 1 against 0.45 / 0.5, cut to 0:
        // one action. At rate 50, elapsed 1 gives 2.5, cut to 2, against 0: two actions.
        var now = (long)Math.Truncate(t / period);
        // Truncation goes toward zero, so on the spawn tick the negative quotient of a rate below
        // the tick rate becomes 0 and the first action waits for a full period.
        var before = (long)Math.Truncate((t - tickDuration) / period);
        return before < now ? (int)(now - before) : 0;
    }

    protected override void Execute()
    {
        var now = LoopParameters.GameTime.Tick;
        var d = LoopParameters.GameTime.TickDuration;
        var entities = _effects.Entities;
        var spawns = _effects.GetComponents<StatusEffectSpawnTick>();
        var configs = _effects.GetComponents<StatusEffectPeriodicConfig>();
        var counts = Arena.Take<StatusEffectFrameActions>(entities.Length);
        var due = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            // Counts from the spawn tick, not from the start tick that expiry uses: a Sustain
            // message rewrites only the start tick, so it prolongs the effect without shifting its
            // periodic rhythm.
            var count = DueActions(Tick.Elapsed(spawns[i].Tick, now), d, configs[i].Rate);
            counts[i] = new StatusEffectFrameActions(count);
            due[i] = count > 0;
        }

        // The mask keeps the component off effects with nothing due, so the impact system's group,
        // which requires it, does not visit them.
        World.AddComponents(entities, counts, due, sorted: true);
    }
}

/// <summary>Pushes each due periodic action's impact into the impact buffers of the effect's carriers.</summary>
public sealed class StatusEffectPeriodicImpactActionSystem : BattleSystem
{
    private Group _effects = null!;
    private Group _targets = null!;

    protected override void Initialize()
    {
        _effects = CreateGroup().Require<StatusEffect>(true).Require<StatusEffectFrameActions>(true).Require<StatusEffectPeriodicImpactConfig>(true)
            .Require<OwnerEntity>(true).RequireBuffer<StatusEffectLocalTarget>(true).EnsureNotEmpty();
        CreateRoundBattleGroup();
        _targets = StatusEffectImpacts.CreateTargets(this);
    }

    protected override void Execute()
    {
        var entities = _effects.Entities;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var actions = _effects.GetComponents<StatusEffectFrameActions>();
        var configs = _effects.GetComponents<StatusEffectPeriodicImpactConfig>();
        var owners = _effects.GetComponents<OwnerEntity>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        World.GetComponents(entities, StatusEffectStack.Default, out var stacks);
        for (var i = 0; i < entities.Length; i++)
        {
            StatusEffectImpacts.Push(_targets, locals[i].Items, owners[i].LocalEntity, blueprints[i].Blueprint, configs[i].Impact,
                configs[i].Proportional, stacks[i].Amount, actions[i].Count);
        }
    }
}

/// <summary>Adds each effect's modifications to its targets once per stack, every tick.</summary>
public sealed class StatusEffectModificationsSystem : BattleSystem
{
    private Group _effects = null!;
    private Group _targets = null!;

    protected override void Initialize()
    {
        _effects = CreateGroup().RequireBuffer<StatusEffectModification>(true).RequireBuffer<StatusEffectLocalTarget>(true)
            .Exclude<DestroyedEntity>().EnsureNotEmpty();
        _targets = CreateGroup().RequireBuffer<ModificationItem>(true);
    }

    protected override void Execute()
    {
        var entities = _effects.Entities;
        var targets = _targets.Entities;
        var modifications = _effects.GetBuffers<StatusEffectModification>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        World.GetComponents(entities, StatusEffectStack.Default, out var stacks);
        for (var i = 0; i < entities.Length; i++)
        {
            // The reinterpretation holds only while StatusEffectModification and ModificationItem
            // have the same layout; a field added to one must be added to the other.
            var list = modifications[i].Items.Reinterpret<ModificationItem>();
            var items = locals[i].Items;
            for (var k = 0; k < items.Length; k++)
            {
                // Bisection needs the group's entities in ascending order; a negative index means
                // the target has no modification buffer and is skipped.
                var t = targets.BinarySearchIndex(items[k].Entity);
                if (t < 0)
                {
                    continue;
                }

                var buffer = _targets.GetBuffer<ModificationItem>(t);
                // Two modifications at three stacks append six items. The loop only appends, so a
                // buffer not emptied between ticks would collect the same modifications again.
                for (var s = 0; s < stacks[i].Amount; s++)
                {
                    buffer.Push(list);
                }
            }
        }
    }
}

/// <summary>
/// An effect ends once more than its duration has passed since its start tick: at 20 ticks a second a 3 s effect
/// ends 61 ticks after it started. Ticks are compared wrap-aware.
/// </summary>
public sealed class StatusEffectExpirationSystem : BattleSystem
{
    private Group _effects = null!;

    /// <summary>
    /// Effects without a StatusEffectDuration are not in the group, so time alone does not end
    /// them.
    /// </summary>
    protected override void Initialize() =>
        _effects = CreateGroup().RequireTag<LocalEntityTag>().Require<StatusEffectStartTick>(true).Require<StatusEffectDuration>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var now = LoopParameters.GameTime.Tick;
        var d = LoopParameters.GameTime.TickDuration;
        var entities = _effects.Entities;
        var starts = _effects.GetComponents<StatusEffectStartTick>();
        var durations = _effects.GetComponents<StatusEffectDuration>();
        var expired = Arena.Take<bool>(entities.Length);
        var any = false;
        for (var i = 0; i < entities.Length; i++)
        {
            // The comparison is strict, so an effect of 0 seconds still lives through its start
            // tick (0 > 0 is false) and is tagged one tick later.
            expired[i] = d * Tick.Elapsed(starts[i].Tick, now) > durations[i].Seconds;
            any |= expired[i];
        }

        if (any)
        {
            World.AddTags<StatusEffectExpiredTag>(entities, expired, sorted: true);
        }
    }
}
