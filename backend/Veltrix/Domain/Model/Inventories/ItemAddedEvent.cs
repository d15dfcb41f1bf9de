using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>Told of every item the inventory grants, with the loot thing it came from when it came from a loot box.</summary>
public delegate void ItemAddedEvent(IItem item, LootBoxThingItem? lootThing);
