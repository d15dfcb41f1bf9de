/*
 * Runs item cooldowns in the round fight and turns them and other battle conditions into action
 * triggers. EquipmentCooldownSystem tags items whose cooldown ran out with CooldownActivatedTag;
 * the stop, on-cooldown, cooldown, delayed-start and on-hit systems build on that tag or on the
 * charges it used, so they need to run after it. The trigger systems share one output,
 * ActionTriggerIsActiveTag on the action, and several may set it for the same action. Lookups from
 * action to item or fighter are binary searches over a group's entities, where a negative index
 * means absent.
 */
using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Restarts each run-out cooldown with a fresh offset from the item's sampler and the owner's cooldown
/// modification, and uses one charge. Ticks are compared wrap-aware.
/// </summary>
public sealed class EquipmentCooldownSystem : BattleSystem
{
    private Group _items = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _items = CreateGroup().Require<Cooldown>(true).Require<CooldownBase>(true).Require<OverallEquipmentCharges>(true)
            .Require<BattleEquipmentRandom>(true).Require<EquipmentCooldownModification>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var tick = LoopParameters.GameTime.Tick;
        var dt = (float)LoopParameters.GameTime.TickDuration;
        var items = _items.Entities;
        var cooldowns = _items.GetComponents<Cooldown>();
        var bases = _items.GetComponents<CooldownBase>();
        var charges = _items.GetComponents<OverallEquipmentCharges>();
        var samplers = _items.GetComponents<BattleEquipmentRandom>();
        var modifications = _items.GetComponents<EquipmentCooldownModification>();
        var activated = Arena.Take<bool>(items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            // Taken by reference so that the new start and duration land in the slice that
            // UpdateComponents writes back after the loop.
            ref var cooldown = ref cooldowns.GetItem(i);
            var elapsed = dt * Tick.Elapsed(cooldown.StartTick, tick);
            // Reaching the duration exactly counts as run out. With ticks of 0.5 and a duration of
            // 2, a cooldown started at tick 10 activates at tick 14, since 0.5 * 4 >= 2.
            activated[i] = elapsed >= cooldown.Duration;
            if (!activated[i])
            {
                continue;
            }

            // The new cooldown starts at the current tick, so time past the old duration is not
            // carried over: with ticks of 0.5, a duration of 1.8 activates at 2.0 and the extra
            // 0.2 is dropped.
            cooldown.StartTick = tick;
            // The sampler is passed by reference and stored again below, so the next restart
            // continues its sequence. Drawing for items that did not run out would shift the
            // results of later restarts.
            var duration = bases[i].GetWithRandom(ref samplers.GetItem(i).Sampler, dt);
            cooldown.Duration = modifications[i].Value.Apply(duration);
            // The count is not tested here; EquipmentStopCooldownSystem takes the cooldown away
            // once it is 0 or less. An item with 1 charge therefore still activates now and then
            // stops.
            charges.GetItem(i).Value--;
        }

        _items.UpdateComponents(cooldowns);
        _items.UpdateComponents(charges);
        _items.UpdateComponents(samplers);
        World.AddTags<CooldownActivatedTag>(items, activated, sorted: true);
    }
}

/// <summary>An item out of charges loses its cooldown; this tick's activation still fires.</summary>
public sealed class EquipmentStopCooldownSystem : BattleSystem
{
    private Group _items = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _items = CreateGroup().Require<OverallEquipmentCharges>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var items = _items.Entities;
        var charges = _items.GetComponents<OverallEquipmentCharges>();
        var spent = Arena.Take<bool>(items.Length);
        var any = false;
        for (var i = 0; i < items.Length; i++)
        {
            // Zero or less counts as spent, so a count that has gone negative is handled like an
            // empty one.
            spent[i] = charges[i].Value <= 0;
            any |= spent[i];
        }

        // Skips both removals in ticks where no item is spent.
        if (any)
        {
            // Without these two components the item no longer matches the group of
            // EquipmentCooldownSystem, so it cannot restart. CooldownActivatedTag is left in
            // place, which lets the trigger systems still see the activation of this tick.
            World.RemoveComponents<Cooldown>(items, spent, sorted: true);
            World.RemoveComponents<CooldownBase>(items, spent, sorted: true);
        }
    }
}

