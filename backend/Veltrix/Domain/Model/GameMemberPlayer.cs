using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model;

/// <summary>A player in one played game, with the matchmaking ticket it came through.</summary>
public sealed class GameMemberPlayer : IGameMember
{
    public GameMemberPlayer(PlayerId id, Option<TicketId> ticketId, PlayerSnapshot snapshot, IReadonlyBundle attributes)
    {
        Id = id;
        TicketId = ticketId;
        Snapshot = snapshot;
        Attributes = attributes;
    }

    public PlayerId Id { get; }

    public Option<TicketId> TicketId { get; }

    public PlayerSnapshot Snapshot { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>The id, the ticket as "Some(...)" or "None()" and the attributes; the snapshot is left out.</summary>
    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "GameMemberPlayer:{0}={1},{2}={3},{4}={5}",
            nameof(Id),
            Id,
            nameof(TicketId),
            TicketId,
            nameof(Attributes),
            Attributes);
}
