/*
 * Runs the chest, reward and offer scenarios of the client: a handler's Run takes one scenario
 * object, collects what is to be shown from the models and passes it to the popup, screen or scene
 * service. Popups come from injected maker delegates, so the handlers know them only by interface.
 * The shop's temporary and guaranteed chest handlers also give their popup a callback for a buy
 * without enough currency, which opens the shop through ChestPopupSteps with a behaviour that can
 * show the popup again. Some handlers await or return the task of the popup or screen, others
 * start it and finish at once, which decides when the scenario counts as done.
 */
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Meta.Scenario;

/// <summary>Opens a chest through the backend and shows what came out on the unpacking screen.</summary>
public sealed class OpenChestHandler(ChestsModel chestsModel, IScreenService screenService) : ScenarioHandler<OpenChestScenario>
{
    /// <summary>
    /// The null check runs at construction, so a missing service fails there and not at the first
    /// scenario. Methods use the field, as naming the constructor parameter in a method would
    /// capture the same reference a second time.
    /// </summary>
    private readonly ChestsModel _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override async Task Run(OpenChestScenario scenario, CancellationToken token)
    {
        // Nothing is shown until the reward is back. If the call throws, the exception leaves
        // through Run's task and no screen opens.
        var reward = await _chestsModel.OpenChest(scenario.ChestId, token);
        // The chest is opened on the backend by now; a caller that gave up sees nothing of it.
        if (token.IsCancellationRequested)
        {
            return;
        }

        // Only the screen needs the definition, the opening itself works from the bare id. Looking
        // it up after the check spares the work for a caller that has cancelled.
        var definition = _chestsModel.GetDefinitionById(scenario.ChestId);
        // The screen gets no token on purpose of the check above: once past it, a late cancel must
        // not take away the view of a reward the backend has already given.
        await _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(definition, reward, 0), CancellationToken.None, true);
    }
}

/// <summary>Shows on the unpacking screen what a command another flow executed has granted.</summary>
public sealed class ShowBoughtContentHandler(IPlayerModel playerModel, IScreenService screenService) : ScenarioHandler<ShowBoughtContentScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    /// <summary>
    /// Executes no command itself, it only turns the result carried by the scenario into a reward.
    /// Run is not async, so an exception thrown before the screen call reaches the caller directly
    /// and not through the returned task.
    /// </summary>
    protected override Task Run(ShowBoughtContentScenario scenario, CancellationToken token)
    {
        // The catalog hangs on the loaded player, so without a player there is nothing to resolve
        // the result against, and the scenario fails instead of showing an empty screen.
        var catalog = (_playerModel.Player ?? throw new InvalidOperationException("The bought content needs a loaded player.")).Catalog;
        var reward = RewardBuilder.FromCommandResult(scenario.Result, catalog);
        // This reward does not come from opening a chest here, so the screen data is built from
        // the reward alone, without a chest definition.
        return _screenService.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None, true);
    }
}

