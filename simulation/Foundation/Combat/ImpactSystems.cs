/*
 * Works through the impacts that entities collect in their buffers. The tagging systems summarize
 * each buffer as tags, the modification systems select entities by such tags and rescale the
 * values, and the health and stamina systems apply them to the components. That order matters: a
 * modification misses entities not yet tagged, and rescaling after the application no longer
 * changes health or stamina. The buffer is the shared state, edited in place, so each system sees
 * what the previous ones rewrote or removed. PeriodicImpactSystem is a source instead: it pushes
 * new impacts into the same buffers.
 */
using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>
/// Shared by the two systems that apply stamina impacts, which flag the items to keep while they
/// walk the buffer.
/// </summary>
internal static class ImpactBuffers
{
    /// <summary>Keeps the items whose flag is set, in their order.</summary>
    public static void Compact(BufferAccess<InflictedImpactItem> buffer, Slice<bool> keep)
    {
        var items = buffer.Items;
        var kept = 0;
        for (var k = 0; k < items.Length; k++)
        {
            // Each item is copied to the write position, which moves on only if the item is kept.
            // Flags 1, 0, 1 on A, B, C write A to 0, B to 1, then C over B, leaving A, C. The
            // write position never passes the read position, so no unread item is lost.
            items[kept] = items[k];
            kept += keep[k] ? 1 : 0;
        }

        buffer.Resize(kept);
    }
}

/// <summary>Marks who was impacted, damaged or healed this tick.</summary>
public sealed class ImpactTaggingSystem : BattleSystem
{
    private Group _targets = null!;

    protected override void Initialize() => _targets = CreateGroup().RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var entities = _targets.Entities;
        var buffers = _targets.GetBuffers<InflictedImpactItem>();
        var impacted = Arena.Take<bool>(entities.Length);
        var damaged = Arena.Take<bool>(entities.Length);
        var healed = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            var items = buffers[i].Items;
            // The flags get explicit starting values because the loop below only ORs into them.
            impacted[i] = items.Length > 0;
            damaged[i] = false;
            healed[i] = false;
            for (var k = 0; k < items.Length; k++)
            {
                var type = items[k].Impact.Type;
                // Armor gains and stamina impacts set neither flag and leave the entity merely
                // impacted. A buffer with both a hit and a heal sets both.
                damaged[i] |= type is ImpactType.Damage or ImpactType.HealthDamage or ImpactType.ArmorOnlyDamage or ImpactType.IgnoreResistanceDamage;
                healed[i] |= type == ImpactType.Heal;
            }
        }

        World.ArrangeTags<ImpactedTag>(entities, impacted, sorted: true);
        World.ArrangeTags<DamagedTag>(entities, damaged, sorted: true);
        World.ArrangeTags<HealedTag>(entities, healed, sorted: true);
    }
}

/// <summary>Marks with <typeparamref name="T"/> the entities whose impact buffer holds an item of one type.</summary>
public sealed class TypedImpactTaggingSystem<T> : BattleSystem
    where T : unmanaged, ITagComponent
{
    /// <summary>
    /// Nothing ties the type to the tag T; whoever creates the system must pair them correctly.
    /// </summary>
    private readonly ImpactType _type;
    private Group _targets = null!;

    public TypedImpactTaggingSystem(ImpactType type) => _type = type;

    protected override void Initialize() => _targets = CreateGroup().RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var entities = _targets.Entities;
        var buffers = _targets.GetBuffers<InflictedImpactItem>();
        var present = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            var items = buffers[i].Items;
            present[i] = false;
            for (var k = 0; k < items.Length; k++)
            {
                // Reads the type alone, so an impact of value 0 counts as present too.
                present[i] |= items[k].Impact.Type == _type;
            }
        }

        World.ArrangeTags<T>(entities, present, sorted: true);
    }
}

/// <summary>Scales incoming damage and heals by the receiver's modifications and clamps every impact at zero.</summary>
public sealed class IncomingImpactModificationSystem : BattleSystem
{
    private Group _targets = null!;

