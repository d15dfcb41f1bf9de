using Veltrix.Receipts.Offers.Group;

namespace Veltrix.Receipts.Offers;

/// <summary>A catalog offer group: which offers it draws from, how many it holds and when it is generated.</summary>
public interface IOfferGroupDescription
{
    OfferGroupId Id { get; }

    IGroupGenerationSchedule Schedule { get; }

    int Capacity { get; }

    IOffersPoolFilter Filter { get; }
}
