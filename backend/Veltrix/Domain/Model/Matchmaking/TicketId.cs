namespace Veltrix.Domain.Model.Matchmaking;

/// <summary>The id of a matchmaking ticket; kept as given.</summary>
public sealed class TicketId : StringId<TicketId>
{
    public TicketId(string id)
        : base(id, lowerCase: false)
    {
    }
}
