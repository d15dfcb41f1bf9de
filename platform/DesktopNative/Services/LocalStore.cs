using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// The platform's store on a desktop: a stand-in that sells the products of the shipped "store-products.json", each
/// priced in the list's one storefront currency (as a player's store prices every product in that player's currency),
/// asks for every purchase in the in-window <see cref="ModalDialog"/> ("Buy" or "Cancel") and charges nothing.
/// A bought product gets a receipt signed with the store's ECDSA P-256 key, which lives in "store/" of the data
/// folder (owner-only) beside its public key, the one a backend checks receipts with. Its purchase time is the servers'
/// time as the buyer read it when it asked, run on by this machine's clock, as a phone's store dates a purchase by its
/// own servers and not by the phone; without one given, this machine's clock. Until the buyer confirms a
/// purchase it stays in "store/purchases.json" and is delivered again at the next start, as a phone's store does.
/// Every answer reaches the client on the side's thread; nothing leaves the machine.
/// </summary>
public sealed class LocalStore
{
    public const string StoreName = "LocalStore";
    public const string ProductsFile = "store-products.json";
    public const string Folder = "store";
    public const string KeyFile = "store-key.pem";
    public const string PublicKeyFile = "store-key.pub.pem";
    public const string PurchasesFile = "purchases.json";
    public const string BuyLabel = "Buy";
    public const string CancelLabel = "Cancel";
    public const string CancelledReason = "The player cancelled the purchase";
    public const string UnknownProductReason = "The store sells no product of this SKU";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerOnly | UnixFileMode.UserExecute;

    private static readonly Lock Gate = new();

    // The Unix milliseconds of DateTimeOffset's range, shortened by a day either way so that a clock run on stays in it.
    private const long MinUnixMilliseconds = -62_135_596_800_000 + 86_400_000;
    private const long MaxUnixMilliseconds = 253_402_300_799_999 - 86_400_000;

    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private NativeProxy? _listener;
    private TimeProvider _clock = TimeProvider.System;

    /// <summary>Test seam: the time the current host's receipts record.</summary>
    internal static TimeProvider Clock
    {
        get => GetInstance()._clock;
        set => GetInstance()._clock = value;
    }

    /// <summary>The current host's store.</summary>
    public static LocalStore GetInstance() => Host.Current.Service(static () => new LocalStore());

    /// <summary>
    /// The public key file of the data folder's store, made with its key on first use: what a backend started beside
    /// the game is given to check this store's receipts.
    /// </summary>
    public static string EnsureKey(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        lock (Gate)
        {
            using var key = LoadOrCreateKey(dataFolder);
        }

        return Path.Combine(dataFolder, Folder, PublicKeyFile);
    }

    /// <summary>
    /// Answers "onStarted" with the requested products the store sells (a JSON array), then "onPurchase" for every
    /// purchase not yet confirmed.
    /// </summary>
    public void Start(NativeProxy? listener, string? skusJson)
    {
        List<Pending> pending;
        JsonArray answer = [];
        lock (Gate)
        {
            _listener = listener;
            LoadProducts();
            foreach (var sku in Requested(skusJson))
            {
                if (_products.TryGetValue(sku, out var product))
                {
                    answer.Add(product.ToJson());
                }
            }

            pending = ReadPending(Application.PersistentDataPath);
        }

        SideAnswers.Post(listener, "onStarted", answer.ToJsonString());
        foreach (var purchase in pending)
        {
            SideAnswers.Post(listener, "onPurchase", purchase.Sku, purchase.TransactionId, purchase.Receipt, purchase.Payload);
        }
    }

    /// <summary>Asks the player at the next frame; "Buy" delivers a signed receipt, "Cancel" or a dismissal fails the purchase.</summary>
    public void Purchase(string? sku, string? payload) => Ask(sku, payload, TimeSpan.Zero);

