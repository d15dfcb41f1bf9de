using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Purchases;

namespace Veltrix.Receipts.Offers.Group;

/// <summary>The offers carrying at least one of the filter's tags, fixed when the filter is made.</summary>
public sealed class OffersPoolFilterByTags : IOffersPoolFilter
{
    private readonly HashSet<ProductId> _offers = [];
    private readonly List<ProductId> _inOrder = [];

    public OffersPoolFilterByTags(Tag[] tags, IEnumerable<IOfferDescription> offers)
    {
        Ensure.NotNull(tags, nameof(tags));
        Ensure.NotNull(offers, nameof(offers));
        foreach (var offer in offers)
        {
            foreach (var tag in offer.Tags)
            {
                if (Array.IndexOf(tags, tag) < 0)
                    continue;
                if (_offers.Add(offer.Id))
                    _inOrder.Add(offer.Id);
                break;
            }
        }
    }

    /// <summary>The ids in the order the offers were met.</summary>
    public IReadOnlyCollection<ProductId> Offers => _inOrder;

    public bool IsInPool(ProductId offerId) => _offers.Contains(offerId);
}
