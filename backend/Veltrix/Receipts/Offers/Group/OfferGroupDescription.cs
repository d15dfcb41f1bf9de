/*
 * Carries the parsed settings of one offer group: when it is generated, which offers it may draw
 * from and its capacity. The properties have no setters.
 */
using Veltrix.Common;

namespace Veltrix.Receipts.Offers.Group;

public sealed class OfferGroupDescription : IOfferGroupDescription
{
    public OfferGroupDescription(OfferGroupId id, IGroupGenerationSchedule schedule, IOffersPoolFilter filter, int capacity)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
        Filter = Ensure.NotNull(filter, nameof(filter));
        // Taken as given; OfferGroupDescriptionParser is what keeps negative values out.
        Capacity = capacity;
    }

    public OfferGroupId Id { get; }

    public IGroupGenerationSchedule Schedule { get; }

    public int Capacity { get; }

    public IOffersPoolFilter Filter { get; }

    public override string ToString() => "OfferGroup(id=" + Id.Value + ")";
}
