using Veltrix.Common;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Sandbox;

/// <summary>Runs each time a handler adds an item to the inventory.</summary>
public interface IAfterItemAddedToInventoryHook
{
    /// <param name="lootBoxSource">The loot-box entry the item came from, when it came from one.</param>
    void Execute(IItem item, Option<LootBoxThingItem> lootBoxSource);
}
