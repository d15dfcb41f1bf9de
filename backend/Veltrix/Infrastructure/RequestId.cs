using Veltrix.Common.Logging;
using Veltrix.Domain.Model;

namespace Veltrix.Infrastructure;

/// <summary>
/// The id of one gateway request. Stored lower-cased, so a response finds its pending request whatever letter case
/// the peer echoes it in.
/// </summary>
public sealed class RequestId : StringId<RequestId>, ILoggable
{
    public RequestId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static RequestId Generate() => new(Guid.NewGuid().ToString("N"));

    public LogPair ToLogPair() => new("request_id", Value);
}
