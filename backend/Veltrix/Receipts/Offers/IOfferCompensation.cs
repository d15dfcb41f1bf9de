using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Receipts.Offers;

/// <summary>What is granted instead of an offer's content.</summary>
public interface IOfferCompensation
{
    IOfferBuyResult Grant(
        OfferProcessingContext context,
        CurrencySource currencySource,
        IResourceMovementAnalyticsAction? resourceMovement);
}