/// <summary>Marks the actions whose item has a running cooldown that did not run out this tick.</summary>
public sealed class TriggerCooldownSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<EquipmentLink>(true).EnsureNotEmpty();
        _items = CreateGroup().Require<Cooldown>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var items = _items.Entities;
        var activated = _items.HasTags<CooldownActivatedTag>();
        var links = _actions.GetComponents<EquipmentLink>();
        var running = Arena.Take<bool>(links.Length);
        for (var a = 0; a < links.Length; a++)
        {
            var item = items.BinarySearchIndex(links[a].Equipment);
            // An item without a Cooldown is not found and gives false, so its actions are not
            // marked. An item that activated this tick gives false too; only a found item that is
            // still counting down gives true.
            running[a] = item >= 0 && !activated[item];
        }

        World.AddTags<TriggerEquipmentOnCooldownTag>(_actions.Entities, running, sorted: true);
    }
}

/// <summary>Actions of items whose cooldown ran out this tick fire.</summary>
public sealed class EquipmentTriggerWhenCooldownSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().RequireTag<EquipmentTriggerWhenCooldown>().Require<EquipmentLink>(true).EnsureNotEmpty();
        // Requires the activation tag but not Cooldown, so an item that just used its last charge
        // still fires its actions.
        _items = CreateGroup().RequireTag<CooldownActivatedTag>().Require<BattleEquipment>(true).EnsureNotEmpty();
    }

    /// <summary>
    /// The returned flags are not needed, because these actions may fire again at each later
    /// activation.
    /// </summary>
    protected override void Execute() => Triggers.FireLinked(World, Arena, _actions, _items.Entities);
}

/// <summary>Start-of-battle actions fire once, in the first tick of the round fight.</summary>
public sealed class EquipmentTriggerWhenStartBattleSystem : BattleSystem
{
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        // Excluding the marker tag is what makes the trigger fire once: an action that has it no
        // longer matches.
        _actions = CreateGroup().RequireTag<EquipmentTriggerWhenStartBattle>().ExcludeTag<WhenStartBattleTriggerActivatedTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // Activation is set while the actions still match the group; the marker added next is the
        // tag that the group excludes.
        _actions.AddTags<ActionTriggerIsActiveTag>();
        _actions.AddTags<WhenStartBattleTriggerActivatedTag>();
    }
}

/// <summary>Delayed start-of-battle actions fire once, at their item's first cooldown activation.</summary>
public sealed class EquipmentTriggerWhenStartBattleAfterDelaySystem : BattleSystem
{
    private Group _actions = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().RequireTag<EquipmentTriggerWhenStartBattleAfterDelay>().ExcludeTag<WhenStartBattleAfterDelayTriggerActivatedTag>()
            .Require<EquipmentLink>(true).EnsureNotEmpty();
        _items = CreateGroup().RequireTag<CooldownActivatedTag>().Require<BattleEquipment>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // The flags are parallel to the actions of the group, so they can select the same actions
        // for the marker below.
        var fired = Triggers.FireLinked(World, Arena, _actions, _items.Entities);
        // Only actions that fired are marked. The others stay in the group and wait for the first
        // activation of their own item.
        World.AddTags<WhenStartBattleAfterDelayTriggerActivatedTag>(_actions.Entities, fired, sorted: true);
    }
}

/// <summary>Actions fire while their owner's health fraction is strictly below the threshold.</summary>
public sealed class EquipmentTriggerWhenOwnerHealthBelowSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<EquipmentTriggerWhenOwnerHealthBelow>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
        _players = CreateGroup().Require<Character>(true).Require<HealthFraction>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var thresholds = _actions.GetComponents<EquipmentTriggerWhenOwnerHealthBelow>();
        var owners = _actions.GetComponents<OwnerEntity>();
        var fire = Arena.Take<bool>(owners.Length);
        for (var a = 0; a < owners.Length; a++)
        {
            // An owner missing from the players is treated as having full health. The check
            // repeats each tick, so the action is triggered for as long as the health stays low,
            // not just when it crosses the threshold.
            fire[a] = Triggers.IsBelow(_players, owners[a].LocalEntity, thresholds[a].Value);
        }

        World.AddTags<ActionTriggerIsActiveTag>(_actions.Entities, fire, sorted: true);
    }
}

