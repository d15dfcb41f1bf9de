/*
 * Holds one entry of Squad's invitation list, immutable once built; Squad matches entries by
 * InviteeId and copies ExpiresAt without checking it.
 */
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>A pending invitation to the squad.</summary>
public sealed class SquadInvitedMember
{
    public SquadInvitedMember(PlayerId inviterId, PlayerId inviteeId, DateTime expiresAt)
    {
        InviterId = inviterId;
        InviteeId = inviteeId;
        ExpiresAt = expiresAt;
    }

    public PlayerId InviterId { get; }

    public PlayerId InviteeId { get; }

    public DateTime ExpiresAt { get; }
}
