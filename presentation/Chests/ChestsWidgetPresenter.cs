/*
 * Shows how far the wallet's balance reaches towards each chest and turns taps into scenarios or
 * popups. ChestsWidgetPresenter makes one view model entry and one ChestItemPresenter for each
 * chest type, fills them once, then refreshes them all through its wallet subscription. Each item
 * presenter writes its chest's fixed facts when built and the balance figures on every refresh.
 * The last refresh also decides what a tap does, through a ready flag kept between the two.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>The lobby's victory and battle chests as bars of the player's balance towards each next chest.</summary>
public sealed class ChestsWidgetPresenter : SubscriberPresenter
{
    public static readonly NameId ChestsCollectionPath = NameId.Intern("chests");
    /// <summary>
    /// The order here is the order of the collection's entries and so of the lobby widget's
    /// buttons; the widget's width also follows from the length.
    /// </summary>
    public static readonly ChestType[] ChestTypes = [ChestType.Victory, ChestType.Battle];

    private readonly IWalletModel _wallet;
    private readonly ChestItemPresenter[] _chests;

    public ChestsWidgetPresenter(ISatchelServerCatalog catalog, ChestsModel chestsModel, IWalletModel wallet, IPopupService popupService,
        IGachaProbabilitiesModel gachaProbabilitiesModel, IScenarioService scenarioService, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _wallet = wallet ?? throw new ArgumentNullException(nameof(wallet));
        var collection = viewModel.GetMutableCollection(ChestsCollectionPath, required: true)!;
        // The entries must exist before the loop, which hands each item presenter its own by
        // index.
        collection.Insert(0, ChestTypes.Length);
        _chests = new ChestItemPresenter[ChestTypes.Length];
        for (var i = 0; i < ChestTypes.Length; i++)
        {
            _chests[i] = new ChestItemPresenter(catalog, chestsModel, ChestTypes[i], scenarioService, popupService, gachaProbabilitiesModel, collection.GetItem(i));
            // Ties each item presenter to this one's lifetime, on which its click subscriptions
            // depend in turn.
            Lifetime.Retain(_chests[i]);
        }

        // The first fill leaves the viewed amounts alone, so a gain made before the widget was
        // built still counts as new at the next wallet change.
        RefreshChests(isChanged: false);
        collection.Notify();
        // Comes after the array is filled, since a refresh walks all of it.
        Subscribe(wallet);
    }

    public void RefreshChests(bool isChanged)
    {
        foreach (var chest in _chests)
        {
            chest.Refresh(_wallet, isChanged);
        }
    }

    protected override void Refresh() => RefreshChests(isChanged: true);
}

/// <summary>One lobby chest: its price, the balance towards it, and a tap that opens it when ready or shows it otherwise.</summary>
public sealed class ChestItemPresenter : Presenter
{
    // The chests already told to have no price, by id.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> Unfillable = new(StringComparer.Ordinal);
    /// <summary>
    /// A key added to this group also needs its entry in Properties, from which LobbyChestsWidget
    /// builds the table these values are written to.
    /// </summary>
    internal static readonly NameId TypeKey = NameId.Intern("chest/type");
    internal static readonly NameId PriceTypeKey = NameId.Intern("chest/price/type");
    internal static readonly NameId PriceAmountKey = NameId.Intern("chest/price/amount");
    internal static readonly NameId LootBoxIdKey = NameId.Intern("chest/loot-box-id");
    internal static readonly NameId ViewIdKey = NameId.Intern("chest/view-id");
    internal static readonly NameId AvailableKey = NameId.Intern("chest/currency/available");
    internal static readonly NameId ProgressionKey = NameId.Intern("chest/currency/progression");
    internal static readonly NameId ReadyKey = NameId.Intern("chest/is-ready-to-open");
    internal static readonly NameId AmountToOpenKey = NameId.Intern("chest/amount-to-open");
    internal static readonly NameId GrantedKey = NameId.Intern("chest/granted-amount");
    internal static readonly NameId UpdateKey = NameId.Intern("chest/update");
    internal static readonly NameId OnClickKey = NameId.Intern("chest/on-click");
    internal static readonly NameId ShowInfoKey = NameId.Intern("chest/show-info");

    /// <summary>The keys of one chest entry with their types: the one declaration the presenter writes and the widget's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(TypeKey.ToString(), ReactiveBindings.PropertyType.String), new(PriceTypeKey.ToString(), ReactiveBindings.PropertyType.String), new(PriceAmountKey.ToString(), ReactiveBindings.PropertyType.Integer),
        new(LootBoxIdKey.ToString(), ReactiveBindings.PropertyType.String), new(ViewIdKey.ToString(), ReactiveBindings.PropertyType.String), new(AvailableKey.ToString(), ReactiveBindings.PropertyType.Integer),
        new(ProgressionKey.ToString(), ReactiveBindings.PropertyType.Float), new(ReadyKey.ToString(), ReactiveBindings.PropertyType.Boolean), new(AmountToOpenKey.ToString(), ReactiveBindings.PropertyType.Integer),
        new(GrantedKey.ToString(), ReactiveBindings.PropertyType.Integer), new(UpdateKey.ToString(), ReactiveBindings.PropertyType.Event), new(OnClickKey.ToString(), ReactiveBindings.PropertyType.Event),
        new(ShowInfoKey.ToString(), ReactiveBindings.PropertyType.Event),
    ];

    private readonly ISatchelServerCatalog _catalog;
    private readonly ChestType _chestType;
    private readonly ChestsModel _chestsModel;
    private readonly IScenarioService _scenarioService;
    private readonly IPopupService _popupService;
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel;
    private readonly IViewModel _viewModel;
    /// <summary>
    /// Set by Refresh and read by OnClick; until the first refresh it is false, so a tap shows the
    /// chest's information.
    /// </summary>
    private bool _ready;

    public ChestItemPresenter(ISatchelServerCatalog catalog, ChestsModel chestsModel, ChestType chestType, IScenarioService scenarioService,
        IPopupService popupService, IGachaProbabilitiesModel gachaProbabilitiesModel, IViewModel viewModel)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
        _chestType = chestType;
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        // Needs the model and chest type assigned above.
        var definition = GetChestDefinition();
        // Type, price and ids are written only here; missing names become empty strings. Both
        // click handlers last as long as Lifetime.
        viewModel.SetEnum(TypeKey, chestType).Set(PriceTypeKey, definition.Price.Currency?.Name ?? string.Empty).Set(PriceAmountKey, definition.Price.Amount)
            .Set(LootBoxIdKey, definition.LootBoxId ?? string.Empty).Set(ViewIdKey, definition.ViewId ?? string.Empty)
            .Subscribe(OnClickKey, OnClick, Lifetime).Subscribe(ShowInfoKey, OnInfoClick, Lifetime);
        // Told once a run, not at every lobby visit.
        if (definition.Price.Amount <= 0 && definition.Id is { } id && Unfillable.TryAdd(id, 0))
        {
            Trace.Warning("The chest '" + id + "' has no positive price: it never fills");
        }
    }

    /// <summary>
    /// Asks the model at each call and keeps no copy, so a refresh or tap works with the definition
    /// the model gives at that moment.
    /// </summary>
    public ChestDefinition GetChestDefinition() => _chestsModel.GetBattleDefinitionByType(_chestType);

    /// <summary>
    /// Splits the balance into whole chests and a remainder. With a balance of 250 and a price of
    /// 100, two chests can be opened, 50 counts towards the next and the progression is 0.5.
    /// </summary>
    public void Refresh(IWalletModel wallet, bool isChanged)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        var definition = GetChestDefinition();
        var price = definition.Price.Amount;
        var currency = definition.Price.Currency;
        var current = currency is null ? 0 : wallet.GetCurrencyAmount(currency);
        // Without a currency both amounts are 0, so no gain is announced below.
        var viewed = currency is null ? current : wallet.GetViewedCurrencyAmount(currency.Name, current);
        // Without a positive price there is nothing to fill towards.
        var count = price > 0 ? current / price : 0;
        var available = price > 0 ? current % price : 0;
        _ready = count > 0;
        // The cast to float matters: the remainder is below the price, so integer division would
        // give 0 every time.
        _viewModel.Set(AvailableKey, available).Set(ReadyKey, _ready).Set(AmountToOpenKey, count)
            .Set(ProgressionKey, price > 0 ? available / (float)price : 0f);
        // Only a gain is announced; a spent balance passes silently. The amount is set before the
        // event so that a handler reads the new figure.
        if (viewed < current)
        {
            _viewModel.Set(GrantedKey, current - viewed).Dispatch(UpdateKey);
        }

        // Also runs after spending, so later gains count from the lower balance: once 20 is stored
        // as viewed, a rise to 35 grants 15.
        if (isChanged && currency is not null)
        {
            wallet.UpdateViewedCurrencyAmount(currency.Name, current);
        }
    }

    /// <summary>
    /// Goes by the flag of the last refresh and does not read the wallet again.
    /// </summary>
    public void OnClick()
    {
        var definition = GetChestDefinition();
        if (_ready)
        {
            // Not awaited, and with no cancellation token, so the end of this presenter's lifetime
            // does not cancel the scenario.
            _ = _scenarioService.RunScenario(new OpenChestScenario(definition.Id), CancellationToken.None);
        }
        else
        {
            _ = _scenarioService.RunScenario(new ShowChestInfoScenario(definition, false), CancellationToken.None);
        }
    }

    public void OnInfoClick()
    {
        // The id comes from the catalog's configuration, while the other methods take the
        // definition from the chests model.
        var chestId = _catalog.ChestsConfig.GetBattleChestsByType(_chestType).Id;
        // Builds the popup directly, without going through the registered makers.
        _ = _popupService.ShowPopup(new ChestChancesPopup(ChestChancesPopup.PopupPlace.Chest, chestId, _gachaProbabilitiesModel), Priority.Default,
            CancellationToken.None);
    }
}
