using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using TQ.IAP;
using TQ.IAP.Analytics;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Meta.Core;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Utils;
using Vantor.Model;
using Vantor.Popups;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers;
using ProductType = TQ.IAP.ProductType;

namespace Vantor.Services;

/// <summary>What the lobby asks of the store.</summary>
public interface IInAppPurchaseService
{
    void Buy(string productId, string payload);
}

/// <summary>
/// The lobby's real-money purchases through the platform's store. A purchase asks the store (the player confirms it in
/// the store's window) and lasts until the store's answer is handed over; a paid purchase's receipt goes to the backend,
/// and only what the backend granted for it is recorded. A purchase whose receipt could not be handed over stays
/// pending, and the store delivers it again at the next start, where its grant is announced through the purchase-result
/// model, as no purchase flow waits to show what it gave; one whose receipt the backend checked and refused is
/// told to the player and forgotten by the store, since handing it in again gets the same answer. Owns the product
/// and purchase-result models. Main thread only.
/// </summary>
public sealed class InAppPurchaseService : SyncStorey, IInAppPurchaseService, IPropertyOwner<InAppProductsModel>, IPropertyOwner<InAppPurchasesModel>,
    ISubscriber, IBillingListener
{
    public const int MaxHandleTryCount = 3;

    private static readonly Trace Trace = Trace.ForType<InAppPurchaseService>();

    private readonly BillingService? _iapService;
    private readonly MetaService? _metaService;
    private readonly InAppProductsModel _inAppProductsModel;
    private readonly InAppPurchasesModel _inAppPurchasesModel;
    private readonly MetaBusynessModel _metaBusynessModel;
    private readonly IPlayerModel _playerModel;
    private readonly AnalyticsFunnelService _funnelService;
    private readonly IPopupService? _popups;
    private readonly ITimeService? _time;
    private readonly CancellationTokenSource _cancellation = new();
    private readonly DisposableCollection _lifetime = new(2);
    private readonly Dictionary<string, bool> _inProgress = new(StringComparer.Ordinal);
    private IDisposable? _playerSubscription;
    private bool _storeStarted;

    /// <param name="metaService">The session the receipts go to; none only without a store.</param>
    /// <param name="store">The platform's store; without one a purchase ends at once and nothing is bought.</param>
    /// <param name="popups">Where a refused purchase is told; without it the refusal is only logged.</param>
    /// <param name="time">
    /// The backend's time, which the store dates a purchase by, so the device's clock, however far off, buys nothing
    /// else than the backend showed; without it the store's own clock.
    /// </param>
    public InAppPurchaseService(MetaService? metaService, IPlayerModel playerModel, MetaBusynessModel metaBusynessModel, AnalyticsFunnelService funnelService,
        BillingService? store = null, IPopupService? popups = null, ITimeService? time = null)
    {
        _popups = popups;
        _time = time;
        if (store is not null && metaService is null)
        {
            throw new ArgumentNullException(nameof(metaService), "A store's receipts need the meta session.");
        }

        _metaService = metaService;
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
        _funnelService = funnelService ?? throw new ArgumentNullException(nameof(funnelService));
        _iapService = store;
        _inAppProductsModel = new InAppProductsModel();
        _inAppPurchasesModel = new InAppPurchasesModel(playerModel);
        _lifetime.Retain(_inAppProductsModel);
        _lifetime.Retain(_inAppPurchasesModel);
    }

    public InAppProductsModel Property => _inAppProductsModel;

    InAppPurchasesModel IPropertyOwner<InAppPurchasesModel>.Property => _inAppPurchasesModel;

    /// <summary>The product model's own manifest, the one the store is started with.</summary>
    public Dictionary<string, ProductType> GetProductManifest() => _inAppProductsModel.RawProducts;

    /// <summary>
    /// Buys the product through the store and ends once the purchase ended: bought and handed over, cancelled, or
    /// kept pending. A second call for a product being bought waits for the same purchase.
    /// </summary>
    public async Task BuyAsync(string productId, Source source)
    {
        if (string.IsNullOrEmpty(productId) || _iapService is null || !_storeStarted)
        {
            return;
        }

        if (_inProgress.TryGetValue(productId, out var busy) && busy)
        {
            await WhileInProgress(productId);
            return;
        }

        _inProgress[productId] = true;
        var busyLock = _metaBusynessModel.Lock();
        try
        {
            Buy(productId, source.ToString());
            await WhileInProgress(productId);
        }
        finally
        {
            _inProgress.Remove(productId);
            busyLock.Dispose();
        }
    }

    public void Buy(string productId, string payload)
    {
        try
        {
            _iapService?.Buy(productId, payload, _time?.CurrentTime);
        }
        catch (Exception e)
        {
            Trace.Error("The store could not start the purchase of " + productId + ": " + e.Message);
            _inProgress[productId] = false;
        }
    }

    public void OnIapInitialized(PurchaseSimpleResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (!response.Success)
        {
            Trace.Error("The store did not answer the product query: " + response.Error);
        }

        if (_iapService is not null)
        {
            _inAppProductsModel.RefreshProducts(_iapService.Products.Values);
        }
    }

    /// <summary>A paid purchase: its receipt goes to the backend, and the store keeps it until the backend took it.</summary>
    public PurchaseResult OnBuy(PurchaseResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        Trace.Info("The store delivered a purchase of " + response.ProductSku);
        HandleReceipt(response).Forget(Trace);
        return PurchaseResult.Pending;
    }

    public void OnBuyFailed(string sku, PurchaseSimpleResponse response)
    {
        ArgumentNullException.ThrowIfNull(sku);
        Trace.Info("The purchase of " + sku + " did not happen: " + response?.Error);
        if (_inProgress.ContainsKey(sku))
        {
            _inProgress[sku] = false;
        }
    }

    /// <summary>
    /// Hands the receipt to the backend, at most <see cref="MaxHandleTryCount"/> times; once the backend took it, the
    /// rewards are recorded and the store is told, and what fails after that is only logged. A receipt the backend
    /// checked and refused is tried once: the store forgets it and the player is told.
    /// </summary>
    public async Task HandleReceipt(PurchaseResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var sku = response.ProductSku ?? string.Empty;
        var handled = false;
        try
        {
            for (var tries = 0; tries < MaxHandleTryCount && !handled; tries++)
            {
                try
                {
                    var session = _metaService ?? throw new InvalidOperationException("No meta session takes receipts.");
                    var playerVersion = session.PlayerVersion ?? throw new InvalidOperationException("The session has no player version.");
                    var result = await session.HandleReceipt(response.Receipt ?? string.Empty, response.Payload, _cancellation.Token);
                    _inAppPurchasesModel.ParseRewards(result, playerVersion);
                    Trace.Info("Handle receipt success! Confirm purchase...");
                    _iapService?.ConfirmPendingPurchase(response, null, ProductType.Consumable);
                    _inAppPurchasesModel.RemovePendingPurchase(sku);
                    handled = true;
                }
                catch (PurchaseVerificationException e)
                {
                    Refused(response, sku, e);
                    return;
                }
                catch (Exception e)
                {
                    // The receipt stays out of the log: it proves a payment.
                    Trace.Error(string.Format(CultureInfo.InvariantCulture, "Handle receipt error {0}; [{1}] (try number = {2})", e.Message, sku, tries));
                }
            }

            if (!handled)
            {
                _inAppPurchasesModel.AddPendingPurchase(sku, response);
                return;
            }

            ReportPurchase(response, sku);
            // A purchase the store delivered again at a later start: no purchase flow waits to show what it gave.
            if (!_inProgress.ContainsKey(sku))
            {
                AnnounceHeldBack().Forget(Trace);
            }
        }
        finally
        {
            if (_inProgress.ContainsKey(sku))
            {
                _inProgress[sku] = false;
            }
        }
    }

    // The backend's verdict on the receipt itself: unlike a lost answer it holds at every later start.
    private void Refused(PurchaseResponse response, string sku, PurchaseVerificationException refusal)
    {
        Trace.Info("The backend refused the receipt of " + sku + ": " + refusal.Message);
        try
        {
            _iapService?.ConfirmPendingPurchase(response, null, ProductType.Consumable);
        }
        catch (Exception e)
        {
            Trace.Error("The store could not forget the refused purchase of " + sku + ": " + e.Message);
        }

        _inAppPurchasesModel.RemovePendingPurchase(sku);
        if (_popups is { } popups)
        {
            Tell(popups).Forget(Trace);
        }

        // The answer may come on the session's thread; the popups are the main thread's.
        static async Task Tell(IPopupService popups)
        {
            await FrameSynchronizationContext.NextFrame();
            await popups.ShowPopup(MetaPopups.PurchaseRefused(), Priority.Default, CancellationToken.None);
        }
    }

    // The answer may come on the session's thread; the purchases model is the main thread's.
    private async Task AnnounceHeldBack()
    {
        await FrameSynchronizationContext.NextFrame();
        _inAppPurchasesModel.AnnounceHeldBackRewards();
    }

    /// <summary>The receipt as the store gave it.</summary>
    public static string? GetReceipt(PurchaseResponse response) => response?.Receipt;

    public void OnChanged() => StartStore();

    /// <summary>The analytics parameters of the SKU's purchase, from the reward recorded for it.</summary>
    public Dictionary<string, object?> PrepareAnalyticsParams(PurchaseResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var sku = response.ProductSku ?? string.Empty;
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [AnalyticsPaymentFunnel.OfferContentKey] = _inAppPurchasesModel.GetRewardForAnalyticsBySku(sku),
        };
        var offerType = string.Empty;
        var offerId = string.Empty;
        var discount = 0f;
        var player = _playerModel.Player;
        var (recordedOffer, _) = _inAppPurchasesModel.GetRewardBySku(sku);
        if (player is not null && recordedOffer.Length > 0 && player.Shop.Offers.FindById(recordedOffer).TryGetValue(out var offer))
        {
            offerType = offer.Description.Type;
            offerId = offer.Description.Id.Value;
            discount = offer.Price switch
            {
                OfferInAppPrice inApp => inApp.PriceDiscountPercent / 100f,
                OfferInGameCurrencyPrice inGame => inGame.PriceDiscountPercent / 100f,
                _ => 0f,
            };
        }
        else if (player is not null && player.BattleSeasons.IsBattlePassInApp(sku))
        {
            offerType = AnalyticsPaymentFunnel.BattlePassOfferType;
            offerId = sku;
        }
        else if (player is not null && player.Shop.FindHardCurrencyItemBySku(sku) is { IsValid: true } pack)
        {
            offerType = "bank";
            offerId = pack.Id;
        }

        parameters[AnalyticsPaymentFunnel.OfferIdKey] = offerId;
        parameters[AnalyticsPaymentFunnel.OfferTypeKey] = offerType;
        parameters[AnalyticsPaymentFunnel.DiscountKey] = discount;
        parameters[AnalyticsPaymentFunnel.PriceUsdKey] = player is null || sku.Length == 0 ? 0f : player.Catalog.GetProductBySku(sku).DollarPrice;
        return parameters;
    }

    protected override void Mount()
    {
        _playerSubscription?.Dispose();
        _playerSubscription = _playerModel.Subscribe(this);
        StartStore();
    }

    protected override void Unmount()
    {
        _playerSubscription?.Dispose();
        _playerSubscription = null;
        _lifetime.Release();
        base.Unmount();
    }

    private static async Task WhileInProgress(string productId, Dictionary<string, bool> inProgress)
    {
        while (inProgress.TryGetValue(productId, out var busy) && busy)
        {
            await FrameSynchronizationContext.NextFrame();
        }
    }

    private Task WhileInProgress(string productId) => WhileInProgress(productId, _inProgress);

    /// <summary>Once the player is there: the catalog's products, then the store started for them.</summary>
    private void StartStore()
    {
        if (_storeStarted || _playerModel.Player is not { } player)
        {
            return;
        }

        _inAppProductsModel.FillProducts(player.Catalog);
        if (_iapService is null)
        {
            return;
        }

        _storeStarted = true;
        try
        {
            _iapService.Initialize(GetProductManifest(), this);
        }
        catch (Exception e)
        {
            Trace.Error("The store could not be started: " + e.Message);
        }
    }

    // The backend took the purchase: a failure here must not hand the receipt in again.
    private void ReportPurchase(PurchaseResponse response, string sku)
    {
        try
        {
            if (_iapService is not null && _inAppProductsModel.GetResolvedProduct(sku) is { } product)
            {
                AnalyticsPurchaseTracker.TrackPurchase(_iapService, response, product, PrepareAnalyticsParams(response));
            }

            if (_funnelService.GetPaymentFunnel(sku) is { } funnel)
            {
                funnel.AddTransactionId(response.TransactionId ?? string.Empty);
                funnel.Send(PaymentFunnel.Buy);
            }
        }
        catch (Exception e)
        {
            Trace.Error("The purchase of " + sku + " was handed over, but its analytics failed: " + e.Message);
        }
    }
}