    protected override void Initialize() =>
        _targets = CreateGroup().RequireTag<ImpactedTag>().RequireBuffer<InflictedImpactItem>(true).Require<IncomingDamageModification>(true)
            .Require<IncomingHealModification>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var buffers = _targets.GetBuffers<InflictedImpactItem>();
        var damage = _targets.GetComponents<IncomingDamageModification>();
        var heal = _targets.GetComponents<IncomingHealModification>();
        for (var i = 0; i < buffers.Length; i++)
        {
            var items = buffers[i].Items;
            for (var k = 0; k < items.Length; k++)
            {
                // Taken by reference so that the new value lands in the buffer; a copy would lose
                // it.
                ref var impact = ref items.GetItem(k).Impact;
                // Other types, IgnoreResistanceDamage and HealthDamage among them, pass through a
                // default modification instead of the receiver's own, but are still clamped below.
                var modification = impact.Type switch
                {
                    ImpactType.Damage => damage[i].Value,
                    ImpactType.Heal => heal[i].Value,
                    _ => default,
                };
                var value = modification.Apply(impact.Value);
                // A modification that pushes a hit below zero must not turn it into a gain: −3
                // becomes 0.
                impact.Value = value < 0 ? 0 : value;
            }
        }
    }
}

/// <summary>Applies damage, heals and armor to the fighters in buffer order: armor takes damage first.</summary>
public sealed class HealthImpactSystem : BattleSystem
{
    /// <summary>
    /// Tolerance for rounding when armor absorbs a hit: only a shortfall of more than this reaches
    /// health.
    /// </summary>
    public const float Epsilon = 0.001f;

    private Group _players = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<Health>(true).Require<HealthMax>(true).Require<Armor>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        CreateRoundBattleGroup();
    }

    protected override void Execute()
    {
        var health = _players.GetComponents<Health>();
        var maxima = _players.GetComponents<HealthMax>();
        var armor = _players.GetComponents<Armor>();
        var buffers = _players.GetBuffers<InflictedImpactItem>();
        for (var i = 0; i < buffers.Length; i++)
        {
            // Health and armor are kept in locals over the whole buffer, so each impact meets the
            // result of the ones before it, and the components are written once at the end.
            var h = health[i].Value;
            var a = armor[i].Value;
            var items = buffers[i].Items;
            for (var k = 0; k < items.Length; k++)
            {
                ref var impact = ref items.GetItem(k).Impact;
                var value = impact.Value;
                switch (impact.Type)
                {
                    case ImpactType.Damage:
                    case ImpactType.IgnoreResistanceDamage:
                        // Skips zero and negative damage; subtracting a negative amount would add
                        // armor.
                        if (value < float.Epsilon)
                        {
                            break;
                        }

                        // Armor 10 against damage 15 leaves −5: armor drops to 0 and health loses
                        // 5. Against damage 4 it leaves 6 and health is untouched.
                        var left = a - value;
                        if (left < -Epsilon)
                        {
                            a = 0;
                            h += left;
                        }
                        else
                        {
                            a = left;
                        }

                        break;
                    case ImpactType.Heal:
                        // The cap applies at each heal, so order counts. With 90 of 100, a heal of
                        // 20 followed by a HealthDamage of 15 ends at 85; the other way round it
                        // ends at 95.
                        h = Math.Min(h + value, maxima[i].Value);
                        break;
                    case ImpactType.ArmorGain:
                        // Armor has no maximum here.
                        a += value;
                        break;
                    case ImpactType.HealthDamage:
                        // Bypasses armor. Neither this nor the overflow above stops at zero, so
                        // readers must expect negative health.
                        h -= value;
                        break;
                    case ImpactType.ArmorOnlyDamage:
                        // Takes no more than the armor there is and never touches health. Armor 3
                        // against 8 takes 3, and the impact is rewritten to 3 so that later
                        // readers see what was really lost. It is the only case here that rewrites
                        // its impact.
                        var taken = a < value ? a : value;
                        impact.Value = taken;
                        a -= taken;
                        break;
                }
            }

            health[i] = new Health(h);
            armor[i] = new Armor(a);
        }

        _players.UpdateComponents(health);
        _players.UpdateComponents(armor);
    }
}

/// <summary>Scales the stamina costs by the payer's stamina damage modification.</summary>
public sealed class IncomingStaminaDamageImpactModificationSystem : BattleSystem
{
    private Group _targets = null!;

    protected override void Initialize() =>
        _targets = CreateGroup().RequireTag<StaminaDamagedTag>().RequireBuffer<InflictedImpactItem>(true).Require<StaminaDamageModification>(true).EnsureNotEmpty();

    /// <summary>
    /// The modifications come from the same group as the buffers, so both share one index per
    /// entity inside Scale.
    /// </summary>
    protected override void Execute() => StaminaScaling.Scale(_targets, _targets.GetComponents<StaminaDamageModification>(), ImpactType.StaminaDamage);
}

