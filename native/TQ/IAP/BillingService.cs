using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Playhost.Native;
using ZUNO;

namespace TQ.IAP;

/// <summary>What the store tells its buyer; every call comes on the main thread.</summary>
public interface IBillingListener
{
    /// <summary>The store answered the product query: the products it sells are in <see cref="BillingService.Products"/>.</summary>
    void OnIapInitialized(PurchaseSimpleResponse response);

    /// <summary>
    /// A paid purchase: a new one, or one not yet confirmed from an earlier run. <see cref="PurchaseResult.Complete"/>
    /// confirms it at once; <see cref="PurchaseResult.Pending"/> keeps it until <see cref="IIAPService.ConfirmPendingPurchase"/>.
    /// </summary>
    PurchaseResult OnBuy(PurchaseResponse response);

    /// <summary>The purchase of the SKU did not happen (cancelled, unknown product); nothing was kept.</summary>
    void OnBuyFailed(string sku, PurchaseSimpleResponse response);
}

/// <summary>
/// The billing front of the platform's store: it asks the store for the products of a manifest, starts purchases
/// and confirms them. The store's answers arrive on the bridge's thread and are handed to the listener on the main
/// thread. Receipts are never logged.
/// </summary>
public sealed class BillingService : IIAPService
{
    public const string StoreClass = "com.corvane.iap.LocalStore";
    public const string ListenerInterface = "com.corvane.iap.LocalStore$Listener";

    private readonly Action<Action> _toMainThread;
    private readonly Lock _gate = new();
    private Dictionary<string, Product> _products = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, ProductType> _manifest = new Dictionary<string, ProductType>();
    private IBillingListener? _listener;
    private StoreListener? _proxy;

    /// <param name="toMainThread">Runs the listener's calls on the main thread; the publisher SDK's dispatcher unless given.</param>
    public BillingService(Action<Action>? toMainThread = null) => _toMainThread = toMainThread ?? ZUNODoOnMainThread.Post;

    /// <summary>Whether the store has answered the product query.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The products the store sells of the manifest, by SKU; a SKU the store does not know has none.</summary>
    public IReadOnlyDictionary<string, Product> Products
    {
        get
        {
            lock (_gate)
            {
                return _products;
            }
        }
    }

    public Product? GetProduct(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        return Products.GetValueOrDefault(sku);
    }

    /// <summary>Starts the store for the manifest's products; purchases left unconfirmed by an earlier run are delivered after the answer.</summary>
    /// <exception cref="InvalidOperationException">The store was started already.</exception>
    public void Initialize(IReadOnlyDictionary<string, ProductType> manifest, IBillingListener listener)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            if (_listener is not null)
            {
                throw new InvalidOperationException("The store was started already.");
            }

            _listener = listener;
            _manifest = new Dictionary<string, ProductType>(manifest, StringComparer.Ordinal);
            _proxy = new StoreListener(this);
        }

        using var instance = Instance();
        instance.Call("start", _proxy, JsonSerializer.Serialize(manifest.Keys.ToArray()));
    }

    /// <summary>Asks the store to buy the product; the answer comes as <see cref="IBillingListener.OnBuy"/> or <see cref="IBillingListener.OnBuyFailed"/>.</summary>
    /// <param name="serversTime">The servers' time now as the buyer reads it, which the store dates the purchase by; its own clock without one.</param>
    /// <exception cref="InvalidOperationException">The store was not started.</exception>
    public void Buy(string sku, string? payload, DateTimeOffset? serversTime = null)
    {
        ArgumentNullException.ThrowIfNull(sku);
        if (_listener is null)
        {
            throw new InvalidOperationException("The store was not started.");
        }

        using var instance = Instance();
        if (serversTime is { } time)
        {
            instance.Call("purchase", sku, payload ?? string.Empty, time.ToUnixTimeMilliseconds());
        }
        else
        {
            instance.Call("purchase", sku, payload ?? string.Empty);
        }
    }

    public void ConfirmPendingPurchase(PurchaseResponse response, Action<PurchaseSimpleResponse>? callback, ProductType productType)
    {
        ArgumentNullException.ThrowIfNull(response);
        var confirmed = false;
        if (!string.IsNullOrEmpty(response.TransactionId))
        {
            using var instance = Instance();
            confirmed = instance.Call<bool>("confirm", response.TransactionId);
        }

        var answer = confirmed
            ? new PurchaseSimpleResponse()
            : new PurchaseSimpleResponse { Success = false, Error = "No pending purchase has the transaction " + response.TransactionId };
        if (callback is not null)
        {
            _toMainThread(() => callback(answer));
        }
    }

    private static NativeObject Instance()
    {
        using var store = new NativeClass(StoreClass);
        return store.CallStatic<NativeObject>("getInstance") ?? throw new NativeException("No instance of " + StoreClass);
    }

    private void Started(string productsJson)
    {
        var products = new Dictionary<string, Product>(StringComparer.Ordinal);
        PurchaseSimpleResponse answer;
        try
        {
            foreach (var node in JsonNode.Parse(productsJson) as JsonArray ?? [])
            {
                if (node is JsonObject entry && entry["sku"]?.GetValue<string>() is { Length: > 0 } sku && _manifest.TryGetValue(sku, out var type))
                {
                    var metadata = new ProductMetadata(
                        entry["priceText"]?.GetValue<string>(),
                        entry["title"]?.GetValue<string>(),
                        entry["description"]?.GetValue<string>(),
                        entry["currency"]?.GetValue<string>(),
                        decimal.Parse(entry["price"]?.GetValue<string>() ?? "0", NumberStyles.Number, CultureInfo.InvariantCulture));
                    products[sku] = new Product(new ProductDefinition(sku, sku, type), metadata);
                }
            }

            answer = new PurchaseSimpleResponse();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            answer = new PurchaseSimpleResponse { Success = false, Error = "The store's product list does not read: " + e.Message };
        }

        lock (_gate)
        {
            _products = products;
            IsInitialized = true;
        }

        _toMainThread(() => _listener?.OnIapInitialized(answer));
    }

    private void Delivered(PurchaseResponse response) =>
        _toMainThread(() =>
        {
            if (_listener?.OnBuy(response) == PurchaseResult.Complete)
            {
                ConfirmPendingPurchase(response, null, ProductType.Consumable);
            }
        });

    private void Failed(string sku, string reason) =>
        _toMainThread(() => _listener?.OnBuyFailed(sku, new PurchaseSimpleResponse { Success = false, Error = reason }));

    /// <summary>The store's calls back, on the bridge's thread.</summary>
    private sealed class StoreListener(BillingService owner) : NativeProxy(ListenerInterface)
    {
        public void OnStarted(string? productsJson) => owner.Started(productsJson ?? "[]");

        public void OnPurchase(string? sku, string? transactionId, string? receipt, string? payload) =>
            owner.Delivered(new PurchaseResponse { ProductSku = sku, TransactionId = transactionId, Receipt = receipt, Payload = payload });

        public void OnPurchaseFailed(string? sku, string? reason) => owner.Failed(sku ?? string.Empty, reason ?? string.Empty);
    }
}
