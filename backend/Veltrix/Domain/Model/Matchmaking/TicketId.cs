using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Matchmaking;

/// <summary>The id of a matchmaking ticket; kept as given, so ids differing in letter case are different tickets.</summary>
public sealed class TicketId : StringId<TicketId>, ILoggable
{
    public TicketId(string id)
        : base(id, lowerCase: false)
    {
    }

    public LogPair ToLogPair() => new("ticket_id", Value);
}