/// <summary>Actions fire while their enemy's health fraction is strictly below the threshold.</summary>
public sealed class EquipmentTriggerWhenEnemyHealthBelowSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<EquipmentTriggerWhenEnemyHealthBelow>(true).Require<EnemyTarget>(true).EnsureNotEmpty();
        _players = CreateGroup().Require<Character>(true).Require<HealthFraction>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var thresholds = _actions.GetComponents<EquipmentTriggerWhenEnemyHealthBelow>();
        var enemies = _actions.GetComponents<EnemyTarget>();
        var fire = Arena.Take<bool>(enemies.Length);
        for (var a = 0; a < enemies.Length; a++)
        {
            // Same test as for the owner, but the fighter comes from the action's EnemyTarget.
            fire[a] = Triggers.IsBelow(_players, enemies[a].Target, thresholds[a].Value);
        }

        World.AddTags<ActionTriggerIsActiveTag>(_actions.Entities, fire, sorted: true);
    }
}

/// <summary>
/// Actions fire when their owner carries a live effect of the trigger's blueprint with at least the trigger's stacks;
/// actions of an item on cooldown and restricted ones are not considered.
/// </summary>
public sealed class EquipmentTriggerWhenEffectStackSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _effects = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().Require<EquipmentTriggerWhenEffectStack>(true).Require<OwnerEntity>(true).ExcludeTag<ActionRestrictedTag>()
            .ExcludeTag<TriggerEquipmentOnCooldownTag>().EnsureNotEmpty();
        // Expired effects are left out, so an effect that still exists but carries the expired tag
        // cannot trigger anything.
        _effects = CreateGroup().Require<StatusEffect>(true).RequireBuffer<StatusEffectLocalTarget>(true).ExcludeTag<StatusEffectExpiredTag>();
    }

    protected override void Execute()
    {
        var triggers = _actions.GetComponents<EquipmentTriggerWhenEffectStack>();
        var owners = _actions.GetComponents<OwnerEntity>();
        var effects = _effects.Entities;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        World.GetComponents(effects, StatusEffectStack.Default, out var stacks);
        var fire = Arena.Take<bool>(triggers.Length);
        for (var a = 0; a < triggers.Length; a++)
        {
            // The inner loop reads this flag in its condition, so it has to be false before the
            // first pass.
            fire[a] = false;
            for (var e = 0; e < effects.Length && !fire[a]; e++)
            {
                // One effect must reach the amount alone, because stacks of separate effects are
                // not added together: two effects with 2 stacks each do not satisfy a trigger of
                // 3, while a single one with 3 does. The search ends at the first match.
                fire[a] = blueprints[e].Blueprint == triggers[a].Effect && Targets(locals[e].Items, owners[a].LocalEntity)
                    && stacks[e].Amount >= triggers[a].StackAmount;
            }
        }

        World.AddTags<ActionTriggerIsActiveTag>(_actions.Entities, fire, sorted: true);
    }

    /// <summary>
    /// Searches the effect's target buffer from front to back; an empty buffer gives false.
    /// </summary>
    private static bool Targets(Slice<StatusEffectLocalTarget> targets, Entity owner)
    {
        for (var k = 0; k < targets.Length; k++)
        {
            if (targets[k].Entity == owner)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>On-hit actions fire when an attack of the same activated item went off unrestricted this tick.</summary>
public sealed class EquipmentTriggerWhenAttackHitSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _items = null!;
    private Group _attacks = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().RequireTag<EquipmentTriggerWhenAttackHit>().Require<EquipmentLink>(true).EnsureNotEmpty();
        _items = CreateGroup().RequireTag<CooldownActivatedTag>().Require<BattleEquipment>(true).EnsureNotEmpty();
        // Reads the trigger and restriction tags of attacks, so both must be set before this
        // system runs for the attack to count in the same tick.
        _attacks = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().RequireTag<AttackAction>().Require<EquipmentLink>(true)
            .ExcludeTag<ActionRestrictedTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var items = _items.Entities;
        // One flag per activated item, at the item's index in items. The flags must start as false
        // because the loop below writes only true.
        var hit = Arena.TakeCleanFlags(items.Length);
        var attackLinks = _attacks.GetComponents<EquipmentLink>();
        for (var k = 0; k < attackLinks.Length; k++)
        {
            // An attack whose item did not activate this tick is skipped, even though the attack
            // itself is triggered.
            var item = items.BinarySearchIndex(attackLinks[k].Equipment);
            if (item >= 0)
            {
                hit[item] = true;
            }
        }

        var links = _actions.GetComponents<EquipmentLink>();
        var fire = Arena.Take<bool>(links.Length);
        for (var a = 0; a < links.Length; a++)
        {
            var item = items.BinarySearchIndex(links[a].Equipment);
            // If items A and B activated and only A had an unrestricted attack, on-hit actions of
            // A fire and those of B do not. The index test comes first so that hit is not read at
            // a negative index.
            fire[a] = item >= 0 && hit[item];
        }

        World.AddTags<ActionTriggerIsActiveTag>(_actions.Entities, fire, sorted: true);
    }
}

