using Vantor.Meta.Model;
using Vantor.Model;

namespace App.Tests.Fixtures;

/// <summary>A shop item as the payment funnels see it: the common members, a discount and a content.</summary>
internal sealed class FunnelShopItem : IShopItem, IPaymentFunnelItem
{
    public required string Id { get; init; }

    public ProductType Type { get; init; } = ProductType.Offer;

    public PriceType PriceType { get; init; }

    public int Priority { get; init; }

    public string PriceCurrency { get; init; } = string.Empty;

    public int PriceAmount { get; init; }

    public bool IsActive { get; init; } = true;

    public string OfferType { get; init; } = string.Empty;

    public float DollarPrice { get; init; }

    public int Discount { get; init; }

    public IEnumerable<(string Id, int Amount)> FunnelContent { get; init; } = [];
}
