using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Purchases;

namespace Veltrix.Receipts.Offers;

/// <summary>A player's offer as prices, compensations and the offers collection see it.</summary>
public interface IOffer
{
    ProductId Id { get; }

    /// <summary>The store product of the offer's current price, when it has one.</summary>
    Option<string> Sku { get; }

    IOfferPrice Price { get; }

    IReadOnlyCollection<Tag> Tags { get; }

    bool IsActive { get; }

    bool IsCompleted { get; }

    /// <summary>The attributes of the offer's inventory item.</summary>
    BundleUnion BackedBundle { get; }

    void SetOffersCollection(IOffersCollection collection);
}