/// <summary>Turns the lobby's stage to its content view for a character or equipment entry of an offer's content.</summary>
public sealed class ShowOfferContentHandler(ShopService shopService, MetaSceneService metaSceneService, IScreenService screenService)
    : ScenarioHandler<ShowOfferContentScenario>
{
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly MetaSceneService _metaSceneService = metaSceneService ?? throw new ArgumentNullException(nameof(metaSceneService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override Task Run(ShowOfferContentScenario scenario, CancellationToken token)
    {
        // A null offer id and an id the shop does not hold are treated alike: nothing changes and
        // the scenario still completes normally.
        if (scenario.OfferId is { } offerId && _shopService.OfferItems.TryGetValue(offerId, out var offer))
        {
            Show(offer, scenario.ContentIndex);
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Looks at one content entry and switches the stage only for the kinds listed below. It turns
    /// the content view on and does not turn it off again, so leaving that view is up to other
    /// code.
    /// </summary>
    private void Show(OfferShopItem offer, int index)
    {
        var items = offer.Content.Items;
        // An index past the end is ignored, a negative one is an error. With 3 items, 0 to 2 go
        // on, 3 returns quietly and -1 skips this check and throws below. An empty list ignores 0
        // and up, but -1 still throws.
        if (index >= items.Count)
        {
            return;
        }

        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "The content index of offer " + offer.Id + " is negative.");
        }

        // Shards count like the character or equipment they belong to. An entry of another type,
        // such as a currency, leaves the stage as it is.
        if (items[index].Type is RewardItemType.Character or RewardItemType.Equipment or RewardItemType.CharacterShard or RewardItemType.EquipmentShard)
        {
            // Only the view is switched, the entry itself is not passed on, so which item the
            // stage shows is not decided here.
            _metaSceneService.SetContentState(true);
        }
    }
}

/// <summary>The show-content action of the guaranteed chest popups: nothing to show here.</summary>
public sealed class ShowGuaranteedContentChestHandler(MetaSceneService metaSceneService, IScreenService screenService, IPlayerModel playerModel)
    : ScenarioHandler<ShowGuaranteedContentChestScenario>
{
    private readonly MetaSceneService _metaSceneService = metaSceneService ?? throw new ArgumentNullException(nameof(metaSceneService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));

    /// <summary>
    /// The scenario ends successfully at once, so a popup that raises this action gets a completed
    /// task and no exception.
    /// </summary>
    protected override Task Run(ShowGuaranteedContentChestScenario scenario, CancellationToken token) => Task.CompletedTask;
}

/// <summary>The chest popup of a lobby chest with the content of its next opening.</summary>
public sealed class ShowChestInfoHandler(IPlayerModel playerModel, IWalletModel walletModel, ChestsModel chestsModel, IPopupService popupService,
    IScreenService screenService, IGachaProbabilitiesModel gachaProbabilitiesModel,
        BattleChestPopupMaker makeBattleChestPopup) : ScenarioHandler<ShowChestInfoScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IWalletModel _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
    private readonly ChestsModel _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    /// <summary>
    /// Injected as a delegate, so the concrete popup class can change without touching this
    /// handler.
    /// </summary>
    private readonly BattleChestPopupMaker _makeBattleChestPopup = makeBattleChestPopup ?? throw new ArgumentNullException(nameof(makeBattleChestPopup));

    protected override Task Run(ShowChestInfoScenario scenario, CancellationToken token)
    {
        var chest = scenario.ChestDefinition;
        // The preview is worked out before the popup is made, because the maker takes it as a
        // finished argument. Nothing is opened or paid for here.
        var reward = _chestsModel.GetChestReward(chest);
        // OverridePrice is passed through unchanged: 0 makes the popup show the definition's own
        // price, while 50 would make it show 50.
        var popup = _makeBattleChestPopup(chest, scenario.ChestType, reward, _playerModel, _walletModel, _popupService, _screenService,
            _gachaProbabilitiesModel, scenario.IsInfo, scenario.OverridePrice);
        return _popupService.ShowPopup(popup, Priority.Default, token);
    }
}

/// <summary>The chest popup of a quest chest at the quest's price.</summary>
public sealed class ShowQuestChestInfoHandler(IPlayerModel playerModel, ChestsModel chestsModel, IPopupService popupService,
    IGachaProbabilitiesModel gachaProbabilitiesModel, QuestChestPopupMaker makeQuestChestPopup) : ScenarioHandler<ShowQuestChestInfoScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly ChestsModel _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly QuestChestPopupMaker _makeQuestChestPopup = makeQuestChestPopup ?? throw new ArgumentNullException(nameof(makeQuestChestPopup));

    protected override Task Run(ShowQuestChestInfoScenario scenario, CancellationToken token)
    {
        var chest = scenario.ChestDefinition;
        var reward = _chestsModel.GetChestReward(chest);
        // Currency and price come from the scenario, not from the chest definition, so the same
        // chest can be shown at different prices by different quests.
        var popup = _makeQuestChestPopup(chest, scenario.Currency, scenario.Price, reward, _playerModel, _popupService, _gachaProbabilitiesModel,
            scenario.IsInfo);
        // The scenario's token is not passed on, so cancelling the scenario does not reach the
        // popup.
        return _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
    }
}

