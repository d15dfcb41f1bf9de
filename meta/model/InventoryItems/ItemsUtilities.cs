/*
 * Reads and writes typed values kept as attributes on inventory items: the rank and level that
 * form a grade, and the content, price and bought flag of a daily-deal slot. Getters supply a
 * fallback for an absent attribute, and each setter writes the keys its getter reads, so such a
 * pair must change together. Start grades come from the catalog's rarity definitions, while the
 * shard check compares an owned item's grade with the maximum in the progression settings. The
 * class holds no state of its own; its setters change the item they are handed.
 */
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;
using DealKeys = Vantor.Meta.Model.DailyDealAttributes;

namespace Vantor.Meta.Model.InventoryItems;

/// <summary>Grades of content items, start grades by rarity, the shard grant check and the attributes of daily-deal slots.</summary>
public static class ItemsUtilities
{
    /// <summary>
    /// A missing rank or level counts as 1, so an item that was never graded reads as rank 1, level
    /// 1.
    /// </summary>
    public static Grade GetGrade(ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return new Grade(item.Attributes.GetInt(UpgradeAttributes.Rank, 1), item.Attributes.GetInt(UpgradeAttributes.Level, 1));
    }

    /// <summary>
    /// No item gives Grade.Default, while a held item without grade attributes goes through
    /// GetGrade and gets rank 1 and level 1.
    /// </summary>
    public static Grade GetGradeOrDefault(Option<ItemUnion> item) => item.TryGetValue(out var held) ? GetGrade(held) : Grade.Default;

    /// <summary>
    /// An absent item yields ItemId.Zero instead of an exception, so callers have to treat that id
    /// as "no item".
    /// </summary>
    public static ItemId GetIdOrDefault(Option<ItemUnion> item) => item.TryGetValue(out var held) ? held.Id : ItemId.Zero;

