namespace QorFrame.Client;

/// <summary>
/// A check of a received snapshot's values, run after its body decoded and before it is stored: a snapshot that
/// fails is never acknowledged nor applied, and a full one is asked for.
/// </summary>
public interface ISnapshotCheck
{
    /// <summary>Throws <see cref="RefusedSnapshotException"/> when the snapshot holds a value no valid server writes.</summary>
    void Check(SnapshotBase snapshot);
}

/// <summary>A received snapshot refused by its values; the client keeps its last good state.</summary>
public sealed class RefusedSnapshotException : IOException
{
    public RefusedSnapshotException()
    {
    }

    public RefusedSnapshotException(string message)
        : base(message)
    {
    }

    public RefusedSnapshotException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
