/*
 * Identifies the invitee by PlayerId alone, so recalling an invitation that was made by PublicId
 * also takes the player's own id.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>Withdraws a pending invitation.</summary>
public sealed class RecallInviteSquadAction(PlayerId inviteeId) : ISquadAction
{
    public readonly PlayerId InviteeId = Ensure.NotNull(inviteeId, nameof(inviteeId));

    public T Visit<T>(ISquadActionVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
