/*
 * Turns active, unrestricted equipment actions into impacts pushed onto the buffer of the action's
 * owner. The generic base class finds the owner and builds the impact, while its sealed subclasses
 * supply the impact type, the number's view and the value. The health setter stands apart: it
 * changes the owner's health itself and pushes a heal as a record. In both, an action whose owner
 * is not in the owner group is skipped without a log entry.
 */
using Lattix;
using NativeMemory.Collections;

namespace Vantor.Foundation.Satchel;

/// <summary>Shared shape of the self-directed actions: active, unrestricted actions push one impact onto their owner.</summary>
public abstract class OwnerImpactActionSystem<TValue, TTag> : BattleSystem
    where TValue : unmanaged, IComponentData
    where TTag : unmanaged, ITagComponent
{
    /// <summary>
    /// Entities that can receive impacts; positions in this group index both the entity list and
    /// the buffers.
    /// </summary>
    private Group _owners = null!;
    /// <summary>
    /// The TTag requirement keeps each subclass to its own actions, even if another kind of action
    /// carries the same value component.
    /// </summary>
    private Group _actions = null!;

    protected abstract ImpactType Type { get; }

    /// <summary>
    /// Also decides the number's target: the Equipment view aims it at the linked item, and another
    /// view leaves the target invalid.
    /// </summary>
    protected abstract DamageTargetViewType View { get; }

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _owners = CreateGroup().RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().ExcludeTag<ActionRestrictedTag>().Require<TValue>(true)
            .Require<ActionEquipmentBlueprint>(true).Require<OwnerEntity>(true).Require<EquipmentLink>(true).RequireTag<TTag>().EnsureNotEmpty();
    }

    /// <summary>
    /// Reads the impact's amount out of the component, since the base class knows nothing of the
    /// fields of TValue.
    /// </summary>
    protected abstract float ValueOf(in TValue value);

    protected override void Execute()
    {
        var owners = _owners.Entities;
        var buffers = _owners.GetBuffers<InflictedImpactItem>();
        var values = _actions.GetComponents<TValue>();
        var blueprints = _actions.GetComponents<ActionEquipmentBlueprint>();
        var actionOwners = _actions.GetComponents<OwnerEntity>();
        var links = _actions.GetComponents<EquipmentLink>();
        for (var a = 0; a < values.Length; a++)
        {
            // Maps the action's owner entity to its position in the owner group; a negative result
            // means it has no impact buffer there.
            var owner = owners.BinarySearchIndex(actionOwners[a].LocalEntity);
            if (owner < 0)
            {
                continue;
            }

            // The dealer is the owner itself, which makes the impact self-inflicted; the blueprint
            // index records which equipment caused it.
            buffers[owner].Push(new InflictedImpactItem
            {
                Dealer = owners[owner],
                Impact = new Impact(Type, ValueOf(values[a])),
                DamageSourceType = DamageSourceType.Equipment,
                DamageTargetViewType = View,
                SourceTypeBlueprintIndex = blueprints[a].Blueprint.ToIndex(),
                DamageNumberTarget = View == DamageTargetViewType.Equipment ? links[a].Equipment : Entity.Invalid,
            });
        }
    }
}

/// <summary>
/// Heals through the shared push, with the number shown on the player rather than on the item.
/// </summary>
public sealed class HealthRecoveryActionSystem : OwnerImpactActionSystem<HealthRecovery, HealthRecoveryAction>
{
    protected override ImpactType Type => ImpactType.Heal;

    protected override DamageTargetViewType View => DamageTargetViewType.Player;

    protected override float ValueOf(in HealthRecovery value) => value.Value;
}

/// <summary>
/// Restores stamina through the shared push; the Equipment view makes the number point at the
/// linked item.
/// </summary>
public sealed class StaminaRecoveryActionSystem : OwnerImpactActionSystem<StaminaRecovery, StaminaRecoveryAction>
{
    protected override ImpactType Type => ImpactType.StaminaRecovery;

    protected override DamageTargetViewType View => DamageTargetViewType.Equipment;

    protected override float ValueOf(in StaminaRecovery value) => value.Value;
}

public sealed class ArmorGainActionSystem : OwnerImpactActionSystem<ArmorGain, ArmorGainAction>
{
    protected override ImpactType Type => ImpactType.ArmorGain;

    protected override DamageTargetViewType View => DamageTargetViewType.Equipment;

    protected override float ValueOf(in ArmorGain value) => value.Value;
}

/// <summary>Raises the owner's health to the setter's value, never above the maximum; the heal it records is not applied again.</summary>
public sealed class EquipmentActionHealthSetterSystem : BattleSystem
{
    /// <summary>
    /// Needs health and its maximum besides the buffer, because this system computes the new health
    /// here.
    /// </summary>
    private Group _owners = null!;
    private Group _actions = null!;

    protected override void Initialize()
    {
        CreateRoundBattleGroup();
        _owners = CreateGroup().RequireBuffer<InflictedImpactItem>(true).Require<Health>(true).Require<HealthMax>(true).EnsureNotEmpty();
        _actions = CreateGroup().RequireTag<ActionTriggerIsActiveTag>().ExcludeTag<ActionRestrictedTag>().Require<HealthSetter>(true)
            .Require<ActionEquipmentBlueprint>(true).Require<OwnerEntity>(true).Require<EquipmentLink>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var owners = _owners.Entities;
        var buffers = _owners.GetBuffers<InflictedImpactItem>();
        var health = _owners.GetComponents<Health>();
        var maxima = _owners.GetComponents<HealthMax>();
        var setters = _actions.GetComponents<HealthSetter>();
        var blueprints = _actions.GetComponents<ActionEquipmentBlueprint>();
        var actionOwners = _actions.GetComponents<OwnerEntity>();
        for (var a = 0; a < setters.Length; a++)
        {
            var owner = owners.BinarySearchIndex(actionOwners[a].LocalEntity);
            if (owner < 0)
            {
                continue;
            }

            // Health is read again for each action, so a second setter on the same owner starts
            // from the first one's result.
            var target = setters[a].Value;
            var before = health[owner].Value;
            // Takes the larger of setter and current health, then caps it at the maximum. With
            // health 40 and maximum 50, a setter of 60 gives 50, and a setter of 30 leaves 40.
            var raised = target > before ? target : before;
            health[owner] = new Health(raised < maxima[owner].Value ? raised : maxima[owner].Value);
            buffers[owner].Push(new InflictedImpactItem
            {
                Dealer = owners[owner],
                Impact = new Impact(ImpactType.Heal, target - before),
                DamageSourceType = DamageSourceType.Equipment,
                DamageTargetViewType = DamageTargetViewType.Player,
                SourceTypeBlueprintIndex = blueprints[a].Blueprint.ToIndex(),
            });
        }

        // The loop changed the fetched array; this writes it back to the owners in one step.
        _owners.UpdateComponents(health);
    }
}
