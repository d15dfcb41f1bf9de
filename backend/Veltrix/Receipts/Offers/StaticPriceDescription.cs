/*
 * Hands out the one price object given at construction, which must not be null, whichever offer
 * asks, so its SKU is returned even for an inactive offer.
 */
using Veltrix.Common;

namespace Veltrix.Receipts.Offers;

/// <summary>The same price for every player.</summary>
public sealed class StaticPriceDescription : IPriceDescription
{
    public StaticPriceDescription(IOfferPrice price) => Price = Ensure.NotNull(price, nameof(price));

    public IOfferPrice Price { get; }

    public IOfferPrice GetPrice(IOffer offer) => Price;

    public Option<string> GetSku(IOffer offer) => Price.SkuValue;
}
