/*
 * Mirrors SquadInvitedMember property for property, so that Restore and ToSnapshot can copy each
 * invitation, in list order, without sharing the squad's own objects.
 */
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>One pending invitation of a squad snapshot.</summary>
public sealed class SquadInvitedMemberSnapshot
{
    public SquadInvitedMemberSnapshot(PlayerId inviterId, PlayerId inviteeId, DateTime expiresAt)
    {
        InviterId = inviterId;
        InviteeId = inviteeId;
        ExpiresAt = expiresAt;
    }

    public PlayerId InviterId { get; }

    public PlayerId InviteeId { get; }

    public DateTime ExpiresAt { get; }
}
