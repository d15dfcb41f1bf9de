/*
 * Opens chests for a player and keeps the time windows of the temporary and guaranteed ones. An
 * opening checks that the chest is active, then its window if it has one, then the wallet; these
 * checks throw before the loot box is opened. The rewards are processed next and the price is
 * withdrawn last. The activation methods write the expiry on a chest's inventory item, which the
 * timed openings later test against the time they are given. All state lives in the player, so
 * copies of the struct act on the same data.
 */
using Vantor.Foundation;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model;

/// <summary>
/// Chest openings for a price and the activation windows of temporary and guaranteed chests. The loot box of an
/// opening follows the chest's open count, which these rules read and never advance.
/// </summary>
public readonly struct Chests
{
    public const string InactiveMessage = "Can't buy inactive chest";
    public const string CooldownMessage = "Temp chest is on cooldown";
    public const string NotEnoughMoneyMessage = "Not enough money to buy chest";
    public const string OpenTransaction = "chest_open";
    public const string GuaranteedTransaction = "chest_open_guaranteed";

    /// <summary>
    /// Set only by the constructor: a default instance skips the null check there and fails at the
    /// first use of the player.
    /// </summary>
    private readonly Player _player;

    public Chests(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    /// <summary>Whether the wallet can afford the ads chest's price.</summary>
    public bool IsAdsViewLimitReached => _player.Wallet.CanAfford(_player.Catalog.ChestsConfig.AdsChest.Price);

    public void GrantAdsViewPoint() => _ = IsAdsViewLimitReached;

    /// <summary>A shop, common, battle, victory or ads chest; an id of none of them fails in the chests configuration.</summary>
    [BackendOnly]
    public LootBoxUnionOpeningResult OpenChest(string chestId, IAnalytics analytics)
    {
        ref readonly var chest = ref _player.Catalog.ChestsConfig.GetChestById(chestId);
        if (!chest.IsActive)
            throw new VeltrixException(InactiveMessage, untracked: false);
        // The price and a null analytics are checked in OpenPriced, so an inactive chest is
        // reported ahead of either.
        return OpenPriced(chest.Price, ChestOpenings.NextLootBox(_player, chest), analytics);
    }

    [BackendOnly]
    public LootBoxUnionOpeningResult OpenTempChest(string chestId, IAnalytics analytics, DateTime now)
    {
        ref readonly var chest = ref _player.Catalog.ChestsConfig.GetTempChestById(chestId);
        if (!chest.IsActive)
            throw new VeltrixException(InactiveMessage, untracked: false);
        // The window belongs to the player's inventory item and not to the catalog chest, so the
        // same chest can be open for one player and closed for another.
        var item = _player.Inventory.GetTemporaryChest(chest.Id);
        if (!TempChestUtilities.IsTempChestAvailable(item, now))
            throw new VeltrixException(CooldownMessage, untracked: false);
        return OpenPriced(chest.Price, ChestOpenings.NextLootBox(_player, chest), analytics);
    }

    /// <summary>
    /// Repeats the steps of OpenPriced instead of calling it, because the transaction name depends
    /// on what was drawn: the analytics movement can start only after the opening here, while
    /// OpenPriced starts it before.
    /// </summary>
    [BackendOnly]
    public LootBoxUnionOpeningResult OpenGuaranteedChest(string chestId, IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ref readonly var chest = ref _player.Catalog.ChestsConfig.GetGuaranteedChestById(chestId);
        if (!chest.IsActive)
            throw new VeltrixException(InactiveMessage, untracked: false);
        var item = _player.Inventory.GetGuaranteedChest(chest.Id, chest.Type);
        if (!TempChestUtilities.IsTempChestAvailable(item, now))
            throw new VeltrixException(CooldownMessage, untracked: false);
        if (!_player.Wallet.CanAfford(chest.Price))
            throw new VeltrixException(NotEnoughMoneyMessage, untracked: false);
        // The number of this opening, counting itself: with 9 openings in the history it is 10,
        // which meets a GuaranteedOpensCount of 10.
        var openNumber = _player.Profile.PlayerChestHistory.GetChestOpenAmount(chest.Id) + 1;
        var lootBoxId = ChestOpenings.NextLootBox(_player, chest);
        var result = OpenUnique(lootBoxId);
        var featured = chest.FeaturedContent ?? string.Empty;
        var featuredCard = FeaturedCard(featured);
        var shards = 0;
        // Sums the matching stacks, since the featured card may come in several: 30 and 20 count
        // as 50 shards.
        foreach (var stackable in result.StackableItems)
        {
            if (string.Equals(stackable.Id.Value, featuredCard, StringComparison.Ordinal))
                shards += stackable.Amount;
        }

        var featuredItems = result.Items.Count(item => string.Equals(item.BlueprintId.Value, featured, StringComparison.Ordinal));
        // The open count qualifies a chest of either type, the shards only one of type Shards. The
        // outcome selects the transaction name and changes neither the reward nor the price.
        var guaranteed = openNumber >= chest.GuaranteedOpensCount || (chest.Type == GuaranteedChestType.Shards && shards >= chest.GuaranteedShardsAmount);
        var movement = analytics.TrackResourceMovementEvent(guaranteed ? GuaranteedTransaction : OpenTransaction, lootBoxId.Value);
        PostProcessAndPay(result, lootBoxId, chest.Price, movement);
        // A content chest closes as soon as its featured content has dropped.
        if (featuredItems >= 1 && chest.Type == GuaranteedChestType.Content)
            TempChestUtilities.SetTempChestAttributes(item, now);
        return result;
    }

    [BackendOnly]
    public void ActivateTemporaryChests(DateTime now)
    {
        // The highest level reached decides, and both level bounds are inclusive: a chest for
        // levels 5 to 10 activates at 5 and at 10.
        var level = _player.Profile.ProgressionData.MaxReachedLevel;
        // A copy, because Activate removes ids from it and WriteShown then compares it with the
        // profile's own list to see whether anything changed.
        var shown = new List<int>(_player.Profile.ShownTempChests);
        var chests = _player.Catalog.ChestsConfig.TemporaryChests;
        for (var i = 0; i < chests.Length; i++)
        {
            ref readonly var chest = ref chests[i];
            if (!chest.IsActive || level < chest.MinLevel || level > chest.MaxLevel)
                continue;
            Activate(_player.Inventory.GetTemporaryChest(chest.Id), chest.ActivationTimes, chest.Duration, now, shown);
        }

        WriteShown(shown, guaranteed: false);
    }

    /// <summary>Which lists the backend activates is its own choice; this form activates none.</summary>
    [BackendOnly]
    public void ActivateGuaranteedChests(DateTime now)
    {
    }

    /// <summary>A content chest whose featured content the player owns is left as it is.</summary>
    [BackendOnly]
    public void ActivateGuaranteedChests(ReadOnlyArray<GuaranteedChestDefinition> chests, DateTime now)
    {
        var level = _player.Profile.ProgressionData.MaxReachedLevel;
        var shown = new List<int>(_player.Profile.ShownGuaranteedChests);
        for (var i = 0; i < chests.Length; i++)
        {
            ref readonly var chest = ref chests[i];
            if (!chest.IsActive || level < chest.MinLevel || level > chest.MaxLevel)
                continue;
            // Without this skip, a chest closed early by its featured drop would have an expiry
            // other than its window's end, and Activate would write that end again and reopen it.
            if (chest.Type == GuaranteedChestType.Content
                && _player.Inventory.HasItemWithBlueprintId(ItemBlueprintId.ValueOf(chest.FeaturedContent ?? string.Empty)))
                continue;
            Activate(_player.Inventory.GetGuaranteedChest(chest.Id, chest.Type), chest.ActivationTimes, chest.Duration, now, shown);
        }

        WriteShown(shown, guaranteed: true);
    }

    /// <summary>The latest activation strictly before now (for ascending times); one equal to now is not current yet.</summary>
    public static Option<DateTime> FindActivationTime(ReadOnlyArray<DateTime> activationTimes, DateTime now)
    {
        // With times 10:00 and 12:00, a now of 12:00 still gives 10:00 and 12:01 gives 12:00. A
        // now of 09:00, or an empty array, gives none.
        for (var i = 0; i < activationTimes.Length; i++)
        {
            if (activationTimes[i] < now && (i == activationTimes.Length - 1 || activationTimes[i + 1] >= now))
                return Option.Some(activationTimes[i]);
        }

        return Option<DateTime>.None;
    }

    // Rewritten only when an id left it, so a repeated activation changes nothing.
    private void WriteShown(List<int> shown, bool guaranteed)
    {
        var profile = _player.Profile;
        if ((guaranteed ? profile.ShownGuaranteedChests : profile.ShownTempChests).SequenceEqual(shown))
            return;
        if (guaranteed)
            profile.ShownGuaranteedChests = [.. shown];
        else
            profile.ShownTempChests = [.. shown];
    }

    /// <summary>
    /// Sets the chest's expiry to the end of its current window and takes its id off the shown
    /// list, so the chest counts as not yet shown for that window.
    /// </summary>
    internal static void Activate(ItemUnion item, ReadOnlyArray<DateTime> activationTimes, TimeSpan duration, DateTime now, List<int> shown)
    {
        // With no activation yet, the window starts at the minimum date, so for ordinary durations
        // its end is long past and a chest without an expiry stays untouched.
        var start = FindActivationTime(activationTimes, now).TryGetValue(out var found) ? found : DateTime.MinValue;
        var end = start + duration;
        var expiry = TempChestUtilities.GetTempChestExpireAt(item);
        var hasExpiry = expiry.TryGetValue(out var expireAt);
        // Without an expiry, only a window still running is written; with one, any different end
        // is, even a past one. For a 10:00 start lasting two hours, the first call at 11:00 writes
        // 12:00, and a second finds 12:00 and does nothing.
        if ((hasExpiry || now < end) && (!hasExpiry || expireAt != end))
        {
            TempChestUtilities.SetTempChestAttributes(item, end);
            shown.Remove(item.Id.Value);
        }
    }

    private LootBoxUnionOpeningResult OpenPriced(Price price, LootBoxId lootBoxId, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        // Must come before the opening, because the price is withdrawn only after the rewards are
        // processed.
        if (!_player.Wallet.CanAfford(price))
            throw new VeltrixException(NotEnoughMoneyMessage, untracked: false);
        var movement = analytics.TrackResourceMovementEvent(OpenTransaction, lootBoxId.Value);
        var result = OpenUnique(lootBoxId);
        PostProcessAndPay(result, lootBoxId, price, movement);
        return result;
    }

    private LootBoxUnionOpeningResult OpenUnique(LootBoxId lootBoxId)
    {
        var result = _player.Inventory.RawInventory.OpenLootBox(lootBoxId, _player.Wallet.RawWallet, null, new UniqueContentLootBoxResolver(_player));
        // An empty draw throws before PostProcessAndPay, so the price is not withdrawn for it.
        if (LootBoxExtension.IsEmpty(result))
            throw new VeltrixException(LootBoxExtension.EmptyRewardMessage, untracked: false);
        return result;
    }

    // The loot box is opened before the price is taken; a failure after the opening fails the whole command.
    private void PostProcessAndPay(LootBoxUnionOpeningResult result, LootBoxId lootBoxId, Price price, IResourceMovementAnalyticsAction movement)
    {
        LootBoxExtension.ProcessChestResult(_player, result, lootBoxId, movement);
        LootBoxExtension.ProcessShardsReward(_player, result, movement);
        // Relies on the caller having checked CanAfford. The amount reported to analytics is the
        // one Withdraw hands back, and only for hard or soft currency.
        _player.Wallet.Withdraw(price, out var spent);
        if (price.Currency == Currencies.Hard || price.Currency == Currencies.Soft)
            AnalyticsExtensions.TrackSpentMoney(movement, spent);
    }

    private string FeaturedCard(string featured)
    {
        var catalog = _player.Catalog;
        // A character is looked up before equipment, and one without a card currency gives the
        // empty text at once. An id that matches neither gives the empty text too.
        if (catalog.GetCharacterMetaDefinitionById(featured).TryGetValue(out var character))
            return character.CardPriceCurrency?.Value ?? string.Empty;
        return catalog.GetEquipmentMetaDefinitionById(featured).TryGetValue(out var equipment) ? equipment.CardPriceCurrency?.Value ?? string.Empty : string.Empty;
    }
}
