/*
 * Turns purchases, rewards and upgrades into analytics records. Payment methods build one
 * PaymentContentData, fill its content fields for each line and send it through
 * TrackPaymentContent, so the same object is rewritten between sends. Offers first total their
 * currencies and stackables, because each line carries the whole base price and its own share of
 * it. Movement methods either start a resource movement or add income and outcome lines to one the
 * caller already holds. Both sides share the grouping helpers GetCurrenciesTotal and
 * GetStackableTotal, and character statistics come from GetRobotStat.
 */
using Veltrix.Common;
using System.Text.Json;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Domain.Model.Wallets;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Offers;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>
/// How the economy's operations appear in the backend's analytics: a "payment_content" event per content line of a
/// real-money purchase, and resource movements with their income and outcome lines. All arithmetic is 32-bit float.
/// </summary>
public static partial class AnalyticsExtensions
{
    public const string PaymentContentEvent = "payment_content";

    /// <summary>
    /// Mutable on purpose of reuse: purchase-wide values are set once, while the Resource fields
    /// change for each content line. A caller that sends several lines must clear or overwrite the
    /// content fields in between, or values of the previous line remain.
    /// </summary>
    public sealed class PaymentContentData
    {
        public string TransactionId;
        public string OfferType;
        public string OfferId;
        /// <summary>
        /// Dollar price of the whole purchase, repeated on each line, so adding it up over the
        /// lines of one transaction counts it more than once.
        /// </summary>
        public float PriceUsd;
        public string Resource = string.Empty;
        public int ResourceAmount;
        public string ResourceType = string.Empty;
        /// <summary>
        /// A fraction rather than a percentage: a line worth 1 in an offer worth 4 has 0.25.
        /// </summary>
        public float ResourceShare;
        /// <summary>
        /// Value of the full ResourceAmount, not of one unit.
        /// </summary>
        public float ResourcePrice;
        public float PriceBase;
        /// <summary>
        /// A fraction too, so 25 percent is held as 0.25.
        /// </summary>
        public float Discount;

        /// <summary>
        /// Null texts become empty strings, so the three identifying fields are never null after
        /// construction.
        /// </summary>
        public PaymentContentData(string transactionId, string offerType, string offerId, float priceUsd)
        {
            TransactionId = transactionId ?? string.Empty;
            OfferType = offerType ?? string.Empty;
            OfferId = offerId ?? string.Empty;
            PriceUsd = priceUsd;
        }

        /// <summary>
        /// Resets only what describes one content line. PriceBase and Discount keep their values,
        /// which offer lines rely on; a caller whose base price differs per line must assign it
        /// again.
        /// </summary>
        public void ClearContentFields()
        {
            ResourceAmount = 0;
            Resource = string.Empty;
            ResourceType = string.Empty;
            ResourceShare = 0;
            ResourcePrice = 0;
        }
    }

    /// <summary>
    /// Stackable amounts split by kind. The struct is readonly but its maps are not: copies share
    /// the same dictionaries, so adding through one copy shows in the others.
    /// </summary>
    public readonly struct StackableTotal
    {
        /// <summary>
        /// The explicit constructor is required for the property initializers to run. Create
        /// instances with new; a default value skips them and leaves the maps null, which
        /// GetPriceBase rejects.
        /// </summary>
        public StackableTotal()
        {
        }

        public Dictionary<StackableItemId, int> WeaponShards { get; } = [];

        public Dictionary<StackableItemId, int> RobotShards { get; } = [];

        public Dictionary<StackableItemId, int> UncertainShards { get; } = [];

        public Dictionary<StackableItemId, int> Others { get; } = [];

        public float GetTotalPriceBase(ISatchelServerCatalog catalog)
        {
            var total = 0f;
            total += GetPriceBase(WeaponShards, catalog);
            total += GetPriceBase(RobotShards, catalog);
            total += GetPriceBase(UncertainShards, catalog);
            total += GetPriceBase(Others, catalog);
            return total;
        }

        /// <summary>
        /// Sums unit dollar price times amount. Two entries of 10 at 0.5 and 4 at 0.25 give 5 + 1 =
        /// 6; an empty map gives 0.
        /// </summary>
        public static float GetPriceBase(Dictionary<StackableItemId, int> map, ISatchelServerCatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(map);
            var sum = 0f;
            foreach (var (id, amount) in map)
                sum += StackableExtensions.GetStackableDollarPrice(catalog, id) * (float)amount;
            return sum;
        }
    }

