/*
 * Carries a new member to a visitor; Squad appends a SquadMember built from it and then removes
 * the player's invitations.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>A player joined the squad; the player's pending invitations end.</summary>
public sealed class PlayerJoined : ISquadEvent
{
    public PlayerJoined(PlayerId playerId, DateTime joinedAt, IReadonlyBundle attributes)
    {
        PlayerId = playerId;
        JoinedAt = joinedAt;
        Attributes = attributes;
    }

    public PlayerId PlayerId { get; }

    public DateTime JoinedAt { get; }

    /// <summary>
    /// Merged into the member's own bundle; null throws ArgumentNullException in SquadMember.Merge,
    /// before the squad's lists change.
    /// </summary>
    public IReadonlyBundle Attributes { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
