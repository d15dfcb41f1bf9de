using QorFrame.Input;

namespace QorFrame;

/// <summary>Makes and releases the snapshots of the histories and the input queues of remote players.</summary>
public interface ISnapshotFactory
{
    SnapshotBase MakeState();

    /// <summary>Fills the <paramref name="count"/> entries of <paramref name="arr"/> from <paramref name="first"/> on with fresh snapshots.</summary>
    void MakeStateArray(SnapshotBase?[] arr, int count, int first);

    void ReleaseState(SnapshotBase item);

    /// <summary>Releases those entries and sets them to null.</summary>
    void ReleaseStateArray(SnapshotBase?[] arr, int count, int first);

    IPlayerInputQueue MakeInputQueue();

    void ReleaseInputQueue(IPlayerInputQueue queue);
}