    /// <summary>
    /// GetEquipParam serializes this record, so renaming, adding or reordering its properties
    /// changes the recorded equip_params text.
    /// </summary>
    public readonly record struct ContentStat(string Name, string Rarity, int Level, int Rank, string? Specialization)
    {
        public ContentStat(string name, Rarity rarity, Grade grade, string? specialization)
            : this(name, rarity.ToString(), grade.Level, grade.Rank, specialization)
        {
        }

        /// <summary>
        /// Marks an item without statistics. Its empty Name is what ToEquipStat and GetEquipParam
        /// test before returning an empty text.
        /// </summary>
        public static readonly ContentStat Empty = new(string.Empty, string.Empty, 0, 0, null);
    }

    /// <summary>
    /// Passes the current field values to a new event, so the caller may change the data afterwards
    /// and send it again for the next line.
    /// </summary>
    public static void TrackPaymentContent(IAnalytics analytics, PaymentContentData data)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(data);
        analytics.TrackPlayerEvent(PaymentContentEvent).Properties
            .Set("transactionId", data.TransactionId)
            .Set("offer_type", data.OfferType)
            .Set("offer_id", data.OfferId)
            .Set("price_usd", data.PriceUsd)
            .Set("resource", data.Resource)
            .Set("resource_amount", data.ResourceAmount)
            .Set("resource_type", data.ResourceType)
            .Set("discount", data.Discount)
            .Set("resource_price_usd", data.ResourcePrice)
            .Set("price_base_usd", data.PriceBase)
            .Set("resource_share", data.ResourceShare);
    }

    /// <summary>Only a pack bought with real money is recorded.</summary>
    public static void TrackPaymentCurrencyContent(IAnalytics analytics, ISatchelServerCatalog catalog, string transactionId, in CurrencyShopItemDefinition item)
    {
        // Packs with another price type end here, before PriceCurrency is used as a product SKU in
        // the lookup below.
        if (item.PriceType != PriceType.Real)
            return;
        ref readonly var product = ref catalog.GetProductBySku(item.PriceCurrency);
        var unit = GetCurrencyPrice(catalog, item.Currency);
        // The pack has a single content line, so this value is both its resource price and the
        // base price, and its share is 1. For example, 500 units at 0.01 are worth 5, whatever the
        // product itself costs.
        var value = unit * (float)item.Amount;
        var data = new PaymentContentData(transactionId, "bank", item.Id, product.DollarPrice)
        {
            Resource = item.Currency.Name,
            ResourceType = item.Currency.Name,
            ResourceAmount = item.Amount,
            ResourcePrice = value,
            PriceBase = value,
            Discount = 0,
            ResourceShare = 1,
        };
        TrackPaymentContent(analytics, data);
    }

    /// <summary>One line per content line of an offer bought with real money: currencies, shards, other stackables, items.</summary>
    [BackendOnly]
    public static void TrackPaymentOfferContent(
        IAnalytics analytics, ISatchelServerCatalog catalog, SatchelInventory inventory, string transactionId, CustomOffer offer, LootBoxUnionOpeningResult result)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(result);
        // Offers priced in anything but an in-app product send no payment lines.
        if (offer.Price is not OfferInAppPrice inApp)
            return;
        ref readonly var product = ref catalog.GetProductBySku(inApp.Sku);
        var data = new PaymentContentData(transactionId, offer.Description.Type, offer.Id.Value, product.DollarPrice) { Discount = GetDiscount(offer) };
        var currencies = GetCurrenciesTotal(result);
        var stackables = GetStackableTotal(result, catalog);
        // The full base price has to be known before the first line is sent, since each line
        // reports it and divides by it. Currencies worth 3 and shards worth 1 give a base of 4 and
        // shares of 0.75 and 0.25.
        var priceBase = 0f;
        foreach (var (currency, amount) in currencies)
            priceBase += GetCurrencyPrice(catalog, currency) * (float)amount;
        priceBase += stackables.GetTotalPriceBase(catalog);
        foreach (var item in result.Items)
            priceBase += GetItemPrice(catalog, inventory, item).Price;
        data.PriceBase = priceBase;
        foreach (var (currency, amount) in currencies)
        {
            // The same data object serves each line; clearing keeps the offer's PriceBase and
            // Discount and drops the previous line's content.
            data.ClearContentFields();
            data.Resource = currency.Name;
            data.ResourceType = currency.Name;
            data.ResourceAmount = amount;
            data.ResourcePrice = GetCurrencyPrice(catalog, currency) * (float)amount;
            data.ResourceShare = data.ResourcePrice / priceBase;
            TrackPaymentContent(analytics, data);
        }

        // These calls overwrite the content fields of data but leave its purchase fields alone.
        // The last argument becomes resource_type, which is how shards of characters and of
        // equipment are told apart in the events.
        TrackStackableContent(analytics, catalog, data, stackables.RobotShards, priceBase, "shard_robot");
        TrackStackableContent(analytics, catalog, data, stackables.WeaponShards, priceBase, "shard_weapon");
        TrackStackableContent(analytics, catalog, data, stackables.Others, priceBase, "stackable");
        foreach (var item in result.Items)
        {
            data.ClearContentFields();
            data.Resource = item.BlueprintId.Value;
            data.ResourceAmount = 1;
            data.ResourceType = "unknown";
            data.ResourcePrice = 0;
            data.ResourceShare = 0f / priceBase;
            TrackPaymentContent(analytics, data);
        }
    }

    /// <summary>One line per stackable of the map, valued at its dollar price.</summary>
    public static void TrackStackableContent(
        IAnalytics analytics, ISatchelServerCatalog catalog, PaymentContentData data, Dictionary<StackableItemId, int> stackables, float priceBase, string resourceType)
    {
        // The caller must have set data.PriceBase already: the priceBase argument is used only as
        // the divisor of the share and is not written to data. On return, data still holds the
        // content of the last stackable sent.
        ArgumentNullException.ThrowIfNull(stackables);
        foreach (var (id, amount) in stackables)
        {
            data.ClearContentFields();
            var price = StackableExtensions.GetStackableDollarPrice(catalog, id);
            data.Resource = id.Value;
            data.ResourceAmount = amount;
            data.ResourceType = resourceType;
            data.ResourcePrice = price * (float)amount;
            data.ResourceShare = price * (float)amount / priceBase;
            TrackPaymentContent(analytics, data);
        }
    }

    /// <summary>
    /// Sends one line for the pass and, for a positive bonus, a second for the season points. The
    /// second line is worth whatever the full price adds to the base price.
    /// </summary>
    public static void TrackBattlePassPaymentContent(IAnalytics analytics, string transaction, string transactionId, float price, float basePrice, int bonus)
    {
        // With no bonus the pass takes the whole share. With a bonus, price 10 and base price 8
        // give the pass 0.8 and leave 0.2 for the points line.
        var share = bonus != 0 ? basePrice / price : 1f;
        var data = new PaymentContentData(transactionId, "battle_pass", transaction, price)
        {
            Resource = "battle_pass",
            ResourceType = "battle_pass",
            ResourceAmount = 1,
            ResourcePrice = basePrice,
            PriceBase = basePrice,
            ResourceShare = share,
            Discount = 0,
        };
        TrackPaymentContent(analytics, data);
        if (bonus <= 0)
            return;
        data.ClearContentFields();
        data.Resource = Currencies.BattleSeasonPoint.Name;
        data.ResourceType = Currencies.BattleSeasonPoint.Name;
        data.ResourceAmount = bonus;
        data.ResourcePrice = price - basePrice;
        // ClearContentFields does not touch PriceBase, so it is replaced here. Unlike offer lines,
        // each of these two lines carries its own part as the base: 8 and 2 in the example of
        // price 10 and base price 8.
        data.PriceBase = price - basePrice;
        data.ResourceShare = 1f - share;
        TrackPaymentContent(analytics, data);
    }

    public static IResourceMovementAnalyticsAction CreateResourceMovementForLevelUp(
        IAnalytics analytics, SatchelContentType kind, SatchelInventory inventory, ISatchelServerCatalog catalog, Grade grade, ItemUnion item) =>
        CreateResourceMovementForUpgrade(analytics, GetTransactionType(kind), kind, inventory, catalog, grade, item);

    /// <summary>
    /// Only the character kind gets a transaction text, made of the blueprint id and the statistics
    /// at the given grade. Blueprint "b1" at level 3, rank 2, with rarity None and no
    /// specialization gives "b1|lvl_3|rank_2|None".
    /// </summary>
    public static IResourceMovementAnalyticsAction CreateResourceMovementForUpgrade(
        IAnalytics analytics, string transactionType, SatchelContentType kind, SatchelInventory inventory, ISatchelServerCatalog catalog, Grade grade, ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(item);
        var transaction = string.Empty;
        if (kind == SatchelContentType.Character)
        {
            // The grade comes from the caller and is not read from the item, so the text describes
            // the grade passed in even if the item currently holds another.
            var (_, stat, _) = GetRobotStat(inventory, catalog, item, grade);
            transaction = item.BlueprintId.Value + "|" + ToEquipStat(stat);
        }

        // The analytics refuse a blank transaction; without one the movement is started with its type alone.
        return transaction.Length == 0
            ? analytics.TrackResourceMovementEvent(transactionType)
            : analytics.TrackResourceMovementEvent(transactionType, transaction);
    }

    public static string GetTransactionType(SatchelContentType kind) => kind switch
    {
        SatchelContentType.Character => "levelup_character",
        SatchelContentType.Equipment => "levelup_equipment",
        _ => string.Empty,
    };

    public static IResourceMovementAnalyticsAction CreateResourceMovementForBattleResult(IAnalytics analytics, string gameId) =>
        analytics.TrackResourceMovementEvent("battle_end", "battle_end", gameId);

    /// <summary>
    /// Shares the "battle_end" transaction and game id with the ordinary battle result and differs
    /// only in type, so both movements of one battle can be matched.
    /// </summary>
    public static IResourceMovementAnalyticsAction CreateResourceMovementForBattleResultPremium(IAnalytics analytics, string gameId) =>
        analytics.TrackResourceMovementEvent("battle_end_premium", "battle_end", gameId);

    public static IResourceMovementAnalyticsAction CreateResourceMovementForDailyDeal(IAnalytics analytics) =>
        analytics.TrackResourceMovementEvent("daily_deals", "daily_deals");

    /// <summary>
    /// Writes one outcome per entry without merging equal currencies, because each entry keeps its
    /// own source.
    /// </summary>
    public static void TrackSpentMoney(IResourceMovementAnalyticsAction movement, IEnumerable<SpentMoney> spent)
    {
        ArgumentNullException.ThrowIfNull(movement);
        ArgumentNullException.ThrowIfNull(spent);
        foreach (var money in spent)
            movement.TrackOutcome(money.Amount, money.Currency, money.Source);
    }

    [BackendOnly]
    public static void TrackLootBoxReward(
        IResourceMovementAnalyticsAction movement, LootBoxUnionOpeningResult result, ISatchelServerCatalog catalog, SatchelInventory inventory, bool ignoreCurrencies)
    {
        ArgumentNullException.ThrowIfNull(movement);
        ArgumentNullException.ThrowIfNull(result);
        // The flag leaves out only the currencies; stackables and items are still recorded.
        if (!ignoreCurrencies)
        {
            foreach (var (currency, amount) in GetCurrenciesTotal(result))
                movement.TrackIncome(amount, currency);
        }

        var stackables = GetStackableTotal(result, catalog);
        // Pairs each map with the type written for its entries. Stackables that are not shards are
        // "unknown_stackable" here but "stackable" in payment lines, so queries over both must
        // accept either name.
        foreach (var (map, type) in (ReadOnlySpan<(Dictionary<StackableItemId, int>, string)>)
                 [(stackables.RobotShards, "shard_robot"), (stackables.WeaponShards, "shard_weapon"), (stackables.UncertainShards, "uncertain_shard"), (stackables.Others, "unknown_stackable")])
        {
            foreach (var (id, amount) in map)
                movement.TrackIncome(StackableResource(type, id, amount));
        }

        foreach (var item in result.Items)
            TrackItem(movement, inventory, catalog, item);
    }

    [BackendOnly]
    public static void TrackItem(IResourceMovementAnalyticsAction movement, SatchelInventory inventory, ISatchelServerCatalog catalog, ItemUnion? item)
    {
        ArgumentNullException.ThrowIfNull(movement);
        if (item is null)
            return;
        // The item must already be among the inventory's characters to get statistics. Otherwise
        // its type is "unknown" and both the statistics text and equip_params are empty.
        var (type, stat, _) = GetAnalyticsItemResourceData(inventory, catalog, item);
        movement.TrackIncome(new Resource(type, item.BlueprintId.Value, item.Id, ToEquipStat(stat))).Properties.Set("equip_params", GetEquipParam(stat));
    }

    /// <summary>An amount of a stackable: its id as the name, no source, item or statistics.</summary>
    public static Resource StackableResource(string type, StackableItemId stackableId, int amount)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(stackableId);
        return new Resource(type, stackableId.Value, amount, Option<string>.None, Option<ItemId>.None, Option<string>.None);
    }

    public static float GetDollarPrice(ISatchelServerCatalog catalog, string sku) => catalog.GetProductBySku(sku).DollarPrice;

    /// <summary>
    /// Dollar value of one unit. Only the hard and soft currencies have a configured price; others
    /// count as 0 and add nothing to a base price.
    /// </summary>
    public static float GetCurrencyPrice(ISatchelServerCatalog catalog, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (currency == Currencies.Hard)
            return catalog.CurrenciesShopConfig.HardDollarPrice;
        return currency == Currencies.Soft ? catalog.CurrenciesShopConfig.SoftDollarPrice : 0f;
    }

    /// <summary>
    /// Turns the percent of either price kind into a fraction, so 25 becomes 0.25; an offer with
    /// another kind of price has discount 0.
    /// </summary>
    public static float GetDiscount(IOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        return offer.Price switch
        {
            OfferInAppPrice inApp => inApp.OfferDiscountPercent / 100f,
            OfferInGameCurrencyPrice inGame => inGame.OfferDiscountPercent / 100f,
            _ => 0f,
        };
    }

    public static (string Type, float Price) GetItemPrice(ISatchelServerCatalog catalog, SatchelInventory inventory, ItemUnion item) => ("unknown", 0f);

    public static float GetLevelDollarPrice(in SatchelRarityPriceDefinition prices, Grade grade, SatchelContentType kind)
    {
        // Characters have their own price table; every other kind reads the equipment one.
        var levels = kind == SatchelContentType.Character ? prices.CharacterLevelPrices : prices.EquipmentLevelPrices;
        for (var i = 0; i < levels.Length; i++)
        {
            // Rank and level must both match exactly. There is no interpolation between grades,
            // and a grade missing from the table is priced at 0.
            if (levels[i].Grade.Rank == grade.Rank && levels[i].Grade.Level == grade.Level)
                return levels[i].DollarPrice;
        }

        return 0f;
    }

    /// <summary>Amounts per currency, in the order the currencies first appear.</summary>
    public static List<KeyValuePair<Currency, int>> GetCurrenciesTotal(LootBoxUnionOpeningResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var totals = new List<KeyValuePair<Currency, int>>();
        foreach (var money in result.Money)
        {
            // A list with a linear search keeps first-appearance order. Entries of hard 5, soft 10
            // and hard 3 end as hard 8, soft 10; the pair is immutable, so the entry is replaced
            // as a whole.
            var index = totals.FindIndex(entry => entry.Key == money.Currency);
            if (index < 0)
                totals.Add(new KeyValuePair<Currency, int>(money.Currency, money.Amount));
            else
                totals[index] = new KeyValuePair<Currency, int>(money.Currency, totals[index].Value + money.Amount);
        }

        return totals;
    }

    public static StackableTotal GetStackableTotal(LootBoxUnionOpeningResult result, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(result);
        var total = new StackableTotal();
        foreach (var stackable in result.StackableItems)
        {
            // The character lookup comes first, so an id that matched both a character and an
            // equipment would count as a robot shard. Each stackable lands in exactly one map,
            // which keeps it from being valued twice.
            var map = LootBoxExtension.TryFindCharacterByStackableId(stackable.Id, catalog, out _) ? total.RobotShards
                : LootBoxExtension.TryFindEquipByStackableId(stackable.Id, catalog, out _) ? total.WeaponShards
                : total.Others;
            AddOrIncrease(map, stackable.Id, stackable.Amount);
        }

        return total;
    }

    public static void AddOrIncrease<TKey>(Dictionary<TKey, int> map, TKey key, int value)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        // A key held at 5 and increased by 3 becomes 8; a new key starts at the value itself.
        map[key] = map.TryGetValue(key, out var held) ? held + value : value;
    }

    public static (string Type, ContentStat Stat, string Source) GetAnalyticsItemResourceData(SatchelInventory inventory, ISatchelServerCatalog catalog, ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Searches the inventory by item id, not by blueprint, so another copy of the same
        // character does not match.
        foreach (var character in inventory.GetAllCharacters())
        {
            if (character.Id.Equals(item.Id))
                return GetRobotStat(inventory, catalog, item, ItemsUtilities.GetGrade(item));
        }

        return ("unknown", ContentStat.Empty, string.Empty);
    }

    public static (string Type, ContentStat Stat, string Source) GetRobotStat(SatchelInventory inventory, ISatchelServerCatalog catalog, ItemUnion item, Grade grade)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(item);
        var blueprint = inventory.GetCharacterBlueprint(item.Id);
        var rarity = Rarity.None;
        string? specialization = null;
        // Without a valid blueprint the catalog is not asked; the statistics keep rarity None and
        // no specialization, while name and grade are still filled.
        if (blueprint.IsValid)
        {
            ref readonly var definition = ref catalog.GetDefinition(blueprint);
            rarity = definition.Rarity;
            specialization = definition.Specialization;
        }

        return ("robot", new ContentStat(item.BlueprintId.Value, rarity, grade, specialization), string.Empty);
    }

    /// <summary>
    /// Level 3, rank 2, rarity None gives "lvl_3|rank_2|None"; a specialization "abc" appends
    /// "_abc". The text is also part of the upgrade transaction, so its format affects both
    /// records.
    /// </summary>
    public static string ToEquipStat(ContentStat stat)
    {
        if (string.IsNullOrEmpty(stat.Name))
            return string.Empty;
        var text = "lvl_" + stat.Level + "|rank_" + stat.Rank + "|" + stat.Rarity;
        return string.IsNullOrEmpty(stat.Specialization) ? text : text + "_" + stat.Specialization;
    }

    /// <summary>
    /// Lowercases the whole JSON, values as well as property names, so the original casing of a
    /// blueprint id cannot be recovered from equip_params.
    /// </summary>
    public static string GetEquipParam(ContentStat stat) =>
        string.IsNullOrEmpty(stat.Name) ? string.Empty : JsonSerializer.Serialize(stat).ToLowerInvariant();
}
