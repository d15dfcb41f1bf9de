/*
 * Writes the difference between a base snapshot and a current one into a bit stream, from entity
 * and row matches that the changes context already holds. The constructor itself emits the
 * entity-level part, so constructing the struct moves the writer and the visits must come after
 * it. Within an archetype the header visit has to run before the component and buffer visits,
 * because it records the selection of rows they test for and write from. An archetype that gets no
 * selection adds a single false bit and no values.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.BitStream;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// Second pass of a delta write: the entity-level part at construction, then per archetype the removed rows and
/// the rows new or changed against the base, whose values its components then write.
/// </summary>
public readonly unsafe struct WriteDeltaContext : ISnapshotVisitor
{
    private readonly ChangesCollectionContext _changes;
    private readonly BitWriter _writer;
    private readonly SnapshotSampler? _sampler;
    private readonly SnapshotDataFormatter _dataFormatter;

    public WriteDeltaContext(ChangesCollectionContext changes, BitWriter writer, SnapshotSampler? sampler)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _changes = changes;
        _writer = writer;
        _sampler = sampler;
        var arena = changes.Arena;
        _dataFormatter = new SnapshotDataFormatter(changes.Snapshot, arena);

        // An index equal to the other side's count means no match: with b = 5 and s = 4,
        // BaseToSnapshot[i] == 4 marks base entity i as gone and SnapshotToBase[j] == 5 marks
        // entity j as new.
        var b = changes.BaseToSnapshot.Length;
        var s = changes.SnapshotToBase.Length;
        var snapshot = changes.Snapshot;
        var ownerChanged = snapshot.Owner != changes.BaseSnapshot.Owner;
        var wB = SnapshotUtilities.GetBitCapacity(b);
        var wS = SnapshotUtilities.GetBitCapacity(s);
        writer.WriteBool(ownerChanged);
        if (ownerChanged)
        {
            writer.Write(snapshot.Owner.Value, 8);
        }

        if (changes.SameEntities)
        {
            // Nothing removed, nothing added: both counts are 0 and no list follows.
            writer.Write((ushort)0, wB);
            // Uses the same widths as the two counts of the full path below, so a reader parses
            // both forms alike.
            writer.Write((ushort)0, 16);
            return;
        }

        var removed = arena.Take<ushort>(b);
        var r = 0;
        // Filters without a branch: each index is stored at slot r, and r moves on only for a
        // removed entity, so the next index overwrites a kept one. With s = 2 and BaseToSnapshot =
        // 0, 2, 1 the result is r = 1 and removed = 1. Since r never passes i, b slots suffice.
        for (var i = 0; i < b; i++)
        {
            removed.Buffer[r] = (ushort)i;
            r += changes.BaseToSnapshot[i] == s ? 1 : 0;
        }

        var added = arena.Take<ushort>(s);
        var a = 0;
        for (var j = 0; j < s; j++)
        {
            added.Buffer[a] = (ushort)j;
            a += changes.SnapshotToBase[j] == b ? 1 : 0;
        }

        // Removing r entities from the base and adding a must give the snapshot's count, for
        // example 5 - 2 + 1 = 4. Matches that are not one to one break this. The owner part is
        // already in the stream when it throws.
        if (s != b - r + a)
        {
            throw new InvalidOperationException("Header delta calculation failed: " + string.Format(
                CultureInfo.InvariantCulture, "base {0}, snapshot {1}, removed {2}, added {3}", b, s, r, a));
        }

        var addedList = added.Take(a);
        var ids = SnapshotUtilities.TakeSelection<NetworkEntity>(snapshot.Entities, addedList, arena);
        var generations = SnapshotUtilities.TakeSelection<NetworkGeneration>(snapshot.Generations, addedList, arena);
        var owners = SnapshotUtilities.TakeSelection<OwnerClientId>(snapshot.Owners, addedList, arena);
        writer.Write((ushort)r, wB);
        // A fixed 16 bits, because wS depends on s, which a reader can only work out as b - r + a
        // once it has both counts.
        writer.Write((ushort)a, 16);
        writer.Write16(removed.Buffer, r, wB);
        writer.Write16(added.Buffer, a, wS);
        writer.Write(ids.AsBytes());
        writer.Write(generations.AsBytes());
        writer.Write(owners.AsBytes());
    }

    public SnapshotSampler? Sampler => _sampler;

    // One body for every archetype's header: its work does not depend on the archetype's type.
    public void Visit<THeader>(NetworkArchetype<THeader> archetype) => WriteHeader(archetype.Index);

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        // Without a selection the header sent a false bit, which promises that no values follow.
        if (_dataFormatter.HasSelection(archetype.Index))
        {
            WriteValues(archetype, component);
        }
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        if (_dataFormatter.HasSelection(archetype.Index))
        {
            WriteBuffers(archetype, buffer);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteValues<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => _dataFormatter.Write(archetype, component, _writer);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteBuffers<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData => _dataFormatter.Write(archetype, buffer, _writer);

    private void WriteHeader(int index)
    {
        var nc = _changes.Snapshot.HeaderAt(index).Length;
        var entry = _changes.Changes[index];

        // The same rows, none changed: nothing removed, nothing to send.
        if (entry.SameRows && entry.UnchangedIndices.Length == nc)
        {
            _writer.WriteBool(false);
            return;
        }

        WriteHeaderDelta(index, entry);
    }

    /// <summary>The archetype's removed base rows and its new or changed rows, whose values its components write.</summary>
    private void WriteHeaderDelta(int index, ArchetypeChanges entry)
    {
        Slice<ushort> baseHeader = _changes.BaseSnapshot.HeaderAt(index);
        Slice<ushort> header = _changes.Snapshot.HeaderAt(index);
        var nb = baseHeader.Length;
        var nc = header.Length;
        var arena = _changes.Arena;
        // Taken before the scope opens, because the selection cut from it is still needed by the
        // component visits after this method returns. The scratch lists below belong to the scope.
        var changedRows = arena.Take<ushort>(nc);
        using var scope = arena.EnterScope();
        Slice<ushort> toBase = entry.HeaderToBaseHeader;
        Slice<ushort> unchanged = entry.UnchangedIndices;
        var e = _changes.SnapshotToBase.Length;

        // A base row is accounted for when its entity left the snapshot or a current row carries it on.
        var marks = arena.TakeClean<byte>(nb + 1);
        var baseToSnapshot = _changes.BaseToSnapshot.Slice.Buffer;
        for (var i = 0; i < nb; i++)
        {
            marks.Buffer[i] = baseToSnapshot[baseHeader.Buffer[i]] == e ? (byte)1 : (byte)0;
        }

        // A new row has toBase equal to nb, so its mark lands in the spare slot at the end of
        // marks and touches no base row.
        for (var j = 0; j < nc; j++)
        {
            marks.Buffer[toBase.Buffer[j]] = 1;
        }

        var removed = arena.Take<ushort>(nb);
        var r = 0;
        // What stays unmarked is a row whose entity still exists but is no longer in this
        // archetype. Rows of vanished entities are left out, as the entity-level list already
        // names them.
        for (var i = 0; i < nb; i++)
        {
            removed.Buffer[r] = (ushort)i;
            r += marks.Buffer[i] == 0 ? 1 : 0;
        }

        // Rows start as changed and only those listed as unchanged are cleared.
        var changedMarks = arena.TakeRepeated(nc, (byte)1);
        for (var p = 0; p < unchanged.Length; p++)
        {
            changedMarks.Buffer[unchanged.Buffer[p]] = 0;
        }

        var c = 0;
        // A row without a base row is selected even if it is listed as unchanged, since there is
        // no base value to fall back on.
        for (var j = 0; j < nc; j++)
        {
            changedRows.Buffer[c] = (ushort)j;
            c += changedMarks.Buffer[j] == 1 || toBase.Buffer[j] == nb ? 1 : 0;
        }

        // Still possible after the earlier check, for instance when the only rows lost belong to
        // entities that left the snapshot.
        if (r == 0 && c == 0)
        {
            _writer.WriteBool(false);
            return;
        }

        var wB = SnapshotUtilities.GetBitCapacity(nb);
        var wE = SnapshotUtilities.GetBitCapacity(e);
        var wC = SnapshotUtilities.GetBitCapacity(nc);
        var selection = changedRows.Take(c);
        // Maps the selected rows to their indices in the snapshot's entity list, hence the width
        // wE below, while the rows themselves go out at wC.
        var entities = SnapshotUtilities.TakeSelection(header, selection, arena);
        _writer.WriteBool(true);
        _writer.Write((ushort)r, wB);
        _writer.Write((ushort)c, wE);
        _writer.Write16(removed.Buffer, r, wB);
        _writer.Write16(entities.Buffer, c, wE);
        _writer.Write16(selection.Buffer, c, wC);
        _dataFormatter.SetSelectionAt(index, selection);
    }
}
