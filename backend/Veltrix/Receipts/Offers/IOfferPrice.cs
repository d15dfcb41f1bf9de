using Veltrix.Common;
using Veltrix.Domain.Analytics;

namespace Veltrix.Receipts.Offers;

/// <summary>The price of one player offer.</summary>
public interface IOfferPrice
{
    /// <summary>Takes the price from the player; true when the offer may be granted.</summary>
    bool Withdraw(OfferProcessingContext context, IResourceMovementAnalyticsAction? resourceMovement);

    /// <summary>The store product of the price, when it is paid through the store.</summary>
    Option<string> SkuValue { get; }

    /// <summary>Called when the offer is activated; a price that counts its payment restarts here. Most keep nothing.</summary>
    void OnActivate(OfferProcessingContext context)
    {
    }

    /// <summary>Whether the price keeps the offer from being activated now; most never do.</summary>
    bool IsRestrictsActivation(OfferProcessingContext context) => false;
}
