/*
 * Turns an accepted purchase into the publisher event that the purchase tracker hands to the
 * metrics. CreateEvent matches the store name exactly, case included, and passes the work to one
 * builder per store, which joins product data to parts of the receipt. A receipt is nested JSON:
 * the outer object holds "Payload" as text, and the Google and Amazon builders parse that text as
 * a second object. Null comes back only for an unrecognized store name; a missing or unreadable
 * receipt throws instead. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using ZUNO;

namespace TQ.IAP.Analytics;

/// <summary>Builds the publisher SDK's purchase event for the store that took the payment.</summary>
public static class ZUNOPurchaseEventFactory
{
    public const string NoReceiptMessage = "Purchase response without receipt.";
    public const string BadReceiptMessage = "Failed to deserialize purchase receipt";
    public const string NoPayloadMessage = "Purchase receipt has no payload data";

    /// <summary>None for an empty or unknown store name.</summary>
    public static ZUNOPurchaseEvent? CreateEvent(string? processorName, Product product, PurchaseResponse response) => processorName switch
    {
        null or "" => null,
        "GooglePlay" => CreateGooglePlayEvent(product, response),
        "AppleAppStore" => CreateAppstoreEvent(product, response),
        "AmazonStore" or "AmazonApps" => CreateAmazonEvent(product, response),
        _ => null,
    };

    /// <summary>
    /// A null product lifts the switch value to null, which falls to the last arm and gives an
    /// empty string, as an undefined enum value does.
    /// </summary>
    internal static string GetTypeForProduct(Product? product) => product?.Definition.ProductType switch
    {
        ProductType.Consumable => "cons",
        ProductType.NonConsumable => "noncons",
        ProductType.Subscription => "subs",
        _ => string.Empty,
    };

    /// <summary>
    /// Scales the price by a million and drops what is left of the fraction: 4.99 gives "4990000"
    /// and 0.0000019 gives "1". Missing metadata gives "0". Decimal arithmetic avoids binary
    /// rounding, and a price whose scaled value is -1 or lower throws OverflowException in the
    /// cast.
    /// </summary>
    internal static string GetPriceMicros(Product product) =>
        ((ulong)decimal.Truncate((product.Metadata?.LocalizedPrice ?? 0m) * 1_000_000m)).ToString(CultureInfo.InvariantCulture);

    private static ZUNOPurchaseEvent? CreateGooglePlayEvent(Product product, PurchaseResponse response)
    {
        var metadata = product.Metadata;
        var skuDetails = new JsonObject
        {
            ["productId"] = response.ProductSku,
            ["type"] = GetTypeForProduct(product),
            ["title"] = metadata?.Title,
            ["description"] = metadata?.Description,
            ["price"] = metadata?.PriceString,
            ["price_amount_micros"] = GetPriceMicros(product),
            ["price_currency_code"] = metadata?.CurrencyCode,
        }.ToJsonString();
        var payload = GetPurchasePayload(GetPurchaseReceipt(response));
        // An entry that is absent or not a text reaches the event as null; only the payload object
        // itself is required here.
        return ZUNOPurchaseEvent.Google(skuDetails, AnalyticsPurchaseTracker.TextOf(payload["json"]), AnalyticsPurchaseTracker.TextOf(payload["signature"]));
    }

    private static ZUNOPurchaseEvent? CreateAppstoreEvent(Product product, PurchaseResponse response)
    {
        var metadata = product.Metadata;
        var productInfo = new ZUNOPurchaseEvent.Product.Builder(response.ProductSku)
            .WithLocalizedTitle(metadata?.Title)
            .WithLocalizedDescription(metadata?.Description)
            .WithPrice((metadata?.LocalizedPrice ?? 0m).ToString(CultureInfo.InvariantCulture))
            .WithPriceCurrency(metadata?.CurrencyCode)
            .Build();
        // Only the outer receipt is parsed. "Payload" goes on as raw text, so a missing one gives
        // null here, not the exception the other two stores raise.
        var receipt = GetPurchaseReceipt(response);
        return ZUNOPurchaseEvent.IOS(productInfo, response.TransactionId, AnalyticsPurchaseTracker.TextOf(receipt["Payload"]));
    }

    private static ZUNOPurchaseEvent? CreateAmazonEvent(Product product, PurchaseResponse response)
    {
        var metadata = product.Metadata;
        var productJson = new JsonObject
        {
            ["sku"] = response.ProductSku,
            ["productType"] = GetTypeForProduct(product),
            ["description"] = metadata?.Description,
            ["price"] = GetPriceMicros(product),
            ["title"] = metadata?.Title,
        }.ToJsonString();
        var receipt = GetPurchaseReceipt(response);
        var payload = GetPurchasePayload(receipt);
        var receiptJson = AnalyticsPurchaseTracker.TextOf(payload["json"]);
        // The payload's own "json" text wins. Without it, a payload such as {"receiptId":"r1"}
        // yields {"receiptId":"r1"} as the receipt; with neither key the receipt stays null.
        if (string.IsNullOrEmpty(receiptJson) && payload.ContainsKey("receiptId"))
        {
            receiptJson = new JsonObject { ["receiptId"] = AnalyticsPurchaseTracker.TextOf(payload["receiptId"]) ?? string.Empty }.ToJsonString();
        }

        // The two values come from different levels: "token" from the inner payload, "Country"
        // from the outer receipt. Missing ones become empty strings, so both keys hold a text.
        var userDataJson = new JsonObject
        {
            ["userId"] = AnalyticsPurchaseTracker.TextOf(payload["token"]) ?? string.Empty,
            ["marketplace"] = AnalyticsPurchaseTracker.TextOf(receipt["Country"]) ?? string.Empty,
        }.ToJsonString();
        return ZUNOPurchaseEvent.Amazon(productJson, receiptJson, userDataJson);
    }

    private static JsonObject GetPurchaseReceipt(PurchaseResponse response)
    {
        if (string.IsNullOrEmpty(response.Receipt))
        {
            throw new Exception(NoReceiptMessage);
        }

        return ParseObject(response.Receipt) ?? throw new Exception(BadReceiptMessage);
    }

    private static JsonObject GetPurchasePayload(JsonObject receipt)
    {
        var text = AnalyticsPurchaseTracker.TextOf(receipt["Payload"]);
        if (string.IsNullOrEmpty(text))
        {
            throw new Exception(NoPayloadMessage);
        }

        // Unreadable payload text raises the same message as an absent one.
        return ParseObject(text) ?? throw new Exception(NoPayloadMessage);
    }

    /// <summary>
    /// Malformed JSON and valid JSON that is not an object, such as an array, both end as null,
    /// which lets each caller throw with its own message.
    /// </summary>
    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
