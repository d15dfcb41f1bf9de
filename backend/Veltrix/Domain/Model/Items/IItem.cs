using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Items;

/// <summary>One item the player owns: what it was made from and its changing attributes.</summary>
public interface IItem
{
    ItemId Id { get; }

    ItemBlueprintId BlueprintId { get; }

    DateTime CreatedAt { get; }

    IMutableBundle Attributes { get; }

    /// <summary>Transient objects kept with the item object, never saved.</summary>
    IDictionary<string, object> TempData { get; }
}
