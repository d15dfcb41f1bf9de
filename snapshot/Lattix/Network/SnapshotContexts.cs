using Corvane.BitStream;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>Handed to the full-body writer and kept; nothing reads it.</summary>
public sealed class SnapshotSampler
{
}

/// <summary>Writes a full body: the entity table at construction, then each visit's header or component section.</summary>
public struct WriteContext : ISnapshotVisitor
{
    private readonly BitWriter _writer;
    private readonly SnapshotSampler? _sampler;
    private readonly SnapshotHeaderFormatter _headerFormatter;
    private readonly SnapshotDataFormatter _dataFormatter;

    public WriteContext(LattixSnapshot snapshot, BitWriter writer, SnapshotSampler? sampler, Arena arena)
    {
        _writer = writer;
        _sampler = sampler;
        _headerFormatter = new SnapshotHeaderFormatter(snapshot, arena);
        _dataFormatter = new SnapshotDataFormatter(snapshot, arena);
        var n = snapshot.Entities.Length;
        writer.Write(snapshot.Owner.Value, 8);
        writer.Write((ushort)n, 16);
        using var scope = arena.EnterScope();
        SnapshotFormatter.NetworkEntity.Write(snapshot.Entities, writer, arena);
        SnapshotFormatter.NetworkGeneration.Write(snapshot.Generations, writer, arena);
        SnapshotFormatter.OwnerClientId.Write(snapshot.Owners, writer, arena);
    }

    public readonly SnapshotSampler? Sampler => _sampler;

    public readonly void Visit<THeader>(NetworkArchetype<THeader> archetype) =>
        _dataFormatter.SetSelection(archetype, _headerFormatter.Write(archetype, _writer));

    public readonly void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => _dataFormatter.Write(archetype, component, _writer);

    public readonly void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData => _dataFormatter.Write(archetype, buffer, _writer);
}

/// <summary>Reads a full body into a cleared snapshot: the entity table at construction, then the sections.</summary>
public struct ReadContext : ISnapshotVisitor
{
    private readonly BitReader _reader;
    private readonly SnapshotHeaderFormatter _headerFormatter;
    private readonly SnapshotDataFormatter _dataFormatter;

    public ReadContext(LattixSnapshot snapshot, BitReader reader, Arena arena)
    {
        _reader = reader;
        MalformedBody.Require(reader, 24, "owner and entity count");
        snapshot.Owner = new ClientId(reader.ReadByte(8));
        int n = reader.ReadUshort(16);

        // Each entity takes 32 bits of the table: refuse a count the body cannot hold before taking its lists.
        MalformedBody.Require(reader, (long)n * 32, "entities", n);
        var entities = snapshot.Allocate(n, out snapshot.Entities);
        var generations = snapshot.Allocate(n, out snapshot.Generations);
        var owners = snapshot.Allocate(n, out snapshot.Owners);
        _headerFormatter = new SnapshotHeaderFormatter(snapshot, arena);
        _dataFormatter = new SnapshotDataFormatter(snapshot, arena);
        using var scope = arena.EnterScope();
        SnapshotFormatter.NetworkEntity.Read(entities, reader, arena);
        SnapshotFormatter.NetworkGeneration.Read(generations, reader, arena);
        SnapshotFormatter.OwnerClientId.Read(owners, reader, arena);
    }

    public readonly void Visit<THeader>(NetworkArchetype<THeader> archetype) =>
        _dataFormatter.SetSelection(archetype, _headerFormatter.Read(archetype, _reader));

    public readonly void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => _dataFormatter.Read(archetype, component, _reader);

    public readonly void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        _dataFormatter.ReadSizes(archetype, buffer, _reader);
        _dataFormatter.ReadData(archetype, buffer, _reader);
    }
}

/// <summary>A full body written from or read into a snapshot in one pass of its module.</summary>
internal static class FullSnapshotBody
{
    /// <summary>Writes the body of <paramref name="snapshot"/>; scratch memory is released before the call returns.</summary>
    public static void Write(LattixSnapshot snapshot, BitWriter writer, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        using var scope = arena.EnterScope();
        var context = new WriteContext(snapshot, writer, null, arena);
        snapshot.Traits.Visit(ref context);
    }

    /// <summary>
    /// Clears <paramref name="snapshot"/> and reads a body into it. A body that ends early or breaks the layout is
    /// refused with <see cref="InvalidDataException"/>; the snapshot is then left partly filled.
    /// </summary>
    public static void Read(LattixSnapshot snapshot, BitReader reader, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Clear();
        using (arena.EnterScope())
        {
            try
            {
                var context = new ReadContext(snapshot, reader, arena);
                snapshot.Traits.Visit(ref context);
            }
            catch (OverflowException e)
            {
                MalformedBody.Throw("the body ends inside a section: " + e.Message, e);
            }
        }

        SnapshotConsistency.Check(snapshot);
    }
}
