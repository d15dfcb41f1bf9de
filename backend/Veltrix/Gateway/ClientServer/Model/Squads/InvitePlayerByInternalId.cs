/*
 * Carries the invitee as a PlayerId, checked for null at construction, to the visitor's overload
 * for this type; InvitePlayerByPublicId carries a PublicId instead.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>Invites a player by the player's own id.</summary>
public sealed class InvitePlayerByInternalId(PlayerId playerId) : ISquadAction
{
    public readonly PlayerId PlayerId = Ensure.NotNull(playerId, nameof(playerId));

    public T Visit<T>(ISquadActionVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
