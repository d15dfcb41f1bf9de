using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Meta.Scenario;

/// <summary>Buys a shop item's store product, then shows every store reward waiting.</summary>
public sealed class BuyInAppItemHandler(InAppPurchaseService inAppPurchaseService, InAppPurchasesModel purchasesModel, IScreenService screenService,
    IBattleSeasonModel battleSeasonModel, ShopService shopService)
    : PurchaseScenarioHandler<BuyInAppItemScenario>(purchasesModel, screenService, battleSeasonModel, shopService)
{
    private readonly InAppPurchaseService _inAppPurchaseService = inAppPurchaseService ?? throw new ArgumentNullException(nameof(inAppPurchaseService));

    protected override async Task Run(BuyInAppItemScenario scenario, CancellationToken token)
    {
        var item = scenario.Item ?? throw new ArgumentException("The purchase names no shop item.", nameof(scenario));
        // A store-priced item's price currency is its store SKU.
        await _inAppPurchaseService.BuyAsync(item.PriceCurrency, scenario.Source);
        await Process();
    }
}

/// <summary>Buys the battle pass (index 0) or its bundle (index 1) of the active season, then shows every store reward waiting.</summary>
public sealed class BuyBattlePassHandler(IBattleSeasonModel battleSeasonModel, IScreenService screenService, InAppPurchaseService inAppPurchaseService,
    InAppPurchasesModel inAppPurchasesModel, ShopService shopService)
    : PurchaseScenarioHandler<BuyBattlePassScenario>(inAppPurchasesModel, screenService, battleSeasonModel, shopService)
{
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly InAppPurchaseService _inAppPurchaseService = inAppPurchaseService ?? throw new ArgumentNullException(nameof(inAppPurchaseService));

    protected override async Task Run(BuyBattlePassScenario scenario, CancellationToken token)
    {
        if (!_battleSeasonModel.HasActiveSeason || _battleSeasonModel.HasBattlePass)
        {
            return;
        }

        var items = _battleSeasonModel.BattlePassItems;
        if (scenario.BattlePassItemIndex >= items.Count)
        {
            return;
        }

        // A negative index fails here, as a failure of the flow.
        ArgumentOutOfRangeException.ThrowIfNegative(scenario.BattlePassItemIndex, nameof(scenario));
        await _inAppPurchaseService.BuyAsync(items[scenario.BattlePassItemIndex].Sku, scenario.Source);
        await Process();
    }
}

/// <summary>Shows the rewards of store purchases that completed earlier.</summary>
public sealed class ProcessPendingInAppsHandler(InAppPurchasesModel purchasesModel, IScreenService screenService, IBattleSeasonModel battleSeasonModel,
    ShopService shopService)
    : PurchaseScenarioHandler<ProcessPendingInAppsScenario>(purchasesModel, screenService, battleSeasonModel, shopService)
{
    protected override Task Run(ProcessPendingInAppsScenario scenario, CancellationToken token) => Process();
}

/// <summary>Buys a currency pack for in-game currency and unpacks what it granted; a pack on cooldown is refused here.</summary>
public sealed class BuyInGameCurrencyHandler(IPlayerModel playerModel, IScreenService screenService) : ScenarioHandler<BuyInGameCurrencyScenario>
{
    // The shop's tag: the refusal reads as the shop's.
    private static readonly Trace Trace = Trace.ForType<ShopService>();

    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(BuyInGameCurrencyScenario scenario, CancellationToken token)
    {
        if (scenario.ShopItem is not CurrencyShopItem pack)
        {
            return;
        }

        if (pack.Cooldown)
        {
            Trace.Error("currency item " + pack.Id + " is on cooldown now");
            return;
        }

        var result = await _playerModel.ExecuteCommandWithResult(new BuyCurrencyCommand { Id = pack.Id, Currency = pack.ContentId }, token);
        await PurchaseScreens.Unpack(_screenService, _playerModel, result, viewId: null);
    }
}

