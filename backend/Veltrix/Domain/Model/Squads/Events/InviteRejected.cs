using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>An invitation was turned down, with a cooldown until which the player may not be invited again when one is given.</summary>
public sealed class InviteRejected : ISquadEvent
{
    public InviteRejected(PlayerId playerId, SquadInviteRejectionReason reason, Option<DateTime> cooldownExpiresAt)
    {
        PlayerId = playerId;
        Reason = reason;
        CooldownExpiresAt = cooldownExpiresAt;
    }

    public PlayerId PlayerId { get; }

    /// <summary>Stored as received, also a number the enumeration does not name.</summary>
    public SquadInviteRejectionReason Reason { get; }

    public Option<DateTime> CooldownExpiresAt { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
