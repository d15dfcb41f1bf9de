using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Purchases;

namespace Veltrix.Receipts.Offers;

/// <summary>One catalog offer, whatever the context type of its scripts.</summary>
public interface IOfferDescription
{
    ProductId Id { get; }

    IPriceDescription PriceDescription { get; }

    /// <summary>The content loot box: what a purchase grants.</summary>
    LootBox Container { get; }

    Option<IOfferCompensation> Compensation { get; }

    Option<TimeSpan> Duration { get; }

    int Priority { get; }

    Option<DateTime> ActivationFrom { get; }

    Option<DateTime> ActivationTo { get; }

    /// <summary>The offer's own attributes, whole, for keys of derived description types.</summary>
    IReadonlyBundle Attributes { get; }

    IReadOnlyList<Tag> Tags { get; }
}
