/*
 * Applies shop, chest, daily-deal, ad and rate-us commands and scheduled tasks to the Player
 * model, which each working handler receives through its constructor and changes in place.
 * Register ties command types and task ids to their handlers. A typical purchase handler refuses
 * blank ids through Required, lets the model sell or open the item, advances the matching counter,
 * sets the quest counter context and runs the quests last. Offer commands share Offer for lookup,
 * and those that sell also call RequireActive before anything is recorded or bought. Bad requests
 * end in InvalidRequestException, and times come from the context through Now, not from the
 * machine's clock.
 */
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Ads;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Vantor.Meta.Model.Services;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Receipts.Offers;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>The chests, shop, daily-deal, ads and rate-us records and their tasks, run with the model's rules at the command's time.</summary>
public static class EconomyBackend
{
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The chain ends with GrantedChestHook, which answers no command: it opens a chest that a
        // granted reward names as a custom thing, so the handlers below need no code of their own
        // for such rewards.
        config
            .RegisterCommandHandler<OpenChestCommandHandler, OpenChestCommand>()
            .RegisterCommandHandler<BuyTemporaryChestCommandHandler, BuyTemporaryChestCommand>()
            .RegisterCommandHandler<BuyGuaranteedChestCommandHandler, BuyGuaranteedChestCommand>()
            .RegisterCommandHandler<BuyOfferCommandHandler, BuyOfferCommand>()
            .RegisterCommandHandler<BuyVideoOfferCommandHandler, BuyVideoOfferCommand>()
            .RegisterCommandHandler<BuyCurrencyCommandHandler, BuyCurrencyCommand>()
            .RegisterCommandHandler<BuyDailyDealCommandHandler, BuyDailyDealCommand>()
            .RegisterCommandHandler<MarkAdsAsShownCommandHandler, MarkAdsAsShownCommand>()
            .RegisterCommandHandler<MarkAdsAsDeclinedCommandHandler, MarkAdsAsDeclinedCommand>()
            .RegisterCommandHandler<ShowRateUsCommandHandler, ShowRateUsCommand>()
            .RegisterCommandHandler<ClearRateUsCommandHandler, ClearRateUsCommand>()
            .RegisterCommandHandler<GrantOnboardingStepRewardCommandHandler, GrantOnboardingStepRewardCommand>()
            .RegisterCommandHandler<CheatActivateOfferCommandHandler, CheatActivateOfferCommand>()
            .RegisterCommandHandler<CheatOpenLootBoxCommandHandler, CheatOpenLootBoxCommand>()
            .RegisterCommandHandler<CheatRefreshDailyDealsCommandHandler, CheatRefreshDailyDealsCommand>()
            .RegisterCommandHandler<CheatSetLootBoxOpenCountCommandHandler, CheatSetLootBoxOpenCountCommand>()
            .RegisterCustomThingHook<GrantedChestHook>();

