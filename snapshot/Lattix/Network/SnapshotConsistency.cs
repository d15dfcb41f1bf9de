using System.Runtime.Intrinsics;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>Runs the layout check of <see cref="ValidateSnapshotContext"/> over a snapshot.</summary>
internal static class SnapshotConsistency
{
    public static void Check(LattixSnapshot snapshot) => new ValidateSnapshotContext(snapshot).Run();
}

/// <summary>
/// The layout every visitor relies on: entity lists of one length, headers strictly ascending below the entity
/// count, value channels of one value per row, buffer sizes adding up to the items. A snapshot that breaks it
/// is refused as a malformed body.
/// </summary>
public readonly unsafe struct ValidateSnapshotContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _snapshot;
    private readonly int _entities;

    public ValidateSnapshotContext(LattixSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        _snapshot = snapshot;
        _entities = snapshot.Entities.Length;
    }

    /// <summary>Checks the entity lists, then every header and channel in one pass of the snapshot's module.</summary>
    public void Run()
    {
        CheckEntityLists();
        var check = this;
        _snapshot.Traits.Visit(ref check);
    }

    /// <summary>The entity, generation and owner lists are of one length that entity numbers can address.</summary>
    internal readonly void CheckEntityLists()
    {
        var n = _entities;
        if (_snapshot.Generations.Length != n || _snapshot.Owners.Length != n || n > ushort.MaxValue)
        {
            MalformedBody.Throw("entity lists of {0}, {1} and {2} entries", n, _snapshot.Generations.Length, _snapshot.Owners.Length);
        }
    }

    public readonly void Visit<THeader>(NetworkArchetype<THeader> archetype) => CheckHeader(archetype.Index);

    /// <summary>The header of archetype <paramref name="index"/> ascends strictly below the entity count.</summary>
    // One body for every archetype: the check does not depend on the archetype's type.
    internal readonly void CheckHeader(int index)
    {
        Slice<ushort> header = _snapshot.HeaderAt(index);
        if (IsAscendingBelow(header, _entities))
        {
            return;
        }

        // Refused: the scalar walk names the first entry out of order.
        var previous = -1;
        for (var i = 0; i < header.Length; i++)
        {
            int entry = header.Buffer[i];
            if (entry >= _entities || entry <= previous)
            {
                MalformedBody.Throw("header of archetype {0} has index {1} after {2} of {3} entities", index, entry, previous, _entities);
            }

            previous = entry;
        }
    }

    public readonly void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => CheckChannel(archetype.Index, component.ValueIndex, sizeof(TComponent));

    /// <summary>Strictly ascending and below <paramref name="limit"/>, eight entries a step.</summary>
    private static bool IsAscendingBelow(Slice<ushort> header, int limit)
    {
        var n = header.Length;
        if (n == 0)
        {
            return true;
        }

        var values = header.Buffer;
        if (values[n - 1] >= limit)
        {
            return false;
        }

        var i = 0;
        for (; i + Vector128<ushort>.Count < n; i += Vector128<ushort>.Count)
        {
            if (!Vector128.GreaterThanAll(Vector128.Load(values + i + 1), Vector128.Load(values + i)))
            {
                return false;
            }
        }

        for (; i + 1 < n; i++)
        {
            if (values[i + 1] <= values[i])
            {
                return false;
            }
        }

        return true;
    }

    private readonly void CheckChannel(int archetypeIndex, int valueIndex, int size)
    {
        var rows = _snapshot.HeaderAt(archetypeIndex).Length;
        var bytes = _snapshot.ChannelAt(valueIndex).Length;
        if (bytes != (long)rows * size)
        {
            MalformedBody.Throw("channel {0} holds {1} bytes for {2} rows of {3}", valueIndex, bytes, rows, size);
        }
    }

    public readonly void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        var rows = _snapshot.HeaderAt(archetype.Index).Length;
        var sizeBytes = _snapshot.ChannelAt(buffer.ValueIndex).Length;
        if (sizeBytes != (long)rows * sizeof(ushort))
        {
            MalformedBody.Throw("channel {0} holds {1} bytes of sizes for {2} rows", buffer.ValueIndex, sizeBytes, rows);
        }

        var sizes = _snapshot.Get(archetype, buffer).Sizes;
        long total = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            total += sizes.Buffer[i];
        }

        var itemBytes = _snapshot.ChannelAt(buffer.ValueIndex + 1).Length;
        if (itemBytes != total * sizeof(TItem))
        {
            MalformedBody.Throw("channel {0} holds {1} bytes for {2} items of {3}", buffer.ValueIndex + 1, itemBytes, total, sizeof(TItem));
        }
    }
}
