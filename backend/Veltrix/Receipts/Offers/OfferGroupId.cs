using Veltrix.Common.Logging;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Offers;

/// <summary>An offer group's id, from its catalog id: never blank, stored lower-cased, compared ordinally.</summary>
public sealed class OfferGroupId : StringId<OfferGroupId>, ILoggable
{
    public OfferGroupId(string id)
        : base(id, lowerCase: true)
    {
    }

    public LogPair ToLogPair() => new("offer_group_id", Value);
}
