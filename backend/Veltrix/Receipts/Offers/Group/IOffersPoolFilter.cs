using Veltrix.Domain.Model.Purchases;

namespace Veltrix.Receipts.Offers.Group;

/// <summary>Which offers a group may draw from.</summary>
public interface IOffersPoolFilter
{
    IReadOnlyCollection<ProductId> Offers { get; }

    bool IsInPool(ProductId offerId);
}
