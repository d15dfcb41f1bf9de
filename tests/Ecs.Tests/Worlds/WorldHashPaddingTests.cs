/*
 * Checks that the world hash takes in the bytes that belong to fields and ignores the gaps between
 * them. One test compares the per-type mask from DefinedBytes.Of with padding offsets listed by
 * hand for several layouts. The other overwrites the padding of stored rows and buffer items
 * through raw pointers and expects the same hash, then flips single field bits and expects a
 * different one. Spaced and SpacedItem serve both tests, so their layouts and the listed offsets
 * must change together.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lattix;

#pragma warning disable CA1812, CS0649 // Types only measured; fields only written through their bytes.

namespace Ecs.Tests.Worlds;

public struct Spaced : IComponentData
{
    public byte Flag;
    public int Value;
}

public struct SpacedItem : IBufferItemData
{
    public short Kind;
    public long Amount;
}

/// <summary>
/// The pointers aim straight into table and buffer memory, so nothing may be added to or removed
/// from the world between taking them and the last use.
/// </summary>
public sealed unsafe class WorldHashPaddingTests : WorldTest
{
    /// <summary>
    /// Padding here comes from both levels: Inner starts at 4, so its own gap of 1 to 3 lands at 5
    /// to 7, and the two bytes after Tail at 12 round the size up to 16.
    /// </summary>
    private struct Nested
    {
        public byte Head;
        public Spaced Inner;
        public short Tail;
    }

    /// <summary>
    /// Whole and Half share bytes 2 and 3, which must count as owned once. The set size of 12
    /// leaves 4 to 7 and 9 to 11 without an owner.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 12)]
    private struct Overlapped
    {
        [FieldOffset(0)] public int Whole;
        [FieldOffset(2)] public short Half;
        [FieldOffset(8)] public byte Last;
    }

    private struct WithFixed
    {
        public fixed byte Bytes[3];
        public int After;
    }

    /// <summary>
    /// The one declared field is repeated by the runtime, so the gap of the first element at 1 to 3
    /// must appear again 8 bytes later, at 9 to 11.
    /// </summary>
    [InlineArray(2)]
    private struct Pair
    {
        private Spaced _first;
    }

    /// <summary>
    /// The gap of seven bytes assumes 8-byte pointers, so this row holds only in a 64-bit process.
    /// </summary>
    private struct Tagged
    {
        public bool Flag;
        public void* Pointer;
    }

    public static TheoryData<Type, int[]> Layouts => new()
    {
        { typeof(Entity), [] },
        { typeof(Spaced), [1, 2, 3] },
        { typeof(SpacedItem), [2, 3, 4, 5, 6, 7] },
        { typeof(Nested), [1, 2, 3, 5, 6, 7, 14, 15] },
        { typeof(Overlapped), [4, 5, 6, 7, 9, 10, 11] },
        { typeof(WithFixed), [3] },
        { typeof(Pair), [1, 2, 3, 9, 10, 11] },
        { typeof(Tagged), [1, 2, 3, 4, 5, 6, 7] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_bytes_no_field_owns_are_found_per_type(Type type, int[] padding)
    {
        var mask = DefinedBytes.Of(type);

        Assert.Equal(RuntimeHelpers.SizeOf(type.TypeHandle), mask.Length);
        Assert.Equal(padding, Enumerable.Range(0, mask.Length).Where(i => !mask[i]));
    }

    [Fact]
    public void Padding_left_by_the_writer_does_not_reach_the_hash_and_every_field_byte_does()
    {
        var e = Create(40);
        for (var i = 0; i < e.Length; i++)
        {
            World.AddComponent(e[i], new Spaced { Flag = 1, Value = i });
            World.RequireBuffer<SpacedItem>(e[i]).Push(new SpacedItem { Kind = 2, Amount = i });
        }

        var clean = WorldHash.Compute(World);
        var rows = World.GetTableRows<Spaced>();
        Scribble((byte*)rows.Buffer, sizeof(Spaced), rows.Length, [1, 2, 3]);
        var items = World.GetBuffer<SpacedItem>(e[7]).Items;
        Scribble((byte*)items.Buffer, sizeof(SpacedItem), items.Length, [2, 3, 4, 5, 6, 7]);
        Assert.Equal(clean, WorldHash.Compute(World));
        // Row 0 has Flag 1 and Value 0, so the scribbled bytes 1 to 3 must come back as zeros.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0], WorldHash.DefinedBytes(new ReadOnlySpan<Spaced>(rows.Buffer, 1)));

        // The first row's flag, its value's top byte and an item's top byte.
        var rowBytes = (byte*)rows.Buffer;
        var itemBytes = (byte*)items.Buffer;
        foreach (var field in new[] { (nint)rowBytes, (nint)(rowBytes + 7), (nint)(itemBytes + 15) })
        {
            ((byte*)field)[0] ^= 0x40;
            Assert.NotEqual(clean, WorldHash.Compute(World));
            ((byte*)field)[0] ^= 0x40;
        }

        // The second XOR with the same bit undid each flip, so the hash must be back at its first
        // value.
        Assert.Equal(clean, WorldHash.Compute(World));
    }

    private static void Scribble(byte* rows, int size, int count, int[] padding)
    {
        for (var r = 0; r < count; r++)
        {
            foreach (var offset in padding)
            {
                rows[(r * size) + offset] = 0xAB;
            }
        }
    }
}