/// <summary>Scales the stamina recoveries by the receiver's stamina recovery modification.</summary>
public sealed class IncomingStaminaRecoveryImpactModificationSystem : BattleSystem
{
    private Group _targets = null!;

    protected override void Initialize() =>
        _targets = CreateGroup().RequireTag<StaminaHealedTag>().RequireBuffer<InflictedImpactItem>(true).Require<StaminaRecoveryModification>(true).EnsureNotEmpty();

    protected override void Execute() => StaminaScaling.Scale(_targets, _targets.GetComponents<StaminaRecoveryModification>(), ImpactType.StaminaRecovery);
}

/// <summary>
/// Common loop of the two stamina modification systems, which differ only in component and impact
/// type.
/// </summary>
internal static class StaminaScaling
{
    /// <summary>
    /// Expects modifications in the order of the group's entities. Impacts of other types keep
    /// their value, and the scaled value is not clamped at zero here.
    /// </summary>
    public static void Scale<T>(Group targets, Slice<T> modifications, ImpactType type)
        where T : unmanaged, IComponentData, IModificationComponent
    {
        var buffers = targets.GetBuffers<InflictedImpactItem>();
        for (var i = 0; i < buffers.Length; i++)
        {
            var items = buffers[i].Items;
            var modification = modifications[i].Value;
            for (var k = 0; k < items.Length; k++)
            {
                ref var impact = ref items.GetItem(k).Impact;
                if (impact.Type == type)
                {
                    impact.Value = modification.Apply(impact.Value);
                }
            }
        }
    }
}

/// <summary>Pays stamina costs in order; a cost the stamina cannot cover is refused and restricts its action.</summary>
public sealed class StaminaDamageImpactSystem : BattleSystem
{
    private Group _players = null!;
    private Group _actions = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<Stamina>(true).Require<StaminaMax>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        // May be empty, as the group is only a lookup for the actions to restrict; costs are still
        // paid or refused without it.
        _actions = CreateGroup().Require<ActionRestrictionState>(true);
        CreateRoundBattleGroup();
    }

    protected override void Execute()
    {
        var stamina = _players.GetComponents<Stamina>();
        var maxima = _players.GetComponents<StaminaMax>();
        var buffers = _players.GetBuffers<InflictedImpactItem>();
        var actions = _actions.Entities;
        var restrictions = _actions.GetComponents<ActionRestrictionState>();
        var restrictedCount = 0;
        // One flag per action, cleared because only refusals set it. The minimum of 1 avoids
        // asking for an empty block when there are no actions.
        var restricted = NativeMemory.Extensions.ArenaExtensions.TakeClean<bool>(Arena, Math.Max(actions.Length, 1));
        for (var i = 0; i < buffers.Length; i++)
        {
            var buffer = buffers[i];
            var items = buffer.Items;
            if (items.Length == 0)
            {
                continue;
            }

            var s = stamina[i].Value;
            var keep = Arena.Take<bool>(items.Length);
            for (var k = 0; k < items.Length; k++)
            {
                // Kept unless refused, so impacts of other types survive the compaction.
                keep[k] = true;
                var item = items[k];
                if (item.Impact.Type != ImpactType.StaminaDamage)
                {
                    continue;
                }

                // A refused cost takes nothing, and later, smaller ones can still be paid. Stamina
                // 5 with costs 3, 4 and 2 pays 3, refuses 4 because only 2 is left, then pays 2
                // and ends at 0.
                var rest = s - item.Impact.Value;
                if (rest >= 0)
                {
                    // The cap also trims stamina that stood above the maximum, for example after
                    // the maximum fell.
                    s = Math.Min(rest, maxima[i].Value);
                    continue;
                }

                // The refused item leaves the buffer, so systems that run later do not see a cost
                // that was never paid.
                keep[k] = false;
                // A cost without a valid action source, or whose source is not in the group, is
                // refused all the same but restricts nothing.
                var action = item.ActionSource.IsValid ? actions.BinarySearchIndex(item.ActionSource) : -1;
                if (action >= 0)
                {
                    restrictions.GetItem(action).Value |= ActionRestrictionFlags.NoStamina;
                    restricted[action] = true;
                    // Counts refusals, not distinct actions; two refusals of one action count
                    // twice, which is enough for the test against zero below.
                    restrictedCount++;
                }
            }

            stamina[i] = new Stamina(s);
            ImpactBuffers.Compact(buffer, keep);
        }

        _players.UpdateComponents(stamina);
        if (restrictedCount > 0)
        {
            // The flag is OR-ed into the existing restrictions, so other reasons stay set. Nothing
            // in this system lifts it again once stamina returns.
            _actions.UpdateComponents(restrictions);
            World.AddTags<ActionRestrictedTag>(actions, restricted, sorted: true);
        }
    }
}

