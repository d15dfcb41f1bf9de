using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Offers;

/// <summary>An amount of in-game currency was granted instead of the offer's content.</summary>
public sealed class OfferContentCompensatedWithInGameCurrency : IOfferBuyResult
{
    public OfferContentCompensatedWithInGameCurrency(int amount, Currency currency)
    {
        Amount = amount;
        Currency = Ensure.NotNull(currency, nameof(currency));
    }

    public int Amount { get; }

    public Currency Currency { get; }
}
