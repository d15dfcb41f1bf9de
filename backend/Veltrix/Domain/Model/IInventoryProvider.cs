using Veltrix.Domain.Model.Inventories;

namespace Veltrix.Domain.Model;

/// <summary>Whatever hands out the player's current inventory view.</summary>
public interface IInventoryProvider
{
    InventoryUnion GetRawInventory();
}
