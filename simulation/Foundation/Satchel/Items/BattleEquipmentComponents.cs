/*
 * Holds the values that equipment construction attaches to entities. Cooldown, CooldownBase and
 * OverallEquipmentCharges go on the battle item, while the other structs go on its action
 * entities, which point back through EquipmentLink. An optional component is left off when its
 * options are missing or can't be resolved, so its presence carries meaning as well as its value.
 * The tag structs hold no data and mark what fires an action or what it does.
 */
using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Satchel.Definitions;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Satchel;

/// <summary>The item's running cooldown: began at <see cref="StartTick"/>, lasts <see cref="Duration"/> seconds.</summary>
public struct Cooldown : IComponentData
{
    public Tick StartTick;
    /// <summary>
    /// Seconds, with the random tick offset already added at construction; CooldownBase keeps the
    /// value without it.
    /// </summary>
    public float Duration;

    public Cooldown(Tick startTick, float duration)
    {
        StartTick = startTick;
        Duration = duration;
    }
}

/// <summary>The level-scaled cooldown before any random offset or modification.</summary>
public struct CooldownBase : IComponentData
{
    private float _duration;

    public CooldownBase(float duration) => _duration = duration;

    public readonly float Duration => _duration;

    /// <summary>The duration plus −2 to +2 ticks drawn from the item's sampler, which advances once.</summary>
    public readonly float GetWithRandom(ref PortableRandom sampler, float tickDuration) => _duration + (sampler.Next(-2, 3) * tickDuration);
}

/// <summary>Cooldown activations left; <see cref="Unlimited"/> never runs out.</summary>
public struct OverallEquipmentCharges : IComponentData
{
    /// <summary>
    /// A sentinel, not a count: adding to it would overflow, so code that sums charges must test
    /// for it first.
    /// </summary>
    public const int Unlimited = int.MaxValue;

    public int Value;

    public OverallEquipmentCharges(int value) => Value = value;
}

/// <summary>
/// Pairs what an action does with what fires it; every action entity gets one, whatever its options
/// hold.
/// </summary>
public struct BattleEquipmentAction : IComponentData
{
    public BattleEquipmentActionType ActionTypeType;
    public EquipmentTriggerType TriggerType;

    public BattleEquipmentAction(BattleEquipmentActionType actionType, EquipmentTriggerType triggerType)
    {
        ActionTypeType = actionType;
        TriggerType = triggerType;
    }

    /// <summary>
    /// Takes only the two enum values; the definition's options are turned into separate
    /// components.
    /// </summary>
    public static BattleEquipmentAction FromDefinition(in EquipmentActionDefinition definition) => new(definition.ActionType, definition.TriggerType);
}

/// <summary>The battle item an action belongs to.</summary>
public struct EquipmentLink : IComponentData
{
    public Entity Equipment;

    public EquipmentLink(Entity equipment) => Equipment = equipment;
}

/// <summary>
/// Carries the network identity of the item, so actions built from one item share the same value.
/// </summary>
public struct EquipmentNetworkEntityLink : IComponentData
{
    public NetworkEntity Value;

    public EquipmentNetworkEntityLink(NetworkEntity value) => Value = value;
}

/// <summary>
/// The blueprint of the item the action came from, repeated on each of its actions.
/// </summary>
public struct ActionEquipmentBlueprint : IComponentData
{
    public EquipmentBlueprint Blueprint;

