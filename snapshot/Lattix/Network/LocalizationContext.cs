using System.Runtime.CompilerServices;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// Fills a receiving client's copy of a snapshot: every entity, and per archetype only the rows its broadcast
/// mode and the entity's owner let that client see, with their component and buffer rows.
/// </summary>
public readonly unsafe struct LocalizationContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _snapshot;
    private readonly LattixSnapshot _localizedSnapshot;
    private readonly Arena _arena;
    private readonly SnapshotArray<bool> _ownedFilter;
    private readonly SnapshotArray<SnapshotArray<ushort>> _ownedIndices;

    // Per archetype: every row is kept, so the channels are copied whole.
    private readonly SnapshotArray<bool> _whole;

    // 0, 1, 2, ...: the selection of an archetype that keeps every row, shared by all of them.
    private readonly SnapshotArray<ushort> _everyRow;

    public LocalizationContext(LattixSnapshot snapshot, LattixSnapshot localizedSnapshot, ClientId owner, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(localizedSnapshot);
        _snapshot = snapshot;
        _localizedSnapshot = localizedSnapshot;
        _arena = arena;
        _ownedFilter = snapshot.GetOwnedFilter(owner, arena);
        _ownedIndices = arena.TakeClean<SnapshotArray<ushort>>(snapshot.ArchetypeCount);
        _whole = arena.TakeClean<bool>(snapshot.ArchetypeCount);
        _everyRow = SnapshotUtilities.TakeRange(snapshot.Entities.Length, arena);
        localizedSnapshot.Clear();
        localizedSnapshot.Owner = owner;
        localizedSnapshot.AllocateCopy<NetworkEntity>(snapshot.Entities, out localizedSnapshot.Entities);
        localizedSnapshot.AllocateCopy<NetworkGeneration>(snapshot.Generations, out localizedSnapshot.Generations);
        localizedSnapshot.AllocateCopy<OwnerClientId>(snapshot.Owners, out localizedSnapshot.Owners);
    }

    // The visits forward to shared bodies: the work depends only on sizes and the broadcast mode.
    public void Visit<THeader>(NetworkArchetype<THeader> archetype) => SelectRows(archetype.Index, archetype.Broadcast);

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        Slice<ushort> selection = _ownedIndices[archetype.Index];
        if (selection.Length == 0)
        {
            return;
        }

        // A whole header keeps the whole channel; otherwise the selected rows, gathered.
        var target = _localizedSnapshot.Allocate(archetype, component, clear: false);
        if (_whole[archetype.Index])
        {
            target.AsBytes().CopyFrom(_snapshot.ChannelAt(component.ValueIndex));
        }
        else
        {
            SnapshotUtilities.FillSelection(_snapshot.Get(archetype, component), selection, target);
        }
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        Slice<ushort> selection = _ownedIndices[archetype.Index];
        if (selection.Length == 0)
        {
            return;
        }

        if (_whole[archetype.Index])
        {
            var sizes = _localizedSnapshot.Allocate(archetype, buffer).Sizes;
            sizes.AsBytes().CopyFrom(_snapshot.ChannelAt(buffer.ValueIndex));
            _localizedSnapshot.AllocateData(buffer).Data.AsBytes().CopyFrom(_snapshot.ChannelAt(buffer.ValueIndex + 1));
        }
        else
        {
            SelectBuffers(archetype, buffer, selection);
        }
    }

    private void SelectRows(int index, Broadcast broadcastMode)
    {
        Slice<ushort> header = _snapshot.HeaderAt(index);
        var n = header.Length;
        if (n == 0)
        {
            return;
        }

        NativeChecks.Assert(n <= ushort.MaxValue, "Header longer than 16-bit rows can count");

        // Sent to everyone, the archetype keeps every row: its header and channels are copied as they are.
        if (broadcastMode == Broadcast.All)
        {
            KeepWhole(index, header);
            return;
        }

        var selection = _arena.Take<ushort>(n);
        var owners = (byte*)_snapshot.Owners.Slice.Buffer;
        var owned = (byte*)_ownedFilter.Slice.Buffer;
        var broadcast = (int)broadcastMode;

        // Owned rows pass with the Owner bit, others' rows with the NotOwner bit, rows without owner always.
        var ownerBit = broadcast & 1;
        var notOwnerBit = (broadcast >> 1) & 1;
        var k = 0;
        for (var r = 0; r < n; r++)
        {
            var e = header.Buffer[r];
            var unowned = owners[e] == 0 ? 1 : 0;
            var mine = owned[e];
            selection.Buffer[k] = (ushort)r;
            k += unowned | (mine & ownerBit) | ((mine ^ 1) & notOwnerBit);
        }

        if (k == n)
        {
            KeepWhole(index, header);
            return;
        }

        var localized = _localizedSnapshot.AllocateHeaderAt(index, k);
        for (var i = 0; i < k; i++)
        {
            localized.Buffer[i] = header.Buffer[selection.Buffer[i]];
        }

        _ownedIndices[index] = selection.Take(k);
    }

    private void KeepWhole(int index, Slice<ushort> header)
    {
        _localizedSnapshot.AllocateHeaderAt(index, header.Length).CopyFrom(header);
        _ownedIndices[index] = _everyRow.GetSlice(0, header.Length);
        _whole[index] = true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SelectBuffers<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer, Slice<ushort> selection)
        where TItem : unmanaged, IBufferItemData
    {
        var n = selection.Length;
        var source = _snapshot.Get(archetype, buffer);
        var sourceSizes = source.Sizes;
        var target = _localizedSnapshot.Allocate(archetype, buffer);
        SnapshotUtilities.FillSelection(sourceSizes, selection, target.Sizes);
        target = _localizedSnapshot.AllocateData(buffer);
        using var scope = _arena.EnterScope();
        var sourceItems = source.Data;
        var offsets = source.GetOffsets(_arena);
        var targetItems = target.Data;
        var p = 0;
        for (var i = 0; i < n; i++)
        {
            var r = selection.Buffer[i];
            int c = sourceSizes.Buffer[r];
            if (c != 0)
            {
                targetItems.Slice(p, c).CopyFrom(sourceItems.Slice(offsets.Buffer[r], c));
                p += c;
            }
        }
    }
}
