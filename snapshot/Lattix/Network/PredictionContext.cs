using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// Compares a predicted snapshot with the received one on the rows of entities the predicted snapshot's owner
/// owns, component by component in visit order, for components that have a comparer; stops at the first miss.
/// </summary>
public struct PredictionContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _predictedSnapshot;
    private readonly LattixSnapshot _receivedSnapshot;
    private readonly IPredictionTracker? _predictionTracker;
    private readonly SnapshotArray<bool> _predictedMask;
    private readonly SnapshotArray<bool> _receivedMask;
    private readonly SnapshotArray<int> _predictedIndirection;
    private readonly SnapshotArray<int> _receivedIndirection;
    private readonly Arena _arena;

    public PredictionContext(LattixSnapshot predictedSnapshot, LattixSnapshot receivedSnapshot, IPredictionTracker? predictionTracker, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(predictedSnapshot);
        ArgumentNullException.ThrowIfNull(receivedSnapshot);
        _predictedSnapshot = predictedSnapshot;
        _receivedSnapshot = receivedSnapshot;
        _predictionTracker = predictionTracker;
        var owner = predictedSnapshot.Owner;
        _predictedMask = predictedSnapshot.GetOwnedFilter(owner, arena);
        _receivedMask = receivedSnapshot.GetOwnedFilter(owner, arena);
        _predictedIndirection = arena.Take<int>(predictedSnapshot.Entities.Length);
        _receivedIndirection = arena.Take<int>(receivedSnapshot.Entities.Length);
        using (arena.EnterScope())
        {
            Rank(predictedSnapshot, _predictedIndirection, arena);
            Rank(receivedSnapshot, _receivedIndirection, arena);
        }

        PredictionFailed = false;
        _arena = arena;
    }

    /// <summary>True once a compared component's owned rows differ from the received ones.</summary>
    public bool PredictionFailed { get; private set; }

    public readonly void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        var comparer = component.PredictionComparer;
        if (PredictionFailed || comparer == null)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var predictedHeader = _predictedSnapshot.GetHeader(archetype);
        var predictedValues = _predictedSnapshot.Get(archetype, component);
        var receivedHeader = _receivedSnapshot.GetHeader(archetype);
        var receivedValues = _receivedSnapshot.Get(archetype, component);
        var predicted = Select(predictedHeader, _predictedMask, _predictedIndirection, predictedValues, _arena);
        var received = Select(receivedHeader, _receivedMask, _receivedIndirection, receivedValues, _arena);

        // Owned rows the server counts differently are a miss: the two lists no longer pair entity by entity.
        if (predicted.Length != received.Length)
        {
            PredictionFailed = true;
            _predictionTracker?.TrackSize<TComponent>(predicted.Length, received.Length);
            return;
        }

        // Rows pair by rank; two different entities are never compared as one.
        var predictedIds = Select(predictedHeader, _predictedMask, _predictedIndirection, SnapshotUtilities.TakeSelection<NetworkEntity>(_predictedSnapshot.Entities, predictedHeader, _arena), _arena);
        var receivedIds = Select(receivedHeader, _receivedMask, _receivedIndirection, SnapshotUtilities.TakeSelection<NetworkEntity>(_receivedSnapshot.Entities, receivedHeader, _arena), _arena);
        for (var k = 0; k < predicted.Length; k++)
        {
            if (predictedIds[k] != receivedIds[k])
            {
                PredictionFailed = true;
                _predictionTracker?.TrackPredictionFailure(predictedIds[k], receivedIds[k]);
                return;
            }

            if (!comparer.Equals(predicted[k], received[k]))
            {
                PredictionFailed = true;
                _predictionTracker?.TrackPredictionFailure(predicted[k], received[k]);
                return;
            }
        }
    }

    public readonly void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
    }

    /// <summary>The values of the rows whose entity the mask marks, in ascending network id order.</summary>
    internal static unsafe Slice<T> Select<T>(Slice<ushort> header, Slice<bool> mask, Slice<int> indirection, Slice<T> slice, Arena arena)
        where T : unmanaged
    {
        var n = mask.Length;
        if (n == 0)
        {
            return default;
        }

        var staged = arena.Take<T>(n);
        var filled = arena.TakeClean<bool>(n);
        var count = 0;
        for (var i = 0; i < header.Length; i++)
        {
            var e = header.Buffer[i];
            if (!mask.Buffer[e])
            {
                continue;
            }

            var p = indirection.Buffer[e];
            staged.Buffer[p] = slice.Buffer[i];
            filled.Buffer[p] = true;
            count++;
        }

        var result = arena.Take<T>(count);
        var k = 0;
        for (var p = 0; k < count; p++)
        {
            if (filled.Buffer[p])
            {
                result.Buffer[k++] = staged.Buffer[p];
            }
        }

        return result;
    }

    // Entity e gets the rank of its network id among the snapshot's ids; equal ids keep entity order.
    private static unsafe void Rank(LattixSnapshot snapshot, Slice<int> indirection, Arena arena)
    {
        var ids = arena.TakeCopy<NetworkEntity>(snapshot.Entities);
        var positions = SnapshotUtilities.SortHeaders(ids, arena);
        for (var j = 0; j < positions.Length; j++)
        {
            indirection.Buffer[positions.Buffer[j]] = j;
        }
    }
}
