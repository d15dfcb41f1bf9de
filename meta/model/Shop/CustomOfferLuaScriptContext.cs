/*
 * Answers the questions that offer scripts ask about a player, such as which offers ran, what is
 * owned and what the next upgrade still lacks. The public methods are thin: they look up an offer
 * or item, then pass it to a few private helpers for shards, currency, ranges and purchase
 * history. Upgrade questions go through LookUp, which finds the item, and NextLevelPrice, which
 * prices its next level. State is read from the player at each call, while the time is fixed when
 * the context is built.
 */
using Vantor.Foundation.Components;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Offers;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model.Offers;

/// <summary>
/// What the catalog's offer scripts see as "p": the player's offers, standing, content and purchases, measured at
/// one time. Nothing here fails for an id without an offer, definition or item.
/// </summary>
public class CustomOfferLuaScriptContext : OfferDefaultLuaScriptContext
{
    private readonly Player _player;
    /// <summary>
    /// Should be UTC: it is subtracted from UTC times, and DateTime subtraction ignores the kind.
    /// </summary>
    private readonly DateTime _currentTime;

    public CustomOfferLuaScriptContext(Player player, DateTime currentTime)
        : base(
            (player ?? throw new ArgumentNullException(nameof(player))).Profile.RawProfile,
            player.Inventory.RawInventory,
            player.Wallet.RawWallet,
            player.Experiments,
            player.Shop.Offers)
    {
        _player = player;
        _currentTime = currentTime;
    }

    private ISatchelServerCatalog Catalog => _player.Catalog;

    public bool IsOfferActive(string id) => ActiveOffers.ContainsOffer(ProductId.ValueOf(id));

    public bool IsOfferWithSkuActive(string sku) => ActiveOffers.ContainsOfferWithSku(sku);

    public bool IsOfferComplete(string id) => CompleteOffers.ContainsOffer(ProductId.ValueOf(id));

    public bool IsOfferWithSkuComplete(string sku) => CompleteOffers.ContainsOfferWithSku(sku);

    public bool IsOfferBought(string id) => OfferPurchaseCount(id) > 0;

    public bool IsOfferWithSkuBought(string sku) => OfferPurchaseCountBySku(sku) > 0;

    public int OfferPurchaseCount(string id) => _player.Shop.Offers.FindById(id).TryGetValue(out var offer) ? offer.BuyHistory.ActionsCount : 0;

    public int OfferPurchaseCountBySku(string sku) => BySku(sku) is { } offer ? offer.BuyHistory.ActionsCount : 0;

    public int ActivationCount(string offerId) => _player.Shop.Offers.FindById(offerId).TryGetValue(out var offer) ? offer.ActivationsHistory.ActionsCount : 0;

    /// <summary>
    /// An unknown offer and one not activated yet both give 0, the same as one activated just now;
    /// IsNew tells them apart.
    /// </summary>
    public double HoursSinceLastActivation(string offerId) =>
        _player.Shop.Offers.FindById(offerId).TryGetValue(out var offer) && offer.ActivatedAt.TryGetValue(out var at)
            ? (_currentTime - at.UtcDateTime).TotalHours
            : 0;

    /// <summary>
    /// An id without an offer counts as new too.
    /// </summary>
    public bool IsNew(string offerId) => !_player.Shop.Offers.FindById(offerId).TryGetValue(out var offer) || !offer.ActivatedAt.IsExists;

    public int ActiveOffersCount() => ActiveOffers.Count;

    public int BattlesCount() => _player.Profile.BattleStatistics.GamesCount;

    public int Rating() => _player.Profile.RatingData.Rating;

    public int PlayerLevel() => _player.Profile.ProgressionData.Level;

    /// <summary>
    /// Wins and losses share one signed number: at -3 the win streak is 0 and the lose streak 3.
    /// </summary>
    public int GetWinStreak() => Math.Max(_player.Profile.GetOverallWinLoseStreak, 0);

    public int GetLoseStreak() => _player.Profile.GetOverallWinLoseStreak < 0 ? -_player.Profile.GetOverallWinLoseStreak : 0;

    public bool HasRobot(string robotId) => _player.Inventory.HasItemWithBlueprintId(ItemBlueprintId.ValueOf(robotId));

    public bool HasEquipment(string equipmentId) => _player.Inventory.HasItemWithBlueprintId(ItemBlueprintId.ValueOf(equipmentId));

    public int CharacterLevel(string charId) => ItemsUtilities.GetGradeOrDefault(GetCharacter(charId)).Level;

    public int CharacterRank(string charId) => ItemsUtilities.GetGradeOrDefault(GetCharacter(charId)).Rank;