        // The task ids are the model's own constants, so a handler is found under the id the model
        // knows its task by. Change an id there, not here.
        config
            .RegisterTaskHandler<RefreshFreeShopItemsTaskHandler>(Shop.RefreshFreeShopItemsTaskId)
            .RegisterTaskHandler<RefreshDailyDealsTaskHandler>(DailyDeals.RefreshTaskId)
            .RegisterTaskHandler<RefreshAdsTaskHandler>(AdsPlacements.RefreshTaskId)
            .RegisterTaskHandler<RefreshRateUsTaskHandler>(RateUsService.RefreshTaskId)
            .RegisterTaskHandler<RateUsCooldownTaskHandler>(RateUsService.CooldownTaskId);
    }

    /// <summary>The command's time as a UTC time point.</summary>
    internal static DateTime Now(Veltrix.Domain.Model.ITimeBoundContext context) => DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc);

    /// <summary>
    /// Returns the value exactly as it came, without trimming, so an id with a stray space goes on
    /// to the lookup with that space. Null, empty and whitespace-only values are refused, and the
    /// text in what completes the message: "chest id" gives "The record needs its chest id."
    /// </summary>
    internal static string Required(string? value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new InvalidRequestException("The record needs its " + what + ".") : value;

    /// <summary>What a new activation stamps: the time, one more activation, the pool's SKU for a SKU-pool price.</summary>
    internal static void Activate(CustomOffer offer, DateTime now)
    {
        // The time has to be of UTC kind, as Now returns it. DateTimeOffset reads an unspecified
        // kind as local time, which would shift the activation stamp by the machine's offset.
        var at = new DateTimeOffset(now);
        if (offer.Description.PriceDescription is SkuPoolPriceDescription pool)
        {
            // The first entry that carries the pool's tag wins, so the order of entries matters
            // when several carry it. The refusal comes before the first write, so an offer without
            // a matching SKU keeps its old state.
            var entry = pool.SkuPool.Entries.FirstOrDefault(entry => entry.Tags.Contains(pool.SkuTag))
                ?? throw new InvalidRequestException("The offer " + offer.Id.Value + " has no SKU in its pool.");
            offer.BackedBundle.Set(OfferConstants.Item.Sku, entry.Sku);
        }

        offer.BackedBundle.Set(OfferConstants.Item.ActivatedAtAttr, at);
        // Drops the completion mark of an earlier activation, since RequireActive tells a
        // completed offer from one that can be sold.
        offer.BackedBundle.Set(OfferConstants.Item.CompleteAttr, false);
        // Views watched in an earlier activation don't count towards this one;
        // BuyVideoOfferCommandHandler counts up again from zero.
        if (offer.Price is OfferVideoAdPrice)
            offer.BackedBundle.Set(OfferVideoAdPrice.ViewsCountAttr, 0);
        offer.ActivationsHistory.RegisterActionTime(at);
    }

    /// <summary>
    /// Only an active offer is sold, and only before its end: one not activated, completed by an earlier purchase or past
    /// its end at the command's time is refused before anything is withdrawn, whatever a client still shows.
    /// </summary>
    internal static void RequireActive(CustomOffer offer, DateTime now)
    {
        // A completed offer and one that was not activated are both inactive here; IsCompleted
        // only picks the wording of the refusal.
        if (!offer.IsActive)
            throw new InvalidRequestException("Offer with id = " + offer.Id.Value + (offer.IsCompleted ? " is complete." : " is not active."));
        // SpecifyKind relabels the time without converting it, so callers must hand in a time that
        // is already UTC. The in-game handlers pass the command's time, while BuyInApp passes the
        // receipt's purchase time, which lets an offer that has ended since then still be granted.
        if (offer.HasEnded(new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc))))
            throw new InvalidRequestException("Offer with id = " + offer.Id.Value + " ended at " + offer.EndsAt.Value.UtcDateTime.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>
    /// Finds the offer in the player's own shop and refuses a blank or unknown id. It doesn't look
    /// at price or activity, so a caller that sells has to check both itself.
    /// </summary>
    internal static CustomOffer Offer(Player player, string? id)
    {
        var offerId = Required(id, "offer id");
        return player.Shop.Offers.FindById(offerId).TryGetValue(out var offer)
            ? offer
            : throw new InvalidRequestException("Offer with id = " + offerId + " was not found");
    }
}

