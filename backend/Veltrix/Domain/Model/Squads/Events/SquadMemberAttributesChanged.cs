/*
 * Carries attribute pairs for one member; Squad looks the member up with Single, so zero or
 * several matches throw InvalidOperationException.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>Attributes of one member were set; paths the event does not name stay.</summary>
public sealed class SquadMemberAttributesChanged : ISquadEvent
{
    public SquadMemberAttributesChanged(PlayerId playerId, IReadonlyBundle attributes)
    {
        PlayerId = playerId;
        Attributes = attributes;
    }

    public PlayerId PlayerId { get; }

    /// <summary>
    /// All pairs are checked before the first is set, so one that does not fit leaves the member
    /// unchanged.
    /// </summary>
    public IReadonlyBundle Attributes { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
