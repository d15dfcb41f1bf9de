/*
 * Applies one-time impacts and then closes one-time actions. The first system pushes an impact to
 * the local targets of effects without the applied tag, and the second adds that tag to local
 * effects. Within a tick the push has to come first, because a tagged effect is no longer in the
 * first system's group.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Systems.StatusEffects;

/// <summary>Pushes the one-time impact of each effect not yet applied into the impact buffers of its carriers.</summary>
public sealed class StatusEffectSingleImpactActionSystem : BattleSystem
{
    private Group _effects = null!;
    private Group _targets = null!;

    protected override void Initialize()
    {
        _effects = CreateGroup().Require<StatusEffect>(true).Require<StatusEffectSingleImpactConfig>(true).Require<OwnerEntity>(true)
            .RequireBuffer<StatusEffectLocalTarget>(true).ExcludeTag<StatusEffectAppliedTag>().ExcludeTag<StatusEffectExpiredTag>().EnsureNotEmpty();
        _targets = StatusEffectImpacts.CreateTargets(this);
    }

    protected override void Execute()
    {
        var entities = _effects.Entities;
        var blueprints = _effects.GetComponents<StatusEffect>();
        var configs = _effects.GetComponents<StatusEffectSingleImpactConfig>();
        var owners = _effects.GetComponents<OwnerEntity>();
        var locals = _effects.GetBuffers<StatusEffectLocalTarget>();
        // The group does not require a stack component, so a default is passed along for effects
        // without one.
        World.GetComponents(entities, StatusEffectStack.Default, out var stacks);
        for (var i = 0; i < entities.Length; i++)
        {
            // Stacks scale the value, not the number of items: an impact of 10 with 3 stacks is
            // pushed once as 30.
            StatusEffectImpacts.Push(_targets, locals[i].Items, owners[i].LocalEntity, blueprints[i].Blueprint, configs[i].Impact,
                configs[i].Proportional, stacks[i].Amount, 1);
        }
    }
}

/// <summary>A one-time action runs in exactly one tick: afterwards the effect is marked applied.</summary>
public sealed class StatusEffectSingleActionCompleteSystem : BattleSystem
{
    private Group _effects = null!;

    protected override void Initialize() =>
        _effects = CreateGroup().Require<StatusEffect>(true).RequireTag<StatusEffectSingleActionTag>().RequireTag<LocalEntityTag>()
            .ExcludeTag<StatusEffectAppliedTag>().Exclude<DestroyedEntity>().EnsureNotEmpty();

    protected override void Execute()
    {
        _effects.AddComponents(new StatusEffectFrameActions(0));
        // The tag takes the effect out of this group and the impact system's.
        _effects.AddTags<StatusEffectAppliedTag>();
    }
}
