using Veltrix.Common;
using Veltrix.Sandbox;

namespace Veltrix.Domain.Model.Players;

/// <summary>A player snapshot with the version of the player's data it shows.</summary>
public sealed class PlayerSnapshotVersioned
{
    public PlayerSnapshotVersioned(PlayerSnapshot snapshot, PlayerDataVersion version)
    {
        Snapshot = Ensure.NotNull(snapshot, nameof(snapshot));
        Version = Ensure.NotNull(version, nameof(version));
    }

    public PlayerSnapshot Snapshot { get; }

    public PlayerDataVersion Version { get; }
}
