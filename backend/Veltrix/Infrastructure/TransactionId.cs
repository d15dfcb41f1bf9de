using Veltrix.Common.Logging;
using Veltrix.Domain.Model;

namespace Veltrix.Infrastructure;

/// <summary>The id of one command transaction: never blank, stored lower-cased, compared ordinally.</summary>
public sealed class TransactionId : StringId<TransactionId>, ILoggable
{
    public TransactionId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static TransactionId Generate() => new(Guid.NewGuid().ToString("N"));

    public LogPair ToLogPair() => new("tx", Value);
}