    public ActionEquipmentBlueprint(EquipmentBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>The owner's enemy.</summary>
public struct EnemyTarget : IComponentData
{
    public Entity Target;

    public EnemyTarget(Entity target) => Target = target;
}

/// <summary>The entity an attack or status-effect action affects.</summary>
public struct ActionTarget : IComponentData
{
    public Entity Target;

    public ActionTarget(Entity target) => Target = target;
}

/// <summary>
/// Staged together with Damage, and 0 when an attack has no StaminaUsage option.
/// </summary>
public struct StaminaUsage : IComponentData
{
    public float Value;

    public StaminaUsage(float value) => Value = value;
}

public struct StaminaRecovery : IComponentData
{
    public float Value;

    public StaminaRecovery(float value) => Value = value;
}

public struct HealthRecovery : IComponentData
{
    public float Value;

    public HealthRecovery(float value) => Value = value;
}

public struct ArmorGain : IComponentData
{
    public float Value;

    public ArmorGain(float value) => Value = value;
}

public struct HealthSetter : IComponentData
{
    public float Value;

    public HealthSetter(float value) => Value = value;
}

/// <summary>
/// A whole number rounded half to even from the scaled option, so 2.5 becomes 2 and 3.5 becomes 4.
/// </summary>
public struct ManaUsage : IComponentData
{
    public int Value;

    public ManaUsage(int value) => Value = value;
}

/// <summary>
/// The scaled option cut to an integer; a swap action can have this, SwapDebuff, or both.
/// </summary>
public struct SwapBuff : IComponentData
{
    public int Amount;

    public SwapBuff(int amount) => Amount = amount;
}

public struct SwapDebuff : IComponentData
{
    public int Amount;

    public SwapDebuff(int amount) => Amount = amount;
}

/// <summary>Charges left.</summary>
public struct Charges : IComponentData
{
    public int Value;

    public Charges(int value) => Value = value;
}

/// <summary>Charges at the start.</summary>
public struct ChargesBase : IComponentData
{
    public int Value;

    public ChargesBase(int value) => Value = value;
}

/// <summary>
/// The level-scaled chance, present only when the action defines one.
/// </summary>
public struct ChanceBase : IComponentData
{
    public float Value;

    public ChanceBase(float value) => Value = value;
}

/// <summary>
/// Pack = 1 removes padding between fields, so field order and types fix the byte layout.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct ByStacksTarget : IComponentData
{
    public ActionTargetType Target;
    public StatusEffectBlueprint Blueprint;
}

/// <summary>
/// Staged on its own option, independently of whether ByStacksTarget could be resolved.
/// </summary>
public struct ByStackAttack : IComponentData
{
    public float Coefficient;

    public ByStackAttack(float coefficient) => Coefficient = coefficient;
}

public struct ConditionalTarget : IComponentData
{
    public ActionTargetType Target;

    public ConditionalTarget(ActionTargetType target) => Target = target;
}

/// <summary>
/// Staged separately from ConditionalTarget, so an action can have one without the other.
/// </summary>
public struct ConditionalTargetHealthFraction : IComponentData
{
    public float Fraction;

    public ConditionalTargetHealthFraction(float fraction) => Fraction = fraction;
}

/// <summary>An action value replaced by <see cref="Conditional"/> while its condition holds.</summary>
public struct ConditionalOverrideAction<T> : IComponentData
    where T : unmanaged
{
    /// <summary>
    /// Same value as the plain component staged beside it, which lets the normal value be restored
    /// after the condition ends.
    /// </summary>
    public T Original;
    public T Conditional;

    public ConditionalOverrideAction(T original, T conditional)
    {
        Original = original;
        Conditional = conditional;
    }
}

[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EquipmentStatusEffectAction : IComponentData
{
    /// <summary>
    /// Read without level scaling, and required for the component to exist.
    /// </summary>
    public int Amount;
    /// <summary>
    /// Decides which effect field is filled: RandomEffectType when true, Blueprint when false. The
    /// other one keeps its default.
    /// </summary>
    public bool IsRandom;
    public StatusEffectBlueprint Blueprint;
    public StatusEffectType RandomEffectType;
    public ActionTargetType TargetType;
}

/// <summary>
/// The trigger threshold scaled to the item's level; without that option the action gets no such
/// component.
/// </summary>
public struct EquipmentTriggerWhenOwnerHealthBelow : IComponentData
{
    public float Value;

    public EquipmentTriggerWhenOwnerHealthBelow(float value) => Value = value;
}

public struct EquipmentTriggerWhenEnemyHealthBelow : IComponentData
{
    public float Value;

    public EquipmentTriggerWhenEnemyHealthBelow(float value) => Value = value;
}

[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EquipmentTriggerWhenEffectStack : IComponentData
{
    public StatusEffectBlueprint Effect;
    /// <summary>
    /// Falls back to 1 when the definition gives no amount.
    /// </summary>
    public int StackAmount;
}

public struct EquipmentTriggerWhenCooldown : ITagComponent;

public struct EquipmentTriggerWhenStartBattle : ITagComponent;

/// <summary>
/// Charges of these actions count toward the item's overall total, just as those of cooldown
/// actions do.
/// </summary>
public struct EquipmentTriggerWhenStartBattleAfterDelay : ITagComponent;

/// <summary>Fired by an attack hit; on-hit and attack-hit actions share it.</summary>
public struct EquipmentTriggerWhenAttackHit : ITagComponent;

public struct EquipmentTriggerWhenDead : ITagComponent;

/// <summary>
/// Added exactly where Damage is present, because both use the same presence flags.
/// </summary>
public struct AttackAction : ITagComponent;

public struct HealthRecoveryAction : ITagComponent;

public struct StaminaRecoveryAction : ITagComponent;

public struct ArmorGainAction : ITagComponent;

/// <summary>
/// Marks both StatusEffectAdd and ModificatorAdd actions; BattleEquipmentAction still tells them
/// apart.
/// </summary>
public struct StatusEffectAddAction : ITagComponent;

public struct StatusEffectRemoveAction : ITagComponent;

public struct SwapBuffAction : ITagComponent;

public struct SwapDebuffAction : ITagComponent;

/// <summary>An attack's damage range and how it lands.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Damage : IComponentData
{
    /// <summary>
    /// Cut from the scaled float toward zero, as MaxValue is: 7.9 becomes 7.
    /// </summary>
    public int MinValue;
    public int MaxValue;
    /// <summary>
    /// HealthDamage when the action ignores armor, otherwise Damage.
    /// </summary>
    public ImpactType ImpactType;
    public int ArmorDamage;
    /// <summary>
    /// Filled from the IgnoreThorns option.
    /// </summary>
    public bool IgnoreRevenge;
}
