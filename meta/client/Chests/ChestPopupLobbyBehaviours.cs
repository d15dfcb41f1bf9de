using Vantor.Definitions;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>
/// The shop's back step after a chest popup sent the player there for currency: back to the previous screen and,
/// while the chest is still on sale, its popup again with the same not-enough-money action, so a second shortfall
/// takes the same way. A given gate holds the chest while its popup is up.
/// </summary>
public abstract class ChestPopupLobbyBehaviour : IHaveNoMoneyBehaviour
{
    private static readonly Trace Trace = Trace.ForType<ChestPopupLobbyBehaviour>();

    private readonly IScreenService _screenService;
    private readonly IPopupService _popupService;
    private readonly ShowShopItemModel? _showShopItemModel;

    protected ChestPopupLobbyBehaviour(IShopItem item, IScreenService screenService, IPopupService popupService, IShopService shopService,
        IScenarioService scenarioService, IPlayerModel playerModel, IGachaProbabilitiesModel gachaProbabilitiesModel, ShowShopItemModel? showShopItemModel,
        Action<IShopItem>? onNotEnough)
    {
        Item = item ?? throw new ArgumentNullException(nameof(item));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        ShopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        ScenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        PlayerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        GachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
        _showShopItemModel = showShopItemModel;
        OnNotEnough = onNotEnough;
    }

    public IShopItem Item { get; }

    protected IShopService ShopService { get; }

    protected IScenarioService ScenarioService { get; }

    protected IPlayerModel PlayerModel { get; }

    protected IGachaProbabilitiesModel GachaProbabilitiesModel { get; }

    protected IPopupService PopupService => _popupService;

    protected Action<IShopItem>? OnNotEnough { get; }

    /// <summary>Starts the way back; its failures are logged, never thrown at the shop screen.</summary>
    public void Run() => _ = RunAsync();

    /// <summary>The way back, for callers that wait for the chest popup to close.</summary>
    public async Task RunAsync()
    {
        try
        {
            // The gate is held from the start, so an announcement waiting for the lobby's screen cannot slip in
            // before the popup, and released once it closes, whatever way it ends.
            _showShopItemModel?.Lock(Item);
            try
            {
                await _screenService.ShowScreen(ScreenId.Previous, StyleId.Default, null, CancellationToken.None, true);
                if (Item.IsActive && MakePopup() is { } popup)
                {
                    await _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
                }
            }
            finally
            {
                _showShopItemModel?.Unlock();
            }
        }
        catch (Exception exception)
        {
            Trace.Exception(exception);
        }
    }

    /// <summary>The chest's popup; none for an item of another kind, which ends the way back on the previous screen.</summary>
    protected abstract IPopup? MakePopup();
}

/// <summary>The way back from the shop to a temporary chest's popup.</summary>
public sealed class TempChestPopupLobbyBehaviour(IShopItem item, IScreenService screenService, IPopupService popupService, IShopService shopService,
    IScenarioService scenarioService, IPlayerModel playerModel, IGachaProbabilitiesModel gachaProbabilitiesModel, ShowShopItemModel? showShopItemModel,
    Action<IShopItem>? onNotEnough, TempChestPopupMaker makeTempChestPopup)
    : ChestPopupLobbyBehaviour(item, screenService, popupService, shopService, scenarioService, playerModel, gachaProbabilitiesModel, showShopItemModel,
        onNotEnough)
{
    private readonly TempChestPopupMaker _makeTempChestPopup = makeTempChestPopup ?? throw new ArgumentNullException(nameof(makeTempChestPopup));

    protected override IPopup? MakePopup() => Item is TempChestShopItem
        ? _makeTempChestPopup(Item, ShopService, PlayerModel, PopupService, ScenarioService, GachaProbabilitiesModel, OnNotEnough)
        : null;
}

/// <summary>The way back from the shop to a guaranteed chest's popup.</summary>
public sealed class GuaranteedChestPopupLobbyBehaviour(IShopItem item, IScenarioService scenarioService, IScreenService screenService,
    IPopupService popupService, IShopService shopService, IPlayerModel playerModel, IGachaProbabilitiesModel gachaProbabilitiesModel,
    ShowShopItemModel? showShopItemModel, Action<IShopItem>? onNotEnough, GuaranteedChestPopupMaker makeGuaranteedChestPopup)
    : ChestPopupLobbyBehaviour(item, screenService, popupService, shopService, scenarioService, playerModel, gachaProbabilitiesModel, showShopItemModel,
        onNotEnough)
{
    private readonly GuaranteedChestPopupMaker _makeGuaranteedChestPopup = makeGuaranteedChestPopup ?? throw new ArgumentNullException(nameof(makeGuaranteedChestPopup));

    protected override IPopup? MakePopup() => Item is GuaranteedChestShopItem chest
        ? _makeGuaranteedChestPopup(chest, ShopService, PlayerModel, ScenarioService, PopupService, GachaProbabilitiesModel, OnNotEnough)
        : null;
}
