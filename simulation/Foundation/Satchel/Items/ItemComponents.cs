using System.Globalization;
using Lattix;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>The item's kind.</summary>
public struct Equipment : IComponentData
{
    public EquipmentBlueprint Blueprint;

    public Equipment(EquipmentBlueprint blueprint) => Blueprint = blueprint;
}

public struct EquipmentShape : IComponentData
{
    public Shape Shape;

    public EquipmentShape(Shape shape) => Shape = shape;
}

/// <summary>Current rotation, 0 to 3.</summary>
public struct EquipmentRotate : IComponentData
{
    public int Value;

    public EquipmentRotate(int value) => Value = value;
}

public struct EquipmentBuyPrice : IComponentData
{
    public int Value;

    public EquipmentBuyPrice(int value) => Value = value;
}

public struct EquipmentSellPrice : IComponentData
{
    public int Value;

    public EquipmentSellPrice(int value) => Value = value;
}

/// <summary>What two items of this kind merge into; <see cref="EquipmentBlueprint.Invalid"/> when nothing.</summary>
public struct EquipmentMergeResult : IComponentData
{
    public EquipmentBlueprint Blueprint;

    public EquipmentMergeResult(EquipmentBlueprint blueprint) => Blueprint = blueprint;
}

public struct EquipmentMergeStep : IComponentData
{
    public byte Value;

    public EquipmentMergeStep(byte value) => Value = value;
}

/// <summary>Tick of the item's last change; the view refreshes the item when it moves on.</summary>
public struct LastUpdatedTick : IComponentData
{
    public Tick Tick;

    public LastUpdatedTick(Tick tick) => Tick = tick;

    public override readonly string ToString() => "[LastUpdatedTick " + Tick + "]";
}

/// <summary>Marks the battle copy of an item made when a round fight starts.</summary>
public struct BattleEquipment : IComponentData
{
    public EquipmentBlueprint Blueprint;

    public BattleEquipment(EquipmentBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>The item has an action fired when it is bought.</summary>
public struct EquipmentTriggerWhenBought : ITagComponent;

public struct PlayerGold : IComponentData
{
    public int Value;

    public PlayerGold(int value) => Value = value;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[PlayerGold {0}]", Value);
}

public struct PlayerCrystals : IComponentData
{
    public int Value;

    public PlayerCrystals(int value) => Value = value;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[PlayerCrystals {0}]", Value);
}
