/*
 * Carries one member between snapshot and squad; Restore merges the attributes into a new bundle,
 * and ToSnapshot passes the member's cached read-only copy.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>One member of a squad snapshot.</summary>
public sealed class SquadMemberSnapshot
{
    public SquadMemberSnapshot(PlayerId playerId, DateTime joinedAt, IReadonlyBundle attributes)
    {
        PlayerId = playerId;
        JoinedAt = joinedAt;
        Attributes = attributes;
    }

    public PlayerId PlayerId { get; }

    public DateTime JoinedAt { get; }

    public IReadonlyBundle Attributes { get; }
}
