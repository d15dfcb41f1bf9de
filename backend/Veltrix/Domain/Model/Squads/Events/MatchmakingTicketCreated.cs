using Veltrix.Common;
using Veltrix.Domain.Model.Matchmaking;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>The squad queued for a game; the squad itself does not change.</summary>
public sealed class MatchmakingTicketCreated : ISquadEvent
{
    public MatchmakingTicketCreated(TicketId ticketId)
    {
        TicketId = ticketId;
    }

    public TicketId TicketId { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
