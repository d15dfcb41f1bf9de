using Veltrix.Common;

namespace Veltrix.Receipts.Offers;

/// <summary>How an offer description obtains the price of one player's offer.</summary>
public interface IPriceDescription
{
    IOfferPrice GetPrice(IOffer offer);

    Option<string> GetSku(IOffer offer);
}
