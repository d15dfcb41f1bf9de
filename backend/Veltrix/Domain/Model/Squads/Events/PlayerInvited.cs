/*
 * Carries a new invitation to a visitor; Squad appends it to its invitations and takes the invitee
 * off its kicked players.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>A player was invited; an invitation lifts a kick.</summary>
public sealed class PlayerInvited : ISquadEvent
{
    public PlayerInvited(PlayerId inviteeId, PlayerId inviterId, DateTime expiresAt)
    {
        InviteeId = inviteeId;
        InviterId = inviterId;
        ExpiresAt = expiresAt;
    }

    public PlayerId InviteeId { get; }

    public PlayerId InviterId { get; }

    /// <summary>
    /// Copied into the squad's invitation; Squad does not drop the invitation by itself when this
    /// time passes.
    /// </summary>
    public DateTime ExpiresAt { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
