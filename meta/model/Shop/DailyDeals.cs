using System.Globalization;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model;

public sealed class DailyDealsException(string message) : VeltrixException(message, untracked: false);

public sealed class OutOfStockException(string message) : VeltrixException(message, untracked: false);

/// <summary>
/// The daily-deal slots: content drawn with rerolls so no two slots of a refresh show the same id, its price worked
/// out from the content, refreshes at the configured local hours, and the purchase of a slot.
/// </summary>
public readonly struct DailyDeals
{
    public static readonly TaskId RefreshTaskId = TaskId.ValueOf("daily-deals/refresh");

    private readonly Player _player;

    public DailyDeals(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    public int CurrentLevel => _player.Profile.ProgressionData.MaxReachedLevel;

    private DailyDealsConfig Config => _player.Catalog.DailyDealsConfig;

    [BackendOnly]
    public void RefreshSlots()
    {
        var used = new List<string>();
        foreach (var slot in _player.Inventory.GetDailyDeals())
            RefreshSlot(slot, used);
    }

    /// <summary>
    /// Fills newly unlocked empty slots without repeating what the filled ones show. A slot still on offer keeps its
    /// content at the price the catalog gives it now; one whose content the catalog no longer prices is drawn again.
    /// </summary>
    [BackendOnly]
    public void CheckLevelAndRebalance()
    {
        var slots = _player.Inventory.GetDailyDeals();
        var used = new List<string>();
        var empty = new List<ItemUnion>();
        foreach (var slot in slots)
        {
            ref readonly var definition = ref Config.GetDailyDealDefinitionById(slot.BlueprintId.Value);
            var content = ItemsUtilities.GetDailyDealContent(slot);
            if (content.Type == DailyDealContentType.Undefined)
            {
                if (string.IsNullOrEmpty(content.Id))
                    empty.Add(slot);
                continue;
            }

            if (CurrentLevel >= definition.UnlockLevel && !ItemsUtilities.GetDailyDealIsBought(slot))
            {
                if (!TryCalculatePrice(definition, content, out var amount, out var currency))
                {
                    empty.Add(slot);
                    continue;
                }

                if (ItemsUtilities.GetDailyDealPrice(slot) != new Price(amount, currency))
                    ItemsUtilities.SetDailyDealsPrice(slot, amount, currency);
            }

            used.Add(content.Id);
        }

        foreach (var slot in empty)
            RefreshSlot(slot, used);
    }

    [BackendOnly]
    public DailyDealContent BuyDailyDeal(string dailyDealId, IAnalytics analytics, DailyDealContent wantToBuy)
    {
        ArgumentNullException.ThrowIfNull(dailyDealId);
        ArgumentNullException.ThrowIfNull(analytics);
        ref readonly var definition = ref Config.GetDailyDealDefinitionById(dailyDealId);
        if (string.IsNullOrEmpty(definition.Id))
            throw new DailyDealsException("daily deal with id = " + dailyDealId + " isn't found");
        if (CurrentLevel < definition.UnlockLevel)
            throw new DailyDealsException("daily deal is locked by level");
        if (!_player.Inventory.FindDailyDeal(dailyDealId).TryGetValue(out var slot))
            throw new DailyDealsException("content for daily deal with id = " + dailyDealId + " isn't found");
        if (ItemsUtilities.GetDailyDealIsBought(slot))
            throw new DailyDealsException("daily deal has been bought");
        var content = ItemsUtilities.GetDailyDealContent(slot);
        if (wantToBuy.IsValid && content != wantToBuy)
        {
            throw new OutOfStockException(string.Format(
                CultureInfo.InvariantCulture, "daily deal with content [{0} {1}] is out of stock", wantToBuy.Id, wantToBuy.Amount));
        }

        var free = definition.PriceType == PriceType.Free;
        var price = ItemsUtilities.GetDailyDealPrice(slot);
        if (!free && !_player.Wallet.CanAfford(price))
            throw new NotEnoughFunds(price.Amount, _player.Wallet.GetCurrencyAmount(price.Currency), price.Currency);
        var movement = AnalyticsExtensions.CreateResourceMovementForDailyDeal(analytics);
        if (!free)
        {
            _player.Wallet.Withdraw(price, out var spent);
            foreach (var money in spent)
                movement.TrackOutcome(money);
        }

        ItemsUtilities.SetDailyDealsIsBought(slot, true);
        return content;
    }

    /// <summary>Schedules the next refresh after <paramref name="now"/> (the clock's when not given), unless one is scheduled.</summary>
    [BackendOnly]
    public void ScheduleRefresh(DateTimeOffset? now = null)
    {
        if (_player.Schedule.FindById(RefreshTaskId).IsExists || Config.RefreshTimeShifts is not { Length: > 0 })
            return;
        _player.Schedule.ScheduleTask(RefreshTaskId, ReadonlyBundle.Empty, CalculateExecuteAt(now));
    }

    [BackendOnly]
    public void ClearSlots()
    {
        foreach (var slot in _player.Inventory.GetDailyDeals())
            ItemsUtilities.ClearDailyDeal(slot);
    }

    /// <summary>Grants stackable content the player may still receive; other content is the caller's to deliver.</summary>
    [BackendOnly]
    public void GrantContent(DailyDealContent content, IResourceMovementAnalyticsAction? movement)
    {
        if (content.Type != DailyDealContentType.Stackable)
            return;
        var id = StackableItemId.ValueOf(content.Id);
        if (!ItemsUtilities.ShardsCanBeGranted(_player.Catalog, _player.Inventory, id, out var resourceType))
            return;
        _player.Inventory.RawInventory.GrantStackableItems(id, content.Amount);
        movement?.TrackIncome(AnalyticsExtensions.StackableResource(resourceType, id, content.Amount));
        LootBoxExtension.ProcessShardsReward(_player, id, content.Amount, movement, exchange: true);
    }

    /// <summary>The next refresh after <paramref name="now"/> (the clock's when not given), as a local time point.</summary>
    public DateTimeOffset CalculateExecuteAt(DateTimeOffset? now = null)
    {
        var shifts = Config.RefreshTimeShifts ?? [];
        if (shifts.Length == 0)
            throw new InvalidOperationException("Daily deals have no refresh hour.");
        var at = now ?? DateTimeOffset.Now;
        var midnight = LocalTime.Midnight(at);
        var local = LocalTime.ToLocal(at);
        var hours = (local.DateTime - midnight.DateTime).TotalHours;
        foreach (var shift in shifts)
        {
            if (hours < shift)
                return LocalTime.At(midnight.DateTime.AddHours(shift));
        }

        return LocalTime.At(midnight.DateTime.AddDays(1).AddHours(shifts[0]));
    }

    [BackendOnly]
    public void InitPlayer()
    {
    }

    /// <summary>
    /// The content of the slot's next draw: up to the reroll count of blank openings, the first stackable drawn, else
    /// the first money. An opening leaves out what the slot cannot sell (an id another slot shows, a good the slot's
    /// currency has no daily-deal price for), so a draw comes empty only when the loot box can give nothing else.
    /// </summary>
    public DailyDealContent GenerateContent(in DailyDealDefinition definition, List<string> usedIds)
    {
        ArgumentNullException.ThrowIfNull(usedIds);
        var openNumber = _player.Profile.DailyDealsData.GetDailyDealsBuyAmount(definition.Id) + 1;
        var lootBoxId = LootBoxId.ValueOf(definition.GetLootBoxId(openNumber) ?? string.Empty);
        if (!_player.Catalog.RawCatalog.FindLootBox(lootBoxId).TryGetValue(out var lootBox))
            return DailyDealContent.Default;
        var resolver = new SaleableContentResolver(this, definition, usedIds);
        var strategy = (_player.Inventory.RawInventory.Mutable as Inventory)?.LootBoxOpenStrategy ?? LootBoxOpenStrategy.Default;
        for (var i = 0; i < Config.MaxRerollCount; i++)
        {
            var blank = strategy.CreateBlank(lootBox, resolver);
            var content = blank.StackableItems.Count > 0
                ? new DailyDealContent(DailyDealContentType.Stackable, blank.StackableItems[0].Thing.Id.Value, blank.StackableItems[0].Thing.Amount)
                : blank.Money.Count > 0
                    ? new DailyDealContent(DailyDealContentType.Currency, blank.Money[0].Thing.Currency.Name, blank.Money[0].Thing.Amount)
                    : DailyDealContent.Default;
            // An amount whose price does not fit is drawn again, as an empty opening is.
            if (content.IsValid && !usedIds.Contains(content.Id) && TryCalculatePrice(definition, content, out _, out _))
            {
                usedIds.Add(content.Id);
                return content;
            }
        }

        return DailyDealContent.Default;
    }

    /// <summary>
    /// Free slots and empty content cost 0 in the undefined currency. A price that does not fit a positive 32-bit
    /// integer fails to price the slot, and so does a good the slot's currency has no daily-deal price for: its unit
    /// price is 0. A slot without a paying currency (one paid by video ads names none) charges nothing.
    /// </summary>
    public bool TryCalculatePrice(in DailyDealDefinition definition, DailyDealContent content, out int amount, out Currency currency)
    {
        amount = 0;
        currency = Currencies.Undefined;
        if (content.Type == DailyDealContentType.Undefined || Charges(definition) is not { } paying)
            return true;
        var total = MathF.Ceiling(UnitPrice(paying, content.Type, content.Id) * (float)content.Amount);
        if (!float.IsFinite(total) || total < 1f || total > int.MaxValue)
            return false;
        amount = (int)total;
        currency = paying;
        return true;
    }

    // The currency the slot is paid in; none for a free slot or one paid otherwise than in money (an ad).
    private static Currency? Charges(in DailyDealDefinition definition) =>
        definition.PriceType == PriceType.Free || string.IsNullOrEmpty(definition.PriceCurrency) ? null : Currency.ValueOf(definition.PriceCurrency);

    // A stackable's daily-deal price in the paying currency ("HardPrice", "SoftPrice"); money's conversion price.
    private float UnitPrice(Currency paying, DailyDealContentType type, string id) => type == DailyDealContentType.Stackable
        ? StackableExtensions.GetStackablePriceForDailyDeal(_player.Catalog, StackableItemId.ValueOf(id), paying)
        : Config.GetPrice(paying, Currency.ValueOf(id));

    // Whether the slot can sell a drawn good: one no other slot shows, priced in the slot's currency.
    private bool Sells(in DailyDealDefinition definition, DailyDealContentType type, string id, List<string> usedIds)
    {
        if (usedIds.Contains(id))
            return false;
        if (Charges(definition) is not { } paying)
            return true;
        var unit = UnitPrice(paying, type, id);
        return float.IsFinite(unit) && unit > 0f;
    }

    private void RefreshSlot(ItemUnion slot, List<string> usedIds)
    {
        ref readonly var definition = ref Config.GetDailyDealDefinitionById(slot.BlueprintId.Value);
        if (CurrentLevel < definition.UnlockLevel)
            return;
        var content = GenerateContent(definition, usedIds);
        // The draw answers only content it could price.
        TryCalculatePrice(definition, content, out var amount, out var currency);

        // A slot left as it was is not rewritten.
        if (ItemsUtilities.GetDailyDealContent(slot) == content && ItemsUtilities.GetDailyDealPrice(slot) == new Price(amount, currency)
            && !ItemsUtilities.GetDailyDealIsBought(slot) && slot.Attributes.GetOptional(DailyDealAttributes.PriceAmountPath).IsExists)
            return;
        ItemsUtilities.SetDailyDealsContent(slot, content);
        ItemsUtilities.SetDailyDealsPrice(slot, amount, currency);
        ItemsUtilities.SetDailyDealsIsBought(slot, false);
    }

    /// <summary>The slot's draw: a good it cannot sell is passed over, the group keeping its volume for another.</summary>
    private sealed class SaleableContentResolver(DailyDeals deals, DailyDealDefinition definition, List<string> usedIds) : UniqueContentLootBoxResolver(deals._player)
    {
        public override LootBoxThingDecision Visit(LootBoxThingStackableItem thing)
        {
            var decision = base.Visit(thing);
            return decision == LootBoxThingDecision.Grant && !deals.Sells(definition, DailyDealContentType.Stackable, thing.ItemId.Value, usedIds)
                ? LootBoxThingDecision.DeclineKeepVolume
                : decision;
        }

        public override LootBoxThingDecision Visit(LootBoxThingCurrency thing)
        {
            ArgumentNullException.ThrowIfNull(thing);
            return deals.Sells(definition, DailyDealContentType.Currency, thing.Currency.Name, usedIds)
                ? base.Visit(thing)
                : LootBoxThingDecision.DeclineKeepVolume;
        }
    }
}