    /// <summary>
    /// As <see cref="Purchase(string?, string?)"/>, the receipt dated by the servers' time the buyer read as it asked
    /// (Unix milliseconds): that time, run on by this machine's clock to the press of "Buy".
    /// </summary>
    public void Purchase(string? sku, string? payload, long serversTime)
    {
        var ahead = TimeSpan.Zero;
        if (serversTime is >= MinUnixMilliseconds and <= MaxUnixMilliseconds)
        {
            ahead = DateTimeOffset.FromUnixTimeMilliseconds(serversTime) - Clock.GetUtcNow();
        }
        else
        {
            PlayhostLog.LogWarning("The servers' time given with a purchase is no time; the receipt takes this machine's clock");
        }

        Ask(sku, payload, ahead);
    }

    // "ahead": how far the servers' time runs ahead of this machine's clock.
    private void Ask(string? sku, string? payload, TimeSpan ahead)
    {
        StoreProduct? product;
        NativeProxy? listener;
        lock (Gate)
        {
            listener = _listener;
            if (_products.Count == 0)
            {
                LoadProducts();
            }

            product = sku is null ? null : _products.GetValueOrDefault(sku);
        }

        if (product is null)
        {
            SideAnswers.Post(listener, "onPurchaseFailed", sku, UnknownProductReason);
            return;
        }

        var content = new DialogContent(product.Title, product.PriceText, BuyLabel, CancelLabel);
        SideAnswers.NextFrame(() => ModalDialog.Show(content, answer =>
        {
            if (answer is { Button: DialogButton.Positive, End: DialogEnd.Pressed })
            {
                Bought(product, payload ?? string.Empty, listener, ahead);
            }
            else
            {
                SideAnswers.Post(listener, "onPurchaseFailed", product.Sku, CancelledReason);
            }
        }));
    }

