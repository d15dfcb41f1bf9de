using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The item was made by a merge.</summary>
public struct NotificationEquipmentIsMergeResultTag : ITagComponent;

/// <summary>Where on screen the merge that made the item was done.</summary>
public struct PresentationWorldPosition : IComponentData
{
    public QuantizedVector2 WorldPosition;

    public PresentationWorldPosition(QuantizedVector2 worldPosition) => WorldPosition = worldPosition;
}

/// <summary>A merge of this tick succeeded; made only where there is a presentation.</summary>
public struct NotificationMergeResult : IComponentData
{
    public Equipment Equipment;

    public NotificationMergeResult(Equipment equipment) => Equipment = equipment;
}

/// <summary>A cell purchase in crystals failed; made only where there is a presentation.</summary>
public struct NotificationNotEnoughCrystalsTag : ITagComponent;
