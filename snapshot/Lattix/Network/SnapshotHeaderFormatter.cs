using Corvane.BitStream;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// An archetype's header in a full body: a 2-bit mode, then nothing (no rows, or every entity), an index list,
/// or a mask over the snapshot's entities. Counts and indices take the bit capacity of the entity count.
/// </summary>
public readonly unsafe struct SnapshotHeaderFormatter
{
    private readonly LattixSnapshot _snapshot;
    private readonly Arena _arena;
    private readonly SnapshotArray<bool> _snapshotMask;
    private readonly SnapshotArray<ushort> _snapshotIndices;

    public SnapshotHeaderFormatter(LattixSnapshot snapshot, Arena arena)
    {
        _snapshot = snapshot;
        _arena = arena;
        var n = snapshot.Entities.Length;
        _snapshotMask = arena.TakeClean<bool>(n);
        _snapshotIndices = SnapshotUtilities.TakeRange(n, arena);
    }

    /// <summary>Writes the archetype's header; returns its rows 0 to c − 1, or nothing when it has none.</summary>
    public Slice<ushort> Write<THeader>(NetworkArchetype<THeader> archetype, BitWriter writer)
    {
        var header = _snapshot.GetHeader(archetype);
        var c = header.Length;
        if (c == 0)
        {
            writer.Write((byte)0, 2);
            return default;
        }

        var n = _snapshot.Entities.Length;
        if (c == n)
        {
            writer.Write((byte)3, 2);
        }
        else
        {
            var w = SnapshotUtilities.GetBitCapacity(n);
            if ((c + 1) * w < n)
            {
                writer.Write((byte)1, 2);
                writer.Write((ushort)c, w);
                writer.Write16(header.Buffer, c, w);
            }
            else
            {
                using var scope = _arena.EnterScope();
                var mask = _arena.TakeClean<bool>(n);
                for (var i = 0; i < c; i++)
                {
                    mask.Buffer[header.Buffer[i]] = true;
                }

                writer.Write((byte)2, 2);
                writer.Write(mask.Buffer, n);
            }
        }

        return SnapshotUtilities.TakeRange(c, _arena);
    }

    /// <summary>Reads the archetype's header into the snapshot; returns its rows. Refuses a list out of order or range.</summary>
    public Slice<ushort> Read<THeader>(NetworkArchetype<THeader> archetype, BitReader reader)
    {
        MalformedBody.Require(reader, 2, "header mode");
        var mode = reader.ReadByte(2);
        var n = _snapshotIndices.Length;
        Slice<ushort> header;
        switch (mode)
        {
            case 0:
                return default;
            case 1:
                header = ReadList<THeader>(archetype.Index, reader, n);
                break;
            case 2:
                MalformedBody.Require(reader, n, "header mask");
                Slice<bool> mask = _snapshotMask;
                reader.Read(mask);
                var k = 0;
                for (var i = 0; i < n; i++)
                {
                    k += *(byte*)(mask.Buffer + i);
                }

                header = _snapshot.AllocateHeader(archetype, k);
                if (k > 0)
                {
                    // The position advances by the flag, so every entity is stored and only flagged ones stay.
                    var p = 0;
                    for (var i = 0; i < n; i++)
                    {
                        header.Buffer[p] = (ushort)i;
                        p += *(byte*)(mask.Buffer + i);
                        if (p == k)
                        {
                            break;
                        }
                    }
                }

                break;
            default:
                header = _snapshot.AllocateHeader(archetype, n);
                header.CopyFrom(_snapshotIndices);
                break;
        }

        return SnapshotUtilities.TakeRange(header.Length, _arena);
    }

    private Slice<ushort> ReadList<THeader>(int index, BitReader reader, int n)
    {
        var w = SnapshotUtilities.GetBitCapacity(n);
        MalformedBody.Require(reader, w, "header count");
        var c = reader.ReadUint(w);

        // Without entities the count takes no bits and reads 0: an empty list, not one that reaches n.
        if (c > 0 && c >= n)
        {
            MalformedBody.Throw($"header of archetype {index} lists {c} rows of {n} entities");
        }

        MalformedBody.Require(reader, (long)c * w, "header indices");
        var header = _snapshot.AllocateHeader(new NetworkArchetype<THeader>((ushort)index, default), (int)c);
        reader.Read16(header.Buffer, (int)c, w);
        var previous = -1;
        for (var i = 0; i < (int)c; i++)
        {
            int entry = header.Buffer[i];
            if (entry >= n || entry <= previous)
            {
                MalformedBody.Throw($"header of archetype {index} has index {entry} after {previous} of {n} entities");
            }

            previous = entry;
        }

        return header;
    }
}
