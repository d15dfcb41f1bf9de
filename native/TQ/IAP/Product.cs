namespace TQ.IAP;

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A store product: its definition and, once the store answered, its metadata.</summary>
public sealed class Product(ProductDefinition definition, ProductMetadata? metadata = null)
{
    public ProductDefinition Definition { get; } = definition;

    public ProductMetadata? Metadata { get; } = metadata;
}

public sealed class ProductDefinition(string id, string? storeSpecificId, ProductType productType)
{
    public string Id { get; } = id;

    public string? StoreSpecificId { get; } = storeSpecificId;

    public ProductType ProductType { get; } = productType;
}

public sealed class ProductMetadata(string? priceString, string? title, string? description, string? currencyCode, decimal localizedPrice)
{
    public string? PriceString { get; } = priceString;

    public string? Title { get; } = title;

    public string? Description { get; } = description;

    public string? CurrencyCode { get; } = currencyCode;

    public decimal LocalizedPrice { get; } = localizedPrice;
}

/// <summary>The outcome of a store call: success, or the store's reason.</summary>
public class PurchaseSimpleResponse
{
    public bool Success { get; init; } = true;

    public string? Error { get; init; }
}

/// <summary>A store purchase: the SKU, the store layer's receipt (JSON), the transaction and the payload.</summary>
public sealed class PurchaseResponse : PurchaseSimpleResponse
{
    public string? ProductSku { get; init; }

    public string? Receipt { get; init; }

    public string? TransactionId { get; init; }

    public string? Payload { get; init; }
}

/// <summary>What the buyer answers to a delivered purchase: done with it, or keep it until it is confirmed.</summary>
public enum PurchaseResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>The store service of the in-app purchases.</summary>
public interface IIAPService
{
    /// <summary>Tells the store the purchase was handed over, so it is not delivered again.</summary>
    void ConfirmPendingPurchase(PurchaseResponse response, Action<PurchaseSimpleResponse>? callback, ProductType productType);
}