    /// <summary>
    /// Stores both halves as integers because GetGrade reads them back with GetInt; writing only
    /// one would mix the new grade with the old.
    /// </summary>
    public static void SetGrade(ItemUnion item, Grade grade)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Attributes.Set(UpgradeAttributes.Rank, (int)grade.Rank);
        item.Attributes.Set(UpgradeAttributes.Level, (int)grade.Level);
    }

    /// <summary>
    /// Goes from blueprint to definition to rarity, so characters of the same rarity start at the
    /// same grade.
    /// </summary>
    public static Grade GetStartGrade(ISatchelDefinitionCatalog catalog, CharacterBlueprint blueprint) =>
        catalog.GetRarityDefinition(catalog.GetDefinition(blueprint).Rarity).StartGrade;

    public static Grade GetStartGrade(ISatchelDefinitionCatalog catalog, EquipmentBlueprint blueprint) =>
        catalog.GetRarityDefinition(catalog.GetDefinition(blueprint).Rarity).StartGrade;

    /// <summary>Equipment is looked up first, then characters; the default grade for content of neither kind.</summary>
    public static Grade GetStartGrade(ISatchelServerCatalog catalog, ItemBlueprintId blueprintId)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(blueprintId);
        catalog.GetRegistry(out Registry<EquipmentBlueprint> equipment);
        // An equipment match returns at once, so an id present in both registries is graded as
        // equipment.
        if (equipment.TryGetBlueprint(blueprintId.Value, out var equipmentBlueprint))
            return GetStartGrade(catalog, equipmentBlueprint);
        catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        return characters.TryGetBlueprint(blueprintId.Value, out var characterBlueprint) ? GetStartGrade(catalog, characterBlueprint) : Grade.Default;
    }

    /// <summary>
    /// Whether cards of this id may still be granted: always for content not owned (or a card of no content), else
    /// only below the content's maximum grade. <paramref name="resourceType"/> names the content kind.
    /// </summary>
    public static bool ShardsCanBeGranted(ISatchelServerCatalog catalog, SatchelInventory inventory, StackableItemId cardId, out string resourceType)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        resourceType = string.Empty;
        // These starting values stand when the card matches no content: nothing is owned, so the
        // result is true and the resource type stays empty.
        var owned = Option<ItemUnion>.None;
        var limit = Grade.Default;
        // The character lookup wins; equipment is tried only when no character uses the card. Each
        // branch sets owner, kind and limit together, so the grade is compared with the maximum of
        // its own kind.
        if (SatchelItemsUtilities.TryGetCharacterByCard(catalog, cardId, out var character))
        {
            owned = inventory.FindCharacterItem(character);
            resourceType = "shard_character";
            limit = catalog.ProgressionSettings.CharacterMaxGrade;
        }
        else if (SatchelItemsUtilities.TryGetEquipmentByCard(catalog, cardId, out var equipment))
        {
            owned = inventory.FindEquipmentItem(equipment);
            resourceType = "shard_equipment";
            limit = catalog.ProgressionSettings.EquipmentMaxGrade;
        }

        // The limit matters only for an owned item. The comparison is strict, so an item exactly
        // at the maximum grade gives false.
        return !owned.TryGetValue(out var item) || GetGrade(item) < limit;
    }

    /// <summary>
    /// A slot without these attributes reads as content type 0 with an empty id and amount 0. The
    /// type is stored as a number and cast back to the enum.
    /// </summary>
    public static DailyDealContent GetDailyDealContent(ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var attributes = item.Attributes;
        return new DailyDealContent(
            (DailyDealContentType)attributes.GetInt(DealKeys.ContentTypePath, 0),
            attributes.GetString(DealKeys.ContentIdPath, string.Empty),
            attributes.GetInt(DealKeys.ContentAmountPath, 0));
    }

    public static Price GetDailyDealPrice(ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The currency is stored by name and resolved through Currency.ValueOf; an absent one
        // falls back to the name of Currencies.Undefined, with amount 0.
        var currency = item.Attributes.GetString(DealKeys.PriceCurrencyPath, Currencies.Undefined.Name);
        return new Price(item.Attributes.GetInt(DealKeys.PriceAmountPath, 0), Currency.ValueOf(currency));
    }

    public static bool GetDailyDealIsBought(ItemUnion item) =>
        (item ?? throw new ArgumentNullException(nameof(item))).Attributes.GetBool(DealKeys.IsBoughtPath, false);

    public static void SetDailyDealsContent(ItemUnion item, DailyDealContent content)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Attributes.Set(DealKeys.ContentTypePath, (int)content.Type);
        // A null id is stored as empty text, which is also what GetDailyDealContent returns for a
        // missing id, so the two cannot be told apart later.
        item.Attributes.Set(DealKeys.ContentIdPath, content.Id ?? string.Empty);
        item.Attributes.Set(DealKeys.ContentAmountPath, content.Amount);
    }

    public static void SetDailyDealsPrice(ItemUnion item, int amount, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(currency);
        item.Attributes.Set(DealKeys.PriceAmountPath, amount);
        // The name is written, not a number, because GetDailyDealPrice looks the currency up by
        // name.
        item.Attributes.Set(DealKeys.PriceCurrencyPath, currency.Name);
    }

    public static void SetDailyDealsIsBought(ItemUnion item, bool isBought) =>
        (item ?? throw new ArgumentNullException(nameof(item))).Attributes.Set(DealKeys.IsBoughtPath, isBought);

    /// <summary>
    /// Overwrites the six slot attributes with defaults rather than removing them. A null item is
    /// rejected by the first setter, before anything is written.
    /// </summary>
    public static void ClearDailyDeal(ItemUnion item)
    {
        SetDailyDealsContent(item, DailyDealContent.Default);
        SetDailyDealsPrice(item, 0, Currencies.Undefined);
        SetDailyDealsIsBought(item, false);
    }

    /// <summary>Ends at once the availability of every content chest that features the obtained item.</summary>
    public static void SkipGuaranteedContentChestWithBoughtItem(ItemUnion obtained, ISatchelServerCatalog catalog, SatchelInventory inventory)
    {
        ArgumentNullException.ThrowIfNull(obtained);
        ArgumentNullException.ThrowIfNull(catalog);
        var chests = catalog.ChestsConfig;
        foreach (var chest in inventory.GetGuaranteedChests(GuaranteedChestType.Content))
        {
            // The match is case-sensitive, and the loop goes on after a hit, so several chests
            // featuring the same item all end.
            if (string.Equals(chests.GetGuaranteedChestById(chest.BlueprintId.Value).FeaturedContent, obtained.BlueprintId.Value, StringComparison.Ordinal))
                TempChestUtilities.SetTempChestAttributes(chest, DateTime.UtcNow);
        }
    }

    /// <summary>A freshly obtained item starts at the grade it is handed.</summary>
    [BackendOnly]
    public static void InitItem(ItemUnion item, ISatchelServerCatalog catalog, SatchelInventory inventory, IResourceMovementAnalyticsAction? movement, Grade grade)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Replaces any rank and level the item already carried.
        SetGrade(item, grade);
    }
}
