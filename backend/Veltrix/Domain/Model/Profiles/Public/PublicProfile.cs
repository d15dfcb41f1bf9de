/*
 * Joins a player's public id to that player's snapshot; both are set once and kept as passed.
 */
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Profiles.Public;

/// <summary>The full public view of one player.</summary>
public sealed class PublicProfile
{
    public PublicProfile(PublicId publicId, PlayerSnapshot snapshot)
    {
        PublicId = publicId;
        Snapshot = snapshot;
    }

    public PublicId PublicId { get; }

    public PlayerSnapshot Snapshot { get; }
}
