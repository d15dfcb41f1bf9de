using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Move an item into the bag at a cell and rotation, or into the storage.</summary>
public struct InputEquipmentMoveToRequest : IComponentData
{
    public NetworkEntity Source;
    public int Rotation;
    public bool IsInBag;
    public BagPosition Position;
    public QuantizedVector2 WorldPosition;
}

/// <summary>Empty the shop and fill it again, for the reroll price.</summary>
public struct InputShopRerollRequest : ITagComponent;

public struct InputShopLockRequest : IComponentData
{
    public bool Lock;

    public InputShopLockRequest(bool @lock) => Lock = @lock;
}

public struct InputEquipmentSellRequest : IComponentData
{
    public NetworkEntity NetworkEntity;

    public InputEquipmentSellRequest(NetworkEntity networkEntity) => NetworkEntity = networkEntity;
}

public struct InputBagBuyCellRequest : IComponentData
{
    public BagPosition BagPosition;

    public InputBagBuyCellRequest(BagPosition bagPosition) => BagPosition = bagPosition;
}

/// <summary>Merge the source item into the target item.</summary>
public struct InputEquipmentMergeRequest : IComponentData
{
    public NetworkEntity Source;
    public NetworkEntity Target;
    public QuantizedVector2 WorldPosition;
}

public struct InputSurrenderRequest : ITagComponent;

/// <summary>A move a merge defers by one tick; it sits on the item, not on the player.</summary>
public struct DelayedInputEquipmentMoveToRequest : IComponentData
{
    public InputEquipmentMoveToRequest Value;

    public DelayedInputEquipmentMoveToRequest(InputEquipmentMoveToRequest value) => Value = value;
}

/// <summary>A purchase of this tick failed for lack of gold; made only where there is a presentation.</summary>
public struct NotificationNotEnoughGoldTag : ITagComponent;
