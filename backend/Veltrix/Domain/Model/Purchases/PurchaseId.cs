using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Purchases;

/// <summary>The id of one purchase; kept as given.</summary>
public sealed class PurchaseId : StringId<PurchaseId>, ILoggable
{
    public PurchaseId(string id)
        : base(id, lowerCase: false)
    {
    }

    public LogPair ToLogPair() => new("purchase_id", Value);
}
