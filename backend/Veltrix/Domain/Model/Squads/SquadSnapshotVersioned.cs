namespace Veltrix.Domain.Model.Squads;

/// <summary>A squad snapshot with the server's version of the squad.</summary>
public sealed class SquadSnapshotVersioned
{
    public SquadSnapshotVersioned(int version, SquadSnapshot snapshot)
    {
        Version = version;
        Snapshot = snapshot;
    }

    public int Version { get; }

    public SquadSnapshot Snapshot { get; }
}
