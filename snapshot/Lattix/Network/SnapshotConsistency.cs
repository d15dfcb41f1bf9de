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
        var n = _entities;
        if (_snapshot.Generations.Length != n || _snapshot.Owners.Length != n || n > ushort.MaxValue)
        {
            MalformedBody.Throw($"entity lists of {n}, {_snapshot.Generations.Length} and {_snapshot.Owners.Length} entries");
        }

        var check = this;
        _snapshot.Traits.Visit(ref check);
    }

    public readonly void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        var header = _snapshot.GetHeader(archetype);
        var previous = -1;
        for (var i = 0; i < header.Length; i++)
        {
            int entry = header.Buffer[i];
            if (entry >= _entities || entry <= previous)
            {
                MalformedBody.Throw($"header of archetype {archetype.Index} has index {entry} after {previous} of {_entities} entities");
            }

            previous = entry;
        }
    }

    public readonly void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        var rows = _snapshot.HeaderAt(archetype.Index).Length;
        var bytes = _snapshot.ChannelAt(component.ValueIndex).Length;
        if (bytes != (long)rows * sizeof(TComponent))
        {
            MalformedBody.Throw($"channel {component.ValueIndex} holds {bytes} bytes for {rows} rows of {sizeof(TComponent)}");
        }
    }

    public readonly void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        var rows = _snapshot.HeaderAt(archetype.Index).Length;
        var sizeBytes = _snapshot.ChannelAt(buffer.ValueIndex).Length;
        if (sizeBytes != (long)rows * sizeof(ushort))
        {
            MalformedBody.Throw($"channel {buffer.ValueIndex} holds {sizeBytes} bytes of sizes for {rows} rows");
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
            MalformedBody.Throw($"channel {buffer.ValueIndex + 1} holds {itemBytes} bytes for {total} items of {sizeof(TItem)}");
        }
    }
}