/// <summary>
/// The information popup of one reward, above every popup shown or waiting, so it comes before the chest popup
/// that asked for it.
/// </summary>
public sealed class ShowRewardInfoHandler(IPopupService popupService, CurrencyPopupMaker makeCurrencyPopup, ItemInfoPopupMaker makeItemInfoPopup,
    GameModeInfoPopupMaker makeGameModeInfoPopup) : ScenarioHandler<ShowRewardInfoScenario>
{
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly CurrencyPopupMaker _makeCurrencyPopup = makeCurrencyPopup ?? throw new ArgumentNullException(nameof(makeCurrencyPopup));
    private readonly ItemInfoPopupMaker _makeItemInfoPopup = makeItemInfoPopup ?? throw new ArgumentNullException(nameof(makeItemInfoPopup));
    private readonly GameModeInfoPopupMaker _makeGameModeInfoPopup = makeGameModeInfoPopup ?? throw new ArgumentNullException(nameof(makeGameModeInfoPopup));

    protected override Task Run(ShowRewardInfoScenario scenario, CancellationToken token)
    {
        // Taken from the popup service at each request and not a constant, so the result lies one
        // step above whatever is highest at that moment.
        var priority = _popupService.HighestPriority.Next;
        // The order of the arms matters. A character shard is an amountable reward too, so its arm
        // must come first or it would get the item popup. The mode arm is tried last, for a reward
        // without an amount whose id names a battle mode. A null reward matches no type and ends
        // in the last arm.
        IPopup? popup = scenario.Reward switch
        {
            CharacterShardReward shard => _makeCurrencyPopup(shard),
            IAmountableReward amountable => _makeItemInfoPopup(amountable.Id, amountable.Amount, amountable.MaxAmount),
            BaseReward mode when TryParseMode(mode.Id, out var battleMode) => _makeGameModeInfoPopup(battleMode),
            _ => null,
        };
        // A reward without an information popup is no error: the scenario completes and nothing
        // appears.
        return popup is null ? Task.CompletedTask : _popupService.ShowPopup(popup, priority, token);
    }

    // A mode's name or its number; a list of names, or a number no mode has, is no mode.
    private static bool TryParseMode(string? id, out BattleMode mode)
    {
        // Needed because the checks below can stop before TryParse sets the value. On false the
        // value means nothing: an undefined number such as 999 may be left in it, so callers must
        // test the result first.
        mode = default;
        // TryParse alone accepts too much. It reads a comma list as combined values, so names
        // valued 1 and 2 would give 3, which might be a real mode; hence the comma check. It also
        // accepts any number that fits the enum's type, so IsDefined turns away those without a
        // member. Names must match in case.
        return !string.IsNullOrWhiteSpace(id) && !id.Contains(',', StringComparison.Ordinal) && Enum.TryParse(id, out mode) && Enum.IsDefined(mode);
    }
}

