using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Model;

/// <summary>What a chest may drop, by kind: a currency by name, an item by blueprint id, a stack by id, a chest by id.</summary>
public enum ChestThingKind
{
    Currency = 0,
    Item = 1,
    Stack = 2,
    Chest = 3,
}

/// <summary>One thing a chest may drop.</summary>
public readonly record struct ChestThing(ChestThingKind Kind, string Id);

/// <summary>
/// The one content of a chest: what one opening of its loot box gives under the resolver that opening uses, thing by
/// thing, with the least and the most one opening gives and the chance it gives any. A chest's popup lists it and its
/// drop chances show it.
/// </summary>
public static class ChestContent
{
    /// <summary>The things in the order the loot box first names them; a custom thing counts only when it names a chest.</summary>
    public static IReadOnlyList<KeyValuePair<ChestThing, LootBoxOdds.Odds>> Of(LootBox lootBox, ILootBoxOpenResolver resolver, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return LootBoxOdds.Of(lootBox, resolver, (ILootBoxThing thing, out ChestThing named) =>
        {
            named = thing switch
            {
                LootBoxThingCurrency money => new ChestThing(ChestThingKind.Currency, money.Currency.Name),
                LootBoxThingItem item => new ChestThing(ChestThingKind.Item, item.ItemId.Value),
                LootBoxThingStackableItem stack => new ChestThing(ChestThingKind.Stack, stack.ItemId.Value),
                LootBoxThingCustom custom when LootBoxExtension.FindChestById(custom.Name, catalog.ChestsConfig).TryGetValue(out var chest) =>
                    new ChestThing(ChestThingKind.Chest, chest.Id),
                _ => default,
            };
            return named.Id is not null;
        });
    }
}
