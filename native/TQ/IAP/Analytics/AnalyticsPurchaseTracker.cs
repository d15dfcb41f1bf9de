using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Playhost.Native;
using ZUNO;

namespace TQ.IAP.Analytics;

/// <summary>
/// Reports one accepted purchase to the analytics service (a payment and a flush), the install-attribution SDK
/// (the currency and "af_purchase") and the publisher SDK's metrics (a store-specific purchase event), in this order.
/// </summary>
public static class AnalyticsPurchaseTracker
{
    public const string SkuMismatchMessage = "Product id not equals response SKU";
    public const string SkipLine = "[AnalyticsPurchaseTracker] Skip ZUNO metrics purchase tracking: payment doesn't recognized";

    /// <exception cref="ArgumentNullException">A service, response or product is missing.</exception>
    /// <exception cref="ArgumentException">The response's SKU is not the product's id.</exception>
    /// <exception cref="JsonException">The receipt is not JSON.</exception>
    /// <exception cref="Exception">The publisher event's receipt or payload is missing, after the other two were told.</exception>
    public static void TrackPurchase(IIAPService iapService, PurchaseResponse response, Product product, IReadOnlyDictionary<string, object?>? additionalProperties) =>
        TrackPurchase(iapService, response, product, additionalProperties, TallylineSdk.Shared, AttributionSdk.Shared);

    internal static void TrackPurchase(IIAPService iapService, PurchaseResponse response, Product product, IReadOnlyDictionary<string, object?>? additionalProperties,
        TallylineSdk analytics, AttributionSdk attribution)
    {
        ArgumentNullException.ThrowIfNull(iapService);
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(product);
        if (response.ProductSku is null || response.ProductSku != product.Definition.Id)
        {
            throw new ArgumentException(SkuMismatchMessage);
        }

        var metadata = product.Metadata;
        var currencyCode = metadata?.CurrencyCode;
        var price = metadata?.LocalizedPrice ?? 0m;
        var receipt = string.IsNullOrEmpty(response.Receipt) ? null : JsonNode.Parse(response.Receipt) as JsonObject;
        var processor = receipt is null ? string.Empty : receipt.ContainsKey("Store") ? TextOf(receipt["Store"]) : string.Empty;
        var country = receipt is null ? string.Empty : receipt.ContainsKey("Country") ? TextOf(receipt["Country"]) : string.Empty;

        var payment = new Dictionary<string, object?>
        {
            ["orderId"] = response.ProductSku,
            ["transactionId"] = response.TransactionId,
            ["tqUserSpentCurrencyCode"] = currencyCode,
            ["tqUserSpentCurrencyAmount"] = price,
        };
        if (!string.IsNullOrEmpty(country))
        {
            payment["tqUserStoreCountryCode"] = country;
        }

        var built = new List<KeyValuePair<string, object?>>
        {
            new("payload", response.Payload),
            new("productType", product.Definition.ProductType.ToString()),
            new("productPrice", metadata?.PriceString),
            new("processor", processor ?? "unknown"),
        };
        var properties = new Dictionary<string, object?>();
        foreach (var (key, value) in built)
        {
            if (additionalProperties is null || !additionalProperties.ContainsKey(key))
            {
                properties[key] = value;
            }
        }

        foreach (var (key, value) in additionalProperties ?? new Dictionary<string, object?>())
        {
            properties[key] = value;
        }

        analytics.TrackPayment(payment, properties);
        analytics.Flush();

        attribution.SetCurrencyCode(currencyCode);
        attribution.SendEvent("af_purchase", new Dictionary<string, string?>
        {
            ["af_currency"] = currencyCode,
            ["af_revenue"] = price.ToString(CultureInfo.InvariantCulture),
            ["af_content_id"] = response.ProductSku,
            ["transaction_id"] = response.TransactionId,
        });

        if (ZUNOPurchaseEventFactory.CreateEvent(processor, product, response) is { } purchaseEvent)
        {
            ZUNOMetrics.Instance.AddPurchase(purchaseEvent);
        }
        else
        {
            Playhost.PlayhostLog.Log(SkipLine);
        }
    }

    /// <summary>The text of a JSON value; none when it is not a text.</summary>
    internal static string? TextOf(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