    public int EquipmentLevel(string equipId) => ItemsUtilities.GetGradeOrDefault(GetEquipment(equipId)).Level;

    public int EquipmentRank(string equipId) => ItemsUtilities.GetGradeOrDefault(GetEquipment(equipId)).Rank;

    public bool HasEnoughShardsForCharacterUpgrade(string characterId) => HasEnoughShards(characterId, SatchelContentType.Character);

    public bool HasEnoughShardsForEquipmentUpgrade(string equipmentId) => HasEnoughShards(equipmentId, SatchelContentType.Equipment);

    /// <summary>
    /// True only for a real shortage within both bounds, inclusive. An item the player lacks has a
    /// shortage of 0 and so gives false.
    /// </summary>
    public bool HasLackOfShardsForCharacterUpgrade(string characterId, int min, int max) =>
        InRange(MissingShards(characterId, SatchelContentType.Character), min, max);

    public bool HasLackOfShardsForEquipmentUpgrade(string equipmentId, int min, int max) =>
        InRange(MissingShards(equipmentId, SatchelContentType.Equipment), min, max);

    /// <summary>
    /// The existence check is needed because MissingCurrency also answers 0 for an item the player
    /// does not have.
    /// </summary>
    public bool HasEnoughCurrencyForCharacterUpgrade(string characterId, string currencyId) =>
        GetCharacter(characterId).IsExists && MissingCurrency(characterId, SatchelContentType.Character, currencyId) == 0;

    public bool HasEnoughCurrencyForEquipmentUpgrade(string equipmentId, string currencyId) =>
        GetEquipment(equipmentId).IsExists && MissingCurrency(equipmentId, SatchelContentType.Equipment, currencyId) == 0;

    public bool HasLackOfCurrencyForCharacterUpgrade(string characterId, string currencyId, int min, int max) =>
        InRange(MissingCurrency(characterId, SatchelContentType.Character, currencyId), min, max);

    public bool HasLackOfCurrencyForEquipmentUpgrade(string equipmentId, string currencyId, int min, int max) =>
        InRange(MissingCurrency(equipmentId, SatchelContentType.Equipment, currencyId), min, max);

    /// <summary>
    /// Zero or negative hours take in the whole history; no purchases give 0.
    /// </summary>
    public float TotalPurchasesForPeriod(int hours) => WalkPurchases(hours, static (sum, price) => sum + price);

    public float MaxPurchaseForPeriod(int hours) => WalkPurchases(hours, static (max, price) => Math.Max(max, price));

    public double HoursSinceContentPurchase(string id, string content)
    {
        // TryParse also accepts numbers such as "1", so the name check limits the text to exact
        // member names.
        if (!Enum.TryParse<SatchelContentType>(content, ignoreCase: false, out var type) || !Enum.GetNames<SatchelContentType>().Contains(content, StringComparer.Ordinal))
            return 0;
        return GetItem(id, type).TryGetValue(out var item) ? (_currentTime - item.CreatedAt).TotalHours : 0;
    }

    /// <summary>
    /// Hours since the player reached the content's unlock level, whose date is the level-up date of that level
    /// (the dates start with level 2); 0 when the level has no date.
    /// </summary>
    public double HoursSinceContentUnlock(string id, string content)
    {
        // Checking the name first means the Enum.Parse below cannot throw.
        if (!Enum.GetNames<SatchelContentType>().Contains(content, StringComparer.Ordinal))
            return 0;
        var dates = _player.Profile.RawProfile.Attributes.GetLongArray(Keys.LevelUpDates, null);
        if (dates is null)
            return 0;
        var type = Enum.Parse<SatchelContentType>(content);
        // Any type other than Character is looked up as equipment, as in GetItem.
        int? unlockLevel = type == SatchelContentType.Character
            ? Catalog.GetCharacterMetaDefinitionById(id).TryGetValue(out var character) ? character.UnlockLevel : null
            : Catalog.GetEquipmentMetaDefinitionById(id).TryGetValue(out var equipment) ? equipment.UnlockLevel : null;
        // Level 2 is at index 0, so unlock level 5 reads index 3. Level 1 gives -1 and is refused
        // below, as is a missing definition.
        var index = (unlockLevel ?? 0) - 2;
        // The tick bounds are checked because the DateTime constructor throws outside them.
        if (unlockLevel is null || index < 0 || index >= dates.Length || dates[index] < DateTime.MinValue.Ticks || dates[index] > DateTime.MaxValue.Ticks)
            return 0;
        return (_currentTime - new DateTime(dates[index], DateTimeKind.Utc)).TotalHours;
    }

