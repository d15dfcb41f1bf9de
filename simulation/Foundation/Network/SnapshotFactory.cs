/*
 * Gives the framework its battle snapshots and input queues, delegating snapshot creation to the
 * protocol factory. State arrays are handled by range: MakeStateArray fills the elements and
 * ReleaseStateArray later disposes and clears them.
 */
using Lattix.Network;
using QorFrame;
using QorFrame.Input;

namespace Vantor.Foundation;

/// <summary>The framework's source of battle snapshots and of remote players' input queues.</summary>
public sealed class SnapshotFactory : ISnapshotFactory
{
    private const int InputHistory = 24;

    private readonly ProtocolFactory _protocolFactory;
    private readonly IPredictionTracker? _tracker;

    public SnapshotFactory(ProtocolFactory protocolFactory, IPredictionTracker? tracker)
    {
        // Reading Traits throws for a default ProtocolFactory, so a bad factory fails here and not
        // at the first snapshot.
        _ = protocolFactory.Traits;
        _protocolFactory = protocolFactory;
        _tracker = tracker;
    }

    public SnapshotBase MakeState() => throw new NotImplementedException();

    /// <summary>Fills elements first to first + count − 1; an element already set is overwritten, not released.</summary>
    public void MakeStateArray(SnapshotBase?[] arr, int count, int first)
    {
        ArgumentNullException.ThrowIfNull(arr);
        for (var i = 0; i < count; i++)
        {
            // Each element comes from its own CreateSnapshot call, while the tracker, possibly
            // null, is shared by them.
            arr[first + i] = _protocolFactory.CreateSnapshot(_tracker);
        }
    }

    public void ReleaseState(SnapshotBase item) => throw new NotImplementedException();

    public void ReleaseStateArray(SnapshotBase?[] arr, int count, int first)
    {
        ArgumentNullException.ThrowIfNull(arr);
        for (var i = 0; i < count; i++)
        {
            (arr[first + i] as IDisposable)?.Dispose();
            // Cleared so that releasing the same range again finds null and disposes nothing.
            arr[first + i] = null;
        }
    }

    public IPlayerInputQueue MakeInputQueue() => new PlayerInputQueue<InputSample>(InputHistory, InputSampleFold.Fold);

    public void ReleaseInputQueue(IPlayerInputQueue queue) => throw new NotImplementedException();
}
