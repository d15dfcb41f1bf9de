/*
 * Opens a chest's or a strict loot box's content for a player without charging a price, then
 * applies the follow-up of the opening. Both granting methods choose a resolver, let the raw
 * inventory open the loot box against the raw wallet, and hand the result to ProcessChestResult,
 * which initialises dropped items, and to ProcessShardsReward, which passes card stackables on to
 * ProcessShards. The class keeps no state; what it reads and changes hangs off the Player
 * argument. FindChestById also serves the resolvers' check of custom things, and IsEmpty the
 * openings in SatchelChestsModel.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Offers;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>Free chest openings, strict rewards and what follows an opening.</summary>
public static partial class LootBoxExtension
{
    public const string EmptyRewardMessage = "Reward list is empty :(";

    /// <summary>A battle, victory, ads, shop or common chest; none instead of failing.</summary>
    public static Option<ChestDefinition> FindChestById(string chestId, in ChestsConfig config)
    {
        // A null or empty id ends here as None, so a resolver can pass a custom thing's name
        // without checking it first.
        if (string.IsNullOrEmpty(chestId))
            return Option<ChestDefinition>.None;
        // The order settles duplicates: an id used by both the ads chest and a shop chest yields
        // the ads chest, because the three single chests are compared before the lists. Ids match
        // by exact case.
        foreach (var chest in (ReadOnlySpan<ChestDefinition>)[config.BattleChest, config.VictoryChest, config.AdsChest])
        {
            if (string.Equals(chest.Id, chestId, StringComparison.Ordinal))
                return Option.Some(chest);
        }

        foreach (var list in (ReadOnlySpan<ReadOnlyArray<ChestDefinition>>)[config.ShopChests, config.CommonChests])
        {
            for (var i = 0; i < list.Length; i++)
            {
                if (string.Equals(list[i].Id, chestId, StringComparison.Ordinal))
                    return Option.Some(list[i]);
            }
        }

        return Option<ChestDefinition>.None;
    }

    /// <summary>Opens the chest's loot box of its next opening for free; the history is not advanced here.</summary>
    [BackendOnly]
    public static LootBoxUnionOpeningResult OpenChest(Player player, string chestId, IResourceMovementAnalyticsAction? movement, bool uniqueContent)
    {
        ArgumentNullException.ThrowIfNull(player);
        ref readonly var chest = ref player.Catalog.ChestsConfig.GetChestById(chestId);
        var lootBoxId = ChestOpenings.NextLootBox(player, chest);
        // With uniqueContent the resolver consults this player's inventory and level for each
        // thing drawn; otherwise the shared default instance is used, which is given no player.
        ILootBoxOpenResolver resolver = uniqueContent ? new SatchelLootBoxResolver(player) : DefaultLootBoxResolver.Instance;
        var result = player.Inventory.RawInventory.OpenLootBox(lootBoxId, player.Wallet.RawWallet, CurrencySource.LootBox, resolver);
        // Emptiness is only known once the draw is done, so the test follows the opening; throwing
        // here skips the item and shard steps below.
        if (IsEmpty(result))
            throw new VeltrixException(EmptyRewardMessage, untracked: false);
        // The id must be the one just opened, since the step reads that loot box's groups to
        // decide which dropped items to initialise.
        ProcessChestResult(player, result, lootBoxId, movement);
        ProcessShardsReward(player, result, movement);
        return result;
    }

    /// <summary>Opens the strict loot box's content; an empty result is not a failure here.</summary>
    [BackendOnly]
    public static LootBoxUnionOpeningResult GrantStrictLootBoxReward(Player player, in StrictLootBox lootBox, IResourceMovementAnalyticsAction? movement, bool uniqueContent)
    {
        ArgumentNullException.ThrowIfNull(player);
        ILootBoxOpenResolver resolver = uniqueContent ? new SatchelLootBoxResolver(player, movement) : DefaultLootBoxResolver.Instance;
        // Unlike in OpenChest, the movement goes to the resolver and into the raw opening too, not
        // only to the two follow-up steps.
        var result = player.Inventory.RawInventory.OpenLootBox(lootBox.LootBoxId, player.Wallet.RawWallet, CurrencySource.LootBox, resolver, movement);
        ProcessChestResult(player, result, lootBox.LootBoxId, movement);
        ProcessShardsReward(player, result, movement);
        return result;
    }

    public static bool IsEmpty(LootBoxUnionOpeningResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // All four lists must have no entries, so a result holding one money entry and nothing
        // else is not empty. Entries are counted, not their amounts.
        return result.Items.Count == 0 && result.Money.Count == 0 && result.Things.Count == 0 && result.StackableItems.Count == 0;
    }

    /// <summary>Every dropped item that one of the loot box's item things names starts at its blueprint's start grade.</summary>
    public static void ProcessChestResult(Player player, LootBoxUnionOpeningResult result, LootBoxId lootBoxId, IResourceMovementAnalyticsAction? movement)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(result);
        // A loot box the catalog does not know ends the step silently, leaving the dropped items
        // uninitialised.
        if (!player.Catalog.RawCatalog.FindLootBox(lootBoxId).TryGetValue(out var lootBox))
            return;
        // Gathers item ids across all groups first; an id named in several groups is kept once,
        // and each dropped item then needs a single lookup.
        var named = new HashSet<ItemBlueprintId>();
        foreach (var group in lootBox.Groups)
        {
            foreach (var entry in group.Entries)
            {
                if (entry.Thing is LootBoxThingItem item)
                    named.Add(item.ItemId);
            }
        }

        foreach (var item in result.Items)
        {
            // If the loot box names items A and B and the result holds A and C, only A is
            // initialised; C is left as the opening made it.
            if (named.Contains(item.BlueprintId))
                ItemsUtilities.InitItem(item, player.Catalog, player.Inventory, movement, ItemsUtilities.GetStartGrade(player.Catalog, item.BlueprintId));
        }
    }

    /// <summary>Only a purchase that opened its content has shards to process.</summary>
    public static void ProcessShardsReward(Player player, IOfferBuyResult? result, IResourceMovementAnalyticsAction? movement)
    {
        // A null result, or any other kind of purchase result, falls through without an error.
        if (result is OfferContentBought bought)
            ProcessShardsReward(player, bought.LootBoxOpenResult, movement);
    }

    public static void ProcessShardsReward(Player player, LootBoxUnionOpeningResult result, IResourceMovementAnalyticsAction? movement)
    {
        ArgumentNullException.ThrowIfNull(result);
        ProcessShardsReward(player, result.StackableItems, movement, exchange: true);
    }

    public static void ProcessShardsReward(Player player, IReadOnlyList<StackableItemAmount> stackables, IResourceMovementAnalyticsAction? movement, bool exchange)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(stackables);
        foreach (var amount in stackables)
        {
            // Stackables missing from the catalog or lacking the card tag are passed over, so a
            // mixed result can be handed in whole without filtering.
            if (player.Catalog.RawCatalog.FindStackableItem(amount.Id).TryGetValue(out var stackable) && stackable.HasTag(Vantor.Meta.Model.SatchelModel.SatchelTags.CardTag))
                ProcessShards(player, amount, movement, exchange);
        }
    }

    /// <summary>
    /// Wraps the pair in a one-element list so that a single stackable goes through the same
    /// catalog and tag test as a full result.
    /// </summary>
    public static void ProcessShardsReward(Player player, StackableItemId id, int amount, IResourceMovementAnalyticsAction? movement, bool exchange) =>
        ProcessShardsReward(player, [new StackableItemAmount(id, amount)], movement, exchange);

    /// <summary>Dropped shards stay shards; the card's content is looked up for the record only.</summary>
    public static void ProcessShards(Player player, StackableItemAmount amount, IResourceMovementAnalyticsAction? movement, bool exchange)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(amount);
    }

    /// <summary>Dropped equipment needs nothing further.</summary>
    [BackendOnly]
    public static void ProcessEquipments(Player player, LootBoxUnionOpeningResult result)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(result);
    }
}