    public Option<ItemUnion> GetCharacter(string id) => LookUp(id, SatchelContentType.Character);

    public Option<ItemUnion> GetEquipment(string id) => LookUp(id, SatchelContentType.Equipment);

    public Option<ItemUnion> GetItem(string id, SatchelContentType type) =>
        type == SatchelContentType.Character ? GetCharacter(id) : GetEquipment(id);

    /// <summary>
    /// Zero means nothing is missing and fails even when min is 0: with bounds 0 to 10, a shortage
    /// of 10 passes and 0 does not.
    /// </summary>
    private static bool InRange(int missing, int min, int max) => missing != 0 && min <= missing && missing <= max;

    private Option<ItemUnion> LookUp(string id, SatchelContentType type)
    {
        ArgumentNullException.ThrowIfNull(id);
        // The catalog must still define the id: an owned item whose definition is gone is reported
        // as none.
        if (type == SatchelContentType.Character)
            return Catalog.GetCharacterMetaDefinitionById(id).IsExists ? _player.Inventory.FindCharacterItem(id) : Option<ItemUnion>.None;
        return Catalog.GetEquipmentMetaDefinitionById(id).IsExists ? _player.Inventory.FindEquipmentItem(id) : Option<ItemUnion>.None;
    }

    /// <summary>
    /// A blank SKU is treated as no offer and is not searched for.
    /// </summary>
    private CustomOffer? BySku(string sku) =>
        !string.IsNullOrWhiteSpace(sku) && _player.Shop.Offers.FindBySku(sku).TryGetValue(out var offer) ? offer : null;

    private bool HasEnoughShards(string id, SatchelContentType type)
    {
        if (!GetItem(id, type).TryGetValue(out var item))
            return false;
        var price = NextLevelPrice(item, type);
        // A level that asks for no shards, or names no card, counts as having enough.
        return price.Shards <= 0 || price.Card.Length == 0 || _player.Inventory.GetCardsAmount(StackableItemId.ValueOf(price.Card)) >= price.Shards;
    }

    // Not clamped: more cards than the price asks gives a negative amount.
    private int MissingShards(string id, SatchelContentType type)
    {
        if (!GetItem(id, type).TryGetValue(out var item) || HasEnoughShards(id, type))
            return 0;
        var price = NextLevelPrice(item, type);
        // A price of 20 shards with 14 cards counted gives 6.
        return price.Shards <= 0 ? 0 : price.Shards - _player.Inventory.GetStackableAmount(StackableItemId.ValueOf(price.Card), SatchelModel.SatchelTags.CardTag);
    }

    private int MissingCurrency(string id, SatchelContentType type, string currencyId)
    {
        if (!GetItem(id, type).TryGetValue(out var item))
            return 0;
        var price = NextLevelPrice(item, type);
        var wallet = _player.Wallet;
        // Zero here needs both currencies to cover the price; otherwise the named one is measured
        // alone. For 500 soft and 10 hard with 600 soft and 4 hard in the wallet, "hard" gives 6
        // and "soft" gives 0.
        if (wallet.CanAfford(Currencies.Soft, price.Soft) && wallet.CanAfford(Currencies.Hard, price.Hard))
            return 0;
        // Any id other than the hard currency's is measured as soft.
        return string.Equals(currencyId, Currencies.Hard.Name, StringComparison.Ordinal)
            ? Math.Max(price.Hard - wallet.GetCurrencyAmount(Currencies.Hard), 0)
            : Math.Max(price.Soft - wallet.GetCurrencyAmount(Currencies.Soft), 0);
    }

    // The upgrade model's price for the item's own level.
    private (string Card, int Shards, int Soft, int Hard) NextLevelPrice(ItemUnion item, SatchelContentType type)
    {
        var price = _player.UpgradeModel.GetNextLevelPrice(ItemsUtilities.GetGrade(item).Level, item, type);
        // A null card name becomes empty, which HasEnoughShards reads as no card needed.
        return (price.StackablePrice.Name ?? string.Empty, price.StackablePrice.Price, price.SoftPrice, price.HardPrice);
    }

    private float WalkPurchases(int hours, Func<float, float, float> fold)
    {
        var history = _player.Profile.PurchaseHistory.History;
        var result = 0f;
        // Goes from the end of the list and stops at the first entry that is too old, so it relies
        // on the history being in time order, oldest first. An entry exactly the given hours old
        // still counts.
        for (var i = history.Count - 1; i >= 0; i--)
        {
            var entry = history[i];
            if (hours > 0 && (_currentTime - entry.Time).TotalHours > hours)
                break;
            result = fold(result, entry.Price);
        }

        return result;
    }
}