/// <summary>Applies stamina recoveries up to the maximum, rewriting each to what was gained; a full bar drops them.</summary>
public sealed class StaminaRecoveryImpactSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<Stamina>(true).Require<StaminaMax>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        CreateRoundBattleGroup();
    }

    protected override void Execute()
    {
        var stamina = _players.GetComponents<Stamina>();
        var maxima = _players.GetComponents<StaminaMax>();
        var buffers = _players.GetBuffers<InflictedImpactItem>();
        for (var i = 0; i < buffers.Length; i++)
        {
            var buffer = buffers[i];
            var items = buffer.Items;
            if (items.Length == 0)
            {
                continue;
            }

            var s = stamina[i].Value;
            var max = maxima[i].Value;
            var keep = Arena.Take<bool>(items.Length);
            for (var k = 0; k < items.Length; k++)
            {
                keep[k] = true;
                ref var impact = ref items.GetItem(k).Impact;
                if (impact.Type != ImpactType.StaminaRecovery)
                {
                    continue;
                }

                // Checked for each item, since an earlier recovery in the same buffer may have
                // filled the bar. The tolerance is so small that it amounts to a test for
                // equality.
                if (Math.Abs(max - s) <= float.Epsilon)
                {
                    keep[k] = false;
                    continue;
                }

                // Stamina 8 of 10 with recoveries 5 and 1: the first is rewritten to 2 and fills
                // the bar, and the second is dropped by the check above.
                var gained = Math.Min(max - s, impact.Value);
                impact.Value = gained;
                s += gained;
            }

            stamina[i] = new Stamina(s);
            ImpactBuffers.Compact(buffer, keep);
        }

        _players.UpdateComponents(stamina);
    }
}

/// <summary>Delivers the due impacts of each periodic series; no loop of the battle adds it.</summary>
public sealed class PeriodicImpactSystem : BattleSystem
{
    private Group _targets = null!;

    protected override void Initialize() =>
        _targets = CreateGroup().RequireBuffer<PeriodicImpactItem>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var tick = (int)(ushort)LoopParameters.GameTime.Tick;
        var d = LoopParameters.GameTime.TickDuration;
        var series = _targets.GetBuffers<PeriodicImpactItem>();
        var impacts = _targets.GetBuffers<InflictedImpactItem>();
        for (var i = 0; i < series.Length; i++)
        {
            var periodic = series[i];
            var items = periodic.Items;
            var kept = 0;
            for (var k = 0; k < items.Length; k++)
            {
                ref var p = ref items.GetItem(k);
                // Ticks since the series began; TickStart must be on the same 16-bit scale as the
                // tick read above.
                var e = tick - p.TickStart;
                // Counts the impacts due up to the previous tick and up to this one; the
                // difference is due now. The added interval makes the first impact fall on the
                // starting tick. At 0.25 s per tick and an interval of 1 s, tick 0 goes from 0 to
                // 1, tick 3 stays at 1 and tick 4 goes from 1 to 2. The count compares neighboring
                // ticks only, so a tick on which the system does not run loses its impacts.
                var before = (int)((d * (e - 1) + p.ImpactInterval) / p.ImpactInterval);
                var now = Math.Min(p.ImpactCount, (int)((d * e + p.ImpactInterval) / p.ImpactInterval));
                if (before < now)
                {
                    // Usually 1, but more when the interval is shorter than a tick; the remaining
                    // count is the limit.
                    var n = Math.Min(now - before, p.ImpactLeftCount);
                    for (var m = 0; m < n; m++)
                    {
                        // Only dealer and impact are set. The other fields stay at their defaults,
                        // so the source type reads as None.
                        impacts[i].Push(new InflictedImpactItem { Dealer = p.Dealer, Impact = p.ImpactData });
                    }

                    // Guards against a negative n, which a remaining count already below zero
                    // would produce, so the count never grows.
                    p.ImpactLeftCount -= Math.Max(n, 0);
                }

                // Same in-place compaction as in ImpactBuffers.Compact: a finished series is
                // overwritten by the next one or cut off by the resize, and the others keep their
                // order.
                items[kept] = p;
                kept += p.ImpactLeftCount > 0 ? 1 : 0;
            }

            periodic.Resize(kept);
        }
    }
}
