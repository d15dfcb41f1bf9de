using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>Why an action did not go off in this tick.</summary>
[Flags]
public enum ActionRestrictionFlags : byte
{
    None = 0,
    NoStamina = 1,
    NoCharges = 2,
    IsMiss = 4,
    NoMana = 8,
}

/// <summary>What an item's actions did in this tick.</summary>
[Flags]
public enum EquipmentStateFlags : byte
{
    None = 0,
    Activated = 1,
    NoStamina = 2,
    NoCharges = 4,
    IsMiss = 8,
    NoMana = 16,
}

public struct ActionRestrictionState : IComponentData
{
    public ActionRestrictionFlags Value;

    public ActionRestrictionState(ActionRestrictionFlags value) => Value = value;
}

public struct BattleEquipmentState : IComponentData
{
    public EquipmentStateFlags Value;

    public BattleEquipmentState(EquipmentStateFlags value) => Value = value;
}

/// <summary>The action failed a check in this tick.</summary>
public struct ActionRestrictedTag : ITagComponent;
