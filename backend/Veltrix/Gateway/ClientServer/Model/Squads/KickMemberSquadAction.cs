/*
 * Names only the member to remove, not who asks for it, and hands itself to the visitor's overload
 * for this type.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>Removes a member from the squad.</summary>
public sealed class KickMemberSquadAction(PlayerId kickedPlayerId) : ISquadAction
{
    public readonly PlayerId KickedPlayerId = Ensure.NotNull(kickedPlayerId, nameof(kickedPlayerId));

    public T Visit<T>(ISquadActionVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