/// <summary>Starts the drop chances popup of a chest above every other popup and leaves it running.</summary>
public sealed class ShowGachaProbabilitiesHandler(IGachaProbabilitiesModel probabilitiesModel, IPopupService popupService,
    ChestChancesPopupMaker makeChestChancesPopup)
    : ScenarioHandler<ShowGachaProbabilitiesScenario>
{
    /// <summary>
    /// Used only for the popup task that is not awaited, as no caller is left to receive its
    /// exception.
    /// </summary>
    private static readonly Trace Trace = Trace.ForType<ShowGachaProbabilitiesHandler>();

    private readonly IGachaProbabilitiesModel _probabilitiesModel = probabilitiesModel ?? throw new ArgumentNullException(nameof(probabilitiesModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ChestChancesPopupMaker _makeChestChancesPopup = makeChestChancesPopup ?? throw new ArgumentNullException(nameof(makeChestChancesPopup));

    /// <summary>
    /// Returns while the popup is still open, so the flow that asked goes on at once. An exception
    /// from the maker still reaches the caller directly; one from showing the popup goes to Forget.
    /// </summary>
    protected override Task Run(ShowGachaProbabilitiesScenario scenario, CancellationToken token)
    {
        var popup = _makeChestChancesPopup(scenario.ChestId, _probabilitiesModel);
        // No token is passed, as the popup outlives the scenario that started it.
        _popupService.ShowPopup(popup, _popupService.HighestPriority.Next, CancellationToken.None).Forget(Trace);
        return Task.CompletedTask;
    }
}

/// <summary>
/// The popup of a temporary chest of the shop. A buy without enough currency goes to the shop's currency tab, whose
/// back step shows the popup again.
/// </summary>
public sealed class ShowTempChestPopupHandler(IPopupService popupService, ShopService shopService, IPlayerModel playerModel,
    IGachaProbabilitiesModel gachaProbabilitiesModel, IScreenService screenService, IScenarioService scenarioService, TempChestPopupMaker makeTempChestPopup)
    : ScenarioHandler<ShowTempChestPopupScenario>
{
    private static readonly Trace Trace = Trace.ForType<ShowTempChestPopupHandler>();

    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    /// <summary>
    /// Used twice: for the first popup, and by the lobby behaviour, which needs it to make the
    /// popup again on the way back from the shop.
    /// </summary>
    private readonly TempChestPopupMaker _makeTempChestPopup = makeTempChestPopup ?? throw new ArgumentNullException(nameof(makeTempChestPopup));

    protected override async Task Run(ShowTempChestPopupScenario scenario, CancellationToken token)
    {
        // A missing id or a chest that the shop no longer lists ends the scenario quietly, without
        // a popup or an exception.
        if (scenario.ChestId is not { } chestId || !_shopService.TempChestItems.TryGetValue(chestId, out var item))
        {
            return;
        }

        var popup = _makeTempChestPopup(item, _shopService, _playerModel, _popupService, _scenarioService, _gachaProbabilitiesModel, OnNotEnough);
        // Awaited, so the scenario lasts as long as the popup service's task. The scenario's token
        // does not reach the popup.
        await _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
    }

    /// <summary>
    /// Hands itself on to the behaviour, so a popup shown again after the shop reacts the same way
    /// to a second buy without enough currency, and the round can repeat.
    /// </summary>
    private void OnNotEnough(IShopItem item)
    {
        var behaviour = new TempChestPopupLobbyBehaviour(item, _screenService, _popupService, _shopService, _scenarioService, _playerModel,
            _gachaProbabilitiesModel, null, OnNotEnough, _makeTempChestPopup);
        // Starts the shop and returns without waiting, since the callback is a plain action and
        // has no task to give back. A failure there goes to this handler's trace.
        ChestPopupSteps.OpenShop(_screenService, item, behaviour, Trace);
    }
}

/// <summary>
/// The popup of a guaranteed (shards or content) chest of the shop. A buy without enough currency goes to the shop's
/// currency tab, whose back step shows the popup again.
/// </summary>
public sealed class ShowGuaranteedChestPopupHandler(IPopupService popupService, ShopService shopService, IPlayerModel playerModel,
    IGachaProbabilitiesModel gachaProbabilitiesModel, IScenarioService scenarioService, IScreenService screenService,
        GuaranteedChestPopupMaker makeGuaranteedChestPopup)
    : ScenarioHandler<ShowGuaranteedChestPopupScenario>
{
    private static readonly Trace Trace = Trace.ForType<ShowGuaranteedChestPopupHandler>();

    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly GuaranteedChestPopupMaker _makeGuaranteedChestPopup = makeGuaranteedChestPopup ?? throw new ArgumentNullException(nameof(makeGuaranteedChestPopup));

    protected override async Task Run(ShowGuaranteedChestPopupScenario scenario, CancellationToken token)
    {
        // The lookup yields the guaranteed chest's own item type, which the maker requires; a
        // general shop item would not do. A null or unknown id shows nothing.
        if (scenario.ChestId is not { } chestId || !_shopService.AllGuaranteedChests.TryGetValue(chestId, out var item))
        {
            return;
        }

        // The callback is passed in because the popup cannot open the shop itself: it is given no
        // screen service.
        var popup = _makeGuaranteedChestPopup(item, _shopService, _playerModel, _scenarioService, _popupService, _gachaProbabilitiesModel, OnNotEnough);
        await _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
    }

    /// <summary>
    /// Receives a general shop item, because the callback type is shared with the temporary chest
    /// popup. As there, the method passes itself on so that the reopened popup keeps the same way
    /// to the shop.
    /// </summary>
    private void OnNotEnough(IShopItem item)
    {
        var behaviour = new GuaranteedChestPopupLobbyBehaviour(item, _scenarioService, _screenService, _popupService, _shopService, _playerModel,
            _gachaProbabilitiesModel, null, OnNotEnough, _makeGuaranteedChestPopup);
        // The behaviour becomes the shop's back step, so it must be built before the shop is
        // opened.
        ChestPopupSteps.OpenShop(_screenService, item, behaviour, Trace);
    }
}

/// <summary>The steps the chest and announcement handlers start and leave running.</summary>
internal static class ChestPopupSteps
{
    /// <summary>The shop on its currency tab, hinting at the currency the item is priced in; leaving it runs the back step. Not awaited.</summary>
    public static void OpenShop(IScreenService screenService, IShopItem item, IHaveNoMoneyBehaviour backClickHandler, Trace trace) =>
        screenService.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Currency, backClickHandler, item.GetCurrencyName()), CancellationToken.None, true)
            .Forget(trace);
}