    /// <summary>Forgets the pending purchase of the transaction; false when none has it.</summary>
    public bool Confirm(string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId))
        {
            return false;
        }

        lock (Gate)
        {
            var folder = Application.PersistentDataPath;
            var pending = ReadPending(folder);
            if (pending.RemoveAll(p => p.TransactionId == transactionId) == 0)
            {
                return false;
            }

            WritePending(folder, pending);
            return true;
        }
    }

    private void Bought(StoreProduct product, string payload, NativeProxy? listener, TimeSpan ahead)
    {
        Pending purchase;
        try
        {
            lock (Gate)
            {
                var folder = Application.PersistentDataPath;
                var transactionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                using var key = LoadOrCreateKey(folder);
                purchase = new Pending(product.Sku, transactionId, payload, Receipt(key, product.Sku, transactionId, payload, Clock.GetUtcNow() + ahead));
                var pending = ReadPending(folder);
                pending.Add(purchase);
                WritePending(folder, pending);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentOutOfRangeException)
        {
            // Nothing was kept, so the purchase did not happen (a time run past the calendar's end included).
            PlayhostLog.LogException(e);
            SideAnswers.Post(listener, "onPurchaseFailed", product.Sku, "The store could not keep the purchase");
            return;
        }

        SideAnswers.Post(listener, "onPurchase", purchase.Sku, purchase.TransactionId, purchase.Receipt, purchase.Payload);
    }

    /// <summary>
    /// The receipt: {"Store", "TransactionID", "Payload"}, the payload a JSON text of "json" (the purchase data: SKU,
    /// transaction id, time, the buyer's payload) and "signature" (its UTF-8 bytes signed, SHA-256, base64).
    /// </summary>
    internal static string Receipt(ECDsa key, string sku, string transactionId, string payload, DateTimeOffset time)
    {
        var data = new JsonObject
        {
            ["sku"] = sku,
            ["transactionId"] = transactionId,
            ["time"] = time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["payload"] = payload,
        }.ToJsonString();
        var signature = key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256);
        var signed = new JsonObject { ["json"] = data, ["signature"] = Convert.ToBase64String(signature) }.ToJsonString();
        return new JsonObject { ["Store"] = StoreName, ["TransactionID"] = transactionId, ["Payload"] = signed }.ToJsonString();
    }

    private static ECDsa LoadOrCreateKey(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, Folder);
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, OwnerFolder);
            }
        }

        var keyPath = Path.Combine(folder, KeyFile);
        var publicPath = Path.Combine(folder, PublicKeyFile);
        var key = ECDsa.Create();
        try
        {
            if (File.Exists(keyPath))
            {
                key.ImportFromPem(File.ReadAllText(keyPath));
                if (key.KeySize != 256)
                {
                    throw new CryptographicException("The store's key is not a P-256 key");
                }
            }
            else
            {
                key.GenerateKey(ECCurve.NamedCurves.nistP256);
                AtomicFile.Write(keyPath, Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()), OwnerOnly);
            }

            var publicPem = key.ExportSubjectPublicKeyInfoPem();
            if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem)
            {
                AtomicFile.Write(publicPath, Encoding.ASCII.GetBytes(publicPem));
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static IEnumerable<string> Requested(string? skusJson)
    {
        if (string.IsNullOrEmpty(skusJson))
        {
            return [];
        }

        try
        {
            return JsonNode.Parse(skusJson) is JsonArray skus
                ? [.. skus.OfType<JsonValue>().Select(static v => v.TryGetValue<string>(out var sku) ? sku : null).OfType<string>()]
                : [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    // The list's storefront currency prices every product; a list without a three-letter currency sells nothing, and
    // a product entry lacking a SKU, a title or a price is skipped.
    private void LoadProducts()
    {
        _products.Clear();
        var path = Path.Combine(Application.StreamingAssetsPath, ProductsFile);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            PlayhostLog.LogWarning("The store's product list '" + ProductsFile + "' does not read: " + e.Message);
            return;
        }

        if (root?["currency"] is not JsonValue code || !code.TryGetValue<string>(out var currency) || currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper))
        {
            PlayhostLog.LogWarning("The store's product list '" + ProductsFile + "' names no storefront currency: the store sells nothing");
            return;
        }

        foreach (var node in root["products"] as JsonArray ?? [])
        {
            if (node is JsonObject entry && StoreProduct.TryRead(entry, currency, out var product))
            {
                _products.TryAdd(product.Sku, product);
            }
        }
    }

    private static List<Pending> ReadPending(string dataFolder)
    {
        var path = Path.Combine(dataFolder, Folder, PurchasesFile);
        using var document = AtomicFile.ReadJson(path, "store purchases");
        var pending = new List<Pending>();
        if (document is null || !document.RootElement.TryGetProperty("purchases", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return pending;
        }

        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object && Text(entry, "sku") is { Length: > 0 } sku && Text(entry, "transactionId") is { Length: > 0 } id
                && Text(entry, "receipt") is { Length: > 0 } receipt)
            {
                pending.Add(new Pending(sku, id, Text(entry, "payload") ?? string.Empty, receipt));
            }
        }

        return pending;
    }

    private static void WritePending(string dataFolder, List<Pending> pending)
    {
        var list = new JsonArray();
        foreach (var purchase in pending)
        {
            list.Add(new JsonObject
            {
                ["sku"] = purchase.Sku,
                ["transactionId"] = purchase.TransactionId,
                ["payload"] = purchase.Payload,
                ["receipt"] = purchase.Receipt,
            });
        }

        var path = Path.Combine(dataFolder, Folder, PurchasesFile);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(new JsonObject { ["purchases"] = list }.ToJsonString()), OwnerOnly);
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private sealed record Pending(string Sku, string TransactionId, string Payload, string Receipt);

    private sealed record StoreProduct(string Sku, string Title, string Description, decimal Price, string Currency)
    {
        /// <summary>The store's own price text: the amount with two decimals and the ISO code.</summary>
        public string PriceText => Price.ToString("0.00", CultureInfo.InvariantCulture) + " " + Currency;

        public static bool TryRead(JsonObject entry, string currency, out StoreProduct product)
        {
            product = null!;
            if (Value(entry, "sku") is not { Length: > 0 } sku || Value(entry, "title") is not { Length: > 0 } title
                || !decimal.TryParse(Value(entry, "price"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price))
            {
                return false;
            }

            product = new StoreProduct(sku, title, Value(entry, "description") ?? string.Empty, price, currency);
            return true;
        }

        public JsonObject ToJson() => new()
        {
            ["sku"] = Sku,
            ["title"] = Title,
            ["description"] = Description,
            ["price"] = Price.ToString(CultureInfo.InvariantCulture),
            ["currency"] = Currency,
            ["priceText"] = PriceText,
        };

        private static string? Value(JsonObject entry, string name) =>
            entry[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
    }
}
