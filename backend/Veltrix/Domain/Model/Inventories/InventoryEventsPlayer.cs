using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>
/// Restores inventories that are only replayed: without context or catalog, every grant, withdrawal, opening and
/// tag query fails on first use.
/// </summary>
public static class InventoryEventsPlayer
{
    public static Inventory Restore(EventPath parentPath, InventorySnapshot snapshot) =>
        Inventory.Restore(NullOperationContext.Instance, parentPath, snapshot, catalog: null, lootBoxOpenStrategy: null);
}
