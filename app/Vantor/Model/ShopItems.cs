using Vantor.Meta.Model;

namespace Vantor.Model;

// The least of the shop's item models that the payment funnels read; the shop's own models take their place.

/// <summary>A shop item holding an offer: its discount in percent and its content.</summary>
public sealed class OfferShopItem : IShopItem
{
    public required string Id { get; init; }

    public ProductType Type => ProductType.Offer;

    public PriceType PriceType { get; init; }

    public int Priority { get; init; }

    public string PriceCurrency { get; init; } = string.Empty;

    public int PriceAmount { get; init; }

    public bool IsActive { get; init; } = true;

    public string OfferType { get; init; } = string.Empty;

    public float DollarPrice { get; init; }

    public int Discount { get; init; }

    public ReceivedReward? Content { get; init; }
}

/// <summary>A shop item holding an amount of one currency.</summary>
public sealed class CurrencyShopItem : IShopItem
{
    public required string Id { get; init; }

    public ProductType Type => ProductType.Currency;

    public PriceType PriceType { get; init; }

    public int Priority { get; init; }

    public string PriceCurrency { get; init; } = string.Empty;

    public int PriceAmount { get; init; }

    public bool IsActive { get; init; } = true;

    public string OfferType { get; init; } = string.Empty;

    public float DollarPrice { get; init; }

    public string ContentId { get; init; } = string.Empty;

    public int ContentAmount { get; init; }
}
