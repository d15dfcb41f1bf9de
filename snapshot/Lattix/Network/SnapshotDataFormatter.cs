/*
 * Moves component values between a snapshot's channels and a bit stream, limited to the rows
 * selected for each archetype. The selection has to be set before that archetype's components are
 * written or read, and a buffer is read by ReadSizes and then ReadData, since the second relies on
 * the sizes the first stored. Selected rows are packed into a dense arena block for the formatter
 * and scattered back by row number on reading. No section carries a marker of its own, so the
 * reader must hold the same selections and visit components in the writer's order.
 */
using Corvane.BitStream;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// Component sections of a body: per archetype the rows its header step selected, then per component exactly
/// those rows' values through the component's formatter; a buffer as a size mode, the sizes, then its items.
/// </summary>
public readonly unsafe struct SnapshotDataFormatter
{
    private readonly LattixSnapshot _snapshot;
    /// <summary>
    /// Indexed by archetype. The elements live in arena memory, so copies of this struct share one
    /// table and a selection set through one copy is seen by the others.
    /// </summary>
    private readonly SnapshotArray<SnapshotArray<ushort>> _selection;
    private readonly Arena _arena;

    /// <summary>
    /// The table comes from the arena scope open in the caller, so the formatter is usable only
    /// until that scope ends.
    /// </summary>
    public SnapshotDataFormatter(LattixSnapshot snapshot, Arena arena)
    {
        _snapshot = snapshot;
        _arena = arena;
        // Zeroed memory gives each slot a Length of 0, so an archetype whose selection was never
        // set counts as having no rows.
        _selection = arena.TakeClean<SnapshotArray<ushort>>(snapshot.ArchetypeCount);
    }

    /// <summary>Keeps a view of <paramref name="selection"/>, not a copy.</summary>
    public void SetSelection<THeader>(NetworkArchetype<THeader> archetype, Slice<ushort> selection) =>
        _selection[archetype.Index] = selection;

    internal void SetSelectionAt(int archetypeIndex, Slice<ushort> selection) => _selection[archetypeIndex] = selection;

    internal Slice<ushort> GetSelectionAt(int archetypeIndex) => _selection[archetypeIndex];

    /// <summary>Whether rows of the archetype are selected: without, its sections write and read nothing.</summary>
    internal bool HasSelection(int archetypeIndex) => _selection[archetypeIndex].Length != 0;

    public Slice<ushort> GetSelection<THeader>(NetworkArchetype<THeader> archetype) => _selection[archetype.Index];

    public void Write<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component, BitWriter writer)
        where TComponent : unmanaged
    {
        // An empty selection writes no bits at all; Read skips the section by the same test, which
        // keeps both sides in step.
        Slice<ushort> selection = _selection[archetype.Index];
        if (selection.Length == 0)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var values = _snapshot.Get(archetype, component);
        // With selection 1, 4 the formatter gets a block of two values, those of rows 1 and 4, in
        // that order.
        var selected = SnapshotUtilities.TakeSelection(values, selection, _arena);
        component.Formatter!.Write(selected, writer, _arena);
    }

    public void Write<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer, BitWriter writer)
        where TItem : unmanaged
    {
        Slice<ushort> selection = _selection[archetype.Index];
        var k = selection.Length;
        if (k == 0)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var buffers = _snapshot.Get(archetype, buffer);
        var sizes = SnapshotUtilities.TakeSelection(buffers.Sizes, selection, _arena);
        // One size width serves all selected rows, so the largest size decides it, while the total
        // sets the length of the item block.
        var largest = 0;
        var total = 0;
        for (var i = 0; i < k; i++)
        {
            int size = sizes.Buffer[i];
            largest = Math.Max(largest, size);
            total += size;
        }

        var mode = SizeMode(largest);
        // Sizes 3, 0, 12 have 12 as their largest, so mode 1 is sent in 2 bits, followed by three
        // sizes of 4 bits each.
        writer.Write((byte)mode, 2);
        // With every selected row empty, the mode alone says so; neither sizes nor items follow.
        if (mode == 0)
        {
            return;
        }

        if (mode == 3)
        {
            writer.Write(sizes);
        }
        else
        {
            writer.Write16(sizes.Buffer, k, mode == 1 ? 4 : 8);
        }

        // Offsets are summed over all rows, because items of rows not selected lie in between. Row
        // sizes 2, 3, 1 give offsets 0, 2, 5; selecting rows 0 and 2 packs items 0, 1 and 5.
        var offsets = buffers.GetOffsets(_arena);
        var items = _arena.Take<TItem>(total);
        var data = buffers.Data;
        var position = 0;
        for (var i = 0; i < k; i++)
        {
            var count = sizes.Buffer[i];
            if (count != 0)
            {
                new Slice<TItem>(items.Buffer + position, count).CopyFrom(new Slice<TItem>(data.Buffer + offsets.Buffer[selection.Buffer[i]], count));
                position += count;
            }
        }

        buffer.Formatter!.Write(items, writer, _arena);
    }

    /// <summary>Allocates the channel once the selected values can fit what is left, then reads them into their rows.</summary>
    public void Read<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component, BitReader reader)
        where TComponent : unmanaged
    {
        Slice<ushort> selection = _selection[archetype.Index];
        var n = selection.Length;
        var formatter = component.Formatter!;

        // Nothing to read needs no bits: the formatter's least cost is asked for only when rows are sent.
        if (n != 0)
        {
            MalformedBody.Require(reader, (long)n * component.LeastBits, "values of channel", component.ValueIndex);
        }

        // Allocated even when no row is selected, because the consistency check expects each
        // channel to hold one value per header row.
        var channel = _snapshot.Allocate(archetype, component);
        if (n == 0)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        var block = _arena.Take<TComponent>(n);
        formatter.Read(block, reader, _arena);
        for (var i = 0; i < n; i++)
        {
            // The row number indexes a raw pointer, so each selected row must lie below the
            // archetype's row count.
            channel.Buffer[selection.Buffer[i]] = block.Buffer[i];
        }
    }

    /// <summary>
    /// As <see cref="Read{THeader, TComponent}"/>, into the channel the snapshot already holds for the archetype's
    /// rows (one value per row): the rows not selected keep their values.
    /// </summary>
    internal void ReadOver<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component, BitReader reader)
        where TComponent : unmanaged
    {
        Slice<ushort> selection = _selection[archetype.Index];
        var n = selection.Length;
        // Get instead of Allocate is what preserves the rows not selected.
        var channel = _snapshot.Get(archetype, component);
        if (n == 0)
        {
            return;
        }

        var formatter = component.Formatter!;
        MalformedBody.Require(reader, (long)n * component.LeastBits, "values of channel", component.ValueIndex);
        using var scope = _arena.EnterScope();
        var block = _arena.Take<TComponent>(n);
        formatter.Read(block, reader, _arena);
        var rows = channel.Length;
        for (var i = 0; i < n; i++)
        {
            int row = selection.Buffer[i];
            // The channel already existed, so its length is compared with each selected row: 10
            // rows accept row 9 and refuse row 10. A refusal leaves the rows handled before it
            // overwritten.
            if (row >= rows)
            {
                MalformedBody.Throw("selected row {0} of channel {1} outside its {2} rows", row, component.ValueIndex, rows);
            }

            channel.Buffer[row] = block.Buffer[i];
        }
    }

    /// <summary>
    /// Fills the sizes that ReadData later sums and turns into offsets. Rows not selected, and all
    /// rows in mode 0, keep the size the allocation gave them.
    /// </summary>
    public void ReadSizes<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer, BitReader reader)
        where TItem : unmanaged
    {
        var buffers = _snapshot.Allocate(archetype, buffer);
        Slice<ushort> selection = _selection[archetype.Index];
        var n = selection.Length;
        if (n == 0)
        {
            return;
        }

        MalformedBody.Require(reader, 2, "size mode of channel", buffer.ValueIndex);
        var mode = reader.ReadByte(2);
        if (mode == 0)
        {
            return;
        }

        // Two bits can only give 0 to 3 and 0 has returned, so the last arm is mode 3. These
        // widths must match those used by the buffer Write.
        var width = mode switch { 1 => 4, 2 => 8, _ => 16 };
        MalformedBody.Require(reader, (long)n * width, "sizes of channel", buffer.ValueIndex);
        using var scope = _arena.EnterScope();
        var block = _arena.Take<ushort>(n);
        if (mode == 3)
        {
            reader.Read(block);
        }
        else
        {
            reader.Read16(block.Buffer, n, width);
        }

        var sizes = buffers.Sizes;
        for (var i = 0; i < n; i++)
        {
            sizes.Buffer[selection.Buffer[i]] = block.Buffer[i];
        }
    }

    /// <summary>Takes the items channel for all rows' sizes once the selected items can fit what is left.</summary>
    public void ReadData<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer, BitReader reader)
        where TItem : unmanaged
    {
        using var scope = _arena.EnterScope();
        Slice<ushort> selection = _selection[archetype.Index];
        var n = selection.Length;
        var sizes = _snapshot.Get(archetype, buffer).Sizes;
        // Summed in 64 bits: 65,535 rows of 65,535 items would pass the range of int.
        long total = 0;
        for (var i = 0; i < n; i++)
        {
            total += sizes.Buffer[selection.Buffer[i]];
        }

        var formatter = buffer.Formatter!;
        if (total != 0)
        {
            MalformedBody.Require(reader, total * buffer.LeastBits, "items of channel", buffer.ValueIndex + 1);
        }

        // Must follow ReadSizes, and runs before the return for zero items so that the items
        // channel exists for the consistency check too.
        var buffers = _snapshot.AllocateData(buffer);
        var block = _arena.Take<TItem>((int)total);
        formatter.Read(block, reader, _arena);
        if (total == 0)
        {
            return;
        }

        // Reverses the packing in Write: the block advances by selected items only, while each
        // row's target offset also counts the rows skipped.
        var offsets = buffers.GetOffsets(_arena);
        var data = buffers.Data;
        var position = 0;
        for (var i = 0; i < n; i++)
        {
            var row = selection.Buffer[i];
            var count = sizes.Buffer[row];
            if (count != 0)
            {
                new Slice<TItem>(data.Buffer + offsets.Buffer[row], count).CopyFrom(new Slice<TItem>(block.Buffer + position, count));
                position += count;
            }
        }
    }

    /// <summary>
    /// Picks the narrowest width that holds the largest size: 15 gives mode 1, 16 and 255 give mode
    /// 2, 256 gives mode 3.
    /// </summary>
    internal static int SizeMode(int largest) => largest switch
    {
        0 => 0,
        <= 15 => 1,
        <= 255 => 2,
        _ => 3,
    };
}

/// <summary>The fewest bits a formatter can spend on one value: what a body must still hold before a block is taken.</summary>
internal static unsafe class FormatterCost
{
    /// <summary>
    /// The result must be a lower bound: too high a figure would refuse valid bodies, too low a one
    /// only weakens the early refusal. A 12-byte value under DefaultFormatter counts as 96 bits,
    /// and a formatter of another kind as 1.
    /// </summary>
    public static int LeastBits<T>(IFormatter<T> formatter)
        where T : unmanaged => formatter switch
        {
            SnapshotFormatter module => module.GetLeastBits<T>(),
            DefaultFormatter<T> => 8 * sizeof(T),
            _ => 1,
        };
}