/// <summary>A shop, common, battle, victory or ads chest, content-aware, for its price; its open count advances.</summary>
public sealed class OpenChestCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<OpenChestCommand>
{
    public void Handle(ICommandContext context, OpenChestCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var chestId = EconomyBackend.Required(command.ChestId, "chest id");
        // Refuses an unknown id as a bad request before the model, the counters or the quests are
        // touched.
        if (!Vantor.Foundation.Meta.Utils.LootBoxExtension.FindChestById(chestId, player.Catalog.ChestsConfig).IsExists)
            throw new InvalidRequestException("Chest with id `" + chestId + "` not found");
        // Opening comes before counting, so the model opens the chest while the history still
        // holds the number of earlier openings, and an exception here leaves that number as it
        // was. GrantedChestHook keeps the same order.
        player.ChestsModel.OpenChest(chestId, analytics);
        player.Profile.PlayerChestHistory.IncreaseChestOpenAmount(chestId);
        // The quest context has to name the chest before RunQuests, or the quests would run
        // without knowing which chest was opened.
        player.Quests.QuestsCounterContext.SetChestContext(chestId);
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

/// <summary>
/// Opens a temporary chest at the command's time. Unlike OpenChestCommandHandler it makes no
/// catalog lookup of its own, so whether the id and the moment are acceptable is left to
/// OpenTempChest; the counter and quests follow only if that call returns.
/// </summary>
public sealed class BuyTemporaryChestCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyTemporaryChestCommand>
{
    public void Handle(ICommandContext context, BuyTemporaryChestCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var chestId = EconomyBackend.Required(command.ChestId, "chest id");
        player.Chests.OpenTempChest(chestId, analytics, EconomyBackend.Now(context));
        player.Profile.PlayerChestHistory.IncreaseChestOpenAmount(chestId);
        player.Quests.QuestsCounterContext.SetChestContext(chestId);
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

/// <summary>
/// Follows the same steps as the temporary chest, with OpenGuaranteedChest deciding on the id and
/// time. The opening is counted in the same PlayerChestHistory, under the chest's id.
/// </summary>
public sealed class BuyGuaranteedChestCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyGuaranteedChestCommand>
{
    public void Handle(ICommandContext context, BuyGuaranteedChestCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var chestId = EconomyBackend.Required(command.ChestId, "chest id");
        player.Chests.OpenGuaranteedChest(chestId, analytics, EconomyBackend.Now(context));
        player.Profile.PlayerChestHistory.IncreaseChestOpenAmount(chestId);
        player.Quests.QuestsCounterContext.SetChestContext(chestId);
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

/// <summary>An offer with an in-game price; a store-priced one is bought through its receipt only.</summary>
public sealed class BuyOfferCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyOfferCommand>
{
    public void Handle(ICommandContext context, BuyOfferCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var offer = EconomyBackend.Offer(player, command.Id);
        // The price kind is checked before activity, so a client using the wrong purchase path is
        // told so even when the offer isn't active.
        if (offer.Price is OfferInAppPrice)
            throw new InvalidRequestException("Offer with id = " + offer.Id.Value + " is sold in the store and is bought through its receipt.");
        if (offer.Price is OfferVideoAdPrice)
            throw new InvalidRequestException("Offer with id = " + offer.Id.Value + " is paid by video ads.");
        EconomyBackend.RequireActive(offer, EconomyBackend.Now(context));
        // The purchase is handed over as a callback, so PayingPoints can act around it. Calling
        // BuyOffer directly would bypass that. BuyInApp uses the same route with a store
        // transaction id as the last argument; an in-game purchase has none.
        SeasonBackend.PayingPoints(player, analytics, EconomyBackend.Now(context), () => player.Shop.BuyOffer(offer, command.Source, analytics, string.Empty));
    }
}

/// <summary>One more ad watched for a video-ad offer; the offer is bought with the view that completes its count.</summary>
public sealed class BuyVideoOfferCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyVideoOfferCommand>
{
    public void Handle(ICommandContext context, BuyVideoOfferCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var offer = EconomyBackend.Offer(player, command.Id);
        if (offer.Price is not OfferVideoAdPrice price)
            throw new InvalidRequestException("Offer with id = " + offer.Id.Value + " is not paid by video ads.");
        var now = EconomyBackend.Now(context);
        // Must precede the two recording calls below, so that an ad watched for an ended or
        // completed offer is refused without being counted.
        EconomyBackend.RequireActive(offer, now);
        player.AdsPlacements.MarkOfferAsShown(offer, now);
        player.Profile.AdsPlacementsHistory.AddViewToHistory(offer.Description.VideoAdPlacement, now);
        // The current view is still among the missing ones here. With 3 missing, the stored count
        // goes up by one and nothing is bought; with 2 missing the same happens; with 1 missing
        // this view is the last and the offer is bought. The last view isn't written to the count,
        // which the next activation resets.
        if (price.MissingViewsCount(offer) > 1)
            offer.BackedBundle.Set(OfferVideoAdPrice.ViewsCountAttr, OfferVideoAdPrice.GetViewsCount(offer.BackedBundle) + 1);
        else
            SeasonBackend.PayingPoints(player, analytics, now, () => player.Shop.BuyOffer(offer, command.Source, analytics, string.Empty));
    }
}

/// <summary>A pack paid in game or free; a store pack is bought through its receipt only.</summary>
public sealed class BuyCurrencyCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyCurrencyCommand>
{
    public void Handle(ICommandContext context, BuyCurrencyCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = EconomyBackend.Required(command.Id, "pack id");
        var currency = Currency.ValueOf(EconomyBackend.Required(command.Currency, "currency"));
        // Only hard and soft currency have a pack list in the lookup below; without this check
        // another currency would fall into the soft list.
        if (currency != Currencies.Hard && currency != Currencies.Soft)
            throw new InvalidRequestException("Unsupported currency type fot shop " + currency.Name);
        var packs = currency == Currencies.Hard ? player.Catalog.CurrenciesShopConfig.HardItems : player.Catalog.CurrenciesShopConfig.SoftItems;
        var listed = false;
        // Stops at the first match and compares ordinally, so ids are case-sensitive. An empty
        // list or an unknown id leaves listed false and is refused before GetCurrencyItem is
        // asked.
        for (var i = 0; i < packs.Length && !listed; i++)
            listed = string.Equals(packs[i].Id, id, StringComparison.Ordinal);
        if (!listed)
            throw new InvalidRequestException("Unable to find currency item with id `" + id + "`");
        var found = player.Catalog.CurrenciesShopConfig.GetCurrencyItem(currency, id);
        // Checked before BuyCurrency, so a store pack can't be obtained here without its receipt.
        if (found.PriceType is not (PriceType.InGame or PriceType.Free))
            throw new InvalidRequestException("The currency pack " + id + " is not sold for in-game currency.");
        // The shop handles the purchase and answers the pack; crediting its amount is the separate
        // step below. BuyInApp does the same for store packs, but grants them as
        // CurrencySource.Paid instead of Free.
        var pack = player.Shop.BuyCurrency(id, currency, analytics, string.Empty);
        player.Wallet.Grant(pack.Amount, pack.Currency, CurrencySource.Free, movement: null);
        // Only a free pack needs a refresh, counted from the command's time.
        // RefreshFreeShopItemsTaskHandler is what later empties the list of free items taken.
        if (pack.PriceType == PriceType.Free)
            player.Shop.ScheduleRefresh(pack.Id, new DateTimeOffset(EconomyBackend.Now(context)));
    }
}

/// <summary>A slot bought, its content delivered and its purchase counted.</summary>
public sealed class BuyDailyDealCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyDailyDealCommand>
{
    public void Handle(ICommandContext context, BuyDailyDealCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = EconomyBackend.Required(command.DailyDealId, "daily deal id");
        // Casting a number to an enum never fails in C#, even when no member has that value, so it
        // has to be tested explicitly.
        if (!Enum.IsDefined((DailyDealContentType)command.ContentType))
            throw new InvalidRequestException("Unknown daily-deal content type " + command.ContentType + ".");
        // This is the content the client names, with a missing id turned into an empty one. It is
        // only passed to the model: what is delivered below is the content BuyDailyDeal answers.
        var wanted = new DailyDealContent((DailyDealContentType)command.ContentType, command.ContentId ?? string.Empty, command.ContentAmount);
        var content = player.DailyDeals.BuyDailyDeal(id, analytics, wanted);
        // Stackable content goes through the daily-deal model and currency straight to the wallet.
        // A currency amount of zero or less is skipped, and other content types receive nothing in
        // this handler, yet the purchase is still counted.
        if (content.Type == DailyDealContentType.Stackable)
            player.DailyDeals.GrantContent(content, null);
        else if (content.Type == DailyDealContentType.Currency && content.Amount > 0)
            player.Wallet.Grant(content.Amount, Currency.ValueOf(content.Id), CurrencySource.Free, movement: null);
        player.Profile.DailyDealsData.IncreaseDailyDealsBuyAmount(id);
        player.Quests.QuestsCounterContext.SetDailyDealContext(id);
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

/// <summary>A watched ad: its view counted and the reward of that view opened.</summary>
public sealed class MarkAdsAsShownCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<MarkAdsAsShownCommand>
{
    public void Handle(ICommandContext context, MarkAdsAsShownCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = EconomyBackend.Required(command.PlacementId, "placement id");
        var now = EconomyBackend.Now(context);
        // Runs before the view is recorded, so an exception here leaves the history and the reward
        // untouched.
        player.AdsPlacements.MarkAdsAsShown(id, now, analytics);
        var placement = player.Catalog.AdsPlacementsConfig.FindAdsPlacement(id);
        var history = player.Profile.AdsPlacementsHistory;
        // The reward depends on the number of the view now being counted. With 4 views in the
        // history, the loot box of view 5 is asked for. Reading the total after AddViewToHistory
        // and still adding one would skip a view's reward.
        var lootBox = placement.GetLootBoxId(history.GetTotalViewCount(id) + 1);
        history.AddViewToHistory(id, now);
        // An empty id means this view has no loot box; the view, the refresh and the quests still
        // count.
        if (lootBox.Length > 0)
            player.Inventory.RawInventory.OpenLootBox(LootBoxId.ValueOf(lootBox), player.Wallet.RawWallet, CurrencySource.LootBox, new SatchelLootBoxResolver(player));
        player.AdsPlacements.ScheduleRefresh(new DateTimeOffset(now));
        player.Quests.QuestsCounterContext.SetAdsContext(id);
        QuestBackend.RunQuests(player, analytics, now);
    }
}

public sealed class MarkAdsAsDeclinedCommandHandler(Player player) : ICommandHandler<MarkAdsAsDeclinedCommand>
{
    public void Handle(ICommandContext context, MarkAdsAsDeclinedCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = EconomyBackend.Required(command.PlacementId, "placement id");
        // The lookup answers a placement object even for an unknown id, so the test is on its Id.
        // Without it a decline would be recorded under an id the catalog doesn't know.
        if (string.IsNullOrEmpty(player.Catalog.AdsPlacementsConfig.FindAdsPlacement(id).Id))
            throw new InvalidRequestException("Ads placement " + id + " is not in the catalog.");
        player.Profile.AdsPlacementsHistory.AddDeclineToHistory(id, EconomyBackend.Now(context));
    }
}

/// <summary>
/// Passes on whether the player answered, together with the command's time; what either means for
/// the next prompt is decided in RateUsService.
/// </summary>
public sealed class ShowRateUsCommandHandler(Player player) : ICommandHandler<ShowRateUsCommand>
{
    public void Handle(ICommandContext context, ShowRateUsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        player.RateUsService.ShowRateUs(command.HasAnswer, new DateTimeOffset(EconomyBackend.Now(context)));
    }
}

public sealed class ClearRateUsCommandHandler(Player player) : ICommandHandler<ClearRateUsCommand>
{
    public void Handle(ICommandContext context, ClearRateUsCommand command) => player.RateUsService.Clear(new DateTimeOffset(EconomyBackend.Now(context)));
}

/// <summary>The catalog gives no onboarding reward, so the record changes nothing.</summary>
public sealed class GrantOnboardingStepRewardCommandHandler : ICommandHandler<GrantOnboardingStepRewardCommand>
{
    /// <summary>
    /// Since the handler is registered, the command is accepted and ends without an error.
    /// </summary>
    public void Handle(ICommandContext context, GrantOnboardingStepRewardCommand command)
    {
    }
}

/// <summary>Activates an offer now, as the backend's own activation does.</summary>
public sealed class CheatActivateOfferCommandHandler(Player player) : ICommandHandler<CheatActivateOfferCommand>
{
    public void Handle(ICommandContext context, CheatActivateOfferCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // Activity isn't checked, so an offer that is already running is activated again: its
        // activation time moves to now, a video-ad offer loses its views, and the history gains
        // another activation.
        EconomyBackend.Activate(EconomyBackend.Offer(player, command.OfferId), EconomyBackend.Now(context));
    }
}

/// <summary>Opens a catalog loot box into the player's inventory and wallet.</summary>
public sealed class CheatOpenLootBoxCommandHandler(Player player) : ICommandHandler<CheatOpenLootBoxCommand>
{
    public void Handle(ICommandContext context, CheatOpenLootBoxCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = LootBoxId.ValueOf(EconomyBackend.Required(command.LootBoxId, "loot box id"));
        // Looks in the raw catalog, which holds loot boxes, not in the chest configuration that
        // OpenChestCommandHandler uses.
        if (!player.Catalog.RawCatalog.FindLootBox(id).IsExists)
            throw new InvalidRequestException("Loot box " + id.Value + " is not in the catalog.");
        // Opened without the SatchelLootBoxResolver that the ad reward passes. No open count
        // advances and no quests are run by this handler.
        player.Inventory.RawInventory.OpenLootBox(id, player.Wallet.RawWallet, CurrencySource.Free);
    }
}

public sealed class CheatRefreshDailyDealsCommandHandler(Player player) : ICommandHandler<CheatRefreshDailyDealsCommand>
{
    public void Handle(ICommandContext context, CheatRefreshDailyDealsCommand command)
    {
        // The same two steps as RefreshDailyDealsTaskHandler, so the cheat acts like an early run
        // of the task and then schedules the next refresh from the command's time.
        player.DailyDeals.RefreshSlots();
        player.DailyDeals.ScheduleRefresh(new DateTimeOffset(EconomyBackend.Now(context)));
    }
}

public sealed class CheatSetLootBoxOpenCountCommandHandler(Player player) : ICommandHandler<CheatSetLootBoxOpenCountCommand>
{
    public void Handle(ICommandContext context, CheatSetLootBoxOpenCountCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = EconomyBackend.Required(command.Id, "id");
        // Zero is allowed and sets the counter back to its start.
        if (command.OpenCount < 0)
            throw new InvalidRequestException("An open count is never negative.");
        // The usage picks the counter to overwrite, and the id is that counter's key: a chest, a
        // daily deal or an ad placement. The id isn't checked against the catalog. Setting a
        // placement's total to 4, for example, makes its next watched ad ask for the loot box of
        // view 5.
        switch (command.Usage)
        {
            case LootBoxType.Chest:
                player.Profile.PlayerChestHistory.SetChestOpenAmount(id, command.OpenCount);
                break;
            case LootBoxType.DailyDeal:
                player.Profile.DailyDealsData.SetDailyDealBuyAmount(id, command.OpenCount);
                break;
            case LootBoxType.VideoAd:
                player.Profile.AdsPlacementsHistory.SetTotalViewCount(id, command.OpenCount);
                break;
            default:
                // The cast prints the bare number, which tells more about an undefined value than
                // an enum name could.
                throw new InvalidRequestException("Unknown loot-box usage " + (int)command.Usage + ".");
        }
    }
}

/// <summary>Free shop items return.</summary>
public sealed class RefreshFreeShopItemsTaskHandler(Player player) : ITaskHandler
{
    public void Handle(ITaskContext context, IReadonlyBundle parameters)
    {
        var profile = player.Profile;
        // Empties the whole list at once, whichever free pack's purchase led to the refresh. No
        // next run is scheduled here; BuyCurrencyCommandHandler asks for one when a free pack is
        // taken.
        profile.ShopFreeItemsBought = [];
    }
}

public sealed class RefreshDailyDealsTaskHandler(Player player) : ITaskHandler
{
    public void Handle(ITaskContext context, IReadonlyBundle parameters)
    {
        player.DailyDeals.RefreshSlots();
        // The task schedules its own successor, counted from this run's context time. Without this
        // call the refresh would not repeat by itself.
        player.DailyDeals.ScheduleRefresh(new DateTimeOffset(EconomyBackend.Now(context)));
    }
}

public sealed class RefreshAdsTaskHandler(Player player) : ITaskHandler
{
    public void Handle(ITaskContext context, IReadonlyBundle parameters)
    {
        // Clears before scheduling, so the next refresh is worked out from the emptied view
        // history. MarkAdsAsShownCommandHandler also asks for a refresh after each view.
        player.Profile.AdsPlacementsHistory.ClearViewHistory();
        player.AdsPlacements.ScheduleRefresh(new DateTimeOffset(EconomyBackend.Now(context)));
    }
}

public sealed class RefreshRateUsTaskHandler(Player player) : ITaskHandler
{
    /// <summary>
    /// Hands the task's time to the service, which does the whole refresh; nothing is rescheduled
    /// in this handler.
    /// </summary>
    public void Handle(ITaskContext context, IReadonlyBundle parameters) => player.RateUsService.Refresh(new DateTimeOffset(EconomyBackend.Now(context)));
}

/// <summary>The cooldown ends with the task's removal; nothing else happens.</summary>
public sealed class RateUsCooldownTaskHandler : ITaskHandler
{
    public void Handle(ITaskContext context, IReadonlyBundle parameters)
    {
    }
}
