/*
 * Gathers the catalog's chest items into one ChestsConfig. Extract looks up the blueprints of each
 * chest tag, wraps a blueprint in a cursor of its own and passes that cursor to the reader for its
 * kind of chest. Shop, common, temporary and guaranteed chests come out as arrays in lookup order,
 * while battle, victory and ads chests go through SingleChest, which accepts one item at most. A
 * surplus chest is registered as an error on the root cursor instead of thrown, so a config is
 * produced even then.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>Every chest by its tag, each read through a cursor on its item, with its overrides.</summary>
public static class ChestsConfigExtractor
{
    public const string SingleChestMessage = "Config should contain no more than 1 chest of every type";
    public const string SingleChestProperty = "Chest";

    /// <summary>
    /// These paths are read on a chest's own cursor, not on the root. Several serve all three
    /// readers, so changing LootBoxId here moves it for plain, temporary and guaranteed chests at
    /// once.
    /// </summary>
    public static readonly BundlePath LootBoxIdAttr = "LootBoxId";
    public static readonly BundlePath ViewIdAttr = "ViewId";
    public static readonly BundlePath PriceCurrencyAttr = "PriceCurrency";
    public static readonly BundlePath PriceAmountAttr = "PriceAmount";
    public static readonly BundlePath IsActiveAttr = "IsActive";
    public static readonly BundlePath IsNewAttr = "IsNew";
    public static readonly BundlePath IsTalentChestAttr = "IsTalentChest";
    public static readonly BundlePath FeaturedContentAttr = "FeaturedContent";
    public static readonly BundlePath MinLevelAttr = "MinLevel";
    public static readonly BundlePath MaxLevelAttr = "MaxLevel";
    public static readonly BundlePath ChanceAttr = "Chance";
    public static readonly BundlePath ShowPopupAttr = "ShowPopup";
    public static readonly BundlePath ShowWidgetAttr = "ShowWidget";
    public static readonly BundlePath ActivationTimesAttr = "ActivationTimes";
    public static readonly BundlePath DurationAttr = "Duration";
    public static readonly BundlePath GuaranteedOpensCountAttr = "GuaranteedOpensCount";
    public static readonly BundlePath GuaranteedShardsAmountAttr = "GuaranteedShardsAmount";

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor root, out ChestsConfig config)
    {
        var catalog = root.Catalog;
        var shop = catalog.FindItemBlueprints(ItemTags.ShopChestTag);
        var common = catalog.FindItemBlueprints(ItemTags.CommonChestTag);
        var battle = catalog.FindItemBlueprints(ItemTags.BattleChestTag);
        var victory = catalog.FindItemBlueprints(ItemTags.VictoryChestTag);
        var temporary = catalog.FindItemBlueprints(ItemTags.TemporaryChestTag);
        var guaranteed = catalog.FindItemBlueprints(ItemTags.GuaranteedChestTag);
        // Guaranteed chests come from two tags but share one reader and one definition type; only
        // the GuaranteedChestType passed below tells them apart afterwards.
        var guaranteedContent = catalog.FindItemBlueprints(ItemTags.GuaranteedContentChestTag);
        var ads = catalog.FindItemBlueprints(ItemTags.AdsChestTag);

        var shopChests = Chests(root, shop, ChestType.Shop);
        var commonChests = Chests(root, common, ChestType.Common);
        // These three tags allow a single chest, so the result is one definition and not an array;
        // ChestDefinition.Empty stands for no chest and for too many.
        var battleChest = SingleChest(root, battle, ChestType.Battle);
        var victoryChest = SingleChest(root, victory, ChestType.Victory);
        var adsChest = SingleChest(root, ads, ChestType.Ads);

        // A tag without items gives a zero-length array, not null.
        var temporaryChests = new TemporaryChestDefinition[temporary.Count];
        for (var i = 0; i < temporaryChests.Length; i++)
            temporaryChests[i] = ExtractTemporary(root.WrapItem(temporary[i]));
        var shardsChests = Guaranteed(root, guaranteed, GuaranteedChestType.Shards);
        var contentChests = Guaranteed(root, guaranteedContent, GuaranteedChestType.Content);

        // Mind the order of arguments: battle, victory and ads chests share one type, as do shop
        // and common chests, and shards and content chests. Swapping two of a kind would still
        // compile and put chests under the wrong heading.
        config = new ChestsConfig(battleChest, victoryChest, shopChests, temporaryChests, shardsChests, contentChests, commonChests, adsChest);
    }

    /// <param name="cursor">A cursor on the chest's item.</param>
    public static ChestDefinition ExtractChest(CatalogExtractor cursor, ChestType type)
    {
        // Both ids may be null and are stored as read; no check here ties the loot box id to an
        // existing loot box.
        cursor.Extract(LootBoxIdAttr, out string? lootBoxId);
        cursor.Extract(ViewIdAttr, out string? viewId);
        var price = PriceExtractor.ExtractPrice(cursor, PriceCurrencyAttr, PriceAmountAttr);
        cursor.Extract(IsActiveAttr, out bool isActive);
        cursor.Extract(IsNewAttr, out bool isNew);
        cursor.Extract(IsTalentChestAttr, out bool isTalent);
        // The fallback of 0 lets a plain chest omit its level; the temporary and guaranteed
        // readers pass no fallback for MinLevel.
        cursor.Extract(MinLevelAttr, out int minLevel, 0);
        var overrides = Overrides(cursor);
        // The view id comes before the loot box id here, while the two other definitions take the
        // loot box id first. Both are strings, so the compiler would not notice a swap.
        return new ChestDefinition(cursor.Id, type, viewId, price, lootBoxId, overrides, isActive, isNew, isTalent, minLevel);
    }

    /// <summary>
    /// Takes no type argument because one tag alone feeds it; otherwise it follows ExtractChest,
    /// adding the level range, the chance and the activation window.
    /// </summary>
    public static TemporaryChestDefinition ExtractTemporary(CatalogExtractor cursor)
    {
        cursor.Extract(LootBoxIdAttr, out string? lootBoxId);
        cursor.Extract(ViewIdAttr, out string? viewId);
        var price = PriceExtractor.ExtractPrice(cursor, PriceCurrencyAttr, PriceAmountAttr);
        cursor.Extract(IsActiveAttr, out bool isActive);
        cursor.Extract(FeaturedContentAttr, out string? featured);
        cursor.Extract(MinLevelAttr, out int minLevel);
        // Without MaxLevel the chest has no upper limit: with a MinLevel of 5 the range runs from
        // 5 to int.MaxValue. A fallback of 0 would leave that range empty.
        cursor.Extract(MaxLevelAttr, out int maxLevel, int.MaxValue);
        cursor.Extract(ChanceAttr, out int chance);
        cursor.Extract(ShowPopupAttr, out bool showPopup);
        cursor.Extract(ShowWidgetAttr, out bool showWidget);
        cursor.Extract(ActivationTimesAttr, out DateTime[] times);
        cursor.Extract(DurationAttr, out TimeSpan duration);
        var overrides = Overrides(cursor);
        return new TemporaryChestDefinition(
            cursor.Id, price, lootBoxId, viewId, overrides, isActive, featured, minLevel, maxLevel, chance, showPopup, showWidget, times, duration);
    }

    /// <summary>
    /// Reads shards and content chests alike; the type is only stored and does not change which
    /// attributes are read.
    /// </summary>
    public static GuaranteedChestDefinition ExtractGuaranteed(CatalogExtractor cursor, GuaranteedChestType type)
    {
        cursor.Extract(LootBoxIdAttr, out string? lootBoxId);
        cursor.Extract(ViewIdAttr, out string? viewId);
        var price = PriceExtractor.ExtractPrice(cursor, PriceCurrencyAttr, PriceAmountAttr);
        cursor.Extract(IsActiveAttr, out bool isActive);
        cursor.Extract(FeaturedContentAttr, out string? featured);
        cursor.Extract(MinLevelAttr, out int minLevel);
        cursor.Extract(MaxLevelAttr, out int maxLevel, int.MaxValue);
        cursor.Extract(ShowPopupAttr, out bool showPopup);
        cursor.Extract(ShowWidgetAttr, out bool showWidget);
        cursor.Extract(ActivationTimesAttr, out DateTime[] times);
        cursor.Extract(DurationAttr, out TimeSpan duration);
        cursor.Extract(GuaranteedOpensCountAttr, out int opensCount);
        // A chest that gives no shards amount, which a content chest may do, gets 0. The opens
        // count above has no such fallback.
        cursor.Extract(GuaranteedShardsAmountAttr, out int shards, 0);
        var overrides = Overrides(cursor);
        // The opens count and the shards amount are neighbouring ints, so keep them in this order.
        return new GuaranteedChestDefinition(
            cursor.Id, price, lootBoxId, viewId, overrides, isActive, featured, minLevel, maxLevel, showPopup, showWidget, times, duration,
            opensCount, shards, type);
    }

    private static LootBoxOverrideConfig Overrides(CatalogExtractor cursor)
    {
        // The overrides are looked up under a name built from the chest's id: a chest "gold"
        // passes "gold_override". Renaming a chest in the catalog therefore means renaming its
        // overrides too.
        LootBoxOverrideExtraction.Extract(cursor, cursor.Id + "_override", ItemTags.OverrideChestTag, out var overrides);
        return overrides;
    }

    private static ChestDefinition[] Chests(CatalogExtractor root, IReadOnlyList<ItemBlueprint> items, ChestType type)
    {
        // Slot i holds the chest of items[i], so the catalog's order carries over to the config.
        var chests = new ChestDefinition[items.Count];
        for (var i = 0; i < chests.Length; i++)
            chests[i] = ExtractChest(root.WrapItem(items[i]), type);
        return chests;
    }

    private static GuaranteedChestDefinition[] Guaranteed(CatalogExtractor root, IReadOnlyList<ItemBlueprint> items, GuaranteedChestType type)
    {
        var chests = new GuaranteedChestDefinition[items.Count];
        for (var i = 0; i < chests.Length; i++)
            chests[i] = ExtractGuaranteed(root.WrapItem(items[i]), type);
        return chests;
    }

    /// <summary>
    /// Reads the only chest of a tag. Callers get a definition in every case and must compare with
    /// ChestDefinition.Empty to learn that there is none.
    /// </summary>
    private static ChestDefinition SingleChest(CatalogExtractor root, IReadOnlyList<ItemBlueprint> items, ChestType type)
    {
        if (items.Count > 1)
        {
            // The error is placed at the root, since the surplus belongs to the tag as a whole and
            // not to one item. With two battle chests neither is read: Empty is returned instead
            // of picking the first.
            root.RegisterError(new ValidationError(SingleChestProperty, SingleChestMessage, root.ErrorLocation));
            return ChestDefinition.Empty;
        }

        // Having no chest of the type is allowed and registers nothing.
        return items.Count == 0 ? ChestDefinition.Empty : ExtractChest(root.WrapItem(items[0]), type);
    }
}