/// <summary>Buys an offer for in-game currency and unpacks what it granted, in the offer's chest when it has one.</summary>
public sealed class BuyInGameOfferHandler(IPlayerModel playerModel, IScreenService screenService, ShopService shopService)
    : ScenarioHandler<BuyInGameOfferScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));

    protected override async Task Run(BuyInGameOfferScenario scenario, CancellationToken token)
    {
        var result = await _playerModel.ExecuteCommandWithResult(new BuyOfferCommand { Id = scenario.OfferId, Source = scenario.Source }, token);
        // Looked up after the purchase: a bought offer may have left the shop by now.
        var viewId = scenario.OfferId is not null && _shopService.OfferItems.TryGetValue(scenario.OfferId, out var offer) && offer.ChestContent is not null
            ? offer.ImageId
            : null;
        await PurchaseScreens.Unpack(_screenService, _playerModel, result, viewId);
    }
}

/// <summary>Buys a daily deal with the content the player saw; a slot re-rolled meanwhile is out of stock and shows nothing.</summary>
public sealed class BuyDailyDealHandler(IPlayerModel playerModel, IScreenService screenService, ShopService shopService) : ScenarioHandler<BuyDailyDealScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));

    protected override async Task Run(BuyDailyDealScenario scenario, CancellationToken token)
    {
        if (scenario.DailyDealId is null || !_shopService.DailyDealItems.TryGetValue(scenario.DailyDealId, out var slot))
        {
            return;
        }

        var content = slot.Content;
        var command = new BuyDailyDealCommand
        {
            DailyDealId = scenario.DailyDealId,
            ContentType = (int)content.Type,
            ContentId = content.Id,
            ContentAmount = content.Amount,
        };
        Veltrix.Sandbox.SandboxCommandExecutionResult? result;
        try
        {
            result = await _playerModel.ExecuteCommandWithResult(command, token);
        }
        catch (Exception e) when (IsOutOfStock(e))
        {
            // The player model logged the refused command already.
            return;
        }

        await PurchaseScreens.Unpack(_screenService, _playerModel, result, viewId: null);
    }

    // The backend's refusal reaches the client as a refused request (code 2) whose record names the refusal's type; a
    // peer of an earlier build answers it as a server error (code 1) that names the type in its record or only in its
    // exception text ("type: message"). Every form ends the purchase quietly, so neighbouring builds still meet.
    internal static bool IsOutOfStock(Exception e) =>
        e is OutOfStockException
        || e is Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException { TypeName: var refused } && refused == OutOfStockType
        || e is Veltrix.Gateway.Client.Exceptions.ServerException server
            && (server.TypeName == OutOfStockType
                || server.ErrorCode == Veltrix.Gateway.Protocol.ErrorCodes.InternalException && server.Message.StartsWith(OutOfStockType + ":", StringComparison.Ordinal));

    private static readonly string OutOfStockType = typeof(OutOfStockException).FullName!;
}

/// <summary>Buys a temporary chest and unpacks it in its own view; cancelled meanwhile, the purchase stands but nothing is shown.</summary>
public sealed class BuyTemporaryChestHandler(ChestsModel chestsModel, IScreenService screenService) : ScenarioHandler<BuyTemporaryChestScenario>
{
    private readonly ChestsModel _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(BuyTemporaryChestScenario scenario, CancellationToken token)
    {
        var reward = await _chestsModel.BuyTempChest(scenario.ChestId, token);
        await BoughtChest.Unpack(_screenService, reward, () => _chestsModel.GetTempChestDefinitionById(scenario.ChestId).ViewId, token);
    }
}

