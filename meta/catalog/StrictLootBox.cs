using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using CurrencyId = Veltrix.Domain.Model.Currency;

namespace Vantor.Meta.Model.Catalog;

/// <summary>
/// What a loot box of fixed content gives, so a reward can be shown before it is granted: one element per thing, in
/// the order of the groups and of the entries within a group.
/// </summary>
public readonly record struct StrictLootBox(
    LootBoxId LootBoxId,
    ReadOnlyArray<CharacterBlueprint> Characters,
    ReadOnlyArray<EquipmentBlueprint> Equipment,
    ReadOnlyArray<string> Chests,
    ReadOnlyArray<Stackable<CurrencyId>> Currency,
    ReadOnlyArray<Stackable<StackableItemId>> Shards);