/// <summary>Actions fire when their owner's health is 0 or less; an owner that is not a player counts as dead.</summary>
public sealed class EquipmentTriggerWhenDeadSystem : BattleSystem
{
    private Group _actions = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _actions = CreateGroup().RequireTag<EquipmentTriggerWhenDead>().Require<OwnerEntity>(true).EnsureNotEmpty();
        _players = CreateGroup().Require<Character>(true).Require<Health>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var players = _players.Entities;
        var health = _players.GetComponents<Health>();
        var owners = _actions.GetComponents<OwnerEntity>();
        var fire = Arena.Take<bool>(owners.Length);
        for (var a = 0; a < owners.Length; a++)
        {
            var p = players.BinarySearchIndex(owners[a].LocalEntity);
            // The absent case is tested first, which keeps a negative index away from health. It
            // is the opposite of Triggers.IsBelow, where an absent fighter counts as healthy.
            fire[a] = p < 0 || health[p].Value <= 0;
        }

        World.AddTags<ActionTriggerIsActiveTag>(_actions.Entities, fire, sorted: true);
    }
}

/// <summary>
/// Lookups shared by the trigger systems above. They expect the searched entities in ascending
/// order, as a binary search needs.
/// </summary>
internal static class Triggers
{
    /// <summary>Fires the actions whose item is among <paramref name="items"/>; returns which fired.</summary>
    public static Slice<bool> FireLinked(World world, Arena arena, Group actions, Slice<Entity> items)
    {
        var links = actions.GetComponents<EquipmentLink>();
        var fire = arena.Take<bool>(links.Length);
        for (var a = 0; a < links.Length; a++)
        {
            // Tests only whether the item is present, so the caller decides through its items
            // group which items may fire.
            fire[a] = items.BinarySearchIndex(links[a].Equipment) >= 0;
        }

        world.AddTags<ActionTriggerIsActiveTag>(actions.Entities, fire, sorted: true);
        return fire;
    }

    /// <summary>A fighter that is not among the players counts as full health.</summary>
    public static bool IsBelow(Group players, Entity fighter, float threshold)
    {
        var index = players.Entities.BinarySearchIndex(fighter);
        // Using the maximum for an absent fighter keeps the comparison false for thresholds up to
        // full health.
        var fraction = index >= 0 ? players.GetComponent<HealthFraction>(index).Value : HealthFraction.Max.Value;
        // The threshold is converted to the quantized type before comparing, so a fraction equal
        // to the converted threshold is not below it.
        return fraction < (QuantizedFractionWord)threshold;
    }

    /// <summary>
    /// Asks for at least one element even when count is 0. The result can thus be longer than
    /// count, and callers should take their loop bounds from their own data.
    /// </summary>
    public static Slice<bool> TakeCleanFlags(this Arena arena, int count) =>
        NativeMemory.Extensions.ArenaExtensions.TakeClean<bool>(arena, Math.Max(count, 1));
}