/// <summary>Buys a guaranteed chest and unpacks it in its own view; cancelled meanwhile, the purchase stands but nothing is shown.</summary>
public sealed class BuyGuaranteedChestHandler(ChestsModel chestsModel, IScreenService screenService) : ScenarioHandler<BuyGuaranteedChestScenario>
{
    private readonly ChestsModel _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(BuyGuaranteedChestScenario scenario, CancellationToken token)
    {
        var reward = await _chestsModel.BuyGuaranteedChest(scenario.ChestId, token);
        await BoughtChest.Unpack(_screenService, reward, () => _chestsModel.GetGuaranteedDefinitionById(scenario.ChestId).ViewId, token);
    }
}

/// <summary>What the chest purchases share once the backend has granted the chest.</summary>
internal static class BoughtChest
{
    /// <summary>
    /// Unpacks the chest in its own view; a caller that gave up meanwhile sees nothing, the purchase standing. The view
    /// is looked up only when shown.
    /// </summary>
    public static async Task Unpack(IScreenService screenService, ReceivedReward reward, Func<string?> viewId, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return;
        }

        await screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(viewId() ?? string.Empty, reward), CancellationToken.None,
            saveInHistory: true);
    }
}

/// <summary>
/// Buys the next battle season level once the player confirms it; a wallet that cannot afford it opens the shop's
/// currency packs instead, without asking.
/// </summary>
public sealed class BuyBattleSeasonLevelHandler(IPlayerModel playerModel, IBattleSeasonModel battleSeasonModel, IPopupService popupService,
    IScreenService screenService, MetaBusynessModel metaBusynessModel,
        BattlePassPurchaseLevelConfirmationPopupMaker makeBattlePassPurchaseLevelConfirmationPopup) : ScenarioHandler<BuyBattleSeasonLevelScenario>
{
    private static readonly Trace Trace = Trace.ForType<BuyBattleSeasonLevelHandler>();

    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly BattlePassPurchaseLevelConfirmationPopupMaker _makeBattlePassPurchaseLevelConfirmationPopup = makeBattlePassPurchaseLevelConfirmationPopup ?? throw new ArgumentNullException(nameof(makeBattlePassPurchaseLevelConfirmationPopup));

    protected override async Task Run(BuyBattleSeasonLevelScenario scenario, CancellationToken token)
    {
        if (!_battleSeasonModel.HasActiveSeason)
        {
            return;
        }

        var price = _battleSeasonModel.NextLevelPrice;
        var player = _playerModel.Player ?? throw new InvalidOperationException("A season level is bought for a loaded player.");
        if (!player.Wallet.CanAfford(price))
        {
            // The shop stays open after this flow ends.
            _screenService.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Currency, showNotEnough: true, price.Currency), token, saveInHistory: true)
                .Forget(Trace);
            return;
        }

        var popup = _makeBattlePassPurchaseLevelConfirmationPopup(_battleSeasonModel);
        await _popupService.ShowPopup(popup, new Priority(0), token);
        if (!popup.Result)
        {
            return;
        }

        using (_metaBusynessModel.Lock())
        {
            await _battleSeasonModel.BuyNextLevel(token);
        }
    }
}

/// <summary>The unpacking of a command's reward, the one step after the currency, offer and daily-deal purchases.</summary>
internal static class PurchaseScreens
{
    /// <summary>Opens the unpacking screen (awaiting its opening only); a cancelled command, with no result, shows nothing.</summary>
    public static Task Unpack(IScreenService screenService, IPlayerModel playerModel, Veltrix.Sandbox.SandboxCommandExecutionResult? result, string? viewId)
    {
        if (result is null)
        {
            return Task.CompletedTask;
        }

        var catalog = playerModel.Player?.Catalog ?? throw new InvalidOperationException("A reward is built for a loaded player.");
        var reward = RewardBuilder.FromCommandResult(result, catalog);
        var data = viewId is null ? new LootBoxScreenData(reward) : new LootBoxScreenData(viewId, reward);
        return screenService.ShowScreen(ScreenId.LootBoxUnpacking, data, CancellationToken.None, saveInHistory: true);
    }
}
