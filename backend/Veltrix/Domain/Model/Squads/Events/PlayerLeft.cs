/*
 * Tells a visitor that a player is gone; Squad removes every member entry with this id and leaves
 * invitations, cooldowns and kicks as they are.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>A player left the squad.</summary>
public sealed class PlayerLeft : ISquadEvent
{
    public PlayerLeft(PlayerId playerId)
    {
        PlayerId = playerId;
    }

    public PlayerId PlayerId { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
