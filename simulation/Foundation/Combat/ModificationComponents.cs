/*
 * Holds summed modifications as separate component types, each wrapping one Modification, plus the
 * buffer item that lists which definitions a fighter has been granted.
 * ModificationsAggregationSystem turns the listed items into totals per type and adds each total
 * to the matching component through the shared interface, so one generic method serves all these
 * types. ModificationsResetSystem gives eight of the kinds to new modifiable fighters and zeroes
 * them before the totals are added again. ModificationsAssignedTag marks fighters that have been
 * through that first step, and the aggregation considers only tagged ones.
 */
using Lattix;

namespace Vantor.Foundation;

/// <summary>A component that holds the summed modification of one <see cref="ModificationType"/>.</summary>
public interface IModificationComponent
{
    /// <summary>
    /// The getter returns a copy, because Modification is a struct. Append called directly on this
    /// property would change only the copy, so read the value, change it and assign it back, as
    /// WriteBack does.
    /// </summary>
    Modification Value { get; set; }
}

public struct DamageModification : IComponentData, IModificationComponent
{
    /// <summary>
    /// A default component is neutral, since all zero gives 0 + (0 + 1) × value / (0 + 1). The
    /// other components here share this layout, which is what lets rows be reset by clearing their
    /// memory; a further field would be cleared with it.
    /// </summary>
    private Modification _value;

    public DamageModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

/// <summary>
/// HealthModificationSystem applies this to BaseHealthMax to get HealthMax: with a base of 100, a
/// Factor of 0.5 gives 150.
/// </summary>
public struct HealthModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public HealthModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

/// <summary>
/// The reset neither adds nor clears this kind; the aggregation adds a total to it only on a
/// fighter that already carries it.
/// </summary>
public struct SpeedModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public SpeedModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct AmmoRestoreModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public AmmoRestoreModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

/// <summary>
/// One of the eight kinds a new modifiable fighter receives, so the aggregation finds it present on
/// tagged fighters that keep it.
/// </summary>
public struct IncomingDamageModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public IncomingDamageModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct AbilityDamageChargeModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public AbilityDamageChargeModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct AbilityTimeChargeModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public AbilityTimeChargeModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct AutoHealDelayModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public AutoHealDelayModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct AutoHealValueModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public AutoHealValueModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct WeaponDamageModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public WeaponDamageModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct IncomingHealModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public IncomingHealModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct AbilityMaxDistanceModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public AbilityMaxDistanceModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

/// <summary>
/// Stamina, stamina recovery and stamina damage have separate slots in the totals, so a definition
/// of one type leaves the other two untouched.
/// </summary>
public struct StaminaModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public StaminaModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct StaminaRecoveryModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public StaminaRecoveryModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct StaminaDamageModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public StaminaDamageModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct EquipmentDamageModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public EquipmentDamageModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

public struct EquipmentCooldownModification : IComponentData, IModificationComponent
{
    private Modification _value;

    public EquipmentCooldownModification(Modification value) => _value = value;

    public Modification Value
    {
        readonly get => _value;
        set => _value = value;
    }
}

/// <summary>One granted modification; a fighter lists one per modification its status effects give.</summary>
public struct ModificationItem : IBufferItemData
{
    /// <summary>
    /// Its index selects the slot in which the aggregation sums this definition. Listing the same
    /// blueprint twice applies its term, factor and divisor twice.
    /// </summary>
    public ModificationBlueprint Blueprint;

    public ModificationItem(ModificationBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>The fighter has received its modification components.</summary>
public struct ModificationsAssignedTag : ITagComponent;
